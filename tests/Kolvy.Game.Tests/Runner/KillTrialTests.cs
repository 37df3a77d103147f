using System.Diagnostics;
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
    private async Task<(int Exit, string Output)> Play(int players, int seed, double seconds, string? killAt)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            Environment = { ["CI"] = "1" },
        };
        if (killAt is not null) start.Environment[KillSwitch.Variable] = killAt;
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "kolvy.dll"), "play", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--players", players.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--data", _data, "--plain", "--clock", "2026-05-04T18:30:00Z" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var bound = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        try { await process.WaitForExitAsync(bound.Token); }
        finally { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        return (process.ExitCode, await output + await error);
    }

    private string Log(int device) => File.ReadAllText(Path.Combine(_data, "devices", $"device-{device}", PlayerDevice.LogFileName));

    private IEnumerable<string> Logs() =>
        Directory.GetDirectories(Path.Combine(_data, "devices")).Select(d => File.ReadAllText(Path.Combine(d, PlayerDevice.LogFileName)));

    private CloudBackend StoredCloud() => new(new CloudOptions { DataFolder = Path.Combine(_data, "cloud"), ReadOnly = true });

    /// <summary>Kills the run at the line, checks the kill landed there, and plays on for a while.</summary>
    private async Task KilledThenPlayedOn(int players, int seed, string line)
    {
        var (exit, output) = await Play(players, seed, 3600, line);
        Assert.True(exit != 0, $"the run was not killed at '{line}' (exit {exit}):\n{output}");
        Assert.Contains(Logs(), l => l.Contains(line, StringComparison.Ordinal));
        var (again, rerun) = await Play(players, seed, 120, null);
        Assert.True(again == 0, $"the run after the kill failed (exit {again}):\n{rerun}");
    }

    /// <summary>No stored game keeps a change unfinished.</summary>
    private void NothingUnfinished(CloudBackend cloud)
    {
        foreach (var player in cloud.Database(cloud.Options.SaveInstanceName).Get("").Children)
            Assert.False(player.Child("gameData").Child("pendingChanges").Exists, $"{player.Key} keeps a change unfinished");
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
        await KilledThenPlayedOn(players, seed, line);
        using var cloud = StoredCloud();
        NothingUnfinished(cloud);
        var killed = Logs().Single(l => l.Contains(line, StringComparison.Ordinal));
        // the next start finished it: the code used and its reward credited, once
        var code = Regex.Match(killed, "bonus code '([^']+)'").Groups[1].Value;
        Assert.Single(Regex.Matches(killed, Regex.Escape($"bonus code '{code}' marked used")));
        Assert.Contains($"unfinished change finished: code '{code}': Credited", killed);
        Assert.Single(Regex.Matches(killed, Regex.Escape($"unfinished change finished: code '{code}'")));
    }

    public static TheoryData<int> FightSeeds => [1, 2];

    [Theory]
    [MemberData(nameof(FightSeeds))]
    public async Task A_run_killed_at_a_fights_records_stores_both_players_points_once_at_its_next_start(int seed)
    {
        const string line = "': records stored";
        await KilledThenPlayedOn(3, seed, line);
        using var cloud = StoredCloud();
        NothingUnfinished(cloud);
        var all = string.Join("\n", Logs());
        var killed = Logs().Single(l => l.Contains(line, StringComparison.Ordinal) && l.Contains("unfinished change finished: fight", StringComparison.Ordinal));
        var key = Regex.Match(all, "fight '([^']+)': records stored").Groups[1].Value;
        Assert.Contains($"unfinished change finished: fight '{key}'", killed);
        // every fight whose records are stored has both players' points stored, once each
        var save = cloud.Database(cloud.Options.SaveInstanceName);
        foreach (Match m in Regex.Matches(all, "fight '([^']+)': records stored"))
        {
            var fight = m.Groups[1].Value;
            var stored = Regex.Matches(all, $"fight '{Regex.Escape(fight)}': points of (\\S+) stored").Select(p => p.Groups[1].Value).ToList();
            Assert.True(stored.Count == 2 && stored.Distinct().Count() == 2, $"fight {fight}: points stored for {string.Join(", ", stored)}");
        }
        // the killed fight's two records, one in each tree
        var attacker = save.Get("").Children.Single(p => p.Child("PVPHistory").Child("Attacks").Child(key).Exists);
        var opponent = attacker.Child("PVPHistory").Child("Attacks").Child(key).Child("opponentUID").ValueText!;
        var defends = save.Get($"{opponent}/PVPHistory/Defends").Children.Where(d => d.Child("opponentUID").ValueText == attacker.Key).ToList();
        Assert.Equal(save.Get($"{attacker.Key}/PVPHistory/Attacks").Children.Count(a => a.Child("opponentUID").ValueText == opponent), defends.Count);
    }

    public static TheoryData<int> RenameSeeds => [1, 3];

    [Theory]
    [MemberData(nameof(RenameSeeds))]
    public async Task A_run_killed_at_a_renames_claim_shows_the_name_at_its_next_start(int seed)
    {
        const string line = "rename: name '";
        await KilledThenPlayedOn(1, seed, line);
        using var cloud = StoredCloud();
        NothingUnfinished(cloud);
        var log = Log(1);
        var name = Regex.Match(log, "rename: name '([^']+)' claimed").Groups[1].Value;
        Assert.Contains($"unfinished change finished: rename to '{name}': shown", log);
        var holder = cloud.Database().Get($"pseudos/{name}/uid").ValueText!;
        Assert.Equal(name, cloud.Database(cloud.Options.SaveInstanceName).Get($"{holder}/gameData/user_pseudo").ValueText);
        Assert.Equal(name, cloud.Database().Get($"users/{holder}/pseudo").ValueText);
    }
}
