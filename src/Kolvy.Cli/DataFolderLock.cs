using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kolvy.Cli;

/// <summary>
/// Holds a data folder for one run: an exclusive lock (flock) on its "kolvy.lock", taken by the runner's own calls so
/// that each of their errors is seen. A second run on the folder is refused while this one lives; a folder whose lock
/// cannot be taken (a file system without locks, a failing disk) is refused with the lock's own error. The file goes
/// when the run ends; one left by a killed run is simply taken over.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "kolvy.lock";

    private const string WhatToDo = "nothing was changed; give --data a folder on a local disk whose file system takes locks, or mend the disk, then run again";

    private readonly SafeFileHandle? _handle;
    private readonly FileStream? _stream;
    private readonly string _path;

    private DataFolderLock(string path, SafeFileHandle? handle, FileStream? stream) => (_path, _handle, _stream) = (path, handle, stream);

    public static DataFolderLock Take(string folder, PlayHooks? hooks = null)
    {
        var path = Path.Combine(folder, FileName);
        try { hooks?.Write(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw CannotWrite(folder, ex.Message); }
        if (!Posix.HasLocks) return TakeShared(folder, path);
        // the file a run that ends unlinks while it holds the lock: one locked after that is taken again
        for (var attempt = 0; ; attempt++)
        {
            var existed = File.Exists(path);
            var handle = Posix.OpenForLock(path, hooks?.LockErrno?.Invoke("open"), out var openErrno);
            if (handle is null)
            {
                if (openErrno is Posix.PermissionDenied or Posix.ReadOnlyFileSystem) throw CannotWrite(folder, Marshal.GetPInvokeErrorMessage(openErrno));
                throw new PlayStoppedException($"{path} cannot be opened to lock the folder ({Marshal.GetPInvokeErrorMessage(openErrno)}); {WhatToDo}");
            }
            var lockErrno = hooks?.LockErrno?.Invoke("flock") ?? Posix.LockExclusive(handle);
            if (lockErrno != 0)
            {
                handle.Dispose();
                if (Posix.WouldBlock(lockErrno)) throw InUse(folder, path);
                // no run can hold a lock this file system refuses: the file this open made goes again
                if (!existed)
                    try { File.Delete(path); }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
                throw new PlayStoppedException($"the data folder {folder} cannot be locked ({Marshal.GetPInvokeErrorMessage(lockErrno)} on {path}); {WhatToDo}");
            }
            if (!Posix.Unlinked(handle)) return new DataFolderLock(path, handle, null);
            handle.Dispose();
            if (attempt >= 10) throw InUse(folder, path);
        }
    }

    private static PlayStoppedException InUse(string folder, string path, Exception? inner = null) =>
        new($"{folder} is in use by another `kolvy play` (it holds {path}); wait for that run to end, or give another --data folder", inner);

    /// <summary>Where the system has no flock (Windows): a file opened with no sharing, which the system refuses to share.</summary>
    private static DataFolderLock TakeShared(string folder, string path)
    {
        try
        {
            return new DataFolderLock(path, null, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose));
        }
        catch (UnauthorizedAccessException ex) { throw CannotWrite(folder, ex.Message); }
        catch (IOException ex) when (File.Exists(path)) { throw InUse(folder, path, ex); }
        catch (IOException ex) { throw CannotWrite(folder, ex.Message); }
    }

    private static PlayStoppedException CannotWrite(string folder, string reason) =>
        new($"the data folder {folder} cannot be written ({KolvyCommand.OneLine(reason).TrimEnd('.')}); {WriteCheck.WhatToDo}");

    public void Dispose()
    {
        if (_handle is { IsClosed: false })
        {
            // unlinked while still held: a run waiting on this file sees it gone and takes the next one
            try { File.Delete(_path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            _handle.Dispose();
        }
        _stream?.Dispose();
    }
}
