namespace Kolvy.Engine.Tests.Core;

public sealed class FileSyncTests
{
    [Fact]
    public void A_file_is_synced_with_what_the_stream_buffered()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("kolvy-sync-").FullName, "a.json");
        using (var stream = new FileStream(path, FileMode.Create, FileAccess.Write))
        {
            stream.Write("{}"u8);
            FileSync.Sync(stream);
            // the buffered bytes reached the file before the sync
            Assert.Equal("{}", File.ReadAllText(path));
        }
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [Fact]
    public void A_sync_the_system_refuses_is_thrown_with_its_words()
    {
        if (!OperatingSystem.IsLinux()) return;
        // a character device takes no fsync (EINVAL): the failure the runtime's flush to disk would swallow
        using var stream = new FileStream("/dev/null", FileMode.Open, FileAccess.Write);
        var error = Assert.Throws<IOException>(() => FileSync.Sync(stream, "the test's file"));
        Assert.StartsWith("the test's file could not be synced to its disk (", error.Message);
        Assert.Throws<IOException>(() => FileSync.Sync(stream));
    }
}
