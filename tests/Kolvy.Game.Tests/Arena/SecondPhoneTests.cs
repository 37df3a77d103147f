/*
 * Plays whole phones with bots against one shared cloud, to check that a games account brings its
 * game to each phone that signs in with it. Phone creates a device, enters it in the clean-up list
 * and in the server's clock, and plays until it has a name in the main scene. The theory runs once
 * with a new phone and once with phone 1 disposed and its index used again. It then drives a fight
 * and a chat line by hand and reads the results back from the cloud.
 */
using Kolvy.Cli.Bot;
using Kolvy.Engine;
using Kolvy.Game.Arena;
using Kolvy.Game.Data;
using Kolvy.Game.Tests.Runner;
using Kolvy.Services.Cloud;

namespace Kolvy.Game.Tests.Arena;

/// <summary>
/// One games account on two phones: phone 1 plays anonymously, named, then signs in with the games service and plays
/// on with its game; a second phone (or phone 1 reinstalled), signed up anonymously first, signs in to the same games
/// account and plays that game: its name, profile, save, chat and both records of its fights are stored.
/// </summary>
public sealed class SecondPhoneTests : IDisposable
{
    /// <summary>
    /// Handed to the backend in the constructor while still empty; phones join it later through
    /// Phone.
    /// </summary>
    private readonly LatestClock _server = new();
    private readonly CloudBackend _cloud;
    private readonly List<BotDevice> _devices = new();

    public SecondPhoneTests()
    {
        _cloud = new(new CloudOptions { Seed = 5, Clock = _server });
        _cloud.RemoteConfig.LoadJson(GameContent.ReadText(GameContent.RemoteConfigFile));
    }

    public void Dispose()
    {
        // Phones go first, as they are still connected to the cloud that is disposed after them.
        foreach (var d in _devices) d.Dispose();
        _cloud.Dispose();
    }

    /// <summary>The server's time: the latest of the phones' (each phone's clock moves only while it plays).</summary>
    private sealed class LatestClock : IDeviceClock
    {
        private static readonly DateTime Start = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);
        private readonly List<IDeviceClock> _phones = new();

        public void Add(IDeviceClock phone) => _phones.Add(phone);

