/*
 * Picks the measurements named on the command line, runs them in this process and prints their
 * rows as one Markdown table on standard output. When the child flag comes first, FreshProcess
 * takes over and its result becomes the exit code, so a child prints marked rows and no table.
 * Progress goes to the error stream, which keeps the table clean for redirection.
 */
using System.Globalization;
using Kolvy.Bench;

// kolvy-bench [fight|save|query|start|lock|all] [--quick]: prints one table of what it measured.
if (args.Length > 0 && args[0] == FreshProcess.Flag) return FreshProcess.RunChild(args[1..]);
var mode = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "all";
var size = args.Contains("--quick") ? BenchSize.Quick : BenchSize.Full;
var modes = new Dictionary<string, Func<BenchSize, IEnumerable<BenchRow>>>
{
    // A cold start goes first, before anything else has warmed the process.
    ["start"] = StartBench.Run,
    ["fight"] = FightBench.Run,
    ["save"] = SaveBench.Run,
    ["query"] = QueryBench.Run,
    ["lock"] = LockBench.Run,
};
if (mode != "all" && !modes.ContainsKey(mode))
{
    Console.Error.WriteLine($"unknown mode '{mode}': use fight, save, query, start, lock or all");
    return 2;
}

var rows = new List<BenchRow>();
foreach (var (name, run) in modes)
{
    if (mode != "all" && mode != name) continue;
    Console.Error.WriteLine($"running {name}{(size == BenchSize.Quick ? " (quick)" : "")} ...");
    // FightBench and LockBench are lazy iterators, so AddRange is what actually runs them, after
    // the progress line.
    rows.AddRange(run(size));
}

// The minimum widths are the lengths of the headings "case", "measure" and "value".
var caseWidth = Math.Max(4, rows.Max(r => r.Case.Length));
var measureWidth = Math.Max(7, rows.Max(r => r.Measure.Length));
var valueWidth = Math.Max(5, rows.Max(r => r.Text.Length));
Console.WriteLine($"| {"case".PadRight(caseWidth)} | {"measure".PadRight(measureWidth)} | {"value".PadLeft(valueWidth)} |");
// The colon right-aligns the values and takes one dash's place: width 5 gives six dashes and a
// colon, matching the padded cell of 7.
Console.WriteLine($"|{new string('-', caseWidth + 2)}|{new string('-', measureWidth + 2)}|{new string('-', valueWidth + 1)}:|");
foreach (var r in rows)
    Console.WriteLine($"| {r.Case.PadRight(caseWidth)} | {r.Measure.PadRight(measureWidth)} | {r.Text.PadLeft(valueWidth)} |");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"({Environment.ProcessorCount} cores, .NET {Environment.Version}, {(size == BenchSize.Quick ? "quick pass" : "full run")})"));
return 0;
