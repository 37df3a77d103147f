namespace Kolvy.Cli;

/// <summary>
/// For kill trials of the built program: with <see cref="Variable"/> set, the process is killed outright (SIGKILL: no
/// hook, no flush) as soon as a phone logs a line holding its text, so a trial stops a run exactly between two writes
/// of a change. Unset, it does nothing.
/// </summary>
public static class KillSwitch
{
    public const string Variable = "KOLVY_KILL_AT_LINE";

    private static readonly string? Text = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } t ? t : null;

    /// <summary>Kills the process when <paramref name="line"/> holds the text.</summary>
    public static void At(string line)
    {
        if (Text is null || !line.Contains(Text, StringComparison.Ordinal)) return;
        Console.Out.Flush();
        System.Diagnostics.Process.GetCurrentProcess().Kill();
    }
}
