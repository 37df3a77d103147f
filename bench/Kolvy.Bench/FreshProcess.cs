using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Kolvy.Bench;

/// <summary>
/// Runs a measurement in a process of its own, so that nothing an earlier one compiled or loaded warms it: the
/// benchmark starts itself again with "--child NAME ARGS..." and reads the rows the child prints.
/// </summary>
internal static class FreshProcess
{
    public const string Flag = "--child";
    private const string RowMark = "row\t";

    /// <summary>The measurements a child can make, by name.</summary>
    private static readonly IReadOnlyDictionary<string, Func<string[], IEnumerable<BenchRow>>> Children =
        new Dictionary<string, Func<string[], IEnumerable<BenchRow>>>
        {
            ["start"] = StartBench.RunOne,
            ["first-save"] = SaveBench.RunFirst,
        };

    /// <summary>The rows the child measured, and the child's whole wall time from launch to exit.</summary>
    public static (List<BenchRow> Rows, double ProcessMs) Run(string name, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Started as "dotnet kolvy-bench.dll": the host needs the assembly again.
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet")
            start.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        start.ArgumentList.Add(Flag);
        start.ArgumentList.Add(name);
        foreach (var a in args) start.ArgumentList.Add(a);

        var wall = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{name}: the child did not start");
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        wall.Stop();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{name}: the child exited with {process.ExitCode}");
        var rows = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith(RowMark, StringComparison.Ordinal))
            .Select(Parse)
            .ToList();
        return (rows, wall.Elapsed.TotalMilliseconds);
    }

    /// <summary>The child's side: makes the measurement named in <paramref name="args"/> and prints its rows.</summary>
    public static int RunChild(string[] args)
    {
        if (args.Length < 1 || !Children.TryGetValue(args[0], out var measure))
        {
            Console.Error.WriteLine($"unknown child measurement '{string.Join(' ', args)}'");
            return 2;
        }
        foreach (var r in measure(args[1..]))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{RowMark}{r.Case}\t{r.Measure}\t{r.Value:R}\t{r.Format}"));
        return 0;
    }

    private static BenchRow Parse(string line)
    {
        var p = line.Split('\t');
        return new BenchRow(p[1], p[2], double.Parse(p[3], CultureInfo.InvariantCulture), p[4]);
    }
}
