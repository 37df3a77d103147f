using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// A tree kept in a SQLite file, one row per leaf ("a/b/c", kind, text), in the WAL journal. Each write is one
/// committed transaction that changes only the rows whose leaves changed (none when no leaf changed); it returns
/// once committed, so an acknowledged write survives the process being killed. With a <see cref="StoreWriter"/>
/// the writes are handed to its thread instead, which groups them into transactions and says when they are in.
/// The log is copied back into the file by a <see cref="WalCheckpointer"/> on a thread of its own, so no write
/// waits for that.
/// </summary>
internal sealed class SqliteTreeStore : ITreeStore
{
    internal const int KindBool = 0, KindLong = 1, KindDouble = 2, KindString = 3;

    private readonly SqliteConnection _connection;
    // Write statements prepared once and stepped on the connection's handle.
    private readonly Statement _upsert, _deleteOne, _deleteBelow, _deleteAll, _begin, _commit, _rollback;
    // The tree as the file holds it, to tell which leaves a write changes.
    private DataNode? _stored;
    private readonly WalCheckpointer _checkpointer;
    private int _commitsSinceCheckpoint;

    /// <summary>Commits after which the checkpointer is asked to copy the log back into the file.</summary>
    internal const int CommitsPerCheckpoint = 64;

    private readonly string _file;
    private readonly Action<string>? _warn, _warnAtClose;
    private readonly StoreWriter? _writer;

    /// <param name="warn">Told, on the writing thread, of a checkpoint that failed: no write fails for it.</param>
    /// <param name="writer">Stores the writes on its thread; null: each write is stored before <see cref="Apply"/> returns.</param>
    /// <param name="checkpointFault">The failure a checkpoint meets, as a failing disk gives it (tests); null lets it be.</param>
    public SqliteTreeStore(string file, Action<string>? warn = null, StoreWriter? writer = null, Func<string, Exception?>? checkpointFault = null)
    {
        _file = file;
        _writer = writer;
        _warn = writer is null ? warn : writer.Told;
        _warnAtClose = warn;
        var builder = new SqliteConnectionStringBuilder { DataSource = file, Pooling = false };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        // In WAL mode a commit is in the log when it returns: a killed process loses nothing committed.
        Execute("PRAGMA synchronous=NORMAL;");
        // No commit copies the log back into the file (12 to 19 ms each time): the checkpointer does, on its own
        // connection and thread, while writes go on.
        Execute("PRAGMA wal_autocheckpoint=0;");
        // rows kept in path order (a file made before keeps its row ids): the leaves a write changes, all below one
        // location, share pages, so a commit logs few
        Execute("CREATE TABLE IF NOT EXISTS leaves (path TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;");
        var db = _connection.Handle!;
        // as the library's commands do, wait up to 30 s for a lock held elsewhere
        raw.sqlite3_busy_timeout(db, 30_000);
        // a changed leaf is updated in place
        _upsert = new Statement(db, "INSERT INTO leaves (path, kind, value) VALUES (?1, ?2, ?3) ON CONFLICT (path) DO UPDATE SET kind = excluded.kind, value = excluded.value;");
        _deleteOne = new Statement(db, "DELETE FROM leaves WHERE path = ?1;");
        // descendants of p: "p/" <= x < "p0", as '0' follows '/'
        _deleteBelow = new Statement(db, "DELETE FROM leaves WHERE path >= ?1 AND path < ?2;");
        _deleteAll = new Statement(db, "DELETE FROM leaves;");
        _begin = new Statement(db, "BEGIN IMMEDIATE;");
        _commit = new Statement(db, "COMMIT;");
        _rollback = new Statement(db, "ROLLBACK;");
        // the file itself says it is in WAL mode from the start, so the checkpointer's connection finds the log
        Execute("PRAGMA wal_checkpoint(TRUNCATE);");
        _checkpointer = new WalCheckpointer(file, checkpointFault);
    }

    /// <summary>One prepared statement; each run binds its texts and integers, steps to the end and resets.</summary>
    private sealed class Statement : IDisposable
    {
        private readonly sqlite3 _db;
        private readonly sqlite3_stmt _stmt;

        public Statement(sqlite3 db, string sql)
        {
            _db = db;
            Check(raw.sqlite3_prepare_v2(db, sql, out _stmt));
        }

        public Statement Text(int index, string value)
        {
            Check(raw.sqlite3_bind_text(_stmt, index, value));
            return this;
        }

        public Statement Integer(int index, int value)
        {
            Check(raw.sqlite3_bind_int(_stmt, index, value));
            return this;
        }

        public void Run()
        {
            var rc = raw.sqlite3_step(_stmt);
            raw.sqlite3_reset(_stmt);
            raw.sqlite3_clear_bindings(_stmt);
            if (rc != raw.SQLITE_DONE) Check(rc);
        }

