using Kolvy.Cli;

namespace Kolvy.Game.Tests.Runner;

/// <summary>The disk under the cloud's files fills while several phones play: the run stops as a lone phone's does.</summary>
public sealed class CloudDiskFullTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("kolvy-cloudfull-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false)] // once the phones play
    [InlineData(true)] // as the run flushes the games at its end
    public async Task A_cloud_file_that_cannot_be_written_stops_a_run_of_several_phones_with_its_line_the_summary_and_the_unsaved_players(bool inTheFlush)
    {
        var batches = 0;
        var flushing = false;
        // the files' writer meets a full disk
        var hooks = new PlayHooks
        {
            Flushing = () => Volatile.Write(ref flushing, true),
            BeforeStoring = () =>
            {
                if (inTheFlush ? Volatile.Read(ref flushing) : Interlocked.Increment(ref batches) > 150) throw new IOException("No space left on device");
            },
        };
        var (code, output, error) = await DataFolderTests.KolvyWith(hooks, "play", "--players", "3", "--seconds", "120", "--data", _data, "--plain");
        Assert.Equal(1, code);
        var lines = error.Split('\n', StringSplitOptions.TrimEntries);
        var stop = Assert.Single(lines, l => l.Contains("a write could not be stored"));
        Assert.StartsWith("kolvy play: " + Path.Combine(PlayRunner.CloudFolder(_data), "db-"), stop);
        Assert.Contains("(No space left on device)", stop);
        Assert.Contains("the run stopped there", stop);
        Assert.DoesNotContain("Exception", error);
        // the summary of every player, and a line for each whose last changes the cloud does not hold
        Assert.Contains("stopped after", output);
        for (var p = 1; p <= 3; p++) Assert.Contains($"P{p} ", output);
        Assert.Contains(lines, l => l.Contains("its last changes did not reach the cloud"));
    }
}
