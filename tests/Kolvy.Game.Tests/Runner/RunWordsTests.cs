/*
 * Checks the sentences a run prints about its clock, its log files and a log that can no longer be
 * written. ClockedFolder plays one two-phone folder once for the class, and tests that go on from
 * those games work on a copy, so the shared folder stays as the fixture left it. Write failures
 * are produced in two ways: a PlayHooks callback that hands back an exception after a counted
 * number of writes, and a real file-size limit on the built program in a child process. Expected
 * texts carry placeholders such as {log} or {from}, filled in by the test once the values are
 * known.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Kolvy.Cli;
using Kolvy.Services.Cloud;

namespace Kolvy.Game.Tests.Runner;

/// <summary>A folder two phones played for 20 s from a fixed start clock.</summary>
public sealed class ClockedFolder : IDisposable
{
    /// <summary>
    /// The clock cases and the fresh-folder run below use this value too; the case that passes it
    /// again relies on the fixture having played past it.
    /// </summary>
    public const string Start = "2026-05-04T18:30:00Z";

    /// <summary>
    /// A constructor cannot await, so the run is waited for by blocking. The assert makes a failed
    /// run surface here with its stderr, instead of as puzzling failures in the tests that copy the
    /// folder.
    /// </summary>
    public ClockedFolder()
    {
        Path = Directory.CreateTempSubdirectory("kolvy-clocked-").FullName;
        var (code, _, error) = DataFolderTests.Play(Path, 20, null, "--players", "2", "--clock", Start).GetAwaiter().GetResult();
        Assert.True(code == 0, error);
    }

    public string Path { get; }

    public void Dispose()
    {
        // A folder that cannot be removed because of an I/O error is left behind rather than
        // failing the tests.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>What a run says of its clock, its logs and a log that stops taking lines: the words the README gives.</summary>
public sealed partial class RunWordsTests(ClockedFolder clocked) : IClassFixture<ClockedFolder>, IDisposable
{
    /// <summary>
    /// Folders made by the current test case only: xUnit builds a new instance of the class per
    /// case, while the fixture's folder is shared and must not be added here.
    /// </summary>
    private readonly List<string> _folders = [];

    public void Dispose()
    {
        foreach (var f in _folders)
            try { Directory.Delete(f, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A run writes to its data folder, so each test that continues the games takes its own copy;
    /// playing the shared one would move its clock and logs on for the tests that follow.
    /// </summary>
    private string Copy()
    {
        var copy = Directory.CreateTempSubdirectory("kolvy-words-").FullName;
        _folders.Add(copy);
        foreach (var f in Directory.EnumerateFiles(clocked.Path, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy, Path.GetRelativePath(clocked.Path, f));
            // File.Copy does not create missing folders, so the nested ones, such as
            // devices/device-1, are made first; creating one that exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return copy;
    }

    /// <summary>
    /// Text without a zone is taken as UTC and text with one is converted to it, so the result does
    /// not depend on the machine's time zone.
    /// </summary>
    private static DateTime Utc(string text) => DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    /// <summary>
    /// Gives the form the messages use, such as 2026-05-06 00:00:00Z. The format drops fractions of
    /// a second and converts nothing, so the value must already be UTC.
    /// </summary>
    private static string U(DateTime t) => t.ToString("u", CultureInfo.InvariantCulture);

    /// <summary>
    /// Captures date and time as two words separated by one space, so the output's line breaks have
    /// to be folded into spaces before matching.
    /// </summary>
    [GeneratedRegex(@"the calendar moved \S+ \S+, from (\S+ \S+) to")]
    private static partial Regex CalendarFrom();

    /// <summary>
    /// The games reached some moment after 18:30:00 on 4 May, as the fixture played 20 s from
    /// there. A --clock of 1 May or of the start itself is therefore behind them, and 6 May is
    /// ahead. Without --clock the machine's time decides: 10 May moves the clock on, 1 May leaves
    /// it where the games were.
    /// </summary>
    public static TheoryData<string?, string, string> ClockNotes => new()
    {
        // --clock of the second run (null: none), the machine's time, the line it says ({reached}: where the games
        // reached, {from}: where the run's clock starts, {span}: how far it moves)
        { "2026-05-01T00:00:00Z", "2026-06-01T00:00:00Z", "--clock 2026-05-01 00:00:00Z is before the time the folder's games reached; the clock starts at {from}" },
        { ClockedFolder.Start, "2026-06-01T00:00:00Z", "--clock 2026-05-04 18:30:00Z is before the time the folder's games reached; the clock starts at {from}" },
        { "2026-05-06T00:00:00Z", "2026-06-01T00:00:00Z", "--clock on a folder with games: its clock moves from {reached}, where its games reached, to 2026-05-06 00:00:00Z, {span} on" },
        { null, "2026-05-10T00:00:00Z", "the clock moves from {reached}, where the folder's games reached, to the machine's time 2026-05-10 00:00:00Z, {span} on (--clock moves it elsewhere)" },
        { null, "2026-05-01T00:00:00Z", "the clock goes on at {from}, where the folder's games reached (the machine's time is before it)" },
    };

    [Theory]
    [MemberData(nameof(ClockNotes))]
    public async Task A_folder_with_games_says_where_its_clock_goes_in_the_readmes_words(string? clock, string machine, string says)
    {
        var data = Copy();
        // where the games reached: the record's clock, or the latest time the cloud holds when that is later
        var recorded = RunnerState.Load(data).State.Clock!.Value;
        // Both times are read before the second run, which would move them on.
        var latest = StoredTimes.Latest(CloudFolderCheck.Verify(new CloudOptions { DataFolder = PlayRunner.CloudFolder(data) }))!.Value;
        var reached = recorded > latest ? recorded : latest;
        var hooks = new PlayHooks { MachineTime = () => Utc(machine) };
        var (code, output, error) = await DataFolderTests.Play(data, 2, hooks, clock is null ? [] : ["--clock", clock]);
        Assert.True(code == 0, error);
        // The start is taken from the run's own output, so this test checks that the clock note
        // agrees with the calendar line, and the last assert that neither goes back.
        var from = Utc(CalendarFrom().Match(Regex.Replace(output, @"\s*\n\s*", " ")).Groups[1].Value);
        var line = says.Replace("{reached}", U(reached)).Replace("{from}", U(from)).Replace("{span}", Summary.Hours(from - reached));
        // The note has to be a whole line of the output, neither wrapped nor joined to other text.
        Assert.Contains(line, output.Split('\n').Select(l => l.TrimEnd('\r')));
        // the time the games reached never goes back
        Assert.True(from >= reached, $"{U(from)} before {U(reached)}");
    }

    [Theory]
    [InlineData(1, "the phone's log is {data}/devices/device-1/game.log")]
    [InlineData(3, "the phones' logs are in {data}/devices, one each: device-1/game.log to device-3/game.log")]
    public void The_summary_names_where_the_logs_are(int players, string says)
    {
        // Summary.Write is called on made-up results, so no game is played and this folder serves
        // only as text in the expected path.
        var options = new PlayOptions { DataFolder = "/tmp/kolvy-words", Players = players };
        var output = new StringWriter();
        var summaries = Enumerable.Range(1, players).Select(i => new PlayerSummary { Player = i, DeviceId = $"device-{i}" }).ToList();
        Summary.Write(output, options, new PlayResult(summaries, 10, TimeSpan.FromSeconds(1), Interrupted: false));
        Assert.Contains(says.Replace("{data}", options.DataFolder), Regex.Replace(output.ToString(), @"\s*\n\s*", " "));
    }

    [Fact]
    public async Task A_clean_runs_summary_names_the_logs_it_wrote()
    {
        var data = Copy();
        var (code, output, error) = await DataFolderTests.Play(data, 2, null, "--players", "2", "--clock", "2026-05-06T00:00:00Z");
        // Compares exit code and stderr together: a clean run must also leave stderr empty.
        Assert.True((code, error) == (0, ""), error);
        Assert.Contains($"the phones' logs are in {Path.Combine(data, "devices")}, one each: device-1/game.log to device-2/game.log",
            Regex.Replace(output, @"\s*\n\s*", " "));
        // The fixture's run was the first, so this one is the second in each phone's log.
        for (var i = 1; i <= 2; i++) Assert.Contains("# run 2 started", File.ReadAllText(Path.Combine(data, "devices", $"device-{i}", "game.log")));
    }

    /// <summary>What the runtime throws at a write past the file-size limit.</summary>
    private static Exception TooLarge() => new ArgumentOutOfRangeException("value", "Specified file length was too large for the file system.");

    /// <summary>
    /// The count decides when the fault strikes: after 40 writes the game is under way, so the line
    /// names P1 and says the games were saved; after 1 the run fails while starting, and the line
    /// has neither.
    /// </summary>
    public static TheoryData<int, bool, string> LogFaults => new()
    {
        // writes the log takes, whether its fault is the file-size limit's, the one line on stderr ({log}: the log)
        { 40, true, "kolvy play: P1: {log} cannot be written (" + WriteFailure.TooLarge + "); the lines from here on are lost; " +
                    "the run stopped there with its games saved: {log advice}" },
        { 40, false, "kolvy play: P1: {log} cannot be written (No space left on device); the lines from here on are lost; " +
                     "the run stopped there with its games saved: {disk advice}" },
        // the start's first line
        { 1, true, "kolvy play: {log} cannot be written (" + WriteFailure.TooLarge + "); {log advice}" },
    };

    [Theory]
    [MemberData(nameof(LogFaults))]
    public async Task A_log_that_stops_taking_lines_is_one_line_in_the_programs_words_that_does_not_send_the_user_to_it(int taken, bool tooLarge, string says)
    {
        var data = Copy();
        var log = PlayRunner.LogFile(data, 1);
        var writes = 0;
        // The path is tested first, so only writes to this log are counted. With 40 taken, the
        // 41st and each later one fails; other files stay writable, which lets the games be saved.
        var hooks = new PlayHooks { WriteFault = p => p == log && ++writes > taken ? tooLarge ? TooLarge() : new IOException("No space left on device") : null };
        var (code, output, error) = await DataFolderTests.Play(data, 60, hooks, "--clock", "2026-05-06T00:00:00Z");
        Assert.Equal(1, code);
        // what to do names this process's file-size limit, when it has one
        var limit = Posix.FileSizeLimit();
        // Equality on the whole of stderr also rules out a second line or a stack trace.
        Assert.Equal(says.Replace("{log advice}", PlayRunner.LogAdvice(log, limit)).Replace("{disk advice}", PlayRunner.DiskAdvice(limit)).Replace("{log}", log), error);
        // A run that failed at its start is not checked for the summary's words about the log.
        if (taken == 1) return;
        // the summary says the log stopped, and sends no one to read its errors there
        var summary = Regex.Replace(output, @"\s+", " ");
        // The failed write itself is not counted as a logged error.
        Assert.Contains($"log 0 warning(s), 0 error(s) this run; {log} stopped taking lines", summary);
        Assert.DoesNotContain($"in {log}", summary);
    }

    [Fact]
    public async Task Errors_logged_once_the_log_stopped_are_counted_and_not_sent_to_it()
    {
        var data = Copy();
        var log = PlayRunner.LogFile(data, 1);
        var writes = 0;
        PlayerDevice? device = null;
        // The error is raised from the flush hook, after the log has failed. The hook reads device
        // when it is called, so the runner's device callback, passed below, must have set it by
        // then.
        var hooks = new PlayHooks
        {
            WriteFault = p => p == log && ++writes > 40 ? TooLarge() : null,
            // the run stops on the log: an error of its last flush has no line to go to
            Flushing = () => device!.World.Log.Error("an error after the log stopped"),
        };
        var options = new PlayOptions { Seconds = 60, DataFolder = data, StartClock = Utc("2026-05-06T00:00:00Z") };
        var result = await new PlayRunner(options, new Kolvy.Cli.Progress.PlainProgress(new StringWriter()), d => device = d, hooks).RunAsync();
        var player = Assert.Single(result.Players);
        // One error was logged and that same one was lost, so the message has to say that none is
        // in the log.
        Assert.Equal((1, 1), (player.Errors, player.LostErrors));
        var error = new StringWriter();
        Assert.Equal(KolvyCommand.Failed, KolvyCommand.ExitCode(options, result, error));
        Assert.Contains($"kolvy play: P1 logged 1 error(s); none is in {log}, which had stopped taking lines", error.ToString());
        Assert.DoesNotContain("an error after the log stopped", File.ReadAllText(log));
    }

    /// <summary>The built program under a file-size limit of so many 512-byte blocks, as a shell started from a terminal leaves the signal.</summary>
    private static async Task<(int Code, string Output, string Error)> UnderFileSizeLimit(long blocks, params string[] args)
    {
        // The limit is set through a shell because ulimit is a shell builtin; the program inherits
        // it from there.
        var start = new System.Diagnostics.ProcessStartInfo("sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            Environment = { ["CI"] = "1" },
        };
        start.ArgumentList.Add("-c");
        // With sh -c, the first argument after the script becomes $0, here the program's dll, and
        // the rest become "$@", so paths need no quoting of their own. A signal ignored by a
        // parent stays ignored across exec, hence env puts XFSZ back to its default.
        start.ArgumentList.Add($"ulimit -f {blocks} && exec env --default-signal=XFSZ dotnet \"$0\" \"$@\"");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "kolvy.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Both streams are read while the process runs; waiting first could hang once a pipe's
        // buffer filled.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var bound = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        // After three minutes the wait is cancelled and throws, and the finally block kills the
        // process with its children, so a hung run leaves nothing behind.
        try { await process.WaitForExitAsync(bound.Token); }
        finally { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        return (process.ExitCode, await output, (await error).Trim());
    }

    /// <summary>6 MB: the runtime's own code memory needs a few (the program starts itself again without it).</summary>
    private const long LimitBlocks = 6 * 2048;

    [Fact]
    public async Task At_a_file_size_limit_the_built_program_says_so_in_its_own_words_and_names_the_limit()
    {
        // a log filled up to near the limit: the run's first lines reach it
        var data = Copy();
        var log = PlayRunner.LogFile(data, 1);
        // The limit is 6 * 2048 * 512 = 6,291,456 bytes. The filler and its newline bring the log
        // to 6,287,361 bytes whatever its length was, leaving 4,095 for the run to write.
        File.AppendAllText(log, new string('#', (int)(LimitBlocks * 512 - 4096 - new FileInfo(log).Length)) + "\n");
        var (code, output, error) = await UnderFileSizeLimit(LimitBlocks, "play", "--seconds", "3600", "--data", data, "--plain", "--clock", "2026-05-06T00:00:00Z");
        Assert.True(code == KolvyCommand.Failed, $"exit {code}: {error}\n{output}");
        Assert.Contains("stopped after", output);
        Assert.Equal($"kolvy play: P1: {log} cannot be written ({WriteFailure.TooLarge}); the lines from here on are lost; the run stopped there with its games saved: " +
                     $"raise the file-size limit of this run (6 MB, `ulimit -f`) or move {log} aside, then run again", error);

        // a cloud file's log grows to the limit: the line names the limit too
        var fresh = Directory.CreateTempSubdirectory("kolvy-words-").FullName;
        // Registered by hand, as this folder starts empty and does not come from Copy.
        _folders.Add(fresh);
        (code, output, error) = await UnderFileSizeLimit(LimitBlocks, "play", "--seconds", "36000", "--players", "4", "--data", fresh, "--plain", "--clock", ClockedFolder.Start);
        Assert.True(code == KolvyCommand.Failed, $"exit {code}: {error}\n{output}");
        Assert.Contains("stopped after", output);
        // Nothing is filled up beforehand here, so the file that hits the limit first is not
        // fixed; the test looks for the stop line and checks only its ending.
        var stop = Assert.Single(error.Split('\n'), l => l.Contains("the run stopped there", StringComparison.Ordinal));
        Assert.EndsWith("free some space on its disk, raise the file-size limit of this run (6 MB, `ulimit -f`) or make the folder writable, then run again", stop);
        Assert.DoesNotContain("Specified file length", error);
    }

    /// <summary>
    /// Sizes are in units of 1,048,576 bytes with at most one decimal: 4 &lt;&lt; 20 gives 4 MB,
    /// and 6,500,000 gives 6.2 MB. A null limit removes the ulimit advice from both texts.
    /// </summary>
    [Theory]
    [InlineData(null, "move /d/game.log aside (it is as large as its file system lets a file grow), then run again",
        "free some space on its disk or make the folder writable, then run again")]
    [InlineData(4L << 20, "raise the file-size limit of this run (4 MB, `ulimit -f`) or move /d/game.log aside, then run again",
        "free some space on its disk, raise the file-size limit of this run (4 MB, `ulimit -f`) or make the folder writable, then run again")]
    [InlineData(6_500_000L, "raise the file-size limit of this run (6.2 MB, `ulimit -f`) or move /d/game.log aside, then run again",
        "free some space on its disk, raise the file-size limit of this run (6.2 MB, `ulimit -f`) or make the folder writable, then run again")]
    public void What_to_do_for_a_file_that_stopped_names_the_file_size_limit_when_there_is_one(long? limit, string forTheLog, string forTheDisk)
    {
        Assert.Equal(forTheLog, PlayRunner.LogAdvice("/d/game.log", limit));
        Assert.Equal(forTheDisk, PlayRunner.DiskAdvice(limit));
    }

    /// <summary>
    /// The errors still in the log are the total less the lost ones: 3 with 1 lost leaves the first
    /// 2, and 2 with 2 lost leaves none.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "see {log}")]
    [InlineData(2, 0, "see {log} (which stopped taking lines after them)")]
    [InlineData(3, 1, "see {log} for the first 2 (1 came once it had stopped taking lines)")]
    [InlineData(2, 2, "none is in {log}, which had stopped taking lines")]
    public void Errors_logged_around_a_log_that_stopped_are_sent_where_they_are(int errors, int lost, string says)
    {
        var options = new PlayOptions { DataFolder = "/tmp/kolvy-words" };
        // Zero errors in a case stands for a log that never stopped: the player then gets one
        // error and no log problem, which yields the plain "see {log}".
        var player = new PlayerSummary { Player = 1, Errors = Math.Max(errors, 1), LostErrors = lost, LogProblem = errors == 0 ? null : "stopped" };
        Assert.Equal(says.Replace("{log}", PlayRunner.LogFile(options.DataFolder, 1)), Summary.WhereErrorsAre(options, player));
    }
}
