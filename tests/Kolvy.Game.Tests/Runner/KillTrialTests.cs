using System.Text.RegularExpressions;
using Kolvy.Cli;
using Kolvy.Services.Cloud;

namespace Kolvy.Game.Tests.Runner;

/// <summary>
/// The built program killed outright between two writes of a change (at the line it logs as one lands), then run
/// again: the next start finishes the change. A code's reward credited, a fight's records on both sides with each
/// player's points stored once, a rename's name shown and held by its player; no game keeps a change unfinished.
/// </summary>
public sealed partial class KillTrialTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("kolvy-kill-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>Runs the built `kolvy play`; with <paramref name="killAt"/> the run is killed at the first line holding it.</summary>
    private Task<(int Exit, string Output)> Play(int players, int seed, double seconds, string? killAt) =>
        BuiltProgram.Run(killAt, "play", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--players", players.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data", _data, "--plain", "--clock", "2026-05-04T18:30:00Z");

    private IEnumerable<string> Logs() =>
        Directory.GetDirectories(Path.Combine(_data, "devices")).Select(d => File.ReadAllText(Path.Combine(d, PlayerDevice.LogFileName)));

    private CloudBackend StoredCloud() => new(new CloudOptions { DataFolder = Path.Combine(_data, "cloud"), ReadOnly = true });

    /// <summary>
    /// Kills the run at the line, checks the kill landed there, and plays on for a while. The killed phone's log and the
    /// line it ended with are returned: its own last line, as the process died on it.
    /// </summary>
    private async Task<(string Folder, string Line)> KilledThenPlayedOn(int players, int seed, string line)
    {
        var (exit, output) = await Play(players, seed, 3600, line);
        Assert.True(exit != 0, $"the run was not killed at '{line}' (exit {exit}):\n{output}");
        var killed = Directory.GetDirectories(Path.Combine(_data, "devices"))
            .Select(d => (Folder: d, Last: File.ReadLines(Path.Combine(d, PlayerDevice.LogFileName)).LastOrDefault(l => l.Length > 0) ?? ""))
            // (two phones stepped on two threads may both have logged it as the process died)
            .First(d => d.Last.Contains(line, StringComparison.Ordinal));
        var (again, rerun) = await Play(players, seed, 120, null);
        Assert.True(again == 0, $"the run after the kill failed (exit {again}):\n{rerun}");
        return killed;
    }

    private static string LogOf(string folder) => File.ReadAllText(Path.Combine(folder, PlayerDevice.LogFileName));

    /// <summary>No stored game keeps the change of that kind and id unfinished.</summary>
    private static void Finished(CloudBackend cloud, string kind, string id)
    {
        foreach (var player in cloud.Database(cloud.Options.SaveInstanceName).Get("").Children)
        foreach (var change in player.Child("gameData").Child("pendingChanges").Children)
            Assert.False(change.Child("kind").ValueText == kind && change.Child("id").ValueText == id, $"{player.Key} keeps the {kind} '{id}' unfinished");
    }

    public static TheoryData<string, int, int> CodeKills => new()
    {
        { "': marking it used", 1, 1 },
        { "' marked used", 1, 1 },
        { "': marking it used", 3, 2 },
        { "' marked used", 3, 3 },
    };

    [Theory]
    [MemberData(nameof(CodeKills))]
    public async Task A_run_killed_at_a_codes_mark_credits_the_code_at_its_next_start(string line, int players, int seed)
    {
        var (folder, last) = await KilledThenPlayedOn(players, seed, line);
        var code = Regex.Match(last, "bonus code '([^']+)'").Groups[1].Value;
        using var cloud = StoredCloud();
        Finished(cloud, "code", code);
        var log = LogOf(folder);
        // the next start finished it: the code used and its reward credited, once
        Assert.Single(Regex.Matches(log, Regex.Escape($"bonus code '{code}' marked used")));
        Assert.Contains($"unfinished change finished: code '{code}': Credited", log);
        Assert.Single(Regex.Matches(log, Regex.Escape($"unfinished change finished: code '{code}'")));
    }

    public static TheoryData<int> FightSeeds => [1, 2];

    [Theory]
    [MemberData(nameof(FightSeeds))]
    public async Task A_run_killed_at_a_fights_records_stores_both_players_points_once_at_its_next_start(int seed)
    {
        var (folder, last) = await KilledThenPlayedOn(3, seed, "': records stored");
        var key = Regex.Match(last, "fight '([^']+)': records stored").Groups[1].Value;
        using var cloud = StoredCloud();
        Finished(cloud, "fight", key);
        Assert.Contains($"unfinished change finished: fight '{key}'", LogOf(folder));
        // the killed fight's points were stored by the next start, each player's once (a fight against one's own
        // profile: its two writes of one's own); no fight stored a player's points twice
        var all = string.Join("\n", Logs());
        var save = cloud.Database(cloud.Options.SaveInstanceName);
        List<string> PointsStored(string fight) =>
            Regex.Matches(all, $"fight '{Regex.Escape(fight)}': points of (\\S+) stored").Select(p => p.Groups[1].Value).ToList();
        Assert.Equal(2, PointsStored(key).Count);
        foreach (var fight in Regex.Matches(all, "fight '([^']+)': ").Select(m => m.Groups[1].Value).Distinct())
        {
            var stored = PointsStored(fight);
            Assert.True(stored.Distinct().Count() == stored.Count || stored is [_, _], $"fight {fight}: points stored for {string.Join(", ", stored)}");
        }
        // the killed fight's two records, one in each tree
        var attacker = save.Get("").Children.Single(p => p.Child("PVPHistory").Child("Attacks").Child(key).Exists);
        var opponent = attacker.Child("PVPHistory").Child("Attacks").Child(key).Child("opponentUID").ValueText!;
        Assert.Contains(save.Get($"{opponent}/PVPHistory/Defends").Children,
            d => d.Child("opponentUID").ValueText == attacker.Key
                 && d.Child("datetime").ValueText == attacker.Child("PVPHistory").Child("Attacks").Child(key).Child("datetime").ValueText);
    }

    public static TheoryData<int> RenameSeeds => [1, 3];

    [Theory]
    [MemberData(nameof(RenameSeeds))]
    public async Task A_run_killed_at_a_renames_claim_shows_the_name_at_its_next_start(int seed)
    {
        var (folder, last) = await KilledThenPlayedOn(1, seed, "rename: name '");
        var name = Regex.Match(last, "rename: name '([^']+)' claimed").Groups[1].Value;
        using var cloud = StoredCloud();
        Finished(cloud, "rename", name);
        Assert.Contains($"unfinished change finished: rename to '{name}': shown", LogOf(folder));
        var holder = cloud.Database().Get($"pseudos/{name}/uid").ValueText!;
        Assert.Equal(name, cloud.Database(cloud.Options.SaveInstanceName).Get($"{holder}/gameData/user_pseudo").ValueText);
        Assert.Equal(name, cloud.Database().Get($"users/{holder}/pseudo").ValueText);
    }

    public static TheoryData<string, int> OnboardingKills => new()
    {
        { "onboarding: noted and claiming '", 1 },
        { "onboarding: claimed '", 1 },
        { "onboarding: claimed '", 2 },
    };

    [Theory]
    [MemberData(nameof(OnboardingKills))]
    public async Task A_run_killed_at_the_onboardings_claim_leaves_the_player_one_name_the_one_it_chose(string line, int seed)
    {
        var (_, last) = await KilledThenPlayedOn(1, seed, line);
        var name = Regex.Match(last, Regex.Escape(line) + "([^']+)'").Groups[1].Value;
        using var cloud = StoredCloud();
        var uid = Regex.Match(File.ReadAllText(Path.Combine(_data, "runner.json")), "\"device-1\":\\s*\"([^\"]+)\"").Groups[1].Value;
        var held = cloud.Database().Get("pseudos").Children.Where(c => c.Child("uid").ValueText == uid).Select(c => c.Key).ToList();
        // one name, the one its game shows, which it chose before the kill (the bot's rename comes minutes later)
        Assert.Equal([name], held);
        Assert.Equal(name, cloud.Database(cloud.Options.SaveInstanceName).Get($"{uid}/gameData/user_pseudo").ValueText);
    }
}
