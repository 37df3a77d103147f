using System.CommandLine;
using System.CommandLine.Help;
using System.Runtime.InteropServices;
using Kolvy.Cli.Progress;
using Kolvy.Services.Cloud;
using Spectre.Console;

namespace Kolvy.Cli;

/// <summary>The `kolvy` command line: play (also with no command), cloud get, cloud set, help.</summary>
public static class KolvyCommand
{
    /// <summary>Exit code of a command line that is not understood.</summary>
    public const int UsageError = 2;

    /// <summary>Exit code of a run stopped by its data folder, or that hit errors.</summary>
    public const int Failed = 1;

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken cancel = default)
    {
        // `kolvy` and `kolvy --seconds 60` play; `kolvy help` is `kolvy --help`
        if (args.Length == 0 || (args[0].StartsWith('-') && args[0] is not ("--help" or "-h" or "-?"))) args = ["play", .. args];
        else if (args[0] == "help") args = ["--help", .. args[1..]];

        var play = new PlayOptions.CommandLine();
        var get = new CloudGetCommand();
        var set = new CloudSetCommand();
        var cloud = new Command("cloud", "Looks at the stored cloud, or writes to it as the server.") { get.Command, set.Command };
        cloud.Options.Add(new HelpOption());
        var root = new Command("kolvy", "Kolvy, an idle merge role-playing game, played headless.") { play.Command, cloud };
        root.Options.Add(new HelpOption());

        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors) error.WriteLine($"kolvy: {e.Message}");
            error.WriteLine($"see `{string.Join(' ', CommandPath(parse.CommandResult.Command, root))} --help`");
            return UsageError;
        }

        play.Command.SetAction((p, token) => PlayAsync(play.Read(p), output, error, token));
        get.Command.SetAction(p => get.Run(p, output, error));
        set.Command.SetAction(p => set.Run(p, output, error));
        root.SetAction(p =>
        {
            error.WriteLine("kolvy: a command is needed: play or cloud get (see `kolvy --help`)");
            return UsageError;
        });
        cloud.SetAction(p =>
        {
            error.WriteLine("kolvy cloud: a command is needed: get or set (see `kolvy cloud --help`)");
            return UsageError;
        });
        // signals are handled by the run itself, which needs longer than a fixed time-out to save
        return await parse.InvokeAsync(new InvocationConfiguration { Output = output, Error = error, ProcessTerminationTimeout = null }, cancel)
            .ConfigureAwait(false);
    }

    private static IEnumerable<string> CommandPath(Command command, Command root)
    {
        var names = new List<string>();
        for (Symbol? s = command; s is Command c; s = c.Parents.FirstOrDefault())
        {
            names.Insert(0, c.Name);
            if (ReferenceEquals(c, root)) break;
        }
        return names;
    }

    private static async Task<int> PlayAsync(PlayOptions options, TextWriter output, TextWriter error, CancellationToken outer)
    {
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(outer);
        // Ctrl+C and SIGTERM end the run the same way: the bots stop, the games are saved, exit 0
        using var sigint = Stop(PosixSignal.SIGINT, cancel);
        using var sigterm = Stop(PosixSignal.SIGTERM, cancel);
        try
        {
            using IPlayProgress progress = UseLiveView(options, output) ? new LiveProgress() : new PlainProgress(output);
            var result = await new PlayRunner(options, progress).RunAsync(cancel.Token).ConfigureAwait(false);
            Summary.Write(output, options, result);
            return ExitCode(options, result, error);
        }
        catch (PlayStoppedException ex)
        {
            error.WriteLine($"kolvy play: {ex.Message}");
            return Failed;
        }
        catch (CloudStoreException ex)
        {
            error.WriteLine($"kolvy play: {ex.Message}");
            return Failed;
        }
        catch (OperationCanceledException)
        {
            error.WriteLine("kolvy play: stopped before the game started; nothing was played");
            return 0;
        }
        catch (Exception ex)
        {
            error.WriteLine($"kolvy play: {ex.GetType().Name}: {FirstLine(ex.Message)} ({PlayRunner.WriteCrashLog(options.DataFolder, ex)})");
            return Failed;
        }
    }

    /// <summary>0 for a run that played (also one stopped by a signal), <see cref="Failed"/> when a device hit errors on its main thread.</summary>
    public static int ExitCode(PlayOptions options, PlayResult result, TextWriter error)
    {
        var failing = result.Players.Where(p => p.MainThreadErrors > 0).ToList();
        foreach (var p in failing)
            error.WriteLine($"kolvy play: P{p.Player} hit {p.MainThreadErrors} error(s) on the main thread; see {PlayRunner.LogFile(options.DataFolder, p.Player)}");
        return failing.Count > 0 ? Failed : 0;
    }

    internal static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }

    private static PosixSignalRegistration? Stop(PosixSignal signal, CancellationTokenSource cancel)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, c =>
            {
                c.Cancel = true;
                try { cancel.Cancel(); } catch (ObjectDisposedException) { }
            });
        }
        catch (Exception ex) when (ex is PlatformNotSupportedException or IOException) { return null; }
    }

    /// <summary>The live table only on an interactive terminal, never in CI or when the output goes to a file.</summary>
    public static bool UseLiveView(PlayOptions options, TextWriter output) =>
        !options.Plain
        && ReferenceEquals(output, Console.Out)
        && !Console.IsOutputRedirected
        && !IsSet(Environment.GetEnvironmentVariable("CI"))
        && AnsiConsole.Profile.Capabilities.Interactive
        && AnsiConsole.Profile.Capabilities.Ansi;

    private static bool IsSet(string? v) => !string.IsNullOrWhiteSpace(v) && v.Trim() is not ("0" or "false" or "False");
}
