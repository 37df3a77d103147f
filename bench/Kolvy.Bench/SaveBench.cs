using System.Diagnostics;
using System.Text.Json;
using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Game.Data;
using Kolvy.Game.Inventory;

namespace Kolvy.Bench;

/// <summary>
/// Writing and reading the saved game of a player with 60 items through the record serializer, beside
/// System.Text.Json serializing the same plain record (fields included) in the same run.
/// </summary>
internal static class SaveBench
{
    public static IEnumerable<BenchRow> Run(BenchSize size)
    {
        using var world = new World(new WorldOptions { Seed = 7 });
        world.MakeCurrent();
        var plain = new UserDataNSToSecure(SixtyItems());
        var json = JsonRecord.ToJson(plain);
        var options = new JsonSerializerOptions { IncludeFields = true };

        yield return Timed("save, record serializer", size.Saves, () => JsonRecord.ToJson(plain));
        yield return Bytes("save, record serializer", size.Saves, () => JsonRecord.ToJson(plain));
        yield return Timed("save, System.Text.Json", size.Saves, () => JsonSerializer.Serialize(plain, options));
        yield return Bytes("save, System.Text.Json", size.Saves, () => JsonSerializer.Serialize(plain, options));
        yield return Timed("read, record serializer", size.Saves, () => JsonRecord.FromJson<UserDataNSToSecure>(json));
        yield return Bytes("read, record serializer", size.Saves, () => JsonRecord.FromJson<UserDataNSToSecure>(json));
        var stj = JsonSerializer.Serialize(plain, options);
        yield return Timed("read, System.Text.Json", size.Saves, () => JsonSerializer.Deserialize<UserDataNSToSecure>(stj, options));
        yield return new BenchRow("save, record serializer", "text length", json.Length, "F0");
        foreach (var row in WholeSaveBench.Run(size))
            yield return row;
        foreach (var serializer in new[] { "record", "stj" })
            foreach (var row in FreshProcess.Run("first-save", serializer).Rows)
                yield return row;
    }

    /// <summary>
    /// The first save and the first read of the record in this process, as a phone's first save meets them: the
    /// serializer's own set-up for the record's types and the compiling of its code included.
    /// </summary>
    public static IEnumerable<BenchRow> RunFirst(string[] args)
    {
        var stj = args is ["stj"];
        if (!stj && args is not ["record"]) throw new ArgumentException("first-save: expected 'record' or 'stj'");
        using var world = new World(new WorldOptions { Seed = 7 });
        world.MakeCurrent();
        var plain = new UserDataNSToSecure(SixtyItems());
        var options = new JsonSerializerOptions { IncludeFields = true };
        var name = stj ? "System.Text.Json" : "record serializer";
        var wall = Stopwatch.StartNew();
        var json = stj ? JsonSerializer.Serialize(plain, options) : JsonRecord.ToJson(plain);
        var save = wall.Elapsed.TotalMilliseconds;
        wall.Restart();
        _ = stj ? JsonSerializer.Deserialize<UserDataNSToSecure>(json, options) : JsonRecord.FromJson<UserDataNSToSecure>(json);
        var read = wall.Elapsed.TotalMilliseconds;
        return
        [
            new BenchRow($"save, {name}", "first in a process, ms", save, "F1"),
            new BenchRow($"read, {name}", "first in a process, ms", read, "F1"),
        ];
    }

    /// <summary>A record with 15 items in each of the four tabs, equipped items, skills, gears and tutorials.</summary>
    public static UserDataSecure SixtyItems()
    {
        var r = new UserDataSecure
        {
            Coin = 987_654, Diamond = 321, level_process = 23, currentWorld = 3, score = 4_567, user_pseudo = "Zoé \"Z\"",
            lastSigninDatetime = "2026-03-01 09:00:00", messagingFirebaseToken = "tok-123", energy = 12,
        };
        foreach (var tab in new[] { TabInventoryId.Weapons, TabInventoryId.Armor, TabInventoryId.Shield, TabInventoryId.Trinket })
            for (var i = 0; i < 15; i++)
            {
                r.GetEquipmentArrayLevel(tab)?.Add(1 + (i * 7 + (int)tab) % 30);
                r.SetEquipment(new EquipementUserDataDetail(1 + (i * 3 + (int)tab) % 30), tab);
            }
        r.EquipmentEquipedWeapon = new EquipementUserDataDetail(12);
        r.EquipmentEquipedArmor = new EquipementUserDataDetail(9);
        for (var i = 0; i < 8; i++)
        {
            r.player_skill_data.Add(new PlayerSupportData(i, i + 1, 0.15f * (i + 1)));
            r.player_gear_data.Add(new PlayerSupportData(i, i, 1.5f + i));
            r.tutorial_data.Add(new TutorialSupportData(i, i % 2 == 0));
        }
        r.heroesBoughts.AddRange([1, 2, 5]);
        r.helmetsBoughts.AddRange([1, 3]);
        r.s_lastPlayersIDFigth.AddRange(["uidA", "uidB"]);
        return r;
    }

    private static BenchRow Timed(string label, int count, Func<object?> work)
    {
        WarmUp(count, work);
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < count; i++) work();
        wall.Stop();
        return new BenchRow(label, "µs / call", wall.Elapsed.TotalMicroseconds / count, "F1");
    }

    /// <summary>
    /// Calls that are not timed: in a full run a second of them, so that the code is compiled fully optimised
    /// (tiering up runs in the background and lags on a busy machine) before the timing starts.
    /// </summary>
    private static void WarmUp(int count, Func<object?> work)
    {
        var wall = Stopwatch.StartNew();
        var warmUp = count >= 1000 ? TimeSpan.FromSeconds(1) : TimeSpan.Zero;
        for (var i = 0; i < Math.Min(count, 200) || wall.Elapsed < warmUp; i++) work();
    }

    private static BenchRow Bytes(string label, int count, Func<object?> work)
    {
        work();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < count; i++) work();
        return new BenchRow(label, "bytes / call", (double)(GC.GetAllocatedBytesForCurrentThread() - before) / count, "F0");
    }
}
