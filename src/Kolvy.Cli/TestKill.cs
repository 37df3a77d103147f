using System.Diagnostics;

namespace Kolvy.Cli;

/// <summary>
/// For tests of the built program only, and off unless asked: with <see cref="Variable"/> set to a text (or
/// "text#n"), the process kills itself at once (SIGKILL, as a phone's system ends an app, no hook of the run left to
/// run) when a step of the run or a line of a phone's log holding the text is reached for the n-th time (the first
/// by default).
/// </summary>
internal static class TestKill
{
    public const string Variable = "KOLVY_TEST_KILL_AT";

    /// <summary>The hooks of a run that kills itself there; null when the variable is not set.</summary>
    public static PlayHooks? FromEnvironment()
    {
        var asked = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(asked)) return null;
        var hash = asked.LastIndexOf('#');
        var text = asked;
        var nth = 1;
        if (hash > 0 && int.TryParse(asked.AsSpan(hash + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0)
        {
            text = asked[..hash];
            nth = n;
        }
        var seen = 0;
        void Reached(string what)
        {
            if (!what.Contains(text, StringComparison.Ordinal) || Interlocked.Increment(ref seen) != nth) return;
            // what the run printed so far stays readable to the trial
            Console.Out.Flush();
            Process.GetCurrentProcess().Kill();
        }
        return new PlayHooks { Step = Reached, Logged = Reached };
    }
}
