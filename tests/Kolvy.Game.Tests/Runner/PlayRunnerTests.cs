/*
 * Runs the play runner for real in a temporary folder and checks that what it reports agrees with
 * what it stored. Play does one run and returns its result with the captured text, Stored then
 * reopens the cloud files that run left, and AssertSummaryMatches compares the two. Tests that
 * call Play twice on the same folder continue the saved game, so the order of calls matters there.
 * The cloud get command is driven through KolvyCommand against the same folder, so its exit codes
 * and output are checked on real data.
 */
using System.Text.Json;
using Kolvy.Cli;
using Kolvy.Cli.Progress;
using Kolvy.Engine.Json;
using Kolvy.Game.Data;
using Kolvy.Services.Cloud;

namespace Kolvy.Game.Tests.Runner;

/// <summary>`kolvy play` end to end in a temporary data folder: the loopback backend, the file-backed cloud, the bot.</summary>
public class PlayRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a test starts with an empty
    /// folder and shares no saved game with the others.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("kolvy-play-").FullName;

    public void Dispose()
    {
        // A file still held open raises IOException here; it is swallowed so that a leftover
        // folder does not fail a test that passed.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Progress lines and the final summary go to the same writer, so the returned text holds both
    /// in the order a user sees them. Leaving data null uses the test's own folder, where a
    /// repeated call resumes the earlier game.
    /// </summary>
    private async Task<(PlayResult Result, string Output)> Play(double seconds, int players = 1, int seed = 1, string? data = null)
    {
        var output = new StringWriter();
        var options = new PlayOptions { Seconds = seconds, Players = players, Seed = seed, DataFolder = data ?? _data };
        using var progress = new PlainProgress(output);
        var result = await new PlayRunner(options, progress).RunAsync();
        Summary.Write(output, options, result);
        return (result, output.ToString());
    }

    /// <summary>
    /// Opens the cloud afresh from disk, so call it once Play has returned: it then proves what was
    /// persisted, not what the runner held in memory. A missing record fails the assertion before
    /// any parsing.
    /// </summary>
    private UserDataSecure Stored(string data, string uid)
    {
        using var cloud = new CloudBackend(new CloudOptions { DataFolder = PlayRunner.CloudFolder(data) });
        var json = cloud.Database(cloud.Options.SaveInstanceName).Get(uid + "/gameData").RawJson;
        Assert.NotNull(json);
        return new UserDataSecure(JsonRecord.FromJson<UserDataNSToSecure>(json));
    }

    private static void AssertSummaryMatches(PlayerSummary p, UserDataSecure stored)
    {
        Assert.Equal(p.Name, stored.user_pseudo);
        Assert.Equal(p.Level, stored.level_process);
        Assert.Equal(p.WorldNumber, stored.currentWorld);
        Assert.Equal(p.Coins, stored.Coin);
        Assert.Equal(p.Gems, stored.Diamond);
        Assert.Equal(p.BestItems, ItemBest.Of(stored));
    }

    [Fact]
    public async Task A_short_play_stores_the_game_the_summary_shows_and_a_second_run_continues_it()
    {
        var (first, output) = await Play(90);
        var p = Assert.Single(first.Players);
        Assert.False(first.Interrupted);
        // Compared to three decimals, because the seconds are a floating-point total.
        Assert.Equal(90, first.GameSeconds, 3);
        Assert.True(p.HasRecord, output);
        Assert.True(p.SavesWritten > 0);
        Assert.True(p.BestItems[0].Level >= 3, output);
        AssertSummaryMatches(p, Stored(_data, p.Uid));
        Assert.Contains($"name         {p.Name}", output);
        Assert.Contains($"hero level   {p.Level}", output);
        Assert.Contains($"cloud get {p.Uid}/gameData --db save", output);

        // Same folder and same default seed: only the state left by the first run can make this
        // one a continuation.
        var (second, output2) = await Play(30);
        var q = Assert.Single(second.Players);
        Assert.Equal(p.Uid, q.Uid);
        Assert.Equal(p.Name, q.Name);
        Assert.DoesNotContain("onboarding", output2);
        // At least, not more than: 30 further seconds may bring no new level, but must not lose
        // one.
        Assert.True(q.Level >= p.Level);
        Assert.True(q.BestItems[0].Level >= p.BestItems[0].Level);
        AssertSummaryMatches(q, Stored(_data, q.Uid));

        var (state, _) = RunnerState.Load(_data);
        Assert.Equal(2, state.Runs);
    }

    [Fact]
    public async Task Cloud_get_prints_the_stored_game_and_refuses_what_is_not_there()
    {
        var (result, _) = await Play(40);
        var p = Assert.Single(result.Players);

        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, await KolvyCommand.RunAsync(["cloud", "get", p.Uid + "/gameData", "--db", "save", "--data", _data], output, error));
        using var game = JsonDocument.Parse(output.ToString());
        Assert.Equal(p.Level, game.RootElement.GetProperty("level_process").GetInt32());
        Assert.Equal(p.Name, game.RootElement.GetProperty("user_pseudo").GetString());

        // A StringWriter accumulates, so each command gets a new one; otherwise the earlier JSON
        // would satisfy or spoil the next check.
        output = new StringWriter();
        // Slashes around the path are accepted, and without --db the lookup goes to a database
        // other than the one named save.
        Assert.Equal(0, await KolvyCommand.RunAsync(["cloud", "get", "/pseudos/" + p.Name + "/", "--data", _data], output, error));
        Assert.Contains(p.Uid, output.ToString());

        output = new StringWriter();
        // A path with nothing stored still prints null, valid JSON, and only exit code 1 tells a
        // script that nothing was found.
        Assert.Equal(1, await KolvyCommand.RunAsync(["cloud", "get", "nobody/gameData", "--db", "save", "--data", _data], output, error));
        Assert.Equal("null", output.ToString().Trim());

        var empty = Directory.CreateTempSubdirectory("kolvy-empty-").FullName;
        try
        {
            Assert.Equal(1, await KolvyCommand.RunAsync(["cloud", "get", "users", "--data", empty], new StringWriter(), error));
            Assert.False(Directory.Exists(PlayRunner.CloudFolder(empty)), "looking does not make a cloud");
        }
        finally { Directory.Delete(empty, recursive: true); }
    }

    [Fact]
    public async Task Two_players_share_one_cloud_each_with_its_own_name_and_game()
    {
        var (result, _) = await Play(60, players: 2);
        Assert.Equal(2, result.Players.Count);
        Assert.All(result.Players, p => Assert.True(p.HasRecord));
        Assert.NotEqual(result.Players[0].Uid, result.Players[1].Uid);
        Assert.NotEqual(result.Players[0].Name, result.Players[1].Name);
        foreach (var p in result.Players) AssertSummaryMatches(p, Stored(_data, p.Uid));
    }

    [Fact]
    public async Task The_same_seed_in_a_fresh_folder_plays_the_same_game()
    {
        // A second folder is needed because another run in _data would resume the first game
        // instead of starting over.
        var other = Directory.CreateTempSubdirectory("kolvy-play-").FullName;
        try
        {
            var (a, _) = await Play(45, seed: 3);
            var (b, _) = await Play(45, seed: 3, data: other);
            var (pa, pb) = (a.Players[0], b.Players[0]);
            Assert.Equal((pa.Uid, pa.Name, pa.Level, pa.Coins, pa.SavesWritten), (pb.Uid, pb.Name, pb.Level, pb.Coins, pb.SavesWritten));
            // Checked apart from the tuple so that xUnit compares the items one by one; inside a
            // tuple the list's own equality would decide.
            Assert.Equal(pa.BestItems, pb.BestItems);
        }
        finally { Directory.Delete(other, recursive: true); }
    }
}
