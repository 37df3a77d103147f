/*
 * Exercises the preference stores: the one in memory and, mostly, the file-backed one with its
 * writing, syncing and recovery from bad content. The usual path is to change values through one
 * FilePreferences and open a second one on the same path, so the assertion rests on what reached
 * the disk and not on memory. Failures are provoked by hooks that throw in place of Sync and
 * SyncFolder, or by a path that cannot be created. Writes handed elsewhere are caught in a queue
 * that the test drains by hand, which makes their timing exact.
 */
namespace Kolvy.Engine.Tests.Core;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and cases cannot
    /// see one another's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kolvy-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Nothing here creates the "sub" folder, so a store's first write has to make the missing
    /// folders itself.
    /// </summary>
    private string PrefsPath => Path.Combine(_dir, "sub", "prefs.json");

    public void Dispose()
    {
        // Some cases never touch the disk, such as the one on MemoryPreferences, and
        // Directory.Delete throws on a missing folder.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Memory_values_keep_their_kind_and_fall_back_to_defaults()
    {
        var p = new MemoryPreferences();
        p.SetInt("i", 3);
        p.SetFloat("f", 0.5f);
        p.SetString("s", "x");
        Assert.Equal(3, p.GetInt("i"));
        Assert.Equal(0.5f, p.GetFloat("f"));
        Assert.Equal("x", p.GetString("s"));
        // A key read as another kind counts as absent: "f" holds the float 0.5, so GetInt gives
        // the caller's 7 and converts nothing.
        Assert.Equal(7, p.GetInt("f", 7));
        Assert.Equal("d", p.GetString("i", "d"));
        Assert.Equal(1.5f, p.GetFloat("missing", 1.5f));
        p.DeleteKey("i");
        Assert.False(p.HasKey("i"));
        p.DeleteAll();
        Assert.False(p.HasKey("s"));
    }

    [Fact]
    public void Every_change_reaches_the_file_and_a_new_store_reads_it_back()
    {
        var p = new FilePreferences(PrefsPath);
        p.SetInt("IsSoundOn", 1);
        p.SetFloat("SoundMount", 0.15f);
        p.SetString("user_country", "Fr\"ance\n");
        // Set and then deleted, to show that a removal reaches the file just as an addition does.
        p.SetInt("gone", 1);
        p.DeleteKey("gone");
        Assert.False(p.HasUnsavedChanges);
        // Writes go through a .tmp file beside the target; once it has taken the target's place,
        // nothing of it is left.
        Assert.False(File.Exists(PrefsPath + ".tmp"));

        var q = new FilePreferences(PrefsPath);
        Assert.Equal(1, q.GetInt("IsSoundOn"));
        Assert.Equal(0.15f, q.GetFloat("SoundMount"));
        Assert.Equal("Fr\"ance\n", q.GetString("user_country"));
        Assert.False(q.HasKey("gone"));
        // Pins the exact format: entries in the order they were set, each wrapped in its kind,
        // with the quote and the newline escaped. The kind tag lets 1 come back as an int and 0.15
        // as a float.
        Assert.Equal("{\"IsSoundOn\":{\"int\":1},\"SoundMount\":{\"float\":0.15},\"user_country\":{\"text\":\"Fr\\\"ance\\n\"}}",
            File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void With_writing_on_change_off_only_save_writes()
    {
        var p = new FilePreferences(PrefsPath) { WriteOnChange = false };
        p.SetInt("a", 1);
        Assert.True(p.HasUnsavedChanges);
        Assert.False(File.Exists(PrefsPath));
        p.Save();
        Assert.False(p.HasUnsavedChanges);
        Assert.Equal(1, new FilePreferences(PrefsPath).GetInt("a"));
    }

    /// <summary>
    /// Three ways to be corrupt: broken syntax, valid JSON whose root is an array and not an
    /// object, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void A_corrupt_file_is_kept_as_bad_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, content);
        // The store is built without a log, yet its error must turn up in the world's log, so what
        // it found on opening has to be passed on once a world takes the store.
        using var w = new World(new WorldOptions { Preferences = new FilePreferences(PrefsPath) });
        Assert.False(w.Preferences.HasKey("anything"));
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".bad"));
        Assert.True(w.Log.Contains(LogLevel.Error, "corrupt"));

        w.Preferences.SetInt("fresh", 2);
        Assert.Equal(2, new FilePreferences(PrefsPath).GetInt("fresh"));
        // The new write goes to the normal path and must leave the .bad copy alone, as that is
        // where the old content survives.
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".bad"));
    }

    [Fact]
    public void An_unreadable_entry_is_left_out_and_the_rest_is_kept()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        // JSON has no number for NaN, so a float may be given as the text "NaN"; an int given as
        // the text "x" is what makes 'odd' unreadable.
        File.WriteAllText(PrefsPath, "{\"ok\":{\"int\":4},\"odd\":{\"int\":\"x\"},\"f\":{\"float\":\"NaN\"}}");
        var log = new Log(() => 0);
        var p = new FilePreferences(PrefsPath, log);
        Assert.Equal(4, p.GetInt("ok"));
        Assert.False(p.HasKey("odd"));
        Assert.True(float.IsNaN(p.GetFloat("f")));
        Assert.True(log.Contains(LogLevel.Warning, "'odd'"));
        Assert.False(File.Exists(PrefsPath + ".bad"));
    }

    [Fact]
    public void A_failed_write_is_logged_and_kept_for_the_next_save()
    {
        var log = new Log(() => 0);
        Directory.CreateDirectory(_dir);
        var blocked = Path.Combine(_dir, "file-not-dir");
        // A plain file where the store needs a folder makes the write fail whatever rights the
        // test runs with.
        File.WriteAllText(blocked, "");
        var p = new FilePreferences(Path.Combine(blocked, "prefs.json"), log);
        p.SetInt("a", 1);
        Assert.Equal(1, p.GetInt("a"));
        Assert.True(p.HasUnsavedChanges);
        Assert.True(log.Contains(LogLevel.Error, "cannot write"));
    }

    [Fact]
    public void Each_write_syncs_its_file_before_it_takes_the_files_place()
    {
        var p = new FilePreferences(PrefsPath);
        var synced = new List<(string File, string Text, bool Replaced)>();
        p.Sync = stream =>
        {
            // Flushes the buffered bytes so that reading the file by name sees them. Replaced then
            // tells whether the target already held "b" at that moment.
            stream.Flush();
            synced.Add((stream.Name, File.ReadAllText(stream.Name), File.Exists(PrefsPath) && File.ReadAllText(PrefsPath).Contains("\"b\"", StringComparison.Ordinal)));
        };
        p.SetInt("a", 1);
        p.SetInt("b", 2);
        p.Save();
        // Two changes plus the Save: an explicit Save writes again even when nothing is pending.
        Assert.Equal(3, synced.Count);
        Assert.All(synced, s => Assert.Equal(PrefsPath + ".tmp", s.File));
        // the second write's bytes are synced while the file still holds the first
        Assert.Contains("\"b\"", synced[1].Text, StringComparison.Ordinal);
        Assert.False(synced[1].Replaced);
    }

    [Fact]
    public void Each_write_syncs_the_folder_once_the_file_took_its_place_and_a_failed_folder_sync_is_a_failed_write()
    {
        var p = new FilePreferences(PrefsPath);
        var folders = new List<(string Folder, int Value)>();
        // Opening a fresh store inside the hook shows that the target already holds the new value
        // when its folder is synced: 1 on the first call, 2 on the second.
        p.SyncFolder = folder => folders.Add((folder, new FilePreferences(PrefsPath).GetInt("a")));
        p.SetInt("a", 1);
        p.SetInt("a", 2);
        Assert.Equal([(Path.GetDirectoryName(Path.GetFullPath(PrefsPath))!, 1), (Path.GetDirectoryName(Path.GetFullPath(PrefsPath))!, 2)], folders);

        // The file has already been replaced when this throws, but until the folder is synced a
        // crash could still lose the replacement, so the change stays marked as unsaved.
        p.SyncFolder = _ => throw new IOException("Input/output error");
        p.SetInt("a", 3);
        Assert.True(p.HasUnsavedChanges);
        Assert.Equal("Input/output error", p.WriteProblem);
        p.SyncFolder = FileSync.SyncFolder;
        p.Save();
        Assert.False(p.HasUnsavedChanges);
    }

    [Fact]
    public void Texts_set_together_reach_the_file_in_one_write()
    {
        var p = new FilePreferences(PrefsPath);
        var files = new List<string>();
        p.Sync = stream =>
        {
            stream.Flush();
            files.Add(File.ReadAllText(stream.Name));
        };
        // Two separate SetString calls would write twice, and a stop between them could leave a
        // new "uid" beside an old "secret".
        p.SetStrings([new("uid", "new"), new("secret", "its")]);
        var written = Assert.Single(files);
        Assert.Contains("\"new\"", written, StringComparison.Ordinal);
        Assert.Contains("\"its\"", written, StringComparison.Ordinal);
        Assert.Equal("its", new FilePreferences(PrefsPath).GetString("secret"));
    }

    [Fact]
    public void A_failed_sync_is_a_failed_write_the_file_keeps_what_it_held_and_the_next_save_writes_it()
    {
        var log = new Log(() => 0);
        var p = new FilePreferences(PrefsPath, log);
        p.SetInt("a", 1);
        // Throws before the .tmp file takes the target's place, so 1 survives on disk while memory
        // holds 2.
        p.Sync = _ => throw new IOException("Input/output error");
        p.SetInt("a", 2);
        Assert.True(p.HasUnsavedChanges);
        Assert.Equal("Input/output error", p.WriteProblem);
        Assert.True(log.Contains(LogLevel.Error, "cannot write"));
        Assert.Equal(1, new FilePreferences(PrefsPath).GetInt("a"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));

        p.Sync = FileSync.Sync;
        p.Save();
        Assert.False(p.HasUnsavedChanges);
        Assert.Null(p.WriteProblem);
        Assert.Equal(2, new FilePreferences(PrefsPath).GetInt("a"));
    }

    [Fact]
    public void Changes_from_several_threads_all_reach_the_file()
    {
        var p = new FilePreferences(PrefsPath);
        Parallel.For(0, 40, i => p.SetInt($"k{i}", i));
        var q = new FilePreferences(PrefsPath);
        // The default of -1 matches no expected value, so a lost key cannot pass, not even "k0".
        for (var i = 0; i < 40; i++) Assert.Equal(i, q.GetInt($"k{i}", -1));
    }

    [Fact]
    public void Changes_written_elsewhere_are_written_once_each_time_with_the_latest_values()
    {
        var queued = new Queue<Action>();
        // Each write handed over waits in the queue until the test runs it, so the state between a
        // change and its write can be checked.
        var p = new FilePreferences(PrefsPath) { WriteElsewhere = queued.Enqueue };
        p.SetInt("a", 1);
        p.SetInt("b", 2);
        p.SetString("c", "x");
        // Three changes share one queued write, which takes the values as they stand when it runs,
        // not when it was queued.
        Assert.Single(queued);
        Assert.False(File.Exists(PrefsPath));
        Assert.True(p.HasUnsavedChanges);

        queued.Dequeue()();
        Assert.False(p.HasUnsavedChanges);
        Assert.Equal("{\"a\":{\"int\":1},\"b\":{\"int\":2},\"c\":{\"text\":\"x\"}}", File.ReadAllText(PrefsPath));

        // a change after the write queues the next one
        p.SetInt("a", 3);
        Assert.Single(queued);
        queued.Dequeue()();
        Assert.Equal(3, new FilePreferences(PrefsPath).GetInt("a"));
    }

    [Fact]
    public void A_write_left_behind_by_a_save_writes_nothing()
    {
        var queued = new Queue<Action>();
        var p = new FilePreferences(PrefsPath) { WriteElsewhere = queued.Enqueue };
        p.SetInt("a", 1);
        p.Save();
        Assert.False(p.HasUnsavedChanges);
        // With the folder gone, a write by the leftover action would show, as it would have to
        // create the folder again.
        Directory.Delete(_dir, recursive: true);

        queued.Dequeue()();
        Assert.False(Directory.Exists(_dir));
    }

    [Fact]
    public void A_write_elsewhere_that_failed_is_logged_by_the_next_change_and_kept_for_the_next_save()
    {
        var log = new Log(() => 0);
        Directory.CreateDirectory(_dir);
        var blocked = Path.Combine(_dir, "file-not-dir");
        File.WriteAllText(blocked, "");
        var queued = new Queue<Action>();
        var p = new FilePreferences(Path.Combine(blocked, "prefs.json"), log) { WriteElsewhere = queued.Enqueue };
        p.SetInt("a", 1);
        queued.Dequeue()();
        // The write failed when the action ran, but its log line waits for the next change, here
        // the SetInt of "b".
        Assert.False(log.Contains(LogLevel.Error, "cannot write"));
        Assert.True(p.HasUnsavedChanges);

        p.SetInt("b", 2);
        Assert.True(log.Contains(LogLevel.Error, "cannot write"));
        Assert.True(p.HasUnsavedChanges);
    }
}