        /// <summary>
        /// Phones at 9:10 and 9:04 give 9:10. Appending Start keeps Max from throwing while no
        /// phone has joined. A disposed phone stays in the list, so the time doesn't jump back when
        /// phone 1 is reinstalled.
        /// </summary>
        public DateTime UtcNow => _phones.Select(p => p.UtcNow).Append(Start).Max();
        public DateTime Now => UtcNow;
        public TimeZoneInfo TimeZone => TimeZoneInfo.Utc;
        public System.Globalization.CultureInfo Culture => System.Globalization.CultureInfo.InvariantCulture;
    }

    private const string Account = "games-ann";

    private BotDevice Phone(int index, bool signsIn)
    {
        var moves = new List<IBotMove> { new OnboardingMove() };
        if (signsIn) moves.Add(new GamesSignInMove { After = 0 });
        var d = new BotDevice(moves, seed: 5, cloud: _cloud, index: index, tutorialsDone: true);
        // Set before the first play, because the sign-in move may run as soon as the phone does.
        if (signsIn) d.Device.Services.Games.AccountId = Account;
        // Listed before the assertion below, so a phone that never gets its name is still
        // disposed.
        _devices.Add(d);
        _server.Add(d.World.Clock);
        Assert.True(d.PlayUntil(() => d.World.Scenes.ActiveSceneName == "Scene-Dev" && d.Record?.user_pseudo is { Length: > 0 }, 90), "the phone is named in the main scene");
        return d;
    }

    /// <summary>
    /// Null until the cloud has a user for the games account, which is why the test waits for it
    /// before reading it.
    /// </summary>
    private string? GamesUid => _cloud.Auth.UidOf(Kolvy.Services.Cloud.Auth.ExternalProvider.GamesService, Account);

    private string? Holder(string name) => _cloud.Database().Get($"pseudos/{name}/uid").ValueText;

    private List<Kolvy.Services.Cloud.Database.DataSnapshot> History(string uid, string node) => ArenaKit.History(_cloud, uid, node);

    private static bool Shown(GameObject? go) => ArenaKit.Shown(go);

    [Theory]
    [InlineData("a second phone")]
    [InlineData("phone 1 reinstalled")]
    public void The_games_accounts_game_is_the_same_on_every_phone_it_signs_in_on(string phone)
    {
        var one = Phone(1, signsIn: true);
        // Both sides must agree: the cloud knows the account's user, and the phone has switched to
        // that uid.
        Assert.True(one.PlayUntil(() => GamesUid is { } b && one.Uid == b, 120), "phone 1 signs in with the games service");
        var b = GamesUid!;
        var name = one.Record!.user_pseudo;
        // the name follows the game to the games account
        Assert.True(one.PlayUntil(() => Holder(name) == b, 10), "the name is claimed again for the games account");
        one.Play(5);
        if (phone == "phone 1 reinstalled")
        {
            // Taken off the list first, or Dispose would dispose the same phone a second time.
            _devices.Remove(one);
            one.Dispose();
        }

        var two = Phone(phone == "phone 1 reinstalled" ? 1 : 2, signsIn: true);
        // The new phone first has a user of its own; if it already had the games account's uid,
        // the switch tested below would prove nothing.
        var anonymous = two.Uid;
        Assert.NotEqual(b, anonymous);
        // The uid alone is not enough: the record must carry the first phone's name and the main
        // scene must be back, so that the game itself was taken over.
        Assert.True(two.PlayUntil(() => two.Uid == b && two.Record?.user_pseudo == name && two.World.Scenes.ActiveSceneName == "Scene-Dev", 120),
            "the phone signs in to the games account and plays its game");
        // From here the bots make no moves, so the test's own clicks decide what the phone does
        // while time passes.
        two.Play(5, botPlays: false);
        var defender = Phone(3, signsIn: false);
        defender.Play(5, botPlays: false);
        two.Play(5, botPlays: false);

        // a fight from the phone
        two.Do(() => Kolvy.Game.MainScreen.enableManager.Instance!.GOPVPCTA!.Click());
        // The fight can only be started once the arena's prepare screen is up.
        Assert.True(two.PlayUntil(() => PVPUIManager.Instance is { IsAlive: true } ui && Shown(ui.GOUIPrepareBattle), 20, botPlays: false));
        var opponent = defender.Record!.user_pseudo;
        two.Do(() => PVPUIManager.Instance!.startPVPFigth(opponent, defender.Uid!, false));
        Assert.True(two.PlayUntil(() => two.Do(() => PVPUIManager.Instance is { IsAlive: true } ui && Shown(ui.GOUIBattleWinLooseScreen)), 260, botPlays: false),
            "the fight reaches its result");
        two.Play(2, botPlays: false);
        // Single also rules out duplicates: one record per side, the attacker's kept under the
        // games account's uid and the defender's naming that uid and the carried name.
        Assert.Equal(defender.Uid, Assert.Single(History(b, "Attacks")).Child("opponentUID").ValueText);
        var defence = Assert.Single(History(defender.Uid!, "Defends"));
        Assert.Equal((b, name), (defence.Child("opponentUID").ValueText, defence.Child("opponentPseudo").ValueText));

        // a chat line, the profile and the save
        var sent = false;
        // Success sets the flag that the wait below looks for, while a refusal fails the test with
        // its error.
        two.Do(() => Kolvy.Game.Data.chatHandler.Instance!.chatSytem!.PostSendMessage(new chatMessageData
        {
            senderPseudo = name,
            senderUID = b,
            text = "hello from my other phone",
            charID = 1,
        }, () => sent = true, e => Assert.Fail(e)));
        Assert.True(two.PlayUntil(() => sent, 5, botPlays: false), "the chat line is stored");
        Assert.Equal(name, _cloud.Database().Get($"users/{b}/pseudo").ValueText);
        Assert.Contains($"\"user_pseudo\":\"{name}\"", two.StoredGame());
        Assert.Equal(b, Holder(name));
        // Covers the phone's whole log, so a write refused during the change of user would show
        // here even if the later steps had recovered from it.
        Assert.DoesNotContain(two.World.Log.Lines, l => l.Text.Contains("permission denied", StringComparison.Ordinal));
    }
}
