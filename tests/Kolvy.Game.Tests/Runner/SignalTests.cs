using System.Diagnostics;
using System.Runtime.InteropServices;
using Kolvy.Cli;

namespace Kolvy.Game.Tests.Runner;

/// <summary>
/// Ctrl-C (SIGINT) and SIGTERM stop `kolvy play` with its games saved and its summary printed; Ctrl-C exits 130,
/// SIGTERM 0.
/// </summary>
public sealed class SignalTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("kolvy-signal-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<PosixSignal, int> Signals => new()
    {
        { PosixSignal.SIGINT, KolvyCommand.Interrupted },
        { PosixSignal.SIGTERM, 0 },
        // the terminal closed: as SIGTERM
        { PosixSignal.SIGHUP, 0 },
    };

    /// <summary>The run is sent the signal, as the process would be, once it reaches the step.</summary>
    private static PlayHooks SignalAt(string step, PosixSignal signal)
    {
        Action<PosixSignal>? stop = null;
        return new PlayHooks
        {
            Signals = s => stop = s,
            Step = reached => { if (reached == step) stop!(signal); },
        };
    }

    [Theory]
    [MemberData(nameof(Signals))]
    public async Task A_signal_once_the_player_plays_stops_the_run_saved_and_summarised(PosixSignal signal, int exit)
    {
        // the player is signed in and recorded: it has a game to save
        var (code, output, error) = await DataFolderTests.KolvyWith(SignalAt("runner: uid recorded", signal), "play", "--seconds", "3600", "--data", _data, "--plain");
        Assert.True(code == exit, $"exit {code}: {error}");
        Assert.Contains("stopped after", output);
        Assert.Contains("what was played is saved", output);
        Assert.DoesNotContain("played 3600 s", output);
        var uid = RunnerState.Load(_data).State.UidOf("device-1");
        Assert.NotNull(uid);
        Assert.Contains($"uid {uid}", output);
        Assert.Equal("", error);
    }

    [Theory]
    [MemberData(nameof(Signals))]
    public async Task A_signal_before_the_game_started_plays_nothing(PosixSignal signal, int exit)
    {
        var (code, output, error) = await DataFolderTests.KolvyWith(SignalAt("runner: run counted", signal), "play", "--seconds", "3600", "--data", _data, "--plain");
        Assert.True(code == exit, $"exit {code}: {error}");
        Assert.DoesNotContain("played 3600 s", output + error);
    }

    [Fact]
    public async Task A_run_that_failed_keeps_exit_1_when_ctrl_c_stops_it()
    {
        var data = Path.Combine(_data, "a");
        var prefs = Path.Combine(PlayRunner.DeviceFolder(data, 1), PlayerDevice.PreferencesFileName);
        Action<PosixSignal>? stop = null;
        var counted = false;
        var hooks = new PlayHooks
        {
            Signals = s => stop = s,
            Step = reached =>
            {
                if (reached == "runner: run counted") Volatile.Write(ref counted, true);
                if (reached == "runner: uid recorded") stop!(PosixSignal.SIGINT);
            },
            // once the run is counted, every write of the preferences meets a full disk
            WriteFault = p => p == prefs + ".tmp" && Volatile.Read(ref counted) ? new IOException("No space left on device") : null,
        };
        var (code, output, error) = await DataFolderTests.KolvyWith(hooks, "play", "--seconds", "3600", "--data", data, "--plain");
        Assert.Equal(KolvyCommand.Failed, code);
        Assert.Contains("stopped after", output);
        Assert.Contains($"{prefs} cannot be written (No space left on device)", error);
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private const int SigHup = 1, SigInt = 2, SigTerm = 15;

    /// <summary>The built `kolvy` in a process of its own, sent the signal once its first progress line is out.</summary>
    [Theory]
    [InlineData(SigInt, KolvyCommand.Interrupted)]
    [InlineData(SigTerm, 0)]
    [InlineData(SigHup, 0)]
    public async Task The_built_program_sent_a_signal_saves_prints_its_summary_and_exits_as_shells_expect(int signal, int exit)
    {
        // through env, which gives the signals back their default handling: a process started with SIGINT ignored
        // (a test run in the background of a script) would pass that on, and an ignored SIGINT is never heard
        var start = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            Environment = { ["CI"] = "1" },
        };
        // 30 days of game time: a signal that is not heard leaves it playing, and the bound below fails the test
        foreach (var a in new[] { "--default-signal=HUP,INT,TERM", "dotnet", Path.Combine(AppContext.BaseDirectory, "kolvy.dll"), "play", "--seconds", "2592000", "--data", _data, "--plain" })
            start.ArgumentList.Add(a);
        using var process = new Process { StartInfo = start };
        var lines = new List<string>();
        var errors = new List<string>();
        var playing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            lock (lines) lines.Add(line);
            // the first progress line: the game plays
            if (line.StartsWith('[')) playing.TrySetResult();
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) lock (errors) errors.Add(line); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var bound = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        var ended = process.WaitForExitAsync(bound.Token);
        try
        {
            // a program that ends before it plays fails at once, not at the bound
            await Task.WhenAny(playing.Task, ended);
            if (ended.IsCompletedSuccessfully)
            {
                process.WaitForExit(); // the last lines are read
                Assert.Fail($"exit {process.ExitCode} before the signal: {string.Join("\n", errors)}\n{string.Join("\n", lines)}");
            }
            await playing.Task.WaitAsync(bound.Token);
            Assert.Equal(0, Kill(process.Id, signal));
            await ended;
        }
        catch (OperationCanceledException)
        {
            lock (lines) Assert.Fail("no end within the bound; lines: " + string.Join("\n", lines));
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        process.WaitForExit(); // the last lines are read
        string output;
        lock (lines) output = string.Join("\n", lines);
        var error = string.Join("\n", errors);
        Assert.True(process.ExitCode == exit, $"exit {process.ExitCode}: {error}\n{output}");
        Assert.Contains("stopped after", output);
        Assert.Contains("what was played is saved", output);
        Assert.Contains("stored game", output);
        Assert.Equal("", error.Trim());
        Assert.False(File.Exists(Path.Combine(_data, DataFolderLock.FileName)));
        Assert.Equal(1, RunnerState.Load(_data).State.Runs);
    }

    [Fact]
    public async Task The_built_program_at_a_file_size_limit_stops_as_on_a_full_disk_with_its_summary()
    {
        // a played folder; then a limit a little above its largest file, which the run's writes soon reach
        var (code, _, error) = await DataFolderTests.Play(_data, 20);
        Assert.True(code == 0, error);
        var largest = Directory.EnumerateFiles(_data, "*", SearchOption.AllDirectories).Max(f => new FileInfo(f).Length);
        // at least 6 MB: the runtime's code memory, a file of its own where it is double-mapped, grows past a few MB, so
        // the program starts itself again without it; the log filled up to near the limit is reached at once
        var blocks = Math.Max((largest + 256 * 1024) / 512, 6 * 2048);
        var log = PlayRunner.LogFile(_data, 1);
        File.AppendAllText(log, new string('#', (int)Math.Max(0, blocks * 512 - 4096 - new FileInfo(log).Length)) + "\n");
        var start = new ProcessStartInfo("sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            Environment = { ["CI"] = "1" },
        };
        start.ArgumentList.Add("-c");
        // the file-size signal at its default (it ends the process), as a shell started from a terminal leaves it
        start.ArgumentList.Add($"ulimit -f {blocks} && exec env --default-signal=XFSZ dotnet \"$0\" play --seconds 3600 --data \"$1\" --plain");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "kolvy.dll"));
        start.ArgumentList.Add(_data);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var bound = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        try { await process.WaitForExitAsync(bound.Token); }
        finally { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        var (said, told) = (await output, await errors);
        Assert.True(process.ExitCode == KolvyCommand.Failed, $"exit {process.ExitCode}: {told}\n{said}");
        Assert.Contains("stopped after", said);
        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(told, "File too large|file length was too large|disk is full|disk I/O error"), told);
        Assert.Contains("the run stopped there", told);
        Assert.Contains("stored game", said);
    }
}
