/*
 * Clicks the buttons of the main scene's login pop-up and checks the account, the stored games,
 * the registration events and the pop-up itself. The constructor boots a phone that is already
 * signed in, registers the service doubles and opens the pop-up, so a sign-in here is a change of
 * account. Many tests hold or fail chosen cloud calls through Faults, which must be armed before
 * the call they are meant for. They pin two rules: the account changes only once the phone's game
 * and profile are stored, and a save asked for during the change waits and lands with the new
 * account.
 */
using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Game.Data;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Tests.Harness;
using Kolvy.Services;
using Kolvy.Services.Attribution;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;
using Kolvy.Services.GamesService;
using Kolvy.Services.Reachability;
using Kolvy.Services.Social;

namespace Kolvy.Game.Tests.Data;

/// <summary>Sign-ins from the main scene's login pop-up on a booted returning player's phone.</summary>
public sealed class SocialSignInTests : IDisposable
{
    /// <summary>
    /// Serves both to find the pop-up and as the start of its buttons' paths.
    /// </summary>
    private const string Popup = "Main/MainScreenHud/LoginPopup";
    private readonly MainSceneBoot _boot;
    private readonly ScriptedSocialLogin _social;
    private readonly ScriptedGamesService _games;
    private readonly RecordingAttribution _attribution;

    public SocialSignInTests()
    {
        // These 10 diamonds are what a new account is expected to receive when no test changes
        // them first.
        _boot = new MainSceneBoot(g => g.Diamond = 10);
        var w = _boot.World;
        _social = new ScriptedSocialLogin(w) { AccountId = "fb-ana" };
        _games = new ScriptedGamesService(w) { AccountId = "gp-ana" };
        _attribution = new RecordingAttribution(w);
        w.Services.Set<ISocialLogin>(_social);
        w.Services.Set<IGamesService>(_games);
        w.Services.Set<IAttribution>(_attribution);
        // Opened once the doubles are registered, so each test can begin with a click.
        _boot.Do(() => enableManager.Instance!.openPopupLogin());
        _boot.Run(0.5);
    }

    public void Dispose() => _boot.Dispose();

    private CloudBackend Backend => _boot.Startup.Backend;
    private string? Uid => _boot.Startup.Device.Auth.UserId;
    private bool PopupOpen => _boot.Find(Popup)!.ActiveSelf;
    /// <summary>
    /// Lists the methods in sending order; comparing the whole list also catches a second event for
    /// one sign-in.
    /// </summary>
    private List<string> Methods => _attribution.Events.Where(e => e.Name == "af_complete_registration").Select(e => e.Values["af_registration_method"]).ToList();

    /// <summary>
    /// The second after the click lets a sign-in run to its end. Tests that must act halfway use
    /// _boot.Click and advance the time themselves.
    /// </summary>
    private void Press(string button)
    {
        _boot.Click(Popup + "/" + button);
        _boot.Run(1);
    }

    /// <summary>
    /// Null as long as no user is linked to the external account, which tests use as proof that the
    /// cloud sign-in did not take place.
    /// </summary>
    private string? AccountUid(ExternalProvider provider, string account) => Backend.Auth.UidOf(provider, account);

    [Theory]
    [InlineData("GamesSignIn", ExternalProvider.GamesService, "gp-ana", "Google", true)]
    [InlineData("SocialSignIn", ExternalProvider.Social, "fb-ana", "Facebook", false)]
    public void A_sign_in_to_a_new_account_takes_the_game_and_only_the_games_service_closes_the_popup(string button, ExternalProvider provider,
        string account, string method, bool closes)
    {
        var before = Uid;
        Press(button);
        var uid = AccountUid(provider, account);
        Assert.NotNull(uid);
        Assert.NotEqual(before, uid);
        Assert.Equal(uid, Uid);
        // The social login signs in but leaves the pop-up open.
        Assert.Equal(!closes, PopupOpen);
        Assert.Equal([method], Methods);
        Assert.Equal(uid, _attribution.CustomerUserId);
        // The game in memory now belongs to the account, is saved there, and the counters follow it.
        var stored = JsonRecord.FromJson<UserDataNSToSecure>(_boot.Startup.StoredGame(uid!)!);
        Assert.Equal(("Ana", 10), (stored.user_pseudo, stored.Diamond));
        Assert.Equal(uid, _boot.Do(() => SyncRTData.Instance!.Uid));
        // The counters are stored beside the game under the user id, so they have to move to the
        // new account as well.
        Assert.True(Backend.Database(Backend.Options.SaveInstanceName).Get(uid + "/RTData").Exists);
    }

