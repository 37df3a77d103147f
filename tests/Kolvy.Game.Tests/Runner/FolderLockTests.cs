using Kolvy.Cli;

namespace Kolvy.Game.Tests.Runner;

/// <summary>
/// The data folder's lock: held while a run plays, so a second `play` or a `cloud set` is refused as "in use"; a lock
/// that cannot be taken (a file system without locks, a failing disk) or a lock file that cannot be opened refuses
/// the folder with the call's own error, never as "in use", and nothing changes.
/// </summary>
public sealed class FolderLockTests(PlayedFolder played) : IClassFixture<PlayedFolder>, IDisposable
{
    private readonly PlayedCopies _copies = new(played);

    public void Dispose() => _copies.Dispose();

    private const int Eio = 5, Eacces = 13, Enospc = 28, Enolck = 37;

    [Fact]
    public async Task A_playing_run_holds_the_lock_against_another_run_and_cloud_set()
    {
        var data = _copies.Copy();
        var (refused, setCode, setError) = ((Exception?)null, 0, "");
        var hooks = new PlayHooks
        {
            Step = step =>
            {
                if (step != "runner: device-1 made") return;
                refused = Record.Exception(() => DataFolderLock.Take(data).Dispose());
                (setCode, _, setError) = DataFolderTests.KolvyWith(null, "cloud", "set", "bonus/x/C", "1", "--data", data).GetAwaiter().GetResult();
            },
        };
        var (code, _, error) = await DataFolderTests.Play(data, 5, hooks);
        Assert.True(code == 0, error);
        Assert.Contains("in use by another `kolvy play`", Assert.IsType<PlayStoppedException>(refused).Message);
        Assert.Equal(1, setCode);
        Assert.Contains("in use by another", setError);
        // the lock goes with the run: the folder is free again
        DataFolderLock.Take(data).Dispose();
        Assert.False(File.Exists(Path.Combine(data, DataFolderLock.FileName)));
    }

    [Fact]
    public void A_lock_taken_on_the_file_a_run_removed_as_it_ended_is_taken_again_on_the_new_one()
    {
        var data = _copies.Copy();
        var first = DataFolderLock.Take(data);
        // the first run ends between the second's open of the file and its lock: the file it opened is gone
        var ended = false;
        var hooks = new PlayHooks
        {
            LockErrno = call =>
            {
                if (call == "flock" && !ended)
                {
                    ended = true;
                    first.Dispose();
                }
                return null;
            },
        };
        using var second = DataFolderLock.Take(data, hooks);
        Assert.True(ended);
        // the second holds the file at the folder's path: a third run is refused
        Assert.True(File.Exists(Path.Combine(data, DataFolderLock.FileName)));
        Assert.Contains("in use by another", Assert.Throws<PlayStoppedException>(() => DataFolderLock.Take(data).Dispose()).Message);
    }

    public static TheoryData<string, int, bool, string> Failures => new()
    {
        // the call, its errno, whether a killed run left the lock file, what the line says
        { "flock", Enolck, false, "cannot be locked (No locks available on {lock})" },
        { "flock", Enospc, true, "cannot be locked (No space left on device on {lock})" },
        { "flock", Eacces, false, "cannot be locked (Permission denied on {lock})" },
        { "flock", Eio, true, "cannot be locked (Input/output error on {lock})" },
        { "open", Eio, true, "{lock} cannot be opened to lock the folder (Input/output error)" },
        { "open", Enospc, true, "{lock} cannot be opened to lock the folder (No space left on device)" },
        { "open", Eacces, false, "the data folder {data} cannot be written (Permission denied)" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_lock_that_cannot_be_taken_refuses_play_and_cloud_set_with_its_own_error(string call, int errno, bool leftByKill, string says)
    {
        var data = _copies.Copy();
        var lockFile = Path.Combine(data, DataFolderLock.FileName);
        if (leftByKill) File.WriteAllBytes(lockFile, []);
        var before = DataFolderTests.Bytes(data);
        says = says.Replace("{lock}", lockFile).Replace("{data}", data);
        var hooks = new PlayHooks { LockErrno = c => c == call ? errno : null };

        var (code, output, error) = await DataFolderTests.Play(data, 5, hooks);
        Assert.Equal(1, code);
        DataFolderTests.AssertOneLine(error, "kolvy play: ", data, says);
        Assert.DoesNotContain("in use", error);
        Assert.Contains("nothing was changed", error);
        Assert.DoesNotContain("player 1", output);

        (code, _, error) = await DataFolderTests.KolvyWith(hooks, "cloud", "set", "bonus/x/C", "1", "--data", data);
        Assert.Equal(1, code);
        Assert.StartsWith("kolvy cloud set: ", error);
        Assert.Contains(says, error);
        Assert.DoesNotContain("in use", error);
        Assert.Equal(before, DataFolderTests.Bytes(data));
    }
}
