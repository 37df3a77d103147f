using Microsoft.Data.Sqlite;

namespace Kolvy.Services.Cloud;

/// <summary>
/// The backend's own tables besides the databases: auth users, external identities, push tokens and the
/// accounts that succeed one another on a device.
/// Kept in memory and, with a data folder, written through to a SQLite file.
/// </summary>
internal sealed class MetaStore : IDisposable
{
    private readonly SqliteConnection? _connection;
    private readonly string? _file;

    public MetaStore(string? file)
    {
        if (file is null) return;
        _file = file;
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        _connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=FULL;");
        // the tables come in one transaction: a file has all of them or none
        Execute("BEGIN IMMEDIATE;" +
                "CREATE TABLE IF NOT EXISTS users (uid TEXT PRIMARY KEY NOT NULL, anonymous INTEGER NOT NULL);" +
                "CREATE TABLE IF NOT EXISTS identities (provider TEXT NOT NULL, external_id TEXT NOT NULL, uid TEXT NOT NULL, PRIMARY KEY (provider, external_id));" +
                "CREATE TABLE IF NOT EXISTS push_tokens (device_id TEXT PRIMARY KEY NOT NULL, token TEXT NOT NULL);" +
                // added later: a folder written before it gains the table empty, its other tables as they were
                "CREATE TABLE IF NOT EXISTS successions (successor TEXT NOT NULL, predecessor TEXT NOT NULL, PRIMARY KEY (successor, predecessor)) WITHOUT ROWID;" +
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
        cmd.CommandText = "SELECT successor, predecessor FROM successions;";
        using (var r = cmd.ExecuteReader())
            while (r.Read()) Predecessors(r.GetString(0)).Add(r.GetString(1));
    }

    /// <summary>uid → anonymous.</summary>
    public Dictionary<string, bool> Users { get; } = new(StringComparer.Ordinal);

    /// <summary>(provider, external id) → uid.</summary>
    public Dictionary<(string Provider, string ExternalId), string> Identities { get; } = new();

    /// <summary>device id → push token.</summary>
    public Dictionary<string, string> PushTokens { get; } = new(StringComparer.Ordinal);

    /// <summary>successor uid → the uids it was signed in from.</summary>
    public Dictionary<string, HashSet<string>> Successions { get; } = new(StringComparer.Ordinal);

    private HashSet<string> Predecessors(string successor)
    {
        if (!Successions.TryGetValue(successor, out var set)) Successions[successor] = set = new(StringComparer.Ordinal);
        return set;
    }

    /// <summary>Notes that <paramref name="successor"/> was signed in on a device signed in as <paramref name="predecessor"/>.</summary>
    public void PutSuccession(string successor, string predecessor)
    {
        if (!Predecessors(successor).Add(predecessor)) return;
        Run("INSERT OR IGNORE INTO successions (successor, predecessor) VALUES ($a, $b);", successor, predecessor);
    }

    public void PutUser(string uid, bool anonymous)
    {
        Users[uid] = anonymous;
        Run("INSERT OR REPLACE INTO users (uid, anonymous) VALUES ($a, $b);", uid, anonymous ? 1 : 0);
    }

    public void RemoveUser(string uid)
    {
        Users.Remove(uid);
        Run("DELETE FROM users WHERE uid = $a;", uid);
    }

    public void PutIdentity(string provider, string externalId, string uid)
    {
        Identities[(provider, externalId)] = uid;
        Run("INSERT OR REPLACE INTO identities (provider, external_id, uid) VALUES ($a, $b, $c);", provider, externalId, uid);
    }

    /// <summary>A new user of an external identity: both rows in one transaction, so a kill leaves both or neither.</summary>
    public void PutUserWithIdentity(string uid, string provider, string externalId)
    {
        if (_connection is not null) Execute("BEGIN IMMEDIATE;");
        try
        {
            PutUser(uid, anonymous: false);
            PutIdentity(provider, externalId, uid);
            if (_connection is not null) Execute("COMMIT;");
        }
        catch
        {
            Users.Remove(uid);
            Identities.Remove((provider, externalId));
            if (_connection is not null && !_connection.Handle!.IsInvalid && SQLitePCL.raw.sqlite3_get_autocommit(_connection.Handle) == 0) Execute("ROLLBACK;");
            throw;
        }
    }

    public void PutPushToken(string deviceId, string token)
    {
        PushTokens[deviceId] = token;
        Run("INSERT OR REPLACE INTO push_tokens (device_id, token) VALUES ($a, $b);", deviceId, token);
    }

    private void Execute(string sql)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void Run(string sql, params object[] args)
    {
        if (_connection is null) return;
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        var names = new[] { "$a", "$b", "$c" };
        for (var i = 0; i < args.Length; i++) cmd.Parameters.AddWithValue(names[i], args[i]);
        try { cmd.ExecuteNonQuery(); }
        catch (SqliteException ex)
        {
            // a file that stops taking writes (a full disk): the run that holds it cannot go on storing
            var failure = new CloudStoreException(_file!, $"{_file}: a write could not be stored ({CloudFolderCheck.OneLine(ex.Message).TrimEnd('.')})", ex);
            Failure ??= failure;
            throw failure;
        }
    }

    /// <summary>The first write the file could not store; null while it stores them.</summary>
    public CloudStoreException? Failure { get; private set; }

    public void Dispose() => _connection?.Dispose();
}
