/*
 * Times one "last 40 by def" query against the same generated profiles in two stores, so that the
 * cloud's figure has an indexed SQLite table to be read against. Run builds the profiles once,
 * stores them in the cloud, signs a device in and times the query through the stepped world; then
 * it fills the SQLite table and times the equivalent SELECT. Each side's row count is checked
 * before its timing, so a wrong answer throws instead of producing a figure. Both stores live in
 * one temporary folder, which is deleted last.
 */
using System.Diagnostics;
using System.Globalization;
using Kolvy.Engine;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;
using Microsoft.Data.Sqlite;

namespace Kolvy.Bench;

/// <summary>
/// The arena's opponent query ("users" ordered by the child "def", ending at a defence, the last 40) on stored
/// profiles in the file-backed cloud, beside SQLite answering the same query from an indexed table of the same profiles.
/// </summary>
internal static class QueryBench
{
    private const double EndDef = 250;
    private const int Last = 40;

    public static IEnumerable<BenchRow> Run(BenchSize size)
    {
        using var bench = new BenchFolder("query");
        var folder = bench.Path;
        try
        {
            var profiles = Profiles(size.Profiles);
            var rows = new List<BenchRow>();
            // This block disposes the device, the world and the cloud before the SQLite half
            // starts.
            using (var cloud = new CloudBackend(new CloudOptions { DataFolder = Path.Combine(folder, "cloud") }))
            {
                var seed = Stopwatch.StartNew();
                // The measured time includes building the dictionary, which throws if two profiles
                // share a uid.
                cloud.Database().Set("users", profiles.ToDictionary(p => p.Uid, p => (object?)p.Node));
                rows.Add(new BenchRow($"query, cloud ({size.Profiles:N0} profiles)", "ms to store them", seed.Elapsed.TotalMilliseconds, "F0"));
                using var world = new World(new WorldOptions { Name = "bench-query" });
                using var device = cloud.Connect(world, "bench-query");
                var signIn = device.Auth.SignInAnonymouslyAsync();
                world.RunUntil(() => signIn.IsCompleted, 5);
                var query = device.Database().Reference("users").OrderByChild("def").EndAt(EndDef).LimitToLast(Last);
                var first = Ask(world, query);
                if (first.ChildrenCount != Math.Min(Last, size.Profiles))
                    throw new InvalidOperationException($"the cloud query gave {first.ChildrenCount} profiles");
                rows.Add(Timed($"query, cloud ({size.Profiles:N0} profiles)", size.Queries, () => Ask(world, query)));
            }

            // Without pooling, disposing the connection closes the database file, so the folder
            // can be deleted afterwards.
            using var sqlite = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "indexed.sqlite"), Pooling = false }.ToString());
            sqlite.Open();
            Execute(sqlite, "PRAGMA journal_mode=WAL; CREATE TABLE profiles (uid TEXT PRIMARY KEY NOT NULL, def REAL, json TEXT NOT NULL); CREATE INDEX profiles_def ON profiles (def, uid);");
            // One transaction around all inserts commits once rather than once per row.
            using (var tx = sqlite.BeginTransaction())
            {
                using var insert = sqlite.CreateCommand();
                insert.Transaction = tx;
                // The def column stays NULL because the profiles carry no top-level "def". Every
                // row therefore passes the IS NULL test whatever the end bound, and uid alone
                // decides the order.
                insert.CommandText = "INSERT INTO profiles (uid, def, json) VALUES ($u, NULL, $j);";
                var u = insert.Parameters.Add("$u", SqliteType.Text);
                var j = insert.Parameters.Add("$j", SqliteType.Text);
                foreach (var p in profiles)
                {
                    u.Value = p.Uid;
                    j.Value = p.Json;
                    insert.ExecuteNonQuery();
                }
                tx.Commit();
            }
            using var select = sqlite.CreateCommand();
            // Missing values first, then numbers: the end bound keeps the missing ones; ties go by key.
            select.CommandText = "SELECT uid, json FROM profiles WHERE def IS NULL OR def <= $end ORDER BY def DESC, uid DESC LIMIT $n;";
            select.Parameters.AddWithValue("$end", EndDef);
            select.Parameters.AddWithValue("$n", Last);
            var answer = AskSqlite(select);
            if (answer.Count != Math.Min(Last, size.Profiles)) throw new InvalidOperationException($"SQLite gave {answer.Count} profiles");
            rows.Add(Timed($"query, SQLite indexed ({size.Profiles:N0})", size.Queries, () => AskSqlite(select)));
            return rows;
        }
        finally
        {
            // Runs after the command and the connection are disposed and before the folder is,
            // since that was declared outside the try.
            SqliteConnection.ClearAllPools();
        }
    }

    /// <summary>
    /// The calling thread steps the world itself until the task completes, so a timed query
    /// includes those steps. There is no step limit, and a failed query surfaces from Result as an
    /// AggregateException.
    /// </summary>
    private static DataSnapshot Ask(World world, Query query)
    {
        var task = query.GetValueAsync();
        while (!task.IsCompleted) world.Step();
        return task.Result;
    }

    private static List<(string, string)> AskSqlite(SqliteCommand select)
    {
        var list = new List<(string, string)>(Last);
        // Both columns are read, so the cost of fetching the JSON text counts too.
        using var reader = select.ExecuteReader();
        while (reader.Read()) list.Add((reader.GetString(0), reader.GetString(1)));
        // The SELECT takes the last rows by sorting downwards; reversing restores ascending order.
        // For uids a, b, c and a limit of 2 it returns c, b, which becomes b, c.
        list.Reverse();
        return list;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static BenchRow Timed(string label, int count, Action work)
    {
        // One unmeasured call first keeps one-time costs such as compilation out of the mean. The
        // result is total time over count: 200 calls in 50 ms give 250 µs. A count of zero would
        // divide by zero.
        work();
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < count; i++) work();
        return new BenchRow(label, "µs / query", wall.Elapsed.TotalMicroseconds / count, "F0");
    }

    private sealed record Profile(string Uid, Dictionary<string, object?> Node, string Json);

    /// <summary>Public profiles as the game stores them: the defence under "stats", no top-level "def".</summary>
    private static List<Profile> Profiles(int count)
    {
        // The fixed seed gives the same sequence on each run with the same runtime. Uid, level and
        // def draw from it in turn, so adding or reordering a draw changes all later profiles.
        var random = new Random(19);
        const string letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        var list = new List<Profile>(count);
        for (var i = 0; i < count; i++)
        {
            var uid = string.Create(28, random, (span, r) => { for (var k = 0; k < span.Length; k++) span[k] = letters[r.Next(letters.Length)]; });
            var level = random.Next(1, 60);
            // Kept as text, "0" to "499", since the upper bound is exclusive.
            var def = random.Next(0, 500).ToString(CultureInfo.InvariantCulture);
            var node = new Dictionary<string, object?>
            {
                ["pseudo"] = "Player" + i.ToString(CultureInfo.InvariantCulture),
                ["level"] = level,
                ["score"] = level * 17,
                ["character"] = 1 + i % 3,
                ["country"] = "France",
                ["lastSigninDatetime"] = 1_780_000_000_000L + i,
                ["stats"] = new Dictionary<string, object?> { ["def"] = def, ["hp"] = "120", ["dmg"] = "3 - 5", ["spd"] = "1" },
            };
            // The SQLite row holds the same node as the cloud, serialized here so that this work
            // stays outside both timings.
            var json = System.Text.Json.JsonSerializer.Serialize(node);
            list.Add(new Profile(uid, node, json));
        }
        return list;
    }
}
