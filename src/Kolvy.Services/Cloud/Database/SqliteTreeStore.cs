using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// A tree kept in a SQLite file, one row per leaf ("a/b/c", kind, text). Each write is one committed
/// transaction with full synchronous mode, so an acknowledged write survives a crash.
/// </summary>
internal sealed class SqliteTreeStore : ITreeStore
{
    internal const int KindBool = 0, KindLong = 1, KindDouble = 2, KindString = 3;

    private readonly SqliteConnection _connection;

    public SqliteTreeStore(string file)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = file, Pooling = false };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=FULL;");
        Execute("CREATE TABLE IF NOT EXISTS leaves (path TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL);");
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
        return root;
    }

    public void Apply(IReadOnlyList<KeyValuePair<string[], DataNode?>> writes)
    {
        using var tx = _connection.BeginTransaction();
        foreach (var (segments, value) in writes)
        {
            var path = string.Join('/', segments);
            using (var del = _connection.CreateCommand())
            {
                del.Transaction = tx;
                if (segments.Length == 0)
                {
                    del.CommandText = "DELETE FROM leaves;";
                }
                else
                {
                    // the node itself, its descendants ("p/" <= x < "p0", as '0' follows '/'), and any ancestor leaf
                    del.CommandText = "DELETE FROM leaves WHERE path = $p OR (path >= $lo AND path < $hi) OR path IN (SELECT value FROM json_each($anc));";
                    del.Parameters.AddWithValue("$p", path);
                    del.Parameters.AddWithValue("$lo", path + "/");
                    del.Parameters.AddWithValue("$hi", path + "0");
                    var ancestors = new List<string> { "" };
                    for (var i = 1; i < segments.Length; i++) ancestors.Add(string.Join('/', segments, 0, i));
                    del.Parameters.AddWithValue("$anc", System.Text.Json.JsonSerializer.Serialize(ancestors));
                }
                del.ExecuteNonQuery();
            }
            if (value is not null) Insert(tx, path, value);
        }
        tx.Commit();
    }

    private void Insert(SqliteTransaction tx, string path, DataNode node)
    {
        if (node is ObjectNode o)
        {
            foreach (var (k, v) in o.Children) Insert(tx, path.Length == 0 ? k : path + "/" + k, v);
            return;
        }
        var (kind, text) = Encode(((LeafNode)node).Value);
        using var cmd = _connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT OR REPLACE INTO leaves (path, kind, value) VALUES ($p, $k, $v);";
        cmd.Parameters.AddWithValue("$p", path);
        cmd.Parameters.AddWithValue("$k", kind);
        cmd.Parameters.AddWithValue("$v", text);
        cmd.ExecuteNonQuery();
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

    public void Dispose() => _connection.Dispose();
}
