/*
 * Runs `kolvy cloud set` and `cloud get` in the test's own process and checks exit code, output
 * and error text. The first test plays a short game to get a stored cloud, then writes, reads,
 * refuses and removes one node in that order, each step resting on what the one before left
 * stored. The others need no game: an empty cloud folder is enough to reach the JSON check or the
 * lock.
 */
using System.Text.Json;
using Kolvy.Cli;
using Kolvy.Cli.Progress;
using Kolvy.Services.Cloud;

namespace Kolvy.Game.Tests.Runner;

/// <summary>`kolvy cloud set` on a played data folder: a node written as the server, read back, removed, refused while a run plays.</summary>
public sealed class CloudSetTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so each has a folder of its own.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("kolvy-set-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed does not fail the test.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private static async Task<(int Code, string Output, string Error)> Kolvy(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await KolvyCommand.RunAsync(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task A_bonus_code_prepared_for_a_player_is_stored_as_given_and_null_removes_it()
    {
        var output = new StringWriter();
        // The run creates the cloud files that the commands below open; it has ended, and let go
        // of the folder, before the first of them.
        using (var progress = new PlainProgress(output))
            await new PlayRunner(new PlayOptions { Seconds = 20, DataFolder = _data }, progress).RunAsync();
        const string path = "bonus/some-uid/WELCOME50";

        var (code, printed, error) = await Kolvy("cloud", "set", path, "{\"type\":\"gem\",\"value\":50,\"used\":false}", "--data", _data);
        Assert.Equal(0, code);
        Assert.Equal("", error);
        // On success the command prints the stored node as JSON, so the answer is parsed rather
        // than compared as text.
        using (var doc = JsonDocument.Parse(printed)) Assert.Equal(50, doc.RootElement.GetProperty("value").GetInt32());

        (code, printed, _) = await Kolvy("cloud", "get", path, "--data", _data);
        Assert.Equal(0, code);
        using (var doc = JsonDocument.Parse(printed))
        {
            Assert.Equal("gem", doc.RootElement.GetProperty("type").GetString());
            Assert.False(doc.RootElement.GetProperty("used").GetBoolean());
        }

        // Kept in the file-backed cloud, where a run finds it.
        using (var cloud = new CloudBackend(new CloudOptions { DataFolder = PlayRunner.CloudFolder(_data) }))
            Assert.Equal(50L, cloud.Database().Get(path + "/value").Value);

        // a value the database refuses (a key it cannot hold) is bad input, as bad JSON is: exit 2, nothing written
        (code, printed, error) = await Kolvy("cloud", "set", path, "{\"a.b\":1}", "--data", _data);
        Assert.Equal(KolvyCommand.UsageError, code);
        Assert.Contains("key 'a.b'", error);
        Assert.Empty(printed);
        (_, printed, _) = await Kolvy("cloud", "get", path + "/type", "--data", _data);
        // The earlier node is still whole after the refusal; a string is printed as JSON, hence
        // the quotes.
        Assert.Equal("\"gem\"", printed.Trim());

        (code, printed, _) = await Kolvy("cloud", "set", path, "null", "--data", _data);
        // Null is a valid value that removes the node, so it succeeds with 0, while the get after
        // it ends with 1 because nothing is stored there.
        Assert.Equal((0, "null"), (code, printed.Trim()));
        (code, _, _) = await Kolvy("cloud", "get", path, "--data", _data);
        Assert.Equal(1, code);
    }

    [Theory]
    [InlineData("\"\\ud800\"")]
    [InlineData("{\"n\\udc00\":1}")]
    [InlineData("[\"ok\",{\"k\":\"a\\ud83db\"}]")]
    public async Task A_lone_surrogate_in_the_json_is_refused_in_one_line_as_bad_input(string json)
    {
        // Without this folder the command would stop at "no stored cloud" with 1.
        Directory.CreateDirectory(PlayRunner.CloudFolder(_data));
        var (code, printed, error) = await Kolvy("cloud", "set", "x", json, "--data", _data);
        Assert.Equal(2, code);
        Assert.Equal("", printed);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines, l => l.Contains("not valid UTF-16"));
        // A line starting with "at " would be a stack trace.
        Assert.DoesNotContain(lines, l => l.StartsWith("at "));
        // a pair is a character like any other
        Assert.NotEqual(2, (await Kolvy("cloud", "set", "x", "\"\\ud83d\\ude00\"", "--data", _data)).Code);
    }

    [Fact]
    public async Task Nothing_is_written_to_a_folder_without_a_cloud_or_one_a_run_holds()
    {
        var (code, _, error) = await Kolvy("cloud", "set", "bonus/u/C", "1", "--data", _data);
        Assert.Equal(1, code);
        Assert.Contains("no stored cloud", error);
        // The refused command must not leave a new, empty cloud behind.
        Assert.False(Directory.Exists(PlayRunner.CloudFolder(_data)));

        // Made first, so that the refusal below comes from the lock and not from a missing cloud.
        Directory.CreateDirectory(PlayRunner.CloudFolder(_data));
        using (DataFolderLock.Take(_data))
        {
            (code, _, error) = await Kolvy("cloud", "set", "bonus/u/C", "1", "--data", _data);
            Assert.Equal(1, code);
            Assert.Contains("in use by another", error);
        }
    }
}
