using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// Copies a SQLite file's write-ahead log back into the file, on a connection and a thread of its own, when
/// nudged. Its checkpoints are passive: they never hold up a write, and a write never waits for them; what is
/// committed is in the log already, so a killed process loses nothing either way.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    private readonly string _file;
    private readonly object _lock = new();
    private Thread? _thread;
    private bool _due, _stop, _running;
    private int _done;
    private Exception? _lastError;
    // a failure not yet handed to the writer; read without the lock on every commit
    private volatile bool _unreported;

    private readonly Func<string, Exception?>? _fault;

    /// <param name="fault">The failure a checkpoint meets, as a failing disk gives it (tests); null lets it be.</param>
    public WalCheckpointer(string file, Func<string, Exception?>? fault = null)
    {
        _file = file;
        _fault = fault;
    }

    /// <summary>
    /// True when a checkpoint's failure is the disk's own (an I/O error: a failed write, read, fsync or truncate), as
    /// opposed to a full disk, whose log stays safe and grows until a later copy succeeds.
    /// </summary>
    public static bool DiskFailed(Exception failure) =>
        failure is SqliteException { SqliteErrorCode: raw.SQLITE_IOERR } || failure is IOException { HResult: 5 };

    /// <summary>The failure of a file whose disk failed under the close's copy of its log (what was committed stays in the log).</summary>
    public static CloudStoreException ClosedOnFailedDisk(string file, Exception failure) =>
        new(file, $"{file}: its disk failed as the file closed ({CloudFolderCheck.OneLine(failure.Message).TrimEnd('.')}); what was committed is in its write-ahead log, which the next open reads", failure);

    /// <summary>
    /// Copies the whole log into the file and empties it, on the caller's connection (the writer's, as the file
    /// closes): the failure, or null. A file still in use elsewhere is left to the next open.
    /// </summary>
    public Exception? CheckpointWhole(SqliteConnection connection) => CheckpointOn(connection, raw.SQLITE_CHECKPOINT_TRUNCATE);

    /// <summary>Copies what it can of the log into the file on the caller's connection, now: the failure, or null.</summary>
    public Exception? CheckpointPassive(SqliteConnection connection) => CheckpointOn(connection, raw.SQLITE_CHECKPOINT_PASSIVE);

    private Exception? CheckpointOn(SqliteConnection connection, int mode)
    {
        try
        {
            if (_fault?.Invoke(_file) is { } planted) throw planted;
            Check(connection, raw.sqlite3_wal_checkpoint_v2(connection.Handle!, null, mode, out _, out _));
            return null;
        }
        catch (Exception ex) when (ex is SqliteException or IOException) { return ex; }
    }

    private static void Check(SqliteConnection connection, int rc)
    {
        if (rc is not (raw.SQLITE_OK or raw.SQLITE_BUSY))
            throw new SqliteException($"SQLite Error {rc}: '{raw.sqlite3_errmsg(connection.Handle!).utf8_to_string()}'.", rc & 0xFF, raw.sqlite3_extended_errcode(connection.Handle!));
    }

    /// <summary>Checkpoints done so far (for tests and diagnostics).</summary>
    public int Done { get { lock (_lock) return _done; } }

    /// <summary>
    /// The last checkpoint's failure, once: null when the last one succeeded or its failure was taken already
    /// (a failure after a success is handed out again). A failed checkpoint is tried again at the next nudge.
    /// </summary>
    public Exception? TakeUnreported()
    {
        if (!_unreported) return null;
        lock (_lock)
        {
            _unreported = false;
            return _lastError;
        }
    }

    /// <summary>True while the last checkpoint failed and its failure was taken: it is told once.</summary>
    public bool FailureTaken
    {
        get { lock (_lock) return _lastError is not null && !_unreported; }
    }

    /// <summary>Asks for a checkpoint soon; returns at once.</summary>
    public void Nudge()
    {
        lock (_lock)
        {
            if (_stop) return;
            _due = true;
            if (_thread is null)
            {
                _thread = new Thread(Loop) { IsBackground = true, Name = "kolvy-checkpoint " + Path.GetFileName(_file) };
                // Without the caller's context: the thread lives as long as the file and would keep whatever
                // was current there (a device's world) alive with it.
                _thread.UnsafeStart();
            }
            Monitor.Pulse(_lock);
        }
    }

    /// <summary>Waits until no checkpoint is due or running (for tests).</summary>
    public void WaitIdle()
    {
        lock (_lock)
            while ((_due || _running) && !_stop) Monitor.Wait(_lock);
    }

    private void Loop()
    {
        SqliteConnection? connection = null;
        try
        {
            while (true)
            {
                lock (_lock)
                {
                    while (!_due && !_stop) Monitor.Wait(_lock);
                    if (_stop) return;
                    _due = false;
                    _running = true;
                }
                Exception? error = null;
                try
                {
                    connection ??= Open();
                    if (_fault?.Invoke(_file) is { } planted) throw planted;
                    Check(connection, raw.sqlite3_wal_checkpoint_v2(connection.Handle!, null, raw.SQLITE_CHECKPOINT_PASSIVE, out _, out _));
                }
                catch (Exception ex) when (ex is SqliteException or IOException or InvalidOperationException)
                {
                    error = ex;
                    connection?.Dispose();
                    connection = null;
                }
                lock (_lock)
                {
                    _running = false;
                    if (error is not null && _lastError is null) _unreported = true;
                    _lastError = error;
                    if (error is null) _done++;
                    Monitor.PulseAll(_lock);
                }
            }
        }
        finally
        {
            connection?.Dispose();
        }
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _file, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
        connection.Open();
        // a writer's commit holds the file a moment: wait rather than fail
        raw.sqlite3_busy_timeout(connection.Handle!, 1_000);
        using var wal = connection.CreateCommand();
        wal.CommandText = "PRAGMA journal_mode=WAL;";
        wal.ExecuteNonQuery();
        return connection;
    }

    public void Dispose()
    {
        Thread? thread;
        lock (_lock)
        {
            _stop = true;
            thread = _thread;
            Monitor.PulseAll(_lock);
        }
        thread?.Join();
    }
}
