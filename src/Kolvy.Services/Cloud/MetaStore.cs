using Kolvy.Services.Cloud.Database;
using Microsoft.Data.Sqlite;

namespace Kolvy.Services.Cloud;

/// <summary>
/// The backend's own tables besides the databases: auth users, external identities, push tokens, the
/// accounts that succeed one another on a device, the hashes of the accounts' secrets and the backend's keys.
/// Kept in memory and, with a data folder, written through to a SQLite file. Each commit is synced into the
/// file's write-ahead log, and the log is copied back into the file right after it (the file takes a write per
/// sign-in, and SQLite's own copies ignore a failed write or fsync): a full disk there is told in one line naming
/// the file, a disk that failed is the file's <see cref="Failure"/>, as a write that failed is.
/// </summary>
internal sealed class MetaStore : IDisposable
{
    private readonly SqliteConnection? _connection;
    private readonly string? _file;
    private readonly WalCheckpointer? _checkpointer;
    private readonly Action<string>? _warn, _warnAtClose;
    // the last copy of the log failed on a full disk, and that was told
    private bool _copyFailing;
    // the disk failed under a copy of the log: the file takes no more writes
    private CloudStoreException? _diskFailed;
    private bool _disposed;

    /// <param name="warn">Told of a copy of the log that failed on a full disk (no write fails for it).</param>
    /// <param name="warnAtClose">Told of the close's own copy that failed.</param>
    /// <param name="checkpointFault">The failure a copy of the log meets, as a failing disk gives it (tests); null lets it be.</param>
    public MetaStore(string? file, Action<string>? warn = null, Action<string>? warnAtClose = null, Func<string, Exception?>? checkpointFault = null)
    {
        if (file is null) return;
        _file = file;
        (_warn, _warnAtClose) = (warn, warnAtClose);
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        _connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=FULL;");
        // SQLite's own copies of the log ignore a failed write or fsync: each commit's own copy says them
        Execute("PRAGMA wal_autocheckpoint=0;");
        // the log is cut back after a checkpoint: the file's size follows its rows, not the sign-ins it took
        Execute("PRAGMA journal_size_limit=1048576;");
        // the tables come in one transaction: a file has all of them or none
        Execute("BEGIN IMMEDIATE;" +
                "CREATE TABLE IF NOT EXISTS users (uid TEXT PRIMARY KEY NOT NULL, anonymous INTEGER NOT NULL);" +
                "CREATE TABLE IF NOT EXISTS identities (provider TEXT NOT NULL, external_id TEXT NOT NULL, uid TEXT NOT NULL, PRIMARY KEY (provider, external_id));" +
                "CREATE TABLE IF NOT EXISTS push_tokens (device_id TEXT PRIMARY KEY NOT NULL, token TEXT NOT NULL);" +
                // added later: a folder written before them gains them, its other tables as they were
                "CREATE TABLE IF NOT EXISTS successions (successor TEXT NOT NULL, predecessor TEXT NOT NULL, PRIMARY KEY (successor, predecessor)) WITHOUT ROWID;" +
                $"CREATE TABLE IF NOT EXISTS {LinksTable} (successor TEXT NOT NULL, predecessor TEXT NOT NULL, phone TEXT NOT NULL, at INTEGER NOT NULL, PRIMARY KEY (successor, predecessor, phone, at)) WITHOUT ROWID;" +
                $"CREATE TABLE IF NOT EXISTS {SecretsTable} (hash TEXT PRIMARY KEY NOT NULL, uid TEXT NOT NULL, phone TEXT NOT NULL, revoked INTEGER NOT NULL) WITHOUT ROWID;" +
                $"CREATE TABLE IF NOT EXISTS {KeysTable} (name TEXT PRIMARY KEY NOT NULL, value BLOB NOT NULL) WITHOUT ROWID;" +
                // the links kept before their device and time were: on any device, whatever the former account held
                $"INSERT OR IGNORE INTO {LinksTable} SELECT successor, predecessor, '', {AnyTime} FROM successions" +
                $" WHERE NOT EXISTS (SELECT 1 FROM {LinksTable});" +
                "COMMIT;");
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT uid, anonymous FROM users;";
        using (var r = cmd.ExecuteReader())
            while (r.Read()) Users[r.GetString(0)] = r.GetInt32(1) != 0;
        cmd.CommandText = "SELECT provider, external_id, uid FROM identities;";
        using (var r = cmd.ExecuteReader())
            while (r.Read()) Identities[(r.GetString(0), r.GetString(1))] = r.GetString(2);
        cmd.CommandText = "SELECT device_id, token FROM push_tokens;";
        using (var r = cmd.ExecuteReader())
            while (r.Read()) PushTokens[r.GetString(0)] = r.GetString(1);
        cmd.CommandText = $"SELECT successor, predecessor, phone, at FROM {LinksTable};";
        using (var r = cmd.ExecuteReader())
            while (r.Read()) AddLink(r.GetString(0), new SuccessionLink(r.GetString(1), r.GetString(2), r.GetInt64(3)));
        cmd.CommandText = $"SELECT hash, uid, phone, revoked FROM {SecretsTable};";
        using (var r = cmd.ExecuteReader())
            while (r.Read()) AddSecret(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3) != 0);
        cmd.CommandText = $"SELECT name, value FROM {KeysTable};";
        using (var r = cmd.ExecuteReader())
            while (r.Read()) Keys[r.GetString(0)] = (byte[])r.GetValue(1);
        _checkpointer = new WalCheckpointer(file, checkpointFault);
    }

    internal const string LinksTable = "succession_links";
    internal const string SecretsTable = "secrets";
    internal const string KeysTable = "auth_keys";

    /// <summary>The time of a link kept before links had one: it covers whatever the former account held.</summary>
    internal const long AnyTime = long.MaxValue;

    /// <summary>uid → anonymous.</summary>
    public Dictionary<string, bool> Users { get; } = new(StringComparer.Ordinal);

    /// <summary>(provider, external id) → uid.</summary>
    public Dictionary<(string Provider, string ExternalId), string> Identities { get; } = new();

    /// <summary>device id → push token.</summary>
    public Dictionary<string, string> PushTokens { get; } = new(StringComparer.Ordinal);

    /// <summary>successor uid → the sign-ins that made it succeed another account: one per former account and phone.</summary>
    public Dictionary<string, List<SuccessionLink>> Successions { get; } = new(StringComparer.Ordinal);

    /// <summary>SHA-256 of a secret (hex) → its account, the phone it was given to, and whether it was revoked.</summary>
    public Dictionary<string, (string Uid, string PhoneId, bool Revoked)> Secrets { get; } = new(StringComparer.Ordinal);

    /// <summary>phone → the hashes of the secrets given on it.</summary>
    public Dictionary<string, HashSet<string>> SecretsOnPhone { get; } = new(StringComparer.Ordinal);

    /// <summary>The backend's own keys by name.</summary>
    public Dictionary<string, byte[]> Keys { get; } = new(StringComparer.Ordinal);

    /// <summary>Adds a link to the table in memory; false when it was there already.</summary>
    internal bool AddLink(string successor, SuccessionLink link)
    {
        if (!Successions.TryGetValue(successor, out var links)) Successions[successor] = links = new();
        if (links.Contains(link)) return false;
        links.Add(link);
        return true;
    }

    internal void AddSecret(string hash, string uid, string phoneId, bool revoked)
    {
        if (Secrets.TryGetValue(hash, out var was)) Unindex(hash, was.PhoneId);
        Secrets[hash] = (uid, phoneId, revoked);
        if (!SecretsOnPhone.TryGetValue(phoneId, out var on)) SecretsOnPhone[phoneId] = on = new(StringComparer.Ordinal);
        on.Add(hash);
    }

    private void DropSecret(string hash)
    {
        if (!Secrets.Remove(hash, out var s)) return;
        Unindex(hash, s.PhoneId);
    }

    private void Unindex(string hash, string phoneId)
    {
        if (!SecretsOnPhone.TryGetValue(phoneId, out var on)) return;
        on.Remove(hash);
        if (on.Count == 0) SecretsOnPhone.Remove(phoneId);
    }

    /// <summary>The hashes of the secrets given on <paramref name="phoneId"/>.</summary>
    public IReadOnlyCollection<string> SecretsOn(string phoneId) =>
        SecretsOnPhone.TryGetValue(phoneId, out var on) ? on : Array.Empty<string>();

    /// <summary>A change of the file: its rows are written in one transaction, and memory changes once it committed.</summary>
    public Change Begin() => new(this);

    internal sealed class Change(MetaStore store)
    {
        private readonly List<(string Sql, object[] Args)> _rows = new();
        private readonly List<Action> _memory = new();

        private Change Add(Action memory, string sql, params object[] args)
        {
            _rows.Add((sql, args));
            _memory.Add(memory);
            return this;
        }

        public Change PutUser(string uid, bool anonymous) =>
            Add(() => store.Users[uid] = anonymous, "INSERT OR REPLACE INTO users (uid, anonymous) VALUES ($a, $b);", uid, anonymous ? 1 : 0);

        public Change RemoveUser(string uid) => Add(() => store.Users.Remove(uid), "DELETE FROM users WHERE uid = $a;", uid);

        public Change PutIdentity(string provider, string externalId, string uid) =>
            Add(() => store.Identities[(provider, externalId)] = uid,
                "INSERT OR REPLACE INTO identities (provider, external_id, uid) VALUES ($a, $b, $c);", provider, externalId, uid);

        /// <summary>
        /// Notes that <paramref name="successor"/> was signed in on the phone <paramref name="phoneId"/> while it was
        /// signed in as <paramref name="predecessor"/>, at <paramref name="at"/> (milliseconds since 1970, server time).
        /// One link per former account and phone is kept, with the latest time the phone left the former account
        /// for it: asked by the phone's current account, a walk over them reaches each former account with the
        /// latest time the phone left it, as a walk over every sign-in does.
        /// </summary>
        public Change PutSuccession(string successor, string predecessor, string phoneId, long at)
        {
            var same = store.Successions.TryGetValue(successor, out var links)
                ? links.Where(l => l.Predecessor == predecessor && l.PhoneId == phoneId).ToList()
                : [];
            var latest = same.Count > 0 ? Math.Max(at, same.Max(l => l.At)) : at;
            if (same.Count == 1 && same[0].At == latest) return this;
            var link = new SuccessionLink(predecessor, phoneId, latest);
            _rows.Add(($"DELETE FROM {LinksTable} WHERE successor = $a AND predecessor = $b AND phone = $c;", [successor, predecessor, phoneId]));
            return Add(() =>
            {
                if (store.Successions.TryGetValue(successor, out var kept)) kept.RemoveAll(l => l.Predecessor == predecessor && l.PhoneId == phoneId);
                store.AddLink(successor, link);
            }, $"INSERT INTO {LinksTable} (successor, predecessor, phone, at) VALUES ($a, $b, $c, $d);", successor, predecessor, phoneId, latest);
        }

        public Change PutSecret(string hash, string uid, string phoneId) =>
            Add(() => store.AddSecret(hash, uid, phoneId, revoked: false),
                $"INSERT OR REPLACE INTO {SecretsTable} (hash, uid, phone, revoked) VALUES ($a, $b, $c, 0);", hash, uid, phoneId);

        /// <summary>The secret signs in no more: its row goes.</summary>
        public Change RemoveSecret(string hash) => Add(() => store.DropSecret(hash), $"DELETE FROM {SecretsTable} WHERE hash = $a;", hash);

        public Change PutKey(string name, byte[] value) =>
            Add(() => store.Keys[name] = value, $"INSERT OR REPLACE INTO {KeysTable} (name, value) VALUES ($a, $b);", name, value);

        public Change PutPushToken(string deviceId, string token) =>
            Add(() => store.PushTokens[deviceId] = token, "INSERT OR REPLACE INTO push_tokens (device_id, token) VALUES ($a, $b);", deviceId, token);

        /// <summary>Writes the rows in one transaction, then changes memory; nothing changes when the file refuses them.</summary>
        public void Commit()
        {
            if (_rows.Count == 0) return;
            store.Write(_rows);
            foreach (var change in _memory) change();
        }
    }

    public void PutKey(string name, byte[] value) => Begin().PutKey(name, value).Commit();

    public void PutUser(string uid, bool anonymous) => Begin().PutUser(uid, anonymous).Commit();

    public void PutIdentity(string provider, string externalId, string uid) => Begin().PutIdentity(provider, externalId, uid).Commit();

    public void PutPushToken(string deviceId, string token) => Begin().PutPushToken(deviceId, token).Commit();

    private void Execute(string sql)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void Write(List<(string Sql, object[] Args)> rows)
    {
        if (_connection is null) return;
        var names = new[] { "$a", "$b", "$c", "$d" };
        // a disk that failed under a copy of the log takes no more of the file's writes, as after a failed write
        if (_diskFailed is { } failedDisk) throw failedDisk;
        try
        {
            Execute("BEGIN IMMEDIATE;");
            try
            {
                foreach (var (sql, args) in rows)
                {
                    using var cmd = _connection.CreateCommand();
                    cmd.CommandText = sql;
                    for (var i = 0; i < args.Length; i++) cmd.Parameters.AddWithValue(names[i], args[i]);
                    cmd.ExecuteNonQuery();
                }
                Execute("COMMIT;");
            }
            catch
            {
                if (!_connection.Handle!.IsInvalid && SQLitePCL.raw.sqlite3_get_autocommit(_connection.Handle) == 0) Execute("ROLLBACK;");
                throw;
            }
        }
        catch (SqliteException ex)
        {
            // a file that stops taking writes (a full disk): the run that holds it cannot go on storing
            var failure = new CloudStoreException(_file!, $"{_file}: a write could not be stored ({OneLine(ex)})", ex) { Unstored = true };
            Failure ??= failure;
            throw failure;
        }
        CopyLog();
    }

    /// <summary>
    /// Copies the log back into the file after a commit. A full disk is one line, told once until a copy succeeds
    /// (what was committed is safe in the log); a disk that failed (an I/O error of a copy, an fsync or a truncate)
    /// is the file's <see cref="Failure"/>: the commit before it stands, and the run that holds the file stops.
    /// </summary>
    private void CopyLog()
    {
        if (_checkpointer!.CheckpointPassive(_connection!) is not { } failed)
        {
            _copyFailing = false;
            return;
        }
        if (WalCheckpointer.DiskFailed(failed))
        {
            _diskFailed ??= new CloudStoreException(_file!, $"{_file}: its disk failed while its write-ahead log was copied into it ({OneLine(failed)}); what was committed before is in the log", failed) { Unstored = true };
            Failure ??= _diskFailed;
            return;
        }
        if (_copyFailing) return;
        _copyFailing = true;
        _warn?.Invoke(CheckpointLine(failed));
    }

    private string CheckpointLine(Exception failed) =>
        $"{_file}: its write-ahead log could not be copied back into the file ({OneLine(failed)}); what was written is safe in the log, which grows until a later copy succeeds";

    private static string OneLine(Exception ex) => CloudFolderCheck.OneLine(ex.Message).TrimEnd('.');

    /// <summary>The first write the file could not store, or the disk's failure under a copy of its log; null while it stores them.</summary>
    public CloudStoreException? Failure { get; private set; }

    /// <summary>The disk's failure under the close's copy of the log into the file; null when it closed whole.</summary>
    public CloudStoreException? CloseFailure { get; private set; }

    public void Dispose()
    {
        if (_connection is null || _disposed) return;
        _disposed = true;
        // the log copied whole into the file: a full disk said unless told already, a disk that failed is the close's failure
        if (_checkpointer!.CheckpointWhole(_connection) is { } failed)
        {
            if (WalCheckpointer.DiskFailed(failed)) CloseFailure = WalCheckpointer.ClosedOnFailedDisk(_file!, failed);
            else if (!_copyFailing) _warnAtClose?.Invoke(CheckpointLine(failed));
        }
        _checkpointer.Dispose();
        _connection.Dispose();
    }
}

/// <summary>One sign-in that made an account succeed <paramref name="Predecessor"/>: on which phone ("" any) and when.</summary>
internal readonly record struct SuccessionLink(string Predecessor, string PhoneId, long At);
