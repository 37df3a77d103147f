using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Reflection;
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

    /// <summary>Exit code of a run stopped by Ctrl-C (SIGINT), saved and summarised: 128 + the signal, as shells give.</summary>
    public const int Interrupted = 130;

    private const string Name = "kolvy";

    /// <param name="hooks">Steps and planted write failures of a test's `play`.</param>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken cancel = default, PlayHooks? hooks = null)
    {
        // `kolvy --seconds 60` plays (options without a command are play's); `kolvy help` is `kolvy --help`
        if (args.Length > 0 && args[0].StartsWith('-') && args[0] is not ("--help" or "-h" or "-?" or "--version")) args = ["play", .. args];
        else if (args.Length > 0 && args[0] == "help") args = ["--help", .. args[1..]];

        var play = new PlayOptions.CommandLine();
        var get = new CloudGetCommand();
        var set = new CloudSetCommand();
        var cloud = new Command("cloud", "Looks at the stored cloud, or writes to it as the server.") { get.Command, set.Command };
        cloud.Options.Add(new HelpOption());
        // the root command brings --help, --version and the suggestions for a mistyped word
        var root = new RootCommand("Kolvy, an idle merge role-playing game, played headless. `kolvy` alone prints this help; " +
                                   "options without a command are play's (`kolvy --seconds 60` is `kolvy play --seconds 60`).")
            { play.Command, cloud };
        root.HelpName = Name;
        // options without a command are play's: `kolvy --version` is `kolvy play --version`, which its help lists
        play.Command.Options.Add(new VersionOption());
        foreach (var version in root.Options.Concat(play.Command.Options).OfType<VersionOption>()) version.Action = new PrintVersion(output);
        var configuration = new InvocationConfiguration { Output = output, Error = error, ProcessTerminationTimeout = null };

        // every command has its action before the parse, so a wrong word is the only error reported
        play.Command.SetAction((p, token) => PlayAsync(play.Read(p), output, error, hooks ?? PlayHooks.None, token));
        get.Command.SetAction(p => get.Run(p, output, error, hooks));
        set.Command.SetAction(p => set.Run(p, output, error, hooks));
        root.SetAction(p => root.Parse(["--help"]).Invoke(configuration));
        cloud.SetAction(p =>
        {
            error.WriteLine("kolvy cloud: a command is needed: get or set (see `kolvy cloud --help`)");
            return UsageError;
        });

        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            // one line, made from what the parse found: the words not known with what they may stand for, the options refused with their ranges
            error.WriteLine($"kolvy: {CommandLineRefusal.Line(parse, root)}");
            return UsageError;
        }
        // signals are handled by the run itself, which needs longer than a fixed time-out to save
        return await parse.InvokeAsync(configuration, cancel).ConfigureAwait(false);
    }

    /// <summary>`kolvy --version`: the program's version (with the commit it was built from).</summary>
    private sealed class PrintVersion(TextWriter output) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            output.WriteLine($"{Name} {Version}");
            return 0;
        }
    }

    public static string Version { get; } =
        typeof(KolvyCommand).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(KolvyCommand).Assembly.GetName().Version?.ToString() ?? "unknown";

    private static async Task<int> PlayAsync(PlayOptions options, TextWriter output, TextWriter error, PlayHooks hooks, CancellationToken outer)
    {
        using var signals = new StopSignals(outer);
        hooks.Signals?.Invoke(signals.Ask);
        try
        {
            using IPlayProgress progress = UseLiveView(options, output) ? new LiveProgress() : new PlainProgress(output);
            var runner = new PlayRunner(options, progress, hooks: hooks);
            var running = Task.Run(() => runner.RunAsync(signals.Token));
            if (await Task.WhenAny(running, signals.AtOnce).ConfigureAwait(false) != running)
            {
                // the run is left where it is: the process ends with it
                error.WriteLine($"kolvy play: a second Ctrl-C ended the run at once; {runner.NotSaved()}");
                return Interrupted;
            }
            var result = await running.ConfigureAwait(false);
            Summary.Write(output, options, result);
            return signals.ExitCode(ExitCode(options, result, error), result.Interrupted);
        }
        catch (CloudStoreException ex) when (ex.Unstored)
        {
            // a write of the users' file failed before the phones played (a phone signed back in as the run began)
            error.WriteLine($"kolvy play: {OneLine(ex.Message)}; the run stopped there: free some space on its disk or make the folder writable (or mend the disk), then run again");
            return Failed;
        }
        catch (Exception ex) when (ex is PlayStoppedException or CloudStoreException)
        {
            error.WriteLine($"kolvy play: {OneLine(ex.Message)}");
            return Failed;
        }
        catch (OperationCanceledException)
        {
            error.WriteLine("kolvy play: stopped before the game started; nothing was played");
            return signals.ExitCode(0, cutShort: true);
        }
        catch (Exception ex)
        {
            error.WriteLine($"kolvy play: {ex.GetType().Name}: {FirstLine(ex.Message)} ({PlayRunner.WriteCrashLog(options.DataFolder, ex)})");
            return Failed;
        }
    }

    /// <summary>
    /// 0 for a run that played (also one stopped by a signal); <see cref="Failed"/> when a device logged an error
    /// (its log is named), a game's last changes did not reach the cloud, or the run stopped on a write that failed.
    /// </summary>
    public static int ExitCode(PlayOptions options, PlayResult result, TextWriter error)
    {
        var failed = false;
        foreach (var p in result.Players)
        {
            if (p.LogProblem is not null)
            {
                failed = true;
                // the line the run stopped with names it already
                if (result.Stopped?.Contains(p.LogProblem, StringComparison.Ordinal) != true) error.WriteLine($"kolvy play: P{p.Player}: {p.LogProblem}");
            }
            if (p.Unsaved)
            {
                failed = true;
                error.WriteLine($"kolvy play: P{p.Player}: its last changes did not reach the cloud (see {PlayRunner.LogFile(options.DataFolder, p.Player)}); the next run goes on from its last stored save");
            }
            if (p.Errors == 0) continue;
            failed = true;
            // the count the summary shows and the log holds (with its lines from the main thread among them)
            error.WriteLine($"kolvy play: P{p.Player} logged {p.Errors} error(s){(p.MainThreadErrors > 0 ? $", {p.MainThreadErrors} of them on the main thread" : "")}; {Summary.WhereErrorsAre(options, p)}");
        }
        if (result.Stopped is not null)
        {
            error.WriteLine($"kolvy play: {OneLine(result.Stopped)}");
            failed = true;
        }
        return failed ? Failed : 0;
    }

    /// <summary>A text of several lines as one.</summary>
    internal static string OneLine(string text) =>
        string.Join("; ", text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    internal static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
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
