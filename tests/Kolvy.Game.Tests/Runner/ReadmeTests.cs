/*
 * Keeps the README honest by running what it prints. ReadmeRun finds the repository, extracts the
 * sample command and its expected line, and plays that command once in a fresh folder. As a class
 * fixture it is built before the tests, which share its output and data folder: one compares the
 * sample line, the other runs the inspect commands on the stored games.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Kolvy.Cli;

namespace Kolvy.Game.Tests.Runner;

/// <summary>The README's sample run, played once in a fresh folder: its output and its folder.</summary>
public sealed partial class ReadmeRun : IDisposable
{
    public ReadmeRun()
    {
        // Climbs from the test binaries' folder towards the root and stops at the first folder
        // holding both README.md and Kolvy.slnx; a README alone is not enough.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "README.md")) && File.Exists(Path.Combine(dir.FullName, "Kolvy.slnx")))
            {
                Clone = dir.FullName;
                break;
            }
        Assert.NotNull(Clone);
        // The patterns match bare \n, so a checkout with \r\n endings has to be normalised first.
        Readme = File.ReadAllText(Path.Combine(Clone, "README.md")).ReplaceLineEndings("\n");
        var sample = SampleLine().Match(Readme);
        Assert.True(sample.Success, "the README's sample line and the command that gives it");
        (Command, Line) = (sample.Groups[1].Value, sample.Groups[2].Value);
        Data = Directory.CreateTempSubdirectory("kolvy-readme-").FullName;
        // Splitting on spaces and dropping the first word turns "kolvy play ..." into arguments
        // starting at "play". Quoted arguments with spaces would be cut apart. A constructor
        // cannot await, hence the blocking wait.
        var (code, output, error) = DataFolderTests.KolvyWith(null, [.. Command.Split(' ')[1..], "--data", Data]).GetAwaiter().GetResult();
        Assert.True(code == 0, error);
        Output = output;
    }

    /// <summary>
    /// Tied to the README's wording: group 1 is the command between backticks, group 2 the single
    /// line in the fenced block after it. Rewording that sentence makes the fixture fail.
    /// </summary>
    [GeneratedRegex(@"A plain line reads \(the last of `(kolvy play [^`]+)`\s+in a fresh folder\):\n\n```\n([^\n]+)\n```")]
    private static partial Regex SampleLine();

    public string Clone { get; } = null!;
    public string Readme { get; }
    public string Command { get; }
    public string Line { get; }
    public string Data { get; }
    public string Output { get; }

    public void Dispose()
    {
        try { Directory.Delete(Data, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The README's sample line is a real run's, and its commands run as they are typed.</summary>
public sealed class ReadmeTests(ReadmeRun run) : IClassFixture<ReadmeRun>
{
    [Fact]
    public void The_sample_line_is_the_last_line_of_the_command_it_names()
    {
        // Only lines opening with a bracket are progress lines; the summary printed after them is
        // filtered out, so the last one left is the sample.
        var lines = run.Output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith('[')).ToList();
        Assert.Equal(run.Line, lines[^1]);
    }

    private const string FromTheClone = "dotnet run --project src/Kolvy.Cli -- ";

    [Fact]
    public async Task Each_inspect_command_runs_from_the_clone_as_written()
    {
        // Singleline lets the dot cross line breaks, and the lazy groups stop at the first fenced
        // block under the heading.
        var block = Regex.Match(run.Readme, @"## Looking at the games after a run\n.*?```\n(.*?)```", RegexOptions.Singleline);
        Assert.True(block.Success);
        var commands = block.Groups[1].Value.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith('#')).ToList();
        // The exact count catches a block that was cut short; adding or removing a README command
        // means changing it.
        Assert.Equal(6, commands.Count);
        Assert.True(File.Exists(Path.Combine(run.Clone, "src", "Kolvy.Cli", "Kolvy.Cli.csproj")));
        var uid = RunnerState.Load(run.Data).State.Devices["device-1"];
        foreach (var command in commands)
        {
            Assert.StartsWith(FromTheClone, command);
            // The typed prefix is removed, the <uid> placeholder becomes the sample run's real
            // player, and --data points the command at that run's folder instead of the default
            // one.
            string[] args = [.. command[FromTheClone.Length..].Replace("<uid>", uid).Split(' '), "--data", run.Data];
            var (code, output, error) = await DataFolderTests.KolvyWith(null, args);
            Assert.True(code == 0, $"{command}: exit {code}: {error}");
            using var json = JsonDocument.Parse(output);
            Assert.NotEqual(JsonValueKind.Null, json.RootElement.ValueKind);
        }
    }
}