        private void Check(int rc)
        {
            if (rc is not (raw.SQLITE_OK or raw.SQLITE_DONE))
                throw new SqliteException($"SQLite Error {rc}: '{raw.sqlite3_errmsg(_db).utf8_to_string()}'.", rc);
        }

        public void Dispose() => _stmt.Dispose();
    }

    private void Execute(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public DataNode? Load()
    {
        DataNode? root = null;
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT path, kind, value FROM leaves ORDER BY path;";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var path = reader.GetString(0);
            var leaf = Decode(reader.GetInt32(1), reader.GetString(2));
            root = NodeTree.Set(root, path.Length == 0 ? [] : path.Split('/'), leaf);
        }
        _stored = root;
        return root;
    }

    internal string FilePath => _file;

    public void Apply(IReadOnlyList<KeyValuePair<string[], DataNode?>> writes, DataNode? root)
    {
        if (_writer is not null)
        {
            _writer.Enqueue(this, writes, root);
            return;
        }
        var before = _stored;
        try
        {
            Stage(writes, root);
            // a write that changes no row has nothing to commit
            Commit();
        }
        catch
        {
            _stored = before;
            throw;
        }
        finally
        {
            EndTransaction();
        }
    }

    /// <summary>
    /// Writes the rows of one write in the transaction open (begun with its first changed row) and takes its tree
    /// as the stored one; <see cref="Commit"/> or <see cref="EndTransaction"/> ends the transaction.
    /// </summary>
    internal void Stage(IReadOnlyList<KeyValuePair<string[], DataNode?>> writes, DataNode? root)
    {
        // The paths are disjoint: each one's old node is the one in the tree before the whole write.
        var stored = _stored;
        List<string>? cleared = null;
        // the node below the keys all paths share, when no leaf is on the way there
        var shared = DatabaseInstance.SharedKeys(writes);
        var below = stored;
        for (var i = 0; i < shared && below is not null; i++)
        {
            if (below is LeafNode)
            {
                shared = 0;
                below = stored;
                break;
            }
            ((ObjectNode)below).TryGetChild(writes[0].Key[i], out below);
        }
        for (var w = 0; w < writes.Count; w++)
        {
            var (segments, value) = writes[w];
            // A leaf on the way down is replaced by the object the write makes (once, if several writes go below it).
            var node = below;
            for (var i = shared; i < segments.Length && node is not null; i++)
            {
                if (node is LeafNode)
                {
                    var leafPath = string.Join('/', segments, 0, i);
                    cleared ??= new List<string>();
                    if (!cleared.Contains(leafPath))
                    {
                        cleared.Add(leafPath);
                        DeleteOne(leafPath);
                    }
                    node = null;
                    break;
                }
                ((ObjectNode)node).TryGetChild(segments[i], out node);
            }
            if (Changes(node, value)) Diff(string.Join('/', segments), node, value);
        }
        _stored = root;
    }

    /// <summary>True while the write being applied has its transaction open, begun with its first changed row.</summary>
    private bool _inTransaction;

    private void Begin()
    {
        if (_inTransaction) return;
        _begin.Run();
        _inTransaction = true;
    }

    /// <summary>
    /// Commits the writes staged since the last commit (none: nothing to do). A checkpoint that failed since is told
    /// first: a full disk in one line naming the file; a disk that failed (an I/O error of a write, an fsync or a
    /// truncate) stops the writes here, as a write that failed does, before this one is committed.
    /// </summary>
    internal void Commit()
    {
        if (!_inTransaction) return;
        if (_checkpointer.TakeUnreported() is { } failed)
        {
            if (WalCheckpointer.DiskFailed(failed))
                throw new CloudStoreException(_file, $"{_file}: its disk failed while its write-ahead log was copied into it ({OneLine(failed)}); what was committed before is in the log", failed);
            _warn?.Invoke(CheckpointLine(failed));
        }
        _commit.Run();
        _inTransaction = false;
        if (++_commitsSinceCheckpoint < CommitsPerCheckpoint) return;
        _commitsSinceCheckpoint = 0;
        _checkpointer.Nudge();
    }

    /// <summary>Rolls back a transaction left open by a failure.</summary>
    internal void EndTransaction()
    {
        if (!_inTransaction) return;
        _inTransaction = false;
        // a failed commit may have ended the transaction already
        if (raw.sqlite3_get_autocommit(_connection.Handle!) == 0) _rollback.Run();
    }

    /// <summary>False when the new node needs no row written: the same node, or an equal leaf.</summary>
    private static bool Changes(DataNode? old, DataNode? now) =>
        !ReferenceEquals(old, now) && !(now is LeafNode leaf && old is LeafNode o && o.DeepEquals(leaf));

