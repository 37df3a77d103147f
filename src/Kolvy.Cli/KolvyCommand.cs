using Kolvy.Cli.Progress;
using Spectre.Console;

namespace Kolvy.Cli;

/// <summary>The `kolvy` command line: play, cloud get, help.</summary>
public static class KolvyCommand
{
    public static string Usage =>
        "usage:\n  " + PlayOptions.Usage.Replace("\n", "\n  ") + "\n  " + CloudGetCommand.Usage.Replace("\n", "\n  ") + "\n  kolvy help";

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        var command = args.Length == 0 ? "play" : args[0];
        switch (command)
        {
            case "play":
                return await PlayAsync(args.Skip(1).ToList(), output, error).ConfigureAwait(false);
            case var o when o.StartsWith("--", StringComparison.Ordinal) && o is not "--help":
                return await PlayAsync(args, output, error).ConfigureAwait(false);
            case "cloud" when args.Length > 1 && args[1] == "get":
                return CloudGetCommand.Run(args.Skip(2).ToList(), output, error);
            case "help" or "--help" or "-h":
                output.WriteLine(Usage);
                return 0;
            default:
                error.WriteLine($"unknown command '{string.Join(' ', args)}'\n{Usage}");
                return 2;
        }
    }

    private static async Task<int> PlayAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var (options, problem) = PlayOptions.Parse(args);
        if (options is null)
        {
            error.WriteLine($"{problem}\n{PlayOptions.Usage}");
            return 2;
        }

        using var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler stop = (_, e) =>
        {
            e.Cancel = true;
            cancel.Cancel();
        };
        Console.CancelKeyPress += stop;
        try
        {
            using IPlayProgress progress = UseLiveView(options, output) ? new LiveProgress() : new PlainProgress(output);
            var result = await new PlayRunner(options, progress).RunAsync(cancel.Token).ConfigureAwait(false);
            Summary.Write(output, options, result);
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"kolvy play: {ex.Message}");
            return 1;
        }
        finally
        {
            Console.CancelKeyPress -= stop;
        }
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
