using System.Security.Cryptography;
using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Tests.Harness;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;
using Kolvy.Services.GamesService;
using Microsoft.Data.Sqlite;

namespace Kolvy.Game.Tests.Data;

/// <summary>
/// A games-service sign-in stopped at any write it makes (the phone's preferences, the users' file, the databases),
/// or whose preferences refuse a write: the next start on the same files plays the same game with its name under
/// one account, and a later sign-in to the same games account keeps it.
/// </summary>
public sealed class SignInStopTests : IDisposable
{
    private const string Popup = "Main/MainScreenHud/LoginPopup";
    private const string Former = "returning-1";
    private const string Games = "gp-ana";
    private const string Social = "fb-ana";

    // the sign-in buttons of the main scene's login pop-up, and the provider accounts they sign in with
    private static string Button(ExternalProvider provider) => provider == ExternalProvider.Social ? "SocialSignIn" : "GamesSignIn";
    private static string Account(ExternalProvider provider) => provider == ExternalProvider.Social ? Social : Games;
    private const int Level = 12;
    private const int Gems = 77;

    private readonly List<string> _folders = new();

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        foreach (var f in _folders)
            if (Directory.Exists(f)) Directory.Delete(f, recursive: true);
    }

    private string Folder()
    {
        var f = Directory.CreateTempSubdirectory("kolvy-signin-stop-").FullName;
        _folders.Add(f);
        return f;
    }

    private static string PrefsFile(string folder) => Path.Combine(folder, "preferences.json");

    /// <summary>
    /// The phone on the folder's files, booted to the main scene: on a fresh folder a returning player at level 12
    /// named Ana, whose game in memory then earns gems and is saved.
    /// </summary>
    private static StartupWorld Phone(string folder, bool fresh, Action<string>? step = null, bool providerAnswers = true)
    {
        var prefs = new FilePreferences(PrefsFile(folder));
        var phone = new StartupWorld(fresh ? Former : null, namedGame: false, preferences: prefs,
            cloud: new CloudOptions { DataFolder = Path.Combine(folder, "cloud"), Step = step });
        if (fresh)
            phone.StoreGame(Former, JsonRecord.ToJson(MainSceneBoot.WithTutorialsDone(new UserDataNSToSecure { user_pseudo = "Ana", level_process = Level })));
        phone.World.Services.Set<IGamesService>(new ScriptedGamesService(phone.World) { AccountId = Games, AuthenticationSucceeds = providerAnswers });
        phone.World.Services.Set<Kolvy.Services.Social.ISocialLogin>(new Kolvy.Services.Social.ScriptedSocialLogin(phone.World) { AccountId = Social });
        phone.Boot();
        Assert.True(phone.RunUntil(() => phone.ActiveScene == MainSceneBoot.MainScene && phone.Do(() => Dialog.Instance) is not null, 30),
            "the phone reaches the main scene: " + string.Join(" | ", phone.World.Log.Lines.Where(l => l.Level >= LogLevel.Warning || l.Text.Contains("sign-in", StringComparison.Ordinal)).Select(l => l.Text)));
        phone.Run(0.5);
        if (fresh)
        {
            phone.Do(() =>
            {
                UserDataSecure.Instance!.Diamond = Gems;
                SaveGame.Save();
            });
            Assert.True(phone.RunUntil(() => phone.Do(() => FirebaseData.Instance!.StoredForSignIn), 5));
        }
        return phone;
    }

    private static void PressSignIn(StartupWorld phone, ExternalProvider provider = ExternalProvider.GamesService) => Press(phone, Button(provider));

    private static void Press(StartupWorld phone, string signIn)
    {
        phone.Do(() => enableManager.Instance!.openPopupLogin());
        phone.Run(0.5);
        var button = phone.Do(() =>
        {
            var node = phone.World.Roots.First(o => o.IsAlive && o.Name == "Main").Transform;
            foreach (var name in (Popup + "/" + signIn).Split('/').Skip(1)) node = node.Find(name)!;
            return node.GameObject.GetComponent<Kolvy.Engine.UI.Button>()!;
        });
        Assert.True(phone.Do(button.Click));
    }

    private static UserDataNSToSecure? Stored(StartupWorld phone, string uid) =>
        phone.StoredGame(uid) is { } json ? JsonRecord.FromJson<UserDataNSToSecure>(json) : null;

    private static bool Done(StartupWorld phone, int gems = Gems, ExternalProvider provider = ExternalProvider.GamesService) =>
        phone.Backend.Auth.UidOf(provider, Account(provider)) is { } uid && phone.Device.Auth.UserId == uid
        && !phone.World.Preferences.HasKey(SignInPending.PreferenceKey) && Stored(phone, uid)?.Diamond == gems;

    /// <summary>The folder as a kill at this moment leaves it: every file as it is now.</summary>
    private string Snapshot(string folder) => Runner.DataFolderTests.AsKillLeavesIt(folder, Folder());

    private static string Fingerprint(string folder)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(folder, f)));
            try
            {
                using var s = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                var bytes = new byte[s.Length];
                s.ReadExactly(bytes);
                hash.AppendData(bytes);
            }
            catch (FileNotFoundException) { }
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>The start on a stopped sign-in's files: one account plays the game with its name, and a sign-in to the games account keeps it.</summary>
    /// <param name="providerAnswers">
    /// False: the games service does not answer at the start, so a sign-in the phone does not hold is undone; the
    /// player plays on, and the later sign-in (the provider back) keeps that newer game.
    /// </param>
    private static void Restarted(string folder, string stop, bool providerAnswers = true, ExternalProvider provider = ExternalProvider.GamesService)
    {
        SqliteConnection.ClearAllPools();
        using var phone = Phone(folder, fresh: false, providerAnswers: providerAnswers);
        var why = $"stopped {stop}: " + string.Join(" | ", phone.World.Log.Lines.Where(l => l.Text.Contains("sign-in", StringComparison.Ordinal)).Select(l => l.Text));
        var uid = phone.Device.Auth.UserId;
        Assert.True(uid is not null, why);
        var record = phone.Record!;
        Assert.True((record.user_pseudo, record.Diamond) == ("Ana", Gems) && record.level_process >= Level,
            $"{why}: played {record.user_pseudo} {record.Diamond} gems level {record.level_process}");
        // the sign-in finished or undone, the game stored under the account played, which holds its name
        Assert.True(phone.RunUntil(() => !phone.World.Preferences.HasKey(SignInPending.PreferenceKey) && Stored(phone, uid!)?.Diamond == Gems
                                         && phone.Backend.Database().Get("pseudos/Ana/uid").ValueText == uid, 5), why);
        Assert.Equal(uid, new FilePreferences(PrefsFile(folder)).GetString(AuthClient.PreferenceKey));

        var gems = Gems;
        if (!providerAnswers)
        {
            gems++;
            phone.Do(() =>
            {
                UserDataSecure.Instance!.Diamond = gems;
                SaveGame.Save();
            });
            Assert.True(phone.RunUntil(() => Stored(phone, uid!)?.Diamond == gems && phone.Do(() => FirebaseData.Instance!.StoredForSignIn), 5), why);
            ((ScriptedGamesService)phone.World.Services.Find<IGamesService>()!).AuthenticationSucceeds = true;
        }
        PressSignIn(phone, provider);
        Assert.True(phone.RunUntil(() => Done(phone, gems, provider), 10), why);
        var games = phone.Backend.Auth.UidOf(provider, Account(provider))!;
        Assert.True(phone.RunUntil(() => phone.Backend.Database().Get("pseudos/Ana/uid").ValueText == games, 5), why);
        Assert.True(Stored(phone, games)!.level_process >= Level, why);
        Assert.Equal(gems, phone.Record!.Diamond);
    }

    [Theory]
    [InlineData(ExternalProvider.GamesService)]
    [InlineData(ExternalProvider.Social)]
    public void A_sign_in_stopped_at_any_of_its_writes_is_finished_or_undone_by_the_next_start(ExternalProvider provider)
    {
        var folder = Folder();
        var stops = new List<(string Step, string Folder)>();
        var seen = new HashSet<string>();
        var watching = false;
        void Stop(string step)
        {
            if (!watching) return;
            if (seen.Add(Fingerprint(folder))) stops.Add((step, Snapshot(folder)));
        }
        using (var phone = Phone(folder, fresh: true, step: s => Stop(s)))
        {
            var prefs = (FilePreferences)phone.World.Preferences;
            var writes = 0;
            prefs.BeforeWrite = _ => Stop($"before the preferences' write {++writes}");
            watching = true;
            PressSignIn(phone, provider);
            var frames = 0;
            while (!Done(phone, provider: provider) && frames++ < 640)
            {
                phone.World.Step();
                Stop($"after frame {frames}");
            }
            Assert.True(Done(phone, provider: provider), "the sign-in ends: " + string.Join(" | ", phone.World.Log.Lines.TakeLast(8).Select(l => l.Text)));
            watching = false;
            // the stops meet the sign-in's own writes: the pending record, the new account, the game stored under it
            Assert.Contains(stops, s => s.Step.StartsWith("before the preferences' write", StringComparison.Ordinal));
            Assert.Contains(stops, s => s.Step == "cloud: user stored");
        }
        stops.Add(("at its end", Snapshot(folder)));
        foreach (var (step, snapshot) in stops) Restarted(snapshot, step, provider: provider);
    }

    [Fact]
    public void An_anonymous_sign_in_from_a_games_account_stopped_at_any_of_its_writes_leaves_one_account_with_the_game()
    {
        var folder = Folder();
        var stops = new List<(string Step, string Folder)>();
        var seen = new HashSet<string>();
        var watching = false;
        void Stop(string step)
        {
            if (watching && seen.Add(Fingerprint(folder))) stops.Add((step, Snapshot(folder)));
        }
        using (var phone = Phone(folder, fresh: true, step: s => Stop(s)))
        {
            PressSignIn(phone);
            Assert.True(phone.RunUntil(() => Done(phone), 10));
            var games = phone.Device.Auth.UserId;
            // a new anonymous account, not safe to make twice: a start that does not find it on the phone undoes the sign-in
            bool AnonymousDone() => phone.Device.Auth.CurrentUser is { IsAnonymous: true } user && user.UserId != games
                && !phone.World.Preferences.HasKey(SignInPending.PreferenceKey) && Stored(phone, user.UserId)?.Diamond == Gems;
            var prefs = (FilePreferences)phone.World.Preferences;
            var writes = 0;
            prefs.BeforeWrite = _ => Stop($"before the preferences' write {++writes}");
            phone.Do(() => enableManager.Instance!.closePopupLogin());
            phone.Run(0.5);
            watching = true;
            Press(phone, "AnonymousSignIn");
            var frames = 0;
            while (!AnonymousDone() && frames++ < 640)
            {
                phone.World.Step();
                Stop($"after frame {frames}");
            }
            Assert.True(AnonymousDone(), "the sign-in ends: " + string.Join(" | ", phone.World.Log.Lines.TakeLast(8).Select(l => l.Text)));
            watching = false;
            Assert.Contains(stops, s => s.Step == "cloud: user stored");
        }
        stops.Add(("at its end", Snapshot(folder)));
        foreach (var (step, snapshot) in stops) Restarted(snapshot, step);
    }

    public static TheoryData<int, bool> RefusedWrites()
    {
        var cases = new TheoryData<int, bool>();
        // each of the ten writes the sign-in makes, the next start's provider answering or not
        for (var write = 1; write <= 10; write++)
            foreach (var answers in new[] { true, false }) cases.Add(write, answers);
        return cases;
    }

    [Theory]
    [MemberData(nameof(RefusedWrites))]
    public void A_sign_in_whose_preferences_refuse_a_write_leaves_the_game_whole_for_the_next_start(int refused, bool providerAnswers)
    {
        var folder = Folder();
        using (var phone = Phone(folder, fresh: true))
        {
            var prefs = (FilePreferences)phone.World.Preferences;
            var writes = 0;
            // from that write of the sign-in on, the disk fails its syncs
            prefs.Sync = stream =>
            {
                if (++writes >= refused) throw new IOException("Input/output error");
                FileSync.Sync(stream);
            };
            PressSignIn(phone);
            phone.Run(5);
            Assert.True(writes >= refused, $"the sign-in made {writes} writes");
            Assert.NotNull(prefs.WriteProblem);
        }
        Restarted(Snapshot(folder), $"with its preferences refusing write {refused}", providerAnswers);
    }

    public static TheoryData<string, bool, string> Pendings => new()
    {
        // what the phone's preferences note, whether the games service answers, what the start does
        { $"anonymous\n{MainSceneBoot.Uid}\n", true, "undone (an anonymous account is not made again)" },
        { $"games-service\n{MainSceneBoot.Uid}\n", false, "undone (its provider gave no token)" },
        { $"social\n{MainSceneBoot.Uid}\n", true, "undone (its provider gave no token)" },
        { "games-service\nsomeone\nsomeone-else", true, "undone (the phone is signed in as returning-1, neither someone nor someone-else)" },
        { $"games-service\n{MainSceneBoot.Uid}\n", true, "finished" },
        { "not\none", true, "is not one" },
    };

    [Theory]
    [MemberData(nameof(Pendings))]
    public void A_start_finishes_the_pending_sign_in_it_can_and_undoes_the_one_it_cannot(string noted, bool providerAnswers, string outcome)
    {
        using var boot = new MainSceneBoot(g => g.Diamond = 33, before: w =>
        {
            w.World.Services.Set<IGamesService>(new ScriptedGamesService(w.World) { AccountId = Games, AuthenticationSucceeds = providerAnswers });
            w.World.Preferences.SetString(SignInPending.PreferenceKey, noted);
        });
        var phone = boot.Startup;
        Assert.True(phone.Logged(outcome), string.Join(" | ", phone.World.Log.Lines.Where(l => l.Text.Contains("sign-in", StringComparison.Ordinal)).Select(l => l.Text)));
        var games = phone.Backend.Auth.UidOf(ExternalProvider.GamesService, Games);
        var plays = outcome == "finished" ? games : MainSceneBoot.Uid;
        Assert.NotNull(plays);
        Assert.Equal(plays, phone.Device.Auth.UserId);
        Assert.Equal(("Ana", 33), (phone.Record!.user_pseudo, phone.Record.Diamond));
        Assert.True(phone.RunUntil(() => !phone.World.Preferences.HasKey(SignInPending.PreferenceKey) && Stored(phone, plays!)?.Diamond == 33
                                         && phone.Backend.Database().Get("pseudos/Ana/uid").ValueText == plays, 5));
        // undone, nothing was made or stored for the new account
        if (outcome != "finished") Assert.Null(games);
    }
}
