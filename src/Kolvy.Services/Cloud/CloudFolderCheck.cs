using Kolvy.Services.Cloud.Database;
using Microsoft.Data.Sqlite;

namespace Kolvy.Services.Cloud;

/// <summary>
/// Reads a cloud data folder without changing a byte of it and checks that its files are whole and agree: the
/// auth table ("cloud-meta.sqlite") and the database instances ("db-&lt;name&gt;.sqlite"). A problem is a
/// <see cref="CloudStoreException"/> naming the file.
/// </summary>
public static class CloudFolderCheck
{
    public const string MetaFileName = "cloud-meta.sqlite";

    private const string WhatToDo = "nothing was changed; restore it from a copy of the data folder, or start afresh in another folder";

    public static string InstanceFileName(string instance) => $"db-{instance}.sqlite";

    /// <summary>Reads and checks the folder; throws <see cref="CloudStoreException"/> on the first problem found.</summary>
    public static CloudFolderContents Verify(CloudOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var folder = options.DataFolder ?? throw new ArgumentException("the options name no data folder", nameof(options));
        if (File.Exists(folder))
            throw new CloudStoreException(folder, $"{folder} is a file, not a folder of cloud files");

        var metaFile = Path.Combine(folder, MetaFileName);
        var meta = File.Exists(metaFile) ? ReadMeta(metaFile) : null;

        var names = new SortedSet<string>(StringComparer.Ordinal) { options.DefaultInstanceName, options.SaveInstanceName };
        if (Directory.Exists(folder))
            foreach (var f in Directory.EnumerateFiles(folder, "db-*.sqlite"))
                names.Add(Path.GetFileNameWithoutExtension(f)["db-".Length..]);
        var trees = new Dictionary<string, DataNode?>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            var file = Path.Combine(folder, InstanceFileName(name));
            if (File.Exists(file)) trees[name] = ReadTree(file);
        }