    /// <summary>
    /// After the account has changed, it is unknown until the lookup returns whether that account
    /// has a game of its own. Writing in that gap could overwrite it, so the save is held.
    /// </summary>
    [Fact]
    public void A_save_while_the_new_accounts_game_is_looked_up_waits_without_a_warning_and_lands_there()
    {
        // an account of its own without a game yet
        const string uid = "linked-2";
        Backend.Auth.CreateUser(uid, anonymous: false);
        Backend.Auth.LinkIdentity(ExternalProvider.GamesService, "gp-ana", uid);
        // Set before the click, and for this path in the save database only, so that the sign-in
        // itself passes and just the lookup stops.
        var lookup = _boot.Startup.Device.Faults.HoldNext(uid + "/gameData", Backend.Options.SaveInstanceName);
        _boot.Click(Popup + "/GamesSignIn");
        Assert.True(_boot.Startup.RunUntil(() => lookup.IsHolding, 2));
        // The user has already changed here while the lookup is still open, which is the gap under
        // test.
        Assert.Equal(uid, Uid);

        _boot.Do(() =>
        {
            UserDataSecure.Instance!.Diamond = 66;
            SaveGame.Save();
        });
        _boot.Run(0.5);
        Assert.Null(_boot.Startup.StoredGame(uid));
        Assert.True(_boot.Startup.Logged("save held"));
        // Holding a save is expected behaviour during a sign-in, so it is logged below warning
        // level.
        Assert.DoesNotContain(_boot.World.Log.Lines, l => l.Level >= LogLevel.Warning && l.Text.Contains("save held", StringComparison.Ordinal));

        // No second save is asked for: the held one has to go out by itself once the lookup finds
        // no game.
        lookup.Release();
        Assert.True(_boot.Startup.RunUntil(() => _boot.Startup.StoredGame(uid) is { } j && JsonRecord.FromJson<UserDataNSToSecure>(j).Diamond == 66, 2));
    }

    [Theory]
    [InlineData("GamesSignIn", ExternalProvider.GamesService, "gp-ana")]
    [InlineData("SocialSignIn", ExternalProvider.Social, "fb-ana")]
    public void A_sign_in_waits_while_the_game_in_memory_is_not_stored_and_goes_through_once_it_is(string button, ExternalProvider provider, string account)
    {
        var before = Uid!;
        // the saved game's writes fail: the write of a change, and the one the press asks for
        var save = Backend.Options.SaveInstanceName;
        // Each call arms one failure, so two writes in a row fail.
        _boot.Startup.Device.Faults.FailNext(before + "/gameData", save);
        _boot.Startup.Device.Faults.FailNext(before + "/gameData", save);
        _boot.Do(() =>
        {
            UserDataSecure.Instance!.Diamond = 55;
            SaveGame.Save();
        });
        _boot.Run(0.5);
        // Makes sure the failed write was noticed before the press; otherwise the refusal below
        // would have another cause.
        Assert.False(_boot.Do(() => FirebaseData.Instance!.GameStored));

        Press(button);
        // no change of account while the game is not stored: the player is told, and nothing was signed in
        Assert.Equal(before, Uid);
        // The user id staying the same is not enough. No linked user shows that the external
        // account did not reach the cloud.
        Assert.Null(AccountUid(provider, account));
        Assert.True(_boot.Startup.Logged("sign-in waits: the game of " + before + " is not stored yet"));

        // once the game is stored, the same press goes through and the new account takes the game
        _boot.Do(SaveGame.Save);
        // Both failures are used up by now, so this save gets through.
        Assert.True(_boot.Startup.RunUntil(() => _boot.Do(() => FirebaseData.Instance!.GameStored), 2));
        Press(button);
        var uid = AccountUid(provider, account);
        Assert.NotNull(uid);
        Assert.Equal(uid, Uid);
        // The change made while writes were failing must not be lost on the way to the new
        // account.
        Assert.Equal(55, JsonRecord.FromJson<UserDataNSToSecure>(_boot.Startup.StoredGame(uid!)!).Diamond);
    }

    /// <summary>
    /// Needs a stored game for the user. The number is returned as culture-independent text.
    /// </summary>
    private string StoredDiamonds(string uid) => JsonRecord.FromJson<UserDataNSToSecure>(_boot.Startup.StoredGame(uid)!).Diamond.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Sets the count and does not subtract: Spend(55) leaves 55 diamonds. It then asks for a save,
    /// so any fault meant for that save must be armed first.
    /// </summary>
    private void Spend(int diamonds) => _boot.Do(() =>
    {
        UserDataSecure.Instance!.Diamond = diamonds;
        SaveGame.Save();
    });

