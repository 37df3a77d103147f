using Microsoft.Data.Sqlite;
using Kolvy.Services.Cloud;

namespace Kolvy.Services.Tests.Cloud.Database;

/// <summary>The cloud's files written on a thread of their own: the same rows, stored in order, and said when.</summary>
public sealed class WriteBehindTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kolvy-behind-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        foreach (var f in new[] { _folder, _folder + "-sync" })
            if (Directory.Exists(f)) Directory.Delete(f, recursive: true);
    }

    private string DefaultFile(string folder) => Path.Combine(folder, CloudFolderCheck.InstanceFileName("default"));

    private static List<string> Rows(string file) => PersistenceTests.LeafRows(file);

    private static void Apply(CloudBackend cloud, string step)
    {
        var eq = step.IndexOf('=');
        var (path, json) = (step[..eq], step[(eq + 1)..]);
        if (json.Length == 0) cloud.Database().Remove(path);
        else cloud.Database().SetRawJson(path, json);
    }

    public static TheoryData<string[]> Sequences()
    {
        var data = new TheoryData<string[]>();
        foreach (var row in PersistenceTests.WriteSequences()) data.Add(row);
        // many writes over a few paths, so that batches hold several writes of one location
        var random = new Random(7);
        string[] paths = ["p", "p/a", "p/b", "p/b/c", "q/r", "q"];
        data.Add(Enumerable.Range(0, 400).Select(_ => paths[random.Next(paths.Length)] + "=" + random.Next(4) switch
        {
            0 => "",
            1 => random.Next(10).ToString(),
            2 => $"{{\"x\":{random.Next(3)},\"y\":\"s{random.Next(3)}\"}}",
            _ => "true",
        }).ToArray());
        return data;
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Writes_behind_leave_the_file_holding_what_writes_stored_each_in_turn_leave(string[] steps)
    {
        List<string> expected;
        string? live;
        using (var sync = new CloudBackend(new CloudOptions { DataFolder = _folder + "-sync" }))
        {
            sync.Auth.CreateUser("writer", anonymous: true);
            foreach (var s in steps) Apply(sync, s);
            expected = Rows(DefaultFile(_folder + "-sync"));
            live = sync.Database().Get().RawJson;
        }
        using (var behind = new CloudBackend(new CloudOptions { DataFolder = _folder, WriteBehind = true }))
        {
            behind.Auth.CreateUser("writer", anonymous: true);
            foreach (var s in steps) Apply(behind, s);
            Assert.Equal(steps.Length, behind.WritesQueued);
            behind.WaitStored();
            Assert.Equal(expected, Rows(DefaultFile(_folder)));
            Assert.Equal(live, behind.Database().Get().RawJson);
        }
        using var reopened = new CloudBackend(new CloudOptions { DataFolder = _folder });
        Assert.Equal(live, reopened.Database().Get().RawJson);
    }

    [Fact]
    public void A_wait_returns_only_once_the_write_is_in_its_file()
    {
        using var reached = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var options = new CloudOptions
        {
            DataFolder = _folder,
            WriteBehind = true,
            BeforeStoring = () =>
            {
                reached.Set();
                release.Wait();
            },
        };
        using var cloud = new CloudBackend(options);
        try
        {
            cloud.Auth.CreateUser("writer", anonymous: true);
            cloud.Database().Set("a", 1);
            var mark = cloud.WritesQueued;
            Assert.True(reached.Wait(TimeSpan.FromSeconds(10)));
            var wait = Task.Run(() => cloud.WaitStored(mark));
            Assert.False(wait.Wait(200));
            Assert.Empty(Rows(DefaultFile(_folder)));
            // the live tree has it from the start: only the file waits
            Assert.Equal(1L, cloud.Database().Get("a").Value);
            release.Set();
            Assert.True(wait.Wait(TimeSpan.FromSeconds(10)));
            Assert.Equal(["a|1|1"], Rows(DefaultFile(_folder)));
        }
        // a failed check lets the writer go, or closing the cloud would wait for it
        finally { release.Set(); }
    }

    [Fact]
    public void A_write_that_cannot_be_stored_fails_every_wait_and_write_after_it_and_what_was_stored_stays()
    {
        using (var first = new CloudBackend(new CloudOptions { DataFolder = _folder }))
            first.Auth.CreateUser("writer", anonymous: true);
        using (var c = new SqliteConnection($"Data Source={DefaultFile(_folder)};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TRIGGER refuse BEFORE INSERT ON leaves WHEN NEW.path LIKE 'bad%' BEGIN SELECT RAISE(ABORT, 'the disk is full'); END;";
            cmd.ExecuteNonQuery();
        }
        var told = new List<string>();
        var cloud = new CloudBackend(new CloudOptions { DataFolder = _folder, WriteBehind = true, Warn = told.Add });
        try
        {
            cloud.Database().Set("good", 1);
            cloud.WaitStored();
            cloud.Database().Set("bad", 2);
            var mark = cloud.WritesQueued;
            var failed = Assert.Throws<CloudStoreException>(() => cloud.WaitStored(mark));
            Assert.Equal(DefaultFile(_folder), failed.FilePath);
            Assert.Contains("the disk is full", failed.Message);
            // nothing is handed over any more, and a later wait fails as well
            Assert.Throws<CloudStoreException>(() => cloud.Database().Set("later", 3));
            Assert.Throws<CloudStoreException>(() => cloud.WaitStored());
        }
        finally { cloud.Dispose(); }
        // thrown, so not told again as the cloud closes
        Assert.DoesNotContain(told, t => t.Contains("the disk is full"));
        Assert.Equal(["good|1|1"], Rows(DefaultFile(_folder)));

        // a failure no write or wait met is told as the cloud closes
        using (var unwaited = new CloudBackend(new CloudOptions { DataFolder = _folder, WriteBehind = true, Warn = told.Add }))
            unwaited.Database().Set("bad-again", 4);
        Assert.Contains(told, t => t.Contains("the disk is full") && t.Contains(DefaultFile(_folder)));
        Assert.Equal(["good|1|1"], Rows(DefaultFile(_folder)));
    }
}
