using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// A tree kept in a SQLite file, one row per leaf ("a/b/c", kind, text), in the WAL journal. Each write is one
/// committed transaction that changes only the rows whose leaves changed; it returns once committed, so an
/// acknowledged write survives the process being killed.
/// </summary>
internal sealed class SqliteTreeStore : ITreeStore
{
    internal const int KindBool = 0, KindLong = 1, KindDouble = 2, KindString = 3;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert, _deleteOne, _deleteBelow, _deleteAll;
    private readonly SqliteParameter _upPath, _upKind, _upValue, _onePath, _belowLo, _belowHi;
    // The tree as the file holds it, to tell which leaves a write changes.
    private DataNode? _stored;

    public SqliteTreeStore(string file)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = file, Pooling = false };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        // In WAL mode a commit is in the log when it returns: a killed process loses nothing committed.
        Execute("PRAGMA synchronous=NORMAL;");
        Execute("CREATE TABLE IF NOT EXISTS leaves (path TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL);");
        (_upsert, _upPath, _upKind, _upValue) = Command3("INSERT OR REPLACE INTO leaves (path, kind, value) VALUES ($p, $k, $v);", "$p", "$k", "$v");
        (_deleteOne, _onePath) = Command1("DELETE FROM leaves WHERE path = $p;", "$p");
        // descendants of p: "p/" <= x < "p0", as '0' follows '/'
        (_deleteBelow, _belowLo, _belowHi) = Command2("DELETE FROM leaves WHERE path >= $lo AND path < $hi;", "$lo", "$hi");
        _deleteAll = _connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM leaves;";
    }

    private void Execute(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private (SqliteCommand, SqliteParameter) Command1(string sql, string a)
    {
        var c = _connection.CreateCommand();
        c.CommandText = sql;
        return (c, c.Parameters.Add(a, SqliteType.Text));
    }

    private (SqliteCommand, SqliteParameter, SqliteParameter) Command2(string sql, string a, string b)
    {
        var c = _connection.CreateCommand();
        c.CommandText = sql;
        return (c, c.Parameters.Add(a, SqliteType.Text), c.Parameters.Add(b, SqliteType.Text));
    }

    private (SqliteCommand, SqliteParameter, SqliteParameter, SqliteParameter) Command3(string sql, string a, string b, string d)
    {
        var c = _connection.CreateCommand();
        c.CommandText = sql;
        return (c, c.Parameters.Add(a, SqliteType.Text), c.Parameters.Add(b, SqliteType.Integer), c.Parameters.Add(d, SqliteType.Text));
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

    public void Apply(IReadOnlyList<KeyValuePair<string[], DataNode?>> writes)
    {
        var stored = _stored;
        try
        {
            for (var w = 0; w < writes.Count; w++)
            {
                var (segments, value) = writes[w];
                // A leaf on the way down is replaced by the object the write makes.
                var node = stored;
                for (var i = 0; i < segments.Length && node is not null; i++)
                {
                    if (node is LeafNode)
                    {
                        DeleteOne(string.Join('/', segments, 0, i));
                        break;
                    }
                    ((ObjectNode)node).Children.TryGetValue(segments[i], out node);
                }
                var before = NodeTree.Get(stored, segments);
                if (Changes(before, value)) Diff(string.Join('/', segments), before, value);
                stored = NodeTree.Set(stored, segments, value);
            }
            // a write that changes no row has nothing to commit
            _transaction?.Commit();
        }
        finally
        {
            EndTransaction();
        }
        _stored = stored;
    }

    /// <summary>The open transaction of the write being applied, begun with its first changed row.</summary>
    private SqliteTransaction? _transaction;

    private void Begin()
    {
        if (_transaction is not null) return;
        _transaction = _connection.BeginTransaction();
        _upsert.Transaction = _deleteOne.Transaction = _deleteBelow.Transaction = _deleteAll.Transaction = _transaction;
    }

    private void EndTransaction()
    {
        if (_transaction is null) return;
        _transaction.Dispose(); // rolls back unless committed
        _transaction = null;
        _upsert.Transaction = _deleteOne.Transaction = _deleteBelow.Transaction = _deleteAll.Transaction = null;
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
                    var was = before.Children.GetEnumerator();
                    var next = obj.Children.GetEnumerator();
                    try
                    {
                        var hasWas = was.MoveNext();
                        var hasNow = next.MoveNext();
                        while (hasWas || hasNow)
                        {
                            var c = !hasWas ? 1 : !hasNow ? -1 : KeyComparer.Instance.Compare(was.Current.Key, next.Current.Key);
                            if (c < 0)
                            {
                                Diff(Join(path, was.Current.Key), was.Current.Value, null);
                                hasWas = was.MoveNext();
                            }
                            else if (c > 0)
                            {
                                changed.Add(new(next.Current.Key, null, next.Current.Value));
                                hasNow = next.MoveNext();
                            }
                            else
                            {
                                if (Changes(was.Current.Value, next.Current.Value))
                                    changed.Add(new(next.Current.Key, was.Current.Value, next.Current.Value));
                                hasWas = was.MoveNext();
                                hasNow = next.MoveNext();
                            }
                        }
                    }
                    finally
                    {
                        was.Dispose();
                        next.Dispose();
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
        Begin();
        var (kind, text) = Encode(leaf.Value);
        _upPath.Value = path;
        _upKind.Value = kind;
        _upValue.Value = text;
        _upsert.ExecuteNonQuery();
    }

    private void DeleteOne(string path)
    {
        Begin();
        _onePath.Value = path;
        _deleteOne.ExecuteNonQuery();
    }

    private void DeleteBelow(string path)
    {
        Begin();
        if (path.Length == 0)
        {
            _deleteAll.ExecuteNonQuery();
            return;
        }
        _belowLo.Value = path + "/";
        _belowHi.Value = path + "0";
        _deleteBelow.ExecuteNonQuery();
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

    public void Dispose()
    {
        foreach (var c in new[] { _upsert, _deleteOne, _deleteBelow, _deleteAll }) c.Dispose();
        _connection.Dispose();
    }
}
