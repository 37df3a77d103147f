using System.Text.RegularExpressions;
using Kolvy.Cli;

namespace Kolvy.Game.Tests.Runner;

/// <summary>
/// The runner's clock in runner.json: kept a lease ahead of the server's at every look, so a kill anywhere restarts
/// the clock ahead of what the phones saw; a clock at the game's last time is refused, one a second before plays.
/// </summary>
public sealed class RunnerClockTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("kolvy-clock-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task At_every_look_the_stored_clock_is_at_least_half_a_lease_ahead_of_the_servers_and_at_most_a_lease()
    {
        DateTime? before = null;
        var looks = 0;
        var failures = new List<string>();
        var hooks = new PlayHooks
        {
            ServerTime = now =>
            {
                // the record the last look kept, against the server's time at that look
                if (before is { } server && RunnerState.Load(_data).State.Clock is { } stored)
                {
                    looks++;
                    if (stored < server + PlayRunner.ClockLease / 2 || stored > server + PlayRunner.ClockLease + TimeSpan.FromSeconds(1))
                        failures.Add($"stored {stored:u} at the server's {server:O}");
                }
                before = now;
            },
        };
        // long enough for the bot's absences, which move the clock by hours between two looks
        var (code, _, error) = await DataFolderTests.Play(_data, 900, hooks, "--seed", "3");
        Assert.True(code == 0, error);
        Assert.True(looks > 400, $"{looks} looks");
        Assert.Empty(failures);
    }

    private static string Stamp(DateTime utc) => utc.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, true)]
    public async Task A_stored_clock_at_the_games_last_time_is_refused_and_one_a_second_before_plays_to_it(int seconds, bool plays)
    {
        var clock = PlayOptions.LastTime(1).AddSeconds(seconds);
        var file = Path.Combine(_data, RunnerState.FileName);
        File.WriteAllText(file, $"{{\"clockUtc\": \"{Stamp(clock)}\", \"runs\": 1, \"devices\": {{}}}}");
        var before = DataFolderTests.Bytes(_data);
        // the machine's time beside it, so the clock is not one set by hand far ahead
        var hooks = new PlayHooks { MachineTime = () => clock.AddHours(-1) };
        var (code, output, error) = await DataFolderTests.Play(_data, 60, hooks);
        if (plays)
        {
            Assert.True(code == 0, error);
            Assert.Contains("the game's last time for 1 phone(s)", output);
            Assert.Contains("the run ends here", Regex.Replace(output, @"\s+", " "));
            Assert.True(RunnerState.Load(_data).State.Clock < RunnerState.LatestClock);
            return;
        }
        Assert.Equal(1, code);
        DataFolderTests.AssertOneLine(error, "kolvy play: ", _data, $"reached {clock:u}, the game's last time for 1 phone(s)");
        Assert.Contains("nothing was changed", error);
        Assert.Equal(before, DataFolderTests.Bytes(_data));
        // nor a folder made for the phone's log
        Assert.Equal([Path.Combine(_data, RunnerState.FileName)], Directory.EnumerateFileSystemEntries(_data));
    }
}