        var holding = trees.Where(t => t.Value is not null).Select(t => Path.Combine(folder, InstanceFileName(t.Key))).FirstOrDefault();
        if (meta is null && holding is not null)
            throw new CloudStoreException(metaFile, $"{metaFile} is missing while {holding} holds stored data; {WhatToDo}");
        if (meta is { Users.Count: 0 } && holding is not null)
            throw new CloudStoreException(metaFile, $"{metaFile} holds no user while {holding} holds stored data; {WhatToDo}");
        if (meta is { Users.Count: > 0 })
        {
            foreach (var name in new[] { options.DefaultInstanceName, options.SaveInstanceName })
            {
                var file = Path.Combine(folder, InstanceFileName(name));
                if (!trees.ContainsKey(name))
                    throw new CloudStoreException(file, $"{file} is missing while {metaFile} holds {meta.Users.Count} user(s); {WhatToDo}");
            }
        }
        return new CloudFolderContents(meta is not null || trees.Count > 0, meta, trees);
    }

    private static MetaStore ReadMeta(string file) => Read(file, c =>
    {
        var meta = new MetaStore(null);
        RequireTables(file, c, "users", "identities", "push_tokens");
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT uid, anonymous FROM users;";
        using (var r = cmd.ExecuteReader())
            while (r.Read()) meta.Users[Key(file, r, 0)] = Integer(file, r, 1) != 0;
        cmd.CommandText = "SELECT provider, external_id, uid FROM identities;";
        using (var r = cmd.ExecuteReader())
            while (r.Read()) meta.Identities[(Text(file, r, 0), Text(file, r, 1))] = Key(file, r, 2);
        cmd.CommandText = "SELECT device_id, token FROM push_tokens;";
        using (var r = cmd.ExecuteReader())
            while (r.Read()) meta.PushTokens[Text(file, r, 0)] = Text(file, r, 1);
        foreach (var uid in meta.Identities.Values)
            if (!meta.Users.ContainsKey(uid)) throw Damaged(file, $"an identity points at the unknown user {uid}");
        return meta;
    });

    private static DataNode? ReadTree(string file) => Read(file, c =>
    {
        RequireTables(file, c, "leaves");
        DataNode? root = null;
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT path, kind, value FROM leaves ORDER BY path;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var path = Text(file, r, 0);
            var segments = path.Length == 0 ? [] : path.Split('/');
            if (!segments.All(DataPath.IsValidKey)) throw Damaged(file, $"the stored path '{path}' is not a database path");
            var kind = Integer(file, r, 1);
            if (kind is < SqliteTreeStore.KindBool or > SqliteTreeStore.KindString) throw Damaged(file, $"unknown value kind {kind} at '{path}'");
            root = NodeTree.Set(root, segments, SqliteTreeStore.Decode((int)kind, Text(file, r, 2)));
        }
        return root;
    });

    private static void RequireTables(string file, SqliteConnection c, params string[] tables)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check;";
        var verdict = cmd.ExecuteScalar() as string;
        if (verdict != "ok") throw Damaged(file, verdict ?? "the integrity check gave no answer");
        cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table';";
        var present = new HashSet<string>(StringComparer.Ordinal);
        using (var r = cmd.ExecuteReader())
            while (r.Read()) present.Add(r.GetString(0));
        foreach (var t in tables)
            if (!present.Contains(t)) throw Damaged(file, $"it has no '{t}' table");
    }

    private static string Text(string file, SqliteDataReader r, int column) =>
        r.GetFieldType(column) == typeof(string) ? r.GetString(column) : throw Damaged(file, $"a {r.GetName(column)} that is not text");

    private static string Key(string file, SqliteDataReader r, int column)
    {
        var key = Text(file, r, column);
        return DataPath.IsValidKey(key) ? key : throw Damaged(file, $"the {r.GetName(column)} '{key}' is not a valid key");
    }

    private static long Integer(string file, SqliteDataReader r, int column) =>
        r.GetFieldType(column) == typeof(long) ? r.GetInt64(column) : throw Damaged(file, $"a {r.GetName(column)} that is not a whole number");

    private static CloudStoreException Damaged(string file, string reason, Exception? inner = null) =>
        new(file, $"{file} is damaged ({reason}); {WhatToDo}", inner);

    /// <summary>
    /// Runs a read on the file opened so that nothing is written beside it: as immutable when no write-ahead log
    /// holds changes, else on a copy of the file and its log in a temporary folder.
    /// </summary>
    private static T Read<T>(string file, Func<SqliteConnection, T> read)
    {
        string? temp = null;
        try
        {
            string source;
            var wal = file + "-wal";
            if (File.Exists(wal) && new FileInfo(wal).Length > 0)
            {
                temp = Directory.CreateTempSubdirectory("kolvy-cloud-check-").FullName;
                var copy = Path.Combine(temp, Path.GetFileName(file));
                File.Copy(file, copy);
                File.Copy(wal, copy + "-wal");
                source = copy;
            }
            else
            {
                source = "file:" + string.Join('/', Path.GetFullPath(file).Split('/').Select(Uri.EscapeDataString)) + "?immutable=1";
            }
            var builder = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
            using var connection = new SqliteConnection(builder.ToString());
            connection.Open();
            return read(connection);
        }
        catch (CloudStoreException) { throw; }
        catch (SqliteException ex) { throw Damaged(file, ex.Message.TrimEnd('.'), ex); }
        catch (Exception ex) when (ex is FormatException or OverflowException or InvalidCastException)
        { throw Damaged(file, ex.Message.TrimEnd('.'), ex); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        { throw new CloudStoreException(file, $"{file} cannot be read ({ex.Message.TrimEnd('.')}); nothing was changed", ex); }
        finally
        {
            if (temp is not null)
                try { Directory.Delete(temp, recursive: true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }
}

/// <summary>What a checked cloud folder holds.</summary>
public sealed class CloudFolderContents
{
    internal CloudFolderContents(bool hasFiles, MetaStore? meta, IReadOnlyDictionary<string, DataNode?> trees)
    {
        HasFiles = hasFiles;
        Meta = meta;
        Trees = trees;
    }

    /// <summary>False for a fresh folder: no cloud file at all.</summary>
    public bool HasFiles { get; }

    /// <summary>The users of the auth table.</summary>
    public IReadOnlyCollection<string> UserIds => Meta?.Users.Keys ?? (IReadOnlyCollection<string>)Array.Empty<string>();

    public bool HasUser(string uid) => Meta?.Users.ContainsKey(uid) == true;

    internal MetaStore? Meta { get; }

    /// <summary>The trees of the instance files found (null for an empty one).</summary>
    internal IReadOnlyDictionary<string, DataNode?> Trees { get; }
}
