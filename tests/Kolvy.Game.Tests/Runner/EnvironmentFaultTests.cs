/*
 * Runs the commands on a private copy of an already played folder after one thing in it has been
 * altered. A test edits the record, a log or the cloud, or has a hook deny a read, and keeps the
 * folder's bytes from after the edit, so that the edit itself does not count as a change. It then
 * plays and checks the exit code, the error line and those bytes. One test is the counterpart: a
 * clock only slightly ahead must be accepted, and the run moves it on.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Kolvy.Cli;
using Kolvy.Services.Cloud;

namespace Kolvy.Game.Tests.Runner;

/// <summary>
/// `kolvy play` and `cloud get` on a data folder the user changed by hand or may not read: a runner clock beyond
/// what the game holds or far ahead, a run counter at its most, files whose permissions stop a read. Each is one
/// line naming the file, exit 1, and nothing in the folder changed.
/// </summary>
public sealed class EnvironmentFaultTests(PlayedFolder played) : IClassFixture<PlayedFolder>, IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so the copies last one test while the played
    /// folder is shared by the class.
    /// </summary>
    private readonly PlayedCopies _copies = new(played);

    public void Dispose() => _copies.Dispose();

    private string Copy() => _copies.Copy();

    /// <summary>
    /// Goes through the check of the cloud folder to its latest stored time; a cloud without one
    /// would throw here, before the command under test runs.
    /// </summary>
    private static DateTime CloudLatest(string data) =>
        StoredTimes.Latest(CloudFolderCheck.Verify(new CloudOptions { DataFolder = PlayRunner.CloudFolder(data) }))!.Value;

    /// <summary>
    /// The Z is a literal and converts nothing, so the time must already be UTC; fractions of a
    /// second are cut off.
    /// </summary>
    private static string Stamp(DateTime utc) => utc.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);

    private static void SetRecord(string data, Func<string, string> edit)
    {
        var file = Path.Combine(data, RunnerState.FileName);
        File.WriteAllText(file, edit(File.ReadAllText(file)));
    }

    /// <summary>
    /// Text without a match, such as one with no space after the colon, comes back unchanged.
    /// </summary>
    private static string WithClock(string json, string clock) => Regex.Replace(json, "\"clockUtc\": \"[^\"]*\"", $"\"clockUtc\": \"{clock}\"");

    /// <summary>
    /// The rows meet two limits: year 9900 is refused as more than the game holds, year 9000 only
    /// as too far ahead. "latest+8d" is a marker the test replaces once its copy exists, one day
    /// past the 7 allowed.
    /// </summary>
    public static TheoryData<string, string> FarClocks => new()
    {
        // the clock written by hand, what the line says
        { "9999-12-31T23:59:59Z", "beyond what the game can hold" },
        { "9900-01-01T00:00:00Z", "beyond what the game can hold" },
        // ahead of the cloud's latest time, or of the machine's when that is later
        { "9000-01-01T00:00:00Z", "more than 7 days ahead of the" },
        { "latest+8d", "more than 7 days ahead of the" },
    };

    [Theory]
    [MemberData(nameof(FarClocks))]
    public async Task A_runner_clock_set_beyond_the_game_or_far_ahead_of_the_cloud_is_refused_naming_the_file(string clock, string says)
    {
        var data = Copy();
        if (clock == "latest+8d") clock = Stamp(CloudLatest(data).AddDays(8));
        SetRecord(data, json => WithClock(json, clock));
        var before = DataFolderTests.Bytes(data);

        var (code, output, error) = await DataFolderTests.Play(data, 2);
        Assert.Equal(1, code);
        DataFolderTests.AssertOneLine(error, "kolvy play: ", Path.Combine(data, RunnerState.FileName), says);
        // The message writes the clock with a space: 9000-01-01T00:00:00Z is quoted as 9000-01-01
        // 00:00:00Z.
        Assert.Contains($"holds the clock {clock.Replace('T', ' ')}", error);
        Assert.Contains("nothing was changed", error);
        Assert.DoesNotContain("Exception", error);
        Assert.DoesNotContain("player 1", output);
        Assert.Equal(before, DataFolderTests.Bytes(data));
    }

    [Fact]
    public async Task A_runner_clock_a_few_days_ahead_of_the_cloud_is_gone_on_from()
    {
        var data = Copy();
        // as a run killed just after a long absence leaves it
        var ahead = CloudLatest(data).AddDays(2);
        // Stamp drops the fraction, so it is dropped here too: 10:00:05.7 becomes 10:00:05.
        // Otherwise the last check would compare with a later time than the record was given.
        ahead = ahead.AddTicks(-(ahead.Ticks % TimeSpan.TicksPerSecond));
        SetRecord(data, json => WithClock(json, Stamp(ahead)));
        var (code, _, error) = await DataFolderTests.Play(data, 2);
        Assert.True(code == 0, error);
        // A run that started from the cloud's latest time instead would end about two days short
        // of this.
        Assert.True(RunnerState.Load(data).State.Clock >= ahead.AddSeconds(2), $"{RunnerState.Load(data).State.Clock:u} against {ahead:u}");
    }

    [Fact]
    public async Task A_cloud_time_beyond_what_the_game_can_hold_is_refused_naming_the_cloud()
    {
        var data = Copy();
        // The value goes in through the program's own `cloud set`, which must accept it. As
        // milliseconds since 1970 the number is 9999-12-31 00:00:00 UTC, the time the refusal
        // quotes.
        var (set, _, setError) = await DataFolderTests.KolvyWith(null,
            "cloud", "set", $"bonus/{played.Uid}/FAR", "{\"type\":\"gem\",\"value\":1,\"used\":true,\"usedDate\":253402214400000}", "--data", data);
        Assert.True(set == 0, setError);
        var before = DataFolderTests.Bytes(data);

        var (code, _, error) = await DataFolderTests.Play(data, 2);
        Assert.Equal(1, code);
        DataFolderTests.AssertOneLine(error, "kolvy play: ", PlayRunner.CloudFolder(data), "holds the time 9999-12-31 00:00:00Z, beyond what the game can hold");
        Assert.Equal(before, DataFolderTests.Bytes(data));
    }

    /// <summary>
    /// 2147483647 is the largest int, so one more run would wrap to -2147483648. The log row leaves
    /// the record's count alone: a run header in player 1's log is enough for a refusal.
    /// </summary>
    public static TheoryData<string, string, string> Counters => new()
    {
        // where the count is, the count, what the line names and says
        { "record", "2147483647", "runner.json counts 2147483647 runs, the most it can count" },
        { "record", "-3", "runner.json holds an unreadable run count -3" },
        { "log", "2147483647", "reach run 2147483647, the most a run can be numbered" },
    };

    [Theory]
    [MemberData(nameof(Counters))]
    public async Task A_run_counter_at_its_most_is_refused_instead_of_wrapping(string where, string count, string says)
    {
        var data = Copy();
        if (where == "record") SetRecord(data, json => Regex.Replace(json, "\"runs\": -?\\d+", $"\"runs\": {count}"));
        else File.AppendAllText(PlayRunner.LogFile(data, 1), $"# run {count} started: device-1, seed 1\n");
        var before = DataFolderTests.Bytes(data);

        var (code, output, error) = await DataFolderTests.Play(data, 2);
        Assert.Equal(1, code);
        DataFolderTests.AssertOneLine(error, "kolvy play: ", where == "record" ? Path.Combine(data, RunnerState.FileName) : PlayRunner.LogFile(data, 1), says);
        Assert.DoesNotContain("-2147483648", error + output);
        Assert.Equal(before, DataFolderTests.Bytes(data));
    }

    public static TheoryData<string> Unreadable => new()
    {
        RunnerState.FileName,
        "devices/device-1/preferences.json",
        "cloud/db-save.sqlite",
        "cloud/cloud-meta.sqlite",
        "cloud",
    };

    /// <summary>What opening a file the user may not read throws (tests may run as root, whom permissions do not stop).</summary>
    private static PlayHooks DeniedReading(string path) => new()
    {
        ReadFault = p => p == path ? new UnauthorizedAccessException($"Access to the path '{p}' is denied.", new IOException("Permission denied")) : null,
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task A_file_the_user_may_not_read_is_named_as_such_not_as_damaged(string path)
    {
        var data = Copy();
        var target = Path.Combine(data, path);
        var before = DataFolderTests.Bytes(data);
        // The cloud folder is the one case worded as a folder. The reason in brackets is the inner
        // IOException's message, not the outer "Access to the path" text.
        var named = path == "cloud" ? $"the folder {target}" : target;

        var (code, output, error) = await DataFolderTests.Play(data, 2, DeniedReading(target));
        Assert.Equal(1, code);
        DataFolderTests.AssertOneLine(error, "kolvy play: ", target, $"{named} cannot be read (Permission denied); nothing was changed; make it readable");
        Assert.DoesNotContain("is damaged", error);
        Assert.DoesNotContain("restore", error);
        Assert.DoesNotContain("player 1", output);
        Assert.Equal(before, DataFolderTests.Bytes(data));

        // Only the cloud paths matter to `cloud get`. The bytes kept before the play still serve,
        // as the play was just shown to change nothing.
        if (!path.StartsWith("cloud", StringComparison.Ordinal)) return;
        (code, _, error) = await DataFolderTests.KolvyWith(DeniedReading(target), "cloud", "get", $"users/{played.Uid}", "--data", data);
        Assert.Equal(1, code);
        DataFolderTests.AssertOneLine(error, "kolvy cloud get: ", target, $"{named} cannot be read (Permission denied)");
        Assert.Equal(before, DataFolderTests.Bytes(data));
    }
}
