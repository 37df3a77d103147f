using Microsoft.Data.Sqlite;

namespace Kolvy.Services.Cloud;

/// <summary>
/// The backend's own tables besides the databases: auth users, external identities, push tokens, the
/// accounts that succeed one another on a device, the hashes of the accounts' secrets and the backend's keys.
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

    /// <summary>successor uid → the sign-ins that made it succeed another account.</summary>
    public Dictionary<string, List<SuccessionLink>> Successions { get; } = new(StringComparer.Ordinal);

    /// <summary>SHA-256 of a secret (hex) → its account, the phone it was given to, and whether it was revoked.</summary>
    public Dictionary<string, (string Uid, string PhoneId, bool Revoked)> Secrets { get; } = new(StringComparer.Ordinal);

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

    internal void AddSecret(string hash, string uid, string phoneId, bool revoked) => Secrets[hash] = (uid, phoneId, revoked);

    /// <summary>
    /// Notes that <paramref name="successor"/> was signed in on the phone <paramref name="phoneId"/> while it was
    /// signed in as <paramref name="predecessor"/>, at <paramref name="at"/> (milliseconds since 1970, server time).
    /// </summary>
    public void PutSuccession(string successor, string predecessor, string phoneId, long at)
    {
        if (!AddLink(successor, new SuccessionLink(predecessor, phoneId, at))) return;
        Run($"INSERT OR IGNORE INTO {LinksTable} (successor, predecessor, phone, at) VALUES ($a, $b, $c, $d);", successor, predecessor, phoneId, at);
    }

    public void PutSecret(string hash, string uid, string phoneId)
    {
        AddSecret(hash, uid, phoneId, revoked: false);
        Run($"INSERT OR REPLACE INTO {SecretsTable} (hash, uid, phone, revoked) VALUES ($a, $b, $c, 0);", hash, uid, phoneId);
    }

    public void RevokeSecret(string hash)
    {
        if (!Secrets.TryGetValue(hash, out var s) || s.Revoked) return;
        Secrets[hash] = (s.Uid, s.PhoneId, true);
        Run($"UPDATE {SecretsTable} SET revoked = 1 WHERE hash = $a;", hash);
    }

    public void PutKey(string name, byte[] value)
    {
        Keys[name] = value;
        Run($"INSERT OR REPLACE INTO {KeysTable} (name, value) VALUES ($a, $b);", name, value);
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
        var names = new[] { "$a", "$b", "$c", "$d" };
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

/// <summary>One sign-in that made an account succeed <paramref name="Predecessor"/>: on which phone ("" any) and when.</summary>
internal readonly record struct SuccessionLink(string Predecessor, string PhoneId, long At);