    /// <summary>
    /// The row's text selects the fault. The writes of the game and of the profile go to different
    /// places, and either one being open or failed must stop the sign-in.
    /// </summary>
    [Theory]
    [InlineData("a save in flight")]
    [InlineData("a profile write in flight")]
    [InlineData("a profile write that failed")]
    public void No_sign_in_starts_while_a_write_of_the_game_or_the_profile_is_in_flight_or_failed(string unstored)
    {
        var before = Uid!;
        // Stays null in the row where the write fails, as there is nothing to release.
        HeldCall? held = null;
        if (unstored == "a save in flight") held = _boot.Startup.Device.Faults.HoldNext(before + "/gameData", Backend.Options.SaveInstanceName);
        else if (unstored == "a profile write in flight") held = _boot.Startup.Device.Faults.HoldNext("users/" + before);
        else
        {
            // Two failures, so that a second profile write fails too and the profile is still not
            // stored at the press.
            _boot.Startup.Device.Faults.FailNext("users/" + before);
            _boot.Startup.Device.Faults.FailNext("users/" + before);
        }
        Spend(55);
        _boot.Run(0.5);

        Press("GamesSignIn");
        Assert.Equal(before, Uid);
        Assert.Null(AccountUid(ExternalProvider.GamesService, "gp-ana"));
        // The same message is logged when it is the profile that is not stored.
        Assert.True(_boot.Startup.Logged("sign-in waits: the game of " + before + " is not stored yet"));

        held?.Release();
        // Needed for the failed row, where no call is waiting and only a new save writes the
        // profile again.
        _boot.Do(SaveGame.Save);
        // Waits for StoredForSignIn and not just for GameStored, because two of the rows concern
        // the profile.
        Assert.True(_boot.Startup.RunUntil(() => _boot.Do(() => FirebaseData.Instance!.StoredForSignIn), 2));
        Press("GamesSignIn");
        Assert.Equal(AccountUid(ExternalProvider.GamesService, "gp-ana"), Uid);
        Assert.Equal("55", StoredDiamonds(Uid!));
    }

    /// <summary>
    /// The check made at the press is not enough: the game is stored at that moment, and the save
    /// starts only while the games service is still busy. The state has to be looked at again
    /// before the cloud sign-in.
    /// </summary>
    [Fact]
    public void A_save_that_starts_while_the_games_service_authenticates_lands_before_the_cloud_sign_in()
    {
        var before = Uid!;
        // Twenty frames of delay leave room to start a save between the click and the end of the
        // authentication.
        _games.LatencyFrames = 20;
        _boot.Click(Popup + "/GamesSignIn");
        _boot.Startup.World.Step();
        // Armed after the click and before Spend, so it catches the write of the 66 diamonds.
        var save = _boot.Startup.Device.Faults.HoldNext(before + "/gameData", Backend.Options.SaveInstanceName);
        Spend(66);
        Assert.True(_boot.Startup.RunUntil(() => _boot.Do(() => _games.IsAuthenticated), 2), "the games service authenticates");
        // Gives a sign-in that ignored the open save a full second to show itself.
        _boot.Run(1);
        // the save is still on its way: the account does not change under it
        Assert.Equal(before, Uid);
        Assert.True(save.IsHolding);
        save.Release();
        Assert.True(_boot.Startup.RunUntil(() => AccountUid(ExternalProvider.GamesService, "gp-ana") is { } uid && Uid == uid, 5), "the sign-in goes on once the save landed");
        Assert.Equal("66", StoredDiamonds(before));
        // The new account's own write follows the change of user, so it is waited for separately
        // before being read.
        Assert.True(_boot.Startup.RunUntil(() => _boot.Startup.StoredGame(Uid!) is not null, 2));
        Assert.Equal("66", StoredDiamonds(Uid!));
    }

