/*
 * Drives sign-ins and sharing through button clicks on a booted phone whose social login, games
 * service, attribution, analytics and currency observer are scripted or recording doubles. The
 * constructor boots and registers the doubles, anew for each test case, and Dispose tears that
 * down. Sign-in tests first call OpenSignedOut, which brings up a screen that asks for an account,
 * then SignIn, which clicks and watches frame by frame. They then compare the cloud's stored
 * games, the record in memory and the logged events. The sharing test goes through
 * SharingHeroScreen instead and stays signed in.
 */
using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Engine.UI;
using Kolvy.Game.Adventure;
using Kolvy.Game.Arena;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Tests.Harness;
using Kolvy.Services;
using Kolvy.Services.Analytics;
using Kolvy.Services.Attribution;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;
using Kolvy.Services.GamesService;
using Kolvy.Services.Share;
using Kolvy.Services.Social;

namespace Kolvy.Game.Tests.Data;

/// <summary>
/// Sign-ins from the hero screen's connect panel and the arena's login panel, and sharing from the hero screen's
/// buttons, on a booted returning player's phone, all through the screens' buttons.
/// </summary>
public sealed class SocialScreensTests : IDisposable
{
    /// <summary>
    /// Not every pair with Kind exists: the hero screen has no anonymous sign-in, and SignIn throws
    /// for that pair.
    /// </summary>
    public enum Screen { Hero, Arena }
    public enum Kind { Anonymous, Social, Games }
    /// <summary>
    /// ServiceRefuses is scripted on the external service's double, while CloudFails traps the next
    /// cloud auth call. A social login with a cloud failure has a test of its own, because the hero
    /// screen is already finished by the login at that point.
    /// </summary>
    public enum Failure { ServiceRefuses, CloudFails }

    /// <summary>
    /// User id of an account prepared in the backend before the sign-in. It has to differ from
    /// MainSceneBoot.Uid, so that the two stored games can be compared separately.
    /// </summary>
    private const string Linked = "linked-1";
    /// <summary>
    /// Package names serve twice: as installed apps on the share sheet, and as the targets the
    /// ShareSocial and SharePhotos buttons are expected to ask for.
    /// </summary>
    private const string SocialApp = "com.facebook.katana";
    private const string PhotosApp = "com.instagram.android";
    private readonly MainSceneBoot _boot;
    private readonly ScriptedSocialLogin _social;
    private readonly ScriptedGamesService _games;
    private readonly RecordingAttribution _attribution;
    private readonly MainScreenKit.AnalyticsLog _analytics = new();
    /// <summary>
    /// Counts changes only, from zero, while the player starts with 10 diamonds: a paid share shows
    /// here as 4 and in the record as 14.
    /// </summary>
    private readonly Ledger _ledger = new();

    public SocialScreensTests()
    {
        // The 10 diamonds are the baseline of later checks, such as 10 + paid and the stored pair
        // ("Ana", 10).
        _boot = new MainSceneBoot(g => g.Diamond = 10);
        var w = _boot.World;
        // The account ids given here are the keys AccountUid looks up in the backend, so a change
        // must be made in both places.
        _social = new ScriptedSocialLogin(w) { AccountId = "fb-ana" };
        _games = new ScriptedGamesService(w) { AccountId = "gp-ana" };
        _attribution = new RecordingAttribution(w);
        w.Services.Set<ISocialLogin>(_social);
        w.Services.Set<IGamesService>(_games);
        w.Services.Set<IAttribution>(_attribution);
        w.Services.Set<IAnalyticsSender>(_analytics);
        w.Services.Set<ICurrencyObserver>(_ledger);
        _boot.Run(0.5);
    }

