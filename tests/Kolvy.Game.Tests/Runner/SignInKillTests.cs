using Kolvy.Cli;
using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Game.Data;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;
using Microsoft.Data.Sqlite;

namespace Kolvy.Game.Tests.Runner;

/// <summary>
/// The built program killed (SIGKILL) during the bot's games-service sign-in, at the sign-in's log lines and at its
/// commits: the next run plays each phone's game with its name and its level or more under one account, which
/// runner.json and the phone agree on, and the games account, once made, holds it (the next run's sign-in keeps it).
/// </summary>
public sealed class SignInKillTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("kolvy-signin-kill-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    // the bot signs in with the games service after 1800 s of play
    private const string Seconds = "2100";

    // the next run finishes a stopped sign-in at its start; short, so that the bot's rename (from 300 s on) does not
    // change the name compared
    private const string AgainSeconds = "120";

    private static Task<(int Exit, string Output)> Kolvy(string data, int players, int seed, string? killAt, string seconds = Seconds) =>
        BuiltProgram.Run(killAt, "play", "--seconds", seconds, "--data", data, "--plain",
            "--players", players.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private sealed record Game(string Uid, string Name, int Level);

    private static string Prefs(string data, int device) => Path.Combine(PlayRunner.DeviceFolder(data, device), PlayerDevice.PreferencesFileName);

    /// <summary>Each phone's best stored game among the accounts it played (its preferences', runner.json's and their former ones).</summary>
    private static List<Game> Best(string data, int players)
    {
        var state = RunnerState.Load(data).State;
        using var cloud = new CloudBackend(new CloudOptions { DataFolder = PlayRunner.CloudFolder(data), ReadOnly = true });
        var best = new List<Game>();
        for (var i = 1; i <= players; i++)
        {
            var device = PlayerDevice.DeviceIdOf(i);
            var prefs = new FilePreferences(Prefs(data, i));
            var uids = new[] { prefs.GetString(AuthClient.PreferenceKey), state.UidOf(device) ?? "" }
                .Concat(state.FormerUidsOf(device)).Concat(FirebaseData.ReadFormerUids(prefs.GetString(FirebaseData.FormerUidsPreference)))
                .Where(u => u.Length > 0).Distinct();
            var games = uids.Select(u => (Uid: u, Json: cloud.Database(cloud.Options.SaveInstanceName).Get(u + "/gameData").RawJson))
                .Where(g => g.Json is not null)
                .Select(g => (g.Uid, Game: JsonRecord.FromJson<UserDataNSToSecure>(g.Json!)))
                .OrderByDescending(g => g.Game.level_process).ToList();
            Assert.NotEmpty(games);
            best.Add(new Game(games[0].Uid, games[0].Game.user_pseudo, games[0].Game.level_process));
        }
        return best;
    }

    public static TheoryData<int, int, string> Kills => new()
    {
        // the pending record noted, the new account made, the phone keeping it, its game about to be stored, done
        { 1, 3, "games-service sign-in waits" },
        { 1, 3, "cloud: user stored#2" },
        { 1, 3, "cloud: sign-in kept by the phone" },
        { 1, 3, "it takes the game in memory" },
        { 1, 3, "the sign-in is done" },
        { 1, 8, "cloud: sign-in kept by the phone" },
        { 1, 8, "it takes the game in memory" },
        { 3, 5, "cloud: user stored#4" },
        { 3, 5, "cloud: sign-in kept by the phone" },
        { 3, 5, "it takes the game in memory" },
    };

    [Theory]
    [MemberData(nameof(Kills))]
    public async Task A_run_killed_during_a_sign_in_is_followed_by_one_that_plays_each_phones_game_under_one_account(int players, int seed, string killAt)
    {
        var (killed, output) = await Kolvy(_data, players, seed, killAt);
        Assert.True(killed != 0, $"the run was not killed at '{killAt}': {output}");
        SqliteConnection.ClearAllPools();
        var before = Best(_data, players);

        var (code, again) = await Kolvy(_data, players, seed, null, AgainSeconds);
        Assert.True(code == 0, again);
        SqliteConnection.ClearAllPools();
        var state = RunnerState.Load(_data).State;
        using var cloud = new CloudBackend(new CloudOptions { DataFolder = PlayRunner.CloudFolder(_data), ReadOnly = true });
        for (var i = 1; i <= players; i++)
        {
            var prefs = new FilePreferences(Prefs(_data, i));
            var uid = prefs.GetString(AuthClient.PreferenceKey);
            var what = $"P{i} killed at '{killAt}', had {before[i - 1]}";
            // one account: the phone's, runner.json's, its name's holder, the games account's, with the game
            Assert.Equal(uid, state.UidOf(PlayerDevice.DeviceIdOf(i)));
            Assert.False(prefs.HasKey(SignInPending.PreferenceKey), what);
            // a phone whose games account exists plays it (one whose sign-in kept waiting for a save has none yet)
            if (cloud.Auth.UidOf(ExternalProvider.GamesService, "games-" + PlayerDevice.DeviceIdOf(i)) is { } games) Assert.Equal(games, uid);
            var game = JsonRecord.FromJson<UserDataNSToSecure>(cloud.Database(cloud.Options.SaveInstanceName).Get(uid + "/gameData").RawJson!);
            Assert.True(game.user_pseudo == before[i - 1].Name && game.level_process >= before[i - 1].Level,
                $"{what}; plays {game.user_pseudo} at level {game.level_process}");
            Assert.Equal(uid, cloud.Database().Get($"pseudos/{game.user_pseudo}/uid").ValueText);
        }
    }

    [Fact]
    public async Task Preferences_that_refuse_the_sign_in_stop_the_run_with_runner_json_on_the_account_they_keep_and_the_next_run_finishes_it()
    {
        var prefs = Prefs(_data, 1);
        var (users, failing) = (0, false);
        var hooks = new PlayHooks
        {
            // once the games account is made, the phone's disk fails: the phone cannot keep the new sign-in
            Step = step =>
            {
                if (step == "cloud: user stored" && Interlocked.Increment(ref users) == 2) Volatile.Write(ref failing, true);
            },
            SyncFault = p => p == Path.GetFullPath(prefs) && Volatile.Read(ref failing) ? new IOException("Input/output error", 5) : null,
        };
        var (code, output, error) = await DataFolderTests.Play(_data, 2100, hooks, "--seed", "3");
        Assert.True(code == 1, $"exit {code}: {output}{error}");
        Assert.Contains($"{Path.GetFullPath(prefs)} cannot be written (Input/output error)", error);
        var kept = new FilePreferences(prefs);
        var former = kept.GetString(AuthClient.PreferenceKey);
        // runner.json records the account the phone keeps, not the one its preferences refused
        Assert.Equal(former, RunnerState.Load(_data).State.UidOf("device-1"));
        Assert.True(kept.HasKey(SignInPending.PreferenceKey));
        SqliteConnection.ClearAllPools();
        var before = Best(_data, 1)[0];
        Assert.Equal(former, before.Uid);

        // the disk mended, the next run finishes the sign-in: the games account plays the game, and both records say so
        (code, output, error) = await DataFolderTests.Play(_data, 60, null, "--seed", "3");
        Assert.True(code == 0, error);
        SqliteConnection.ClearAllPools();
        var after = Best(_data, 1)[0];
        using var cloud = new CloudBackend(new CloudOptions { DataFolder = PlayRunner.CloudFolder(_data), ReadOnly = true });
        var games = cloud.Auth.UidOf(ExternalProvider.GamesService, "games-device-1");
        Assert.Equal((games, before.Name), (after.Uid, after.Name));
        Assert.True(after.Level >= before.Level);
        Assert.Equal(games, new FilePreferences(prefs).GetString(AuthClient.PreferenceKey));
        Assert.Equal(games, RunnerState.Load(_data).State.UidOf("device-1"));
        Assert.Equal(games, cloud.Database().Get($"pseudos/{after.Name}/uid").ValueText);
    }
}