    /// <summary>
    /// The reverse order of the case before: here the cloud sign-in is already under way when the
    /// save is asked for, so it is the save that waits.
    /// </summary>
    [Fact]
    public void A_save_asked_for_while_the_cloud_sign_in_is_on_its_way_waits_for_it_and_lands_with_the_new_account()
    {
        var before = Uid!;
        var signIn = _boot.Startup.Device.Faults.HoldNext(CloudService.Auth);
        _boot.Click(Popup + "/GamesSignIn");
        Assert.True(_boot.Startup.RunUntil(() => signIn.IsHolding, 2));
        // Taken while the sign-in is held. Any later difference in the game or the profile would
        // be a write to the former account.
        var stored = _boot.Startup.StoredGame(before);
        var profile = _boot.Startup.Profile(before).RawJson;
        _boot.Run(0.5);
        Spend(77);
        _boot.Run(0.5);
        // nothing is sent for the former account: it would reach the cloud after the account changed
        Assert.Equal((stored, profile), (_boot.Startup.StoredGame(before), _boot.Startup.Profile(before).RawJson));

        signIn.Release();
        // Waits for the user and for the stored game, since the game arrives only after the user
        // has changed.
        Assert.True(_boot.Startup.RunUntil(() => AccountUid(ExternalProvider.GamesService, "gp-ana") is { } uid && Uid == uid
                                                 && _boot.Startup.StoredGame(uid) is not null, 5));
        _boot.Run(1);
        Assert.Equal("77", StoredDiamonds(Uid!));
        // Neither a failed write nor a held save may show up as a warning, because waiting is the
        // normal course here.
        Assert.DoesNotContain(_boot.World.Log.Lines, l => l.Level >= LogLevel.Warning
                                                          && (l.Text.Contains("write failed", StringComparison.Ordinal) || l.Text.Contains("save held", StringComparison.Ordinal)));
    }

    [Fact]
    public void Signing_in_to_an_account_that_has_a_game_loads_it_and_overwrites_nothing()
    {
        Backend.Auth.CreateUser("linked-1", anonymous: false);
        Backend.Auth.LinkIdentity(ExternalProvider.GamesService, "gp-ana", "linked-1");
        var theirs = JsonRecord.ToJson(new UserDataNSToSecure { user_pseudo = "Bob", Diamond = 777, level_process = 9 });
        _boot.Startup.StoreGame("linked-1", theirs);
        var mine = _boot.Startup.StoredGame(MainSceneBoot.Uid);

        Press("GamesSignIn");
        // The pop-up belongs to the main scene, so the scene name may hold from the start; the
        // name Bob shows that the account's game was loaded.
        Assert.True(_boot.Startup.RunUntil(() => _boot.Startup.ActiveScene == "Scene-Dev" && _boot.Do(() => UserDataSecure.Instance!.user_pseudo) == "Bob", 10));
        _boot.Run(2);
        Assert.Equal("linked-1", Uid);
        Assert.Equal((777, 9), _boot.Do(() => (UserDataSecure.Instance!.Diamond, UserDataSecure.Instance.level_process)));
        Assert.Equal("Bob", JsonRecord.FromJson<UserDataNSToSecure>(_boot.Startup.StoredGame("linked-1")!).user_pseudo);
        // The former account's stored text must be the same to the letter, although another game
        // is now in memory.
        Assert.Equal(mine, _boot.Startup.StoredGame(MainSceneBoot.Uid));
        Assert.Equal("linked-1", _boot.Do(() => SyncRTData.Instance!.Uid));
    }

    /// <summary>
    /// Two attempts fail at different stages, first at the games service and then at the cloud
    /// sign-in after it. Saves are held during a sign-in, so the end of the test checks that a
    /// failed one lets them go again.
    /// </summary>
    [Fact]
    public void A_failed_games_sign_in_leaves_the_player_signed_in_and_saving_as_before()
    {
        var before = Uid;
        _games.AuthenticationSucceeds = false;
        Press("GamesSignIn");
        Assert.Equal(before, Uid);

        _games.AuthenticationSucceeds = true;
        _boot.Startup.Device.Faults.FailNext(CloudService.Auth);
        Press("GamesSignIn");
        Assert.Equal(before, Uid);
        Assert.True(PopupOpen);
        Assert.Empty(Methods);

        // Counted after both failures, so a higher number can only come from writes made since.
        var writes = _boot.Do(() => FirebaseData.Instance!.GameWritesDone);
        _boot.Do(() =>
        {
            UserDataSecure.Instance!.Diamond = 55;
            SaveGame.Save();
        });
        _boot.Run(1);
        Assert.True(_boot.Do(() => FirebaseData.Instance!.GameWritesDone) > writes);
        Assert.Equal(55, JsonRecord.FromJson<UserDataNSToSecure>(_boot.Startup.StoredGame(before!)!).Diamond);
    }

