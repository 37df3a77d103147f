using System.Diagnostics;
using Kolvy.Cli;

namespace Kolvy.Game.Tests.Runner;

/// <summary>The built `kolvy` in a process of its own, as a user starts it.</summary>
internal static class BuiltProgram
{
    /// <summary>
    /// Runs it with <paramref name="args"/> and `CI` set, within a bound of 4 minutes; with <paramref name="killAt"/>
    /// the process kills itself at the first step or logged line holding it. The exit code, and the output and errors.
    /// </summary>
    public static async Task<(int Exit, string Output)> Run(string? killAt, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            Environment = { ["CI"] = "1" },
        };
        if (killAt is not null) start.Environment[TestKill.Variable] = killAt;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "kolvy.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var bound = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        try { await process.WaitForExitAsync(bound.Token); }
        finally { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        return (process.ExitCode, await output + await error);
    }
}