    /// <summary>Writes the rows that turn the stored node at a path into the new one.</summary>
    private void Diff(string path, DataNode? old, DataNode? now)
    {
        if (ReferenceEquals(old, now)) return;
        switch (now)
        {
            case null:
                if (old is LeafNode) DeleteOne(path);
                else if (old is ObjectNode) DeleteBelow(path);
                return;
            case LeafNode leaf:
                if (old is LeafNode o && o.DeepEquals(leaf)) return;
                if (old is ObjectNode) DeleteBelow(path);
                Upsert(path, leaf);
                return;
            case ObjectNode obj:
                if (old is LeafNode) DeleteOne(path);
                if (old is not ObjectNode before)
                {
                    foreach (var (k, v) in obj.Children) Diff(Join(path, k), null, v);
                    return;
                }
                // both in key order: keys only before go first, then the changed and new ones in order
                var changed = _changed;
                var mark = changed.Count;
                try
                {
                    var was = before.Ordered;
                    var next = obj.Ordered;
                    int w = 0, n = 0;
                    while (w < was.Length || n < next.Length)
                    {
                        var c = w == was.Length ? 1 : n == next.Length ? -1 : KeyComparer.Instance.Compare(was[w].Key, next[n].Key);
                        if (c < 0)
                        {
                            Diff(Join(path, was[w].Key), was[w].Value, null);
                            w++;
                        }
                        else if (c > 0)
                        {
                            changed.Add(new(next[n].Key, null, next[n].Value));
                            n++;
                        }
                        else
                        {
                            if (Changes(was[w].Value, next[n].Value))
                                changed.Add(new(next[n].Key, was[w].Value, next[n].Value));
                            w++;
                            n++;
                        }
                    }
                    for (var i = mark; i < changed.Count; i++) Diff(Join(path, changed[i].Key), changed[i].Old, changed[i].Now);
                }
                finally
                {
                    changed.RemoveRange(mark, changed.Count - mark);
                }
                return;
        }
    }

    private readonly record struct Change(string Key, DataNode? Old, DataNode? Now);

    /// <summary>Children to diff, a stack shared by the levels of <see cref="Diff"/>.</summary>
    private readonly List<Change> _changed = new();

    private static string Join(string path, string key) => path.Length == 0 ? key : path + "/" + key;

    private void Upsert(string path, LeafNode leaf)
    {
        var (kind, text) = Encode(leaf.Value);
        Begin();
        _upsert.Text(1, path).Integer(2, kind).Text(3, text).Run();
    }

    private void DeleteOne(string path)
    {
        Begin();
        _deleteOne.Text(1, path).Run();
    }

    private void DeleteBelow(string path)
    {
        Begin();
        if (path.Length == 0)
        {
            _deleteAll.Run();
            return;
        }
        _deleteBelow.Text(1, path + "/").Text(2, path + "0").Run();
    }

    private static (int, string) Encode(object value) => value switch
    {
        bool b => (KindBool, b ? "1" : "0"),
        long l => (KindLong, l.ToString(CultureInfo.InvariantCulture)),
        double d => (KindDouble, d.ToString("R", CultureInfo.InvariantCulture)),
        string s => (KindString, s),
        _ => throw new InvalidOperationException($"unresolved value {value} cannot be stored"),
    };

    internal static LeafNode Decode(int kind, string text) => kind switch
    {
        KindBool => new LeafNode(text == "1"),
        KindLong => new LeafNode(long.Parse(text, CultureInfo.InvariantCulture)),
        KindDouble => new LeafNode(double.Parse(text, CultureInfo.InvariantCulture)),
        _ => new LeafNode(text),
    };

    /// <summary>Asks for a checkpoint and waits until it ran (for tests).</summary>
    internal void CheckpointNow()
    {
        _checkpointer.Nudge();
        _checkpointer.WaitIdle();
    }

    /// <summary>Checkpoints done so far; waits for one asked for first (for tests).</summary>
    internal int CheckpointsDone()
    {
        _checkpointer.WaitIdle();
        return _checkpointer.Done;
    }

    private string CheckpointLine(Exception failed) =>
        $"{_file}: its write-ahead log could not be copied back into the file ({OneLine(failed)}); what was written is safe in the log, which grows until a later copy succeeds";

    private static string OneLine(Exception ex) => CloudFolderCheck.OneLine(ex.Message).TrimEnd('.');

    public void Dispose()
    {
        var told = _checkpointer.FailureTaken;
        _checkpointer.Dispose();
        foreach (var c in new[] { _upsert, _deleteOne, _deleteBelow, _deleteAll, _begin, _commit, _rollback }) c.Dispose();
        // the log copied whole into the file: a full disk said (unless told already), a disk that failed is the close's failure
        if (_checkpointer.CheckpointWhole(_connection) is { } failed)
        {
            if (WalCheckpointer.DiskFailed(failed)) CloseFailure = WalCheckpointer.ClosedOnFailedDisk(_file, failed);
            else if (!told) _warnAtClose?.Invoke(CheckpointLine(failed));
        }
        _connection.Dispose();
    }

    /// <summary>The disk's failure under the close's copy of the log into the file; null when it closed whole.</summary>
    public CloudStoreException? CloseFailure { get; private set; }
}