    /// <summary>
    /// The event depends on the social login's own outcome alone: Succeed sends "Facebook" even
    /// though the cloud sign-in fails, Cancel and Fail send nothing. The user, the stored game and
    /// the open pop-up are the same in all three rows.
    /// </summary>
    [Theory]
    [InlineData(SocialLoginScript.Cancel, false)]
    [InlineData(SocialLoginScript.Fail, false)]
    [InlineData(SocialLoginScript.Succeed, true)]
    public void The_social_registration_event_goes_out_with_the_social_login_before_its_cloud_sign_in(SocialLoginScript login, bool loggedIn)
    {
        var before = Uid;
        var stored = _boot.Startup.StoredGame(before!);
        _social.NextLogin = login;
        // The cloud sign-in that follows a social login fails: the event has gone out all the same.
        _boot.Startup.Device.Faults.FailNext(CloudService.Auth);
        Press("SocialSignIn");
        Assert.Equal(before, Uid);
        Assert.Equal(loggedIn ? ["Facebook"] : [], Methods);
        Assert.True(PopupOpen);
        Assert.Equal(stored, _boot.Startup.StoredGame(before!));
    }

    /// <summary>
    /// The player already has an anonymous user, so none is created. It still counts as a completed
    /// sign-in, with its event sent and the pop-up closed.
    /// </summary>
    [Fact]
    public void An_anonymous_sign_in_of_a_signed_in_anonymous_player_keeps_the_user_and_closes_the_popup()
    {
        var before = Uid;
        Press("AnonymousSignIn");
        Assert.Equal(before, Uid);
        Assert.False(PopupOpen);
        Assert.Equal(["Anonymous"], Methods);
    }

    /// <summary>
    /// Hiding the game stops the clock in both rows. Showing it again sets the scale back to 1 with
    /// NetVerified and leaves it at 0 when Offline.
    /// </summary>
    [Theory]
    [InlineData(ReachabilityStatus.NetVerified, 1f)]
    [InlineData(ReachabilityStatus.Offline, 0f)]
    public void The_clock_restarts_after_the_social_screens_only_with_a_good_connection(ReachabilityStatus network, float scale)
    {
        _boot.Startup.Reachability.SetStatus(network);
        _boot.Run(0.2);
        // The callback is called on the component directly, as no button of the pop-up leads to
        // it.
        var f = _boot.Do(() => _boot.Find(Popup)!.GetComponent<FacebookKolvy>()!);
        _boot.Do(() => f.OnHideUnity(false));
        Assert.Equal(0f, _boot.World.Time.TimeScale);
        _boot.Do(() => f.OnHideUnity(true));
        Assert.Equal(scale, _boot.World.Time.TimeScale);
    }

    /// <summary>
    /// The phone has 55 diamonds and the account's noted copy has 20. If that copy is unchanged,
    /// the phone's 55 replaces it. If the account has since gone to 30, its text no longer matches
    /// the note, and 30 wins over the phone's game.
    /// </summary>
    [Theory]
    [InlineData(false, 55)]
    [InlineData(true, 30)]
    public void A_sign_in_to_an_account_holding_the_phones_noted_copy_keeps_the_phones_game_unless_another_phone_played_it_since(bool playedSince, int diamonds)
    {
        // the games account holds a copy of this phone's game, older, which the phone notes as its own
        const string uid = "linked-copy";
        Backend.Auth.CreateUser(uid, anonymous: false);
        Backend.Auth.LinkIdentity(ExternalProvider.GamesService, "gp-ana", uid);
        var save = Backend.Database(Backend.Options.SaveInstanceName);
        save.SetRawJson(uid + "/gameData", JsonRecord.ToJson(new UserDataNSToSecure { user_pseudo = "Ana", Diamond = 20 }));
        // The note takes the text as read back from the database, not the text that was written,
        // so it matches what a later lookup returns.
        _boot.Do(() => SignInPending.NoteCopy(_boot.World.Preferences, uid, save.Get(uid + "/gameData").RawJson));
        // Changed after the note was taken, which is what makes it look played on another phone.
        if (playedSince) save.SetRawJson(uid + "/gameData", JsonRecord.ToJson(new UserDataNSToSecure { user_pseudo = "Ana", Diamond = 30 }));
        Spend(55);
        _boot.Run(0.5);

        Press("GamesSignIn");
        Assert.True(_boot.Startup.RunUntil(() => Uid == uid && StoredDiamonds(uid) == diamonds.ToString(System.Globalization.CultureInfo.InvariantCulture), 5));
        _boot.Run(1);
        // Memory and cloud must agree on the same winner; otherwise the next save would undo the
        // choice.
        Assert.Equal(diamonds, _boot.Do(() => UserDataSecure.Instance!.Diamond));
        Assert.Equal(diamonds.ToString(System.Globalization.CultureInfo.InvariantCulture), StoredDiamonds(uid));
        // the copy once replaced by the phone's game is not noted any more
        Assert.Equal(playedSince, SignInPending.Copies(_boot.World.Preferences).ContainsKey(uid));
    }
}