    public void Dispose()
    {
        // The path is read before the world is disposed. Only SharingHeroScreen sets a path with
        // this prefix, so the name check keeps the recursive delete away from whatever folder the
        // other tests run with.
        var folder = _boot.World.Device.TemporaryCachePath;
        _boot.Dispose();
        if (folder.Contains("kolvy-share-", StringComparison.Ordinal) && Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    private CloudBackend Backend => _boot.Startup.Backend;
    private string? Uid => _boot.Startup.Device.Auth.UserId;
    private UserDataSecure Record => _boot.Startup.Record!;
    /// <summary>
    /// Registration methods in the order they were sent. Comparing the whole list also catches an
    /// event that went out twice.
    /// </summary>
    private List<string> Methods => _attribution.Events.Where(e => e.Name == "af_complete_registration").Select(e => e.Values["af_registration_method"]).ToList();
    /// <summary>
    /// Reads what is stored for the user, not the record in memory, and gives null when nothing is
    /// stored there.
    /// </summary>
    private UserDataNSToSecure? Stored(string uid) => _boot.Startup.StoredGame(uid) is { } json ? JsonRecord.FromJson<UserDataNSToSecure>(json) : null;
    /// <summary>
    /// Counts the top-level entries of the save database that hold a game. A game written under an
    /// unexpected user id shows up as a changed count even though no test knows that id.
    /// </summary>
    private int StoredGames => Backend.Database(Backend.Options.SaveInstanceName).Get("").Children.Count(c => c.Child("gameData").Exists);

    /// <summary>
    /// Being active is not enough: the panel must also have nearly reached full width. One that is
    /// active at scale 0.5 does not count as shown yet.
    /// </summary>
    private static bool Shown(GameObject? go) => go is { IsAlive: true, ActiveInHierarchy: true } && go.Transform.LocalScale.X >= 0.95f;

    /// <summary>
    /// Takes the first living match, inactive ones included, and throws when there is none. Pass a
    /// parent when the same name may occur on several panels.
    /// </summary>
    private Button ButtonNamed(string name, GameObject? under = null) => _boot.Do(() =>
        _boot.World.FindObjectsOfType<Button>(includeInactive: true)
            .First(b => b.IsAlive && b.GameObject.Name == name && (under is null || IsBelow(b.Transform, under.Transform))));

    /// <summary>
    /// The walk starts at the transform itself, so a root counts as being below itself; it ends
    /// with false once there is no parent left.
    /// </summary>
    private static bool IsBelow(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent) if (ReferenceEquals(p, root)) return true;
        return false;
    }

    /// <summary>
    /// Returns Click's own answer, taken before time moves on. The scene then runs for
    /// DialogSeconds, so callers look at the state after the press has had its effect.
    /// </summary>
    private bool Press(string name, GameObject? under = null)
    {
        var b = ButtonNamed(name, under);
        var pressed = _boot.Do(() => b.Click());
        _boot.Run(MainSceneBoot.DialogSeconds);
        return pressed;
    }

    /// <summary>
    /// Looked up at each use instead of being kept, since a sign-in can reload the scene and a kept
    /// reference would point into the former one.
    /// </summary>
    private CharInformation Hero => _boot.Do(() => _boot.World.FindObjectOfType<CharInformation>(includeInactive: true)!);
    /// <summary>
    /// Null until the arena's manager exists, and also when Instance still refers to one that is no
    /// longer alive.
    /// </summary>
    private PVPUIManager? Arena => _boot.Do(() => PVPUIManager.Instance is { IsAlive: true } ui ? ui : null);

    // ---------------------------------------------------------------- sign-in screens

    /// <summary>Signs out, then opens the screen until it asks for a sign-in.</summary>
    private void OpenSignedOut(Screen screen, string arenaEntry = "FightButton")
    {
        // Only the account goes away here. The game stays in memory, which is why a later sign-in
        // to a new account can take it over.
        _boot.Do(() => FirebaseData.Instance!.auth!.SignOut());
        _boot.Run(0.2);
        Assert.Null(Uid);
        if (screen == Screen.Hero)
        {
            // With nobody signed in, asking to change the name is what brings up the connect
            // panel.
            Assert.True(Press("HeroButton"));
            Assert.True(Press("ChangeNameButton"));
        }
        else
        {
            _boot.Do(() => LoadingManagerExtension.ExecuteLoading(SceneEnum.SceneId.Scene_PVP));
            Assert.True(_boot.Startup.RunUntil(() => Arena is { } ui && _boot.Do(() => Shown(ui.GOUIPrepareBattle)), 20), "the arena opens");
            // The pressed entry is what the arena resumes after the sign-in: FightButton leads to
            // the fight, FriendButton to the friend panel.
            Assert.True(Press(arenaEntry));
            Assert.Equal(_boot.Do(() => AppLanguages.TXT_BC_mustloggedin), Toasts.Current);
            // The toast must be gone before SignIn runs, because SignIn reads the same text as the
            // screen asking anew. A leftover toast would report the screen as finished on the
            // first frame.
            Assert.True(_boot.Startup.RunUntil(() => _boot.Do(() => Toasts.Current) is null, 10), "the toast ends");
        }
        Assert.True(Waiting(screen), "the screen asks for a sign-in");
    }

    /// <summary>
    /// The hero screen counts as asking only while both its connect panel and its name dialog are
    /// active, so closing either one ends it. The arena counts as not asking when it no longer
    /// exists.
    /// </summary>
    private bool Waiting(Screen screen) => _boot.Do(() => screen == Screen.Hero
        ? Hero.fbConnectUI!.ActiveInHierarchy && Hero.overUIChangeName!.ActiveInHierarchy
        : Arena is { } ui && Shown(ui.GOLoginUI));

    /// <summary>
    /// Wraps the UIMessage instance of the moment, so it stays valid across scene changes.
    /// </summary>
    private MainScreenKit.ToastLog Toasts => _boot.Do(() => new MainScreenKit.ToastLog(UIMessage.Instance!));

    private bool FightLoading() => _boot.Do(() => Arena is { } ui && Shown(ui.GOUILoadBattle));

    /// <summary>
    /// Presses the screen's sign-in button and watches three seconds frame by frame: whether the arena's waiting
    /// fight started, and whether the screen stopped asking or asked anew at any frame.
    /// </summary>
    private (bool Fought, bool Finished) SignIn(Screen screen, Kind kind)
    {
        var panel = _boot.Do(() => screen == Screen.Hero ? Hero.fbConnectUI! : Arena!.GOLoginUI!);
        var button = (screen, kind) switch
        {
            (Screen.Hero, Kind.Social) => "SocialSignIn",
            (Screen.Hero, Kind.Games) => "GamesSignIn",
            (Screen.Arena, Kind.Anonymous) => "LoginAnonymous",
            (Screen.Arena, Kind.Social) => "LoginWithFB",
            (Screen.Arena, Kind.Games) => "LoginWithGoogle",
            _ => throw new ArgumentException($"the {screen} screen has no {kind} sign-in"),
        };
        // The games-service button shows on the hero screen itself, outside its sign-in panel.
        var b = ButtonNamed(button, (screen, kind) == (Screen.Hero, Kind.Games) ? _boot.Do(() => Hero.transform_ui!.GameObject) : panel);
        Assert.True(_boot.Do(() => b.Click()));
        // Collected over all watched frames, so a panel that closes and is open again by the end
        // is still noticed.
        var finished = false;
        // The watch ends at the first frame that shows the fight loading, and that frame is still
        // checked for the panel first. Without a fight it runs the full three seconds and gives
        // false.
        var fought = _boot.Startup.RunUntil(() =>
        {
            finished |= !Waiting(screen) || _boot.Do(() => Toasts.Current == AppLanguages.TXT_BC_mustloggedin);
            return FightLoading();
        }, 3);
        return (fought, finished);
    }

    /// <summary>
    /// An anonymous account has no external identity to look up, so this falls back to the current
    /// user. For that kind the test's proof of a new account is the comparison with
    /// MainSceneBoot.Uid.
    /// </summary>
    private string? AccountUid(Kind kind) => kind switch
    {
        Kind.Social => Backend.Auth.UidOf(ExternalProvider.Social, "fb-ana"),
        Kind.Games => Backend.Auth.UidOf(ExternalProvider.GamesService, "gp-ana"),
        _ => Uid,
    };

    private static string Method(Kind kind) => kind switch { Kind.Social => "Facebook", Kind.Games => "Google", _ => "Anonymous" };

    // The social login signs in but leaves the arena's login panel open; the hero screen finishes at the login itself.
    private static bool Finishes(Screen screen, Kind kind) => !(screen == Screen.Arena && kind == Kind.Social);

    [Theory]
    [InlineData(Screen.Hero, Kind.Social)]
    [InlineData(Screen.Hero, Kind.Games)]
    [InlineData(Screen.Arena, Kind.Anonymous)]
    [InlineData(Screen.Arena, Kind.Social)]
    [InlineData(Screen.Arena, Kind.Games)]
    public void A_sign_in_to_a_new_account_takes_the_game_and_finishes_the_screen(Screen screen, Kind kind)
    {
        // The raw stored text is kept, so the comparison at the end catches a change to any field
        // of the former account's game.
        var mine = _boot.Startup.StoredGame(MainSceneBoot.Uid);
        OpenSignedOut(screen);

        var (fought, _) = SignIn(screen, kind);
        var uid = AccountUid(kind);
        Assert.False(string.IsNullOrEmpty(uid));
        Assert.NotEqual(MainSceneBoot.Uid, uid);
        Assert.Equal(uid, Uid);
        Assert.Equal([Method(kind)], Methods);
        Assert.Equal(uid, _attribution.CustomerUserId);
        // The arena's fight that waited for the sign-in goes on, except after a social login.
        Assert.Equal(screen == Screen.Arena && Finishes(screen, kind), fought);
        Assert.Equal(screen == Screen.Hero && kind == Kind.Social, _analytics.Count("loginFromUIChange", "loginFromUIChange") == 1);

        // The game in memory became the account's: saved there, the counters follow it, the old one is untouched.
        _boot.Run(1);
        // Checked a second after the sign-in, so a panel that closes late is judged by its final
        // state.
        Assert.Equal(!Finishes(screen, kind), Waiting(screen));
        var stored = Stored(uid!)!;
        Assert.Equal(("Ana", 10), (stored.user_pseudo, stored.Diamond));
        Assert.Equal(uid, _boot.Do(() => SyncRTData.Instance!.Uid));
        Assert.Equal(mine, _boot.Startup.StoredGame(MainSceneBoot.Uid));
    }

    [Theory]
    [InlineData(Kind.Anonymous)]
    [InlineData(Kind.Social)]
    [InlineData(Kind.Games)]
    public void A_friend_search_that_waited_for_the_arena_sign_in_opens_the_friend_panel(Kind kind)
    {
        OpenSignedOut(Screen.Arena, "FriendButton");
        // The action that waited was the friend search, so no kind of sign-in may start a fight
        // here.
        Assert.False(SignIn(Screen.Arena, kind).Fought);
        _boot.Run(1);
        Assert.Equal(AccountUid(kind), Uid);
        Assert.NotNull(Uid);
        var finishes = Finishes(Screen.Arena, kind);
        Assert.Equal(!finishes, Waiting(Screen.Arena));
        Assert.Equal(finishes, _boot.Do(() => Shown(Arena!.GOFriendNameUI)));
        Assert.Equal(20, Record.energy);
    }

    [Theory]
    [InlineData(Screen.Hero, Kind.Social)]
    [InlineData(Screen.Hero, Kind.Games)]
    [InlineData(Screen.Arena, Kind.Social)]
    [InlineData(Screen.Arena, Kind.Games)]
    public void A_sign_in_to_an_account_with_a_saved_game_loads_it_and_overwrites_nothing(Screen screen, Kind kind)
    {
        // The user must exist and be linked to the external id before the click; the sign-in then
        // resolves to this user and not to a new one.
        Backend.Auth.CreateUser(Linked, anonymous: false);
        Backend.Auth.LinkIdentity(kind == Kind.Social ? ExternalProvider.Social : ExternalProvider.GamesService,
            kind == Kind.Social ? "fb-ana" : "gp-ana", Linked);
        // Bob with 777 diamonds differs from the phone's Ana with 10, so one game overwriting the
        // other would show in either direction.
        _boot.Startup.StoreGame(Linked, JsonRecord.ToJson(MainSceneBoot.WithTutorialsDone(new UserDataNSToSecure { user_pseudo = "Bob", Diamond = 777, level_process = 9 })));
        var mine = _boot.Startup.StoredGame(MainSceneBoot.Uid);
        OpenSignedOut(screen);

        // A fight against the other account's game does not start from this screen.
        Assert.False(SignIn(screen, kind).Fought);
        // The scene name alone proves nothing, as the hero screen already belongs to the main
        // scene. Waiting for Bob's name as well shows that the account's game was loaded.
        Assert.True(_boot.Startup.RunUntil(() => _boot.Startup.ActiveScene == MainSceneBoot.MainScene && Record.user_pseudo == "Bob", 15),
            "the main scene reloads with the account's game");
        // Two more seconds give a late save the time to arrive before both stored games are
        // compared.
        _boot.Run(2);
        Assert.Equal(Linked, Uid);
        Assert.Equal((777, 9), (Record.Diamond, Record.level_process));
        var theirs = Stored(Linked)!;
        Assert.Equal(("Bob", 777, 9), (theirs.user_pseudo, theirs.Diamond, theirs.level_process));
        Assert.Equal(mine, _boot.Startup.StoredGame(MainSceneBoot.Uid));
        Assert.Equal(Linked, _boot.Do(() => SyncRTData.Instance!.Uid));
        Assert.Equal(20, Record.energy);
    }

    [Theory]
    [InlineData(Screen.Hero, Kind.Social, Failure.ServiceRefuses)]
    [InlineData(Screen.Hero, Kind.Games, Failure.ServiceRefuses)]
    [InlineData(Screen.Hero, Kind.Games, Failure.CloudFails)]
    [InlineData(Screen.Arena, Kind.Anonymous, Failure.CloudFails)]
    [InlineData(Screen.Arena, Kind.Social, Failure.ServiceRefuses)]
    [InlineData(Screen.Arena, Kind.Games, Failure.ServiceRefuses)]
    [InlineData(Screen.Arena, Kind.Games, Failure.CloudFails)]
    public void A_failed_sign_in_changes_nothing_and_the_screen_still_asks(Screen screen, Kind kind, Failure failure)
    {
        var mine = _boot.Startup.StoredGame(MainSceneBoot.Uid);
        var games = StoredGames;
        OpenSignedOut(screen);
        // Armed after OpenSignedOut, so the failure is still pending when the sign-in makes its
        // call.
        if (failure == Failure.CloudFails) _boot.Startup.Device.Faults.FailNext(CloudService.Auth);
        else if (kind == Kind.Social) _social.NextLogin = SocialLoginScript.Cancel;
        else _games.AuthenticationSucceeds = false;

        // The screen keeps asking on every frame: it is neither closed nor closed and asking again.
        Assert.Equal((false, false), SignIn(screen, kind));
        _boot.Run(1);
        Assert.Null(Uid);
        Assert.True(Waiting(screen), "the screen still asks for a sign-in");
        Assert.Empty(Methods);
        Assert.Equal((10, 20), (Record.Diamond, Record.energy));
        Assert.Equal(games, StoredGames);
        Assert.Equal(mine, _boot.Startup.StoredGame(MainSceneBoot.Uid));

        // The next attempt that works finishes the same screen.
        _boot.Startup.Device.Faults.ClearTraps();
        // All causes of failure are undone whichever one the row used, so the second attempt is
        // the same for every row.
        _social.NextLogin = SocialLoginScript.Succeed;
        _games.AuthenticationSucceeds = true;
        // The screen is not opened again in between, so a fight here shows that the arena kept the
        // waiting action through the failure.
        Assert.Equal(screen == Screen.Arena && Finishes(screen, kind), SignIn(screen, kind).Fought);
        _boot.Run(0.5);
        Assert.NotNull(Uid);
        Assert.Equal(!Finishes(screen, kind), Waiting(screen));
    }

    [Theory]
    [InlineData(Screen.Hero)]
    [InlineData(Screen.Arena)]
    public void A_social_login_whose_cloud_sign_in_fails_has_sent_its_event_and_signs_nobody_in(Screen screen)
    {
        var mine = _boot.Startup.StoredGame(MainSceneBoot.Uid);
        var games = StoredGames;
        OpenSignedOut(screen);
        // The social login itself succeeds; the trap catches the cloud sign-in that follows it.
        _boot.Startup.Device.Faults.FailNext(CloudService.Auth);

        // The hero screen is finished by the social login itself; the arena's panel stays and no fight starts.
        Assert.Equal((false, screen == Screen.Hero), SignIn(screen, Kind.Social));
        _boot.Run(1);
        Assert.Null(Uid);
        Assert.Equal(screen == Screen.Arena, Waiting(screen));
        Assert.Equal(["Facebook"], Methods);
        Assert.Equal(screen == Screen.Hero, _analytics.Count("loginFromUIChange", "loginFromUIChange") == 1);
        Assert.Equal((10, 20), (Record.Diamond, Record.energy));
        // An equal count shows that no game was stored under some new user either.
        Assert.Equal(games, StoredGames);
        Assert.Equal(mine, _boot.Startup.StoredGame(MainSceneBoot.Uid));
    }

    // ---------------------------------------------------------------- sharing from the hero screen

    private ScriptedShareSheet SharingHeroScreen()
    {
        var sheet = new ScriptedShareSheet(_boot.World);
        // The third app is installed too but earns nothing, which lets ShareOther be tried with a
        // paying and a non-paying choice.
        sheet.InstalledApps.UnionWith([SocialApp, PhotosApp, "com.other.app"]);
        _boot.World.Services.Set<IShareSheet>(sheet);
        // Dispose recognises the folder by this prefix. The GUID keeps test runs from sharing one.
        _boot.World.Device.TemporaryCachePath = Path.Combine(Path.GetTempPath(), "kolvy-share-" + Guid.NewGuid().ToString("N"));
        _boot.Do(() => SyncRTData.StartNew());
        _boot.Run(0.5);
        Assert.True(Press("HeroButton"));
        return sheet;
    }

    /// <summary>
    /// Gems are paid only when the result is Shared and the app is the social or the photos one.
    /// ShareOther has no fixed target, so there the chosen package decides: PhotosApp pays 4,
    /// com.other.app pays 0.
    /// </summary>
    [Theory]
    [InlineData("ShareSocial", null, ShareResult.Shared, 4)]
    [InlineData("SharePhotos", null, ShareResult.Shared, 4)]
    [InlineData("ShareOther", PhotosApp, ShareResult.Shared, 4)]
    [InlineData("ShareOther", "com.other.app", ShareResult.Shared, 0)]
    [InlineData("ShareSocial", null, ShareResult.NotShared, 0)]
    [InlineData("ShareOther", null, ShareResult.Unknown, 0)]
    public void The_first_share_from_the_hero_screen_pays_4_gems_once_a_day_and_saves_them(string button, string? chosen, ShareResult result, int paid)
    {
        var sheet = SharingHeroScreen();
        sheet.ChosenPackage = chosen;
        sheet.NextResult = result;

        Assert.True(Press(button));
        _boot.Run(1.5);
        var request = Assert.Single(sheet.Requests);
        // ShareOther must leave the target open, which is why its expected package is null.
        Assert.Equal(button switch { "ShareSocial" => SocialApp, "SharePhotos" => PhotosApp, _ => null }, request.TargetPackage);
        Assert.Equal(10 + paid, Record.Diamond);
        // The cloud copy is checked beside the record, because a reward held only in memory would
        // pass the line before.
        Assert.Equal(10 + paid, Stored(MainSceneBoot.Uid)!.Diamond);
        Assert.Equal(paid, _ledger.Gems);
        Assert.Equal(paid > 0, _boot.Do(() => SyncRTData.Instance!.sharedToRsRewardedToday));

        // A rewarded share later the same day pays nothing more.
        sheet.ChosenPackage = PhotosApp;
        sheet.NextResult = ShareResult.Shared;
        Assert.True(Press("SharePhotos"));
        _boot.Run(1.5);
        Assert.Equal(2, sheet.Requests.Count);
        // The totals are the same for all rows. Where the first share paid 4, this one adds
        // nothing; where it paid 0, the day's reward was still open and is paid now. Both end at
        // 10 + 4 = 14.
        Assert.Equal((14, 14, 4), (Record.Diamond, Stored(MainSceneBoot.Uid)!.Diamond, _ledger.Gems));
    }

    /// <summary>
    /// Keeps the net of reported earnings and spendings, so a reward that reaches the record
    /// without being reported leaves a difference between the two.
    /// </summary>
    private sealed class Ledger : ICurrencyObserver
    {
        public int Gems { get; private set; }
        public int Coins { get; private set; }

        public void Earned(Currency.CurrencyId currency, int value, string reason)
        {
            if (currency == Currency.CurrencyId.Gems) Gems += value;
            else if (currency == Currency.CurrencyId.Coins) Coins += value;
        }

        /// <summary>
        /// The starting balance is not known here, so a total drops below zero when more is spent
        /// than was earned.
        /// </summary>
        public void Spent(Currency.CurrencyId currency, int value, FirebaseData.SpentSource source)
        {
            if (currency == Currency.CurrencyId.Gems) Gems -= value;
            else if (currency == Currency.CurrencyId.Coins) Coins -= value;
        }
    }
}
