using Kolvy.Services.Cloud.Database;
using Microsoft.Data.Sqlite;

namespace Kolvy.Services.Cloud;

/// <summary>
/// Reads a cloud data folder without changing a byte of it and checks that its files are whole and agree: the
/// auth table ("cloud-meta.sqlite") and the database instances ("db-&lt;name&gt;.sqlite"). A problem is a
/// <see cref="CloudStoreException"/> naming the file.
/// </summary>
internal static class CloudFolderCheck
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

        // only the game's instances are read: files of other names (a client's before they were refused, or a
        // tool's) are left as they are, named once by the cloud that opens the folder
        var names = options.GameInstanceNames;
        var ignored = !Directory.Exists(folder) ? []
            : Directory.EnumerateFiles(folder, "db-*.sqlite").Select(Path.GetFileName).OfType<string>()
                .Where(f => !names.Any(n => f == InstanceFileName(n))).Order(StringComparer.Ordinal).ToList();
        var trees = new Dictionary<string, DataNode?>(StringComparer.Ordinal);
        var unmade = new List<string>();
        foreach (var name in names)
        {
            var file = Path.Combine(folder, InstanceFileName(name));
            if (!File.Exists(file)) continue;
            var (made, tree) = ReadTree(file);
            if (made) trees[name] = tree;
            else unmade.Add(file);
        }

        var holding = trees.Where(t => t.Value is not null).Select(t => Path.Combine(folder, InstanceFileName(t.Key))).FirstOrDefault();
        if (meta is null && holding is not null)
            throw File.Exists(metaFile) ? Damaged(metaFile, "it has no 'users' table")
                : new CloudStoreException(metaFile, $"{metaFile} is missing while {holding} holds stored data; {WhatToDo}");
        if (meta is { Users.Count: 0 } && holding is not null)
            throw new CloudStoreException(metaFile, $"{metaFile} holds no user while {holding} holds stored data; {WhatToDo}");
        if (meta is { Users.Count: > 0 })
        {
            // a file without its tables beside stored users lost what it held
            if (unmade.Count > 0) throw Damaged(unmade[0], "it has no 'leaves' table");
            foreach (var name in new[] { options.DefaultInstanceName, options.SaveInstanceName })
            {
                var file = Path.Combine(folder, InstanceFileName(name));
                if (!trees.ContainsKey(name))
                    throw new CloudStoreException(file, $"{file} is missing while {metaFile} holds {meta.Users.Count} user(s); {WhatToDo}");
            }
        }
        var whole = meta is not null && unmade.Count == 0
            && trees.ContainsKey(options.DefaultInstanceName) && trees.ContainsKey(options.SaveInstanceName);
        var hasFiles = File.Exists(metaFile) || trees.Count > 0 || unmade.Count > 0;
        return new CloudFolderContents(hasFiles, whole, meta, trees, ignored);
    }


    /// <summary>The stored tree of one instance's file (null when it is missing or empty), read without a byte changed.</summary>
    internal static DataNode? ReadInstance(string folder, string instance)
    {
        var file = Path.Combine(folder, InstanceFileName(instance));
        return File.Exists(file) ? ReadTree(file).Tree : null;
    }

    /// <summary>
    /// The cloud's own files in the folder: the auth table, the game's instance files and their journals (files of
    /// other instances are not the cloud's to open).
    /// </summary>
    public static IEnumerable<string> CloudFiles(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        string[] stems = [MetaFileName, .. new CloudOptions().GameInstanceNames.Select(InstanceFileName)];
        return Directory.EnumerateFiles(folder).Where(f =>
        {
            var name = Path.GetFileName(f);
            return stems.Any(stem => name == stem || name.StartsWith(stem + "-", StringComparison.Ordinal));
        }).ToList();
    }

    /// <summary>The auth table; null for a file that never got its tables (and so holds no user).</summary>
    private static MetaStore? ReadMeta(string file) => Read(file, c =>
    {
        var meta = new MetaStore(null);
        if (!HasTables(file, c, ["users", "identities", "push_tokens"], "users")) return null;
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
        // tables added later: a folder written before them has none
        if (HasTable(c, MetaStore.LinksTable))
        {
            cmd.CommandText = $"SELECT successor, predecessor, phone, at FROM {MetaStore.LinksTable};";
            using var r = cmd.ExecuteReader();
            while (r.Read()) meta.AddLink(Key(file, r, 0), new SuccessionLink(Key(file, r, 1), Text(file, r, 2), Integer(file, r, 3)));
        }
        else if (HasTable(c, "successions"))
        {
            cmd.CommandText = "SELECT successor, predecessor FROM successions;";
            using var r = cmd.ExecuteReader();
            while (r.Read()) meta.AddLink(Key(file, r, 0), new SuccessionLink(Key(file, r, 1), "", MetaStore.AnyTime));
        }
        if (HasTable(c, MetaStore.SecretsTable))
        {
            cmd.CommandText = $"SELECT hash, uid, phone, revoked FROM {MetaStore.SecretsTable};";
            using var r = cmd.ExecuteReader();
            while (r.Read()) meta.AddSecret(Text(file, r, 0), Key(file, r, 1), Text(file, r, 2), Integer(file, r, 3) != 0);
        }
        if (HasTable(c, MetaStore.KeysTable))
        {
            cmd.CommandText = $"SELECT name, value FROM {MetaStore.KeysTable};";
            using var r = cmd.ExecuteReader();
            while (r.Read())
                meta.Keys[Text(file, r, 0)] = r.GetValue(1) as byte[] ?? throw Damaged(file, "a key that is not a blob");
        }
        foreach (var uid in meta.Identities.Values)
            if (!meta.Users.ContainsKey(uid)) throw Damaged(file, $"an identity points at the unknown user {uid}");
        return meta;
    });

    /// <summary>The stored tree (null when empty); not made for a file that never got its table.</summary>
    private static (bool Made, DataNode? Tree) ReadTree(string file) => Read(file, c =>
    {
        if (!HasTables(file, c, ["leaves"], "leaves")) return (false, null);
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
        return (true, root);
    });

    /// <summary>
    /// True when the file is whole and has all its tables; false for one whose making stopped before they were all
    /// there (a start killed early), provided it holds no row of <paramref name="holding"/>; else it is damaged.
    /// </summary>
    private static bool HasTables(string file, SqliteConnection c, string[] tables, string holding)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check(4);";
        var verdict = new List<string>();
        using (var r = cmd.ExecuteReader())
            while (r.Read()) verdict.Add(r.IsDBNull(0) ? "" : r.GetString(0));
        if (verdict is not ["ok"]) throw Damaged(file, verdict.Count == 0 ? "the integrity check gave no answer" : string.Join("; ", verdict));
        cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table';";
        var present = new HashSet<string>(StringComparer.Ordinal);
        using (var r = cmd.ExecuteReader())
            while (r.Read()) present.Add(r.GetString(0));
        var missing = tables.FirstOrDefault(t => !present.Contains(t));
        if (missing is null) return true;
        if (present.Any(t => !tables.Contains(t)) || present.Contains(holding) && HoldsRows(c, holding))
            throw Damaged(file, $"it has no '{missing}' table");
        return false;
    }

    private static bool HasTable(SqliteConnection c, string table)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT EXISTS (SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = $t);";
        cmd.Parameters.AddWithValue("$t", table);
        return cmd.ExecuteScalar() is long n && n != 0;
    }

    private static bool HoldsRows(SqliteConnection c, string table)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT EXISTS (SELECT 1 FROM {table});";
        return cmd.ExecuteScalar() is long n && n != 0;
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
        new(file, $"{file} is damaged ({OneLine(reason)}); {WhatToDo}", inner);

    /// <summary>A report of several lines (an integrity check's) as one.</summary>
    internal static string OneLine(string text) =>
        string.Join("; ", text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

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
        { throw new CloudStoreException(file, $"{file} cannot be read ({OneLine(ex.Message).TrimEnd('.')}); nothing was changed", ex); }
        finally
        {
            if (temp is not null)
                try { Directory.Delete(temp, recursive: true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }
}

/// <summary>What a checked cloud folder holds.</summary>
internal sealed class CloudFolderContents
{
    internal CloudFolderContents(bool hasFiles, bool whole, MetaStore? meta, IReadOnlyDictionary<string, DataNode?> trees, IReadOnlyList<string> ignored)
    {
        HasFiles = hasFiles;
        Whole = whole;
        Meta = meta;
        Trees = trees;
        Ignored = ignored;
    }

    /// <summary>File names of instances the game does not use, found in the folder and not read.</summary>
    public IReadOnlyList<string> Ignored { get; }

    /// <summary>False for a fresh folder: no file of the cloud's own at all.</summary>
    public bool HasFiles { get; }

    /// <summary>True when the auth table and both database files are there with their tables.</summary>
    public bool Whole { get; }

    /// <summary>True once a user was stored; a cloud that never stored one holds nothing and may be made again.</summary>
    public bool Started => Meta is { Users.Count: > 0 };

    /// <summary>The users of the auth table.</summary>
    public IReadOnlyCollection<string> UserIds => Meta?.Users.Keys ?? (IReadOnlyCollection<string>)Array.Empty<string>();

    public bool HasUser(string uid) => Meta?.Users.ContainsKey(uid) == true;

    internal MetaStore? Meta { get; }

    /// <summary>Every stored leaf of every instance file: the instance, the leaf's own key and its value (bool, long, double or text).</summary>
    public IEnumerable<(string Instance, string Key, object Value)> Leaves()
    {
        var stack = new Stack<(string Key, DataNode Node)>();
        foreach (var (instance, tree) in Trees)
        {
            if (tree is null) continue;
            stack.Push(("", tree));
            while (stack.TryPop(out var top))
            {
                if (top.Node is LeafNode leaf) yield return (instance, top.Key, leaf.Value);
                else if (top.Node is ObjectNode obj)
                    foreach (var (k, v) in obj.Children) stack.Push((k, v));
            }
        }
    }

    /// <summary>The trees of the instance files found (null for an empty one).</summary>
    internal IReadOnlyDictionary<string, DataNode?> Trees { get; }
}
