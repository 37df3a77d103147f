using System.Diagnostics;
using Kolvy.Engine;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Bench;

/// <summary>
/// What one client's writes and listeners cost the others, in an in-memory cloud of stored profiles: the serving of
/// an update of 32,000 paths whose last is another player's saved game (refused), and of an honest profile update
/// (the game's 27 paths) while another client holds 600 listeners on "users". A serving runs the cloud's checks and
/// its one lock: its time bounds what the lock was held.
/// </summary>
internal static class LockBench
{
    private static readonly DateTime Start = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);
    private const int AttackPaths = 32_000;
    private const int AttackListeners = 600;

    public static IEnumerable<BenchRow> Run(BenchSize size)
    {
        var repeats = size == BenchSize.Quick ? 2 : 15;
        var server = new ManualDeviceClock(Start) { FollowFrames = false };
        using var cloud = new CloudBackend(new CloudOptions { Clock = server });
        var profiles = new Dictionary<string, object?>();
        for (var i = 0; i < Math.Min(size.Profiles, 10_000); i++)
            profiles[$"p{i:D6}"] = new Dictionary<string, object?> { ["pseudo"] = $"p{i}", ["level"] = 1 + i % 50, ["def"] = i % 300 };
        cloud.Database().Set("users", profiles);

        using var attacker = Phone(cloud, "mal");
        using var honest = Phone(cloud, "ann");
        var mal = attacker.Device.Auth.UserId!;
        var ann = honest.Device.Auth.UserId!;
        cloud.Database().SetRawJson("pseudos/Ann", $$"""{"uid":"{{ann}}","updatedat":1}""");
        cloud.Database().SetRawJson("users/" + ann, """{"pseudo":"Ann","level":11}""");

        var refused = new Dictionary<string, object?>();
        for (var i = 0; i < AttackPaths - 1; i++) refused[$"{mal}/gameData/g{i / 100}/v{i % 100}"] = null; // removals of one's own saved game: each path passes
        refused["p000001/gameData/coins"] = 1;
        var refusedTimes = new List<double>();
        for (var r = 0; r < repeats; r++)
        {
            server.Advance(TimeSpan.FromSeconds(1));
            refusedTimes.Add(Served(attacker, attacker.Device.SaveDatabase.Root.UpdateChildrenAsync(refused), expectRefused: true));
        }
        yield return new BenchRow($"update of {AttackPaths:N0} paths, the last another's, refused", "ms served", Median(refusedTimes), "F2");

        foreach (var (name, write) in RefusedAtTheCaps(mal))
        {
            var served = new List<double>();
            var waits = new List<double>();
            for (var r = 0; r < repeats; r++)
            {
                server.Advance(TimeSpan.FromSeconds(1));
                var (ms, wait) = ServedBesideReads(cloud, attacker, "users/" + ann, () => (write.Keys.First().StartsWith("users/", StringComparison.Ordinal) ? attacker.Device.Database() : attacker.Device.SaveDatabase).Root.UpdateChildrenAsync(write));
                served.Add(ms);
                waits.Add(wait);
            }
            yield return new BenchRow(name, "ms served", Median(served), "F2");
            yield return new BenchRow(name, "ms an honest read waits, at most", Median(waits), "F2");
        }

        var quiet = HonestProfileTimes(server, honest, ann, repeats);
        yield return new BenchRow("honest profile update (27 paths)", "ms served", Median(quiet), "F3");

        var users = attacker.Device.Database().Reference("users");
        var heard = 0;
        for (var i = 0; i < AttackListeners; i++) users.ChildAdded += (_, _) => heard++;
        attacker.Frames(4);
        var crowded = HonestProfileTimes(server, honest, ann, repeats, attacker);
        yield return new BenchRow($"the same beside {AttackListeners} child-added listeners of one client on \"users\"", "ms served", Median(crowded), "F3");
        yield return new BenchRow($"the same beside {AttackListeners} child-added listeners of one client on \"users\"", "listeners attached",
            attacker.Device.Database().ListenerCount, "F0");

        foreach (var row in UnreadPhones(cloud, server, honest, ann, size)) yield return row;
    }

    /// <summary>
    /// Phones that hold as many listeners as they may on a profile and never read, beside an honest phone's profile
    /// updates: the memory they hold once the updates are in (collected), and the most posts waiting for one of them.
    /// </summary>
    private static IEnumerable<BenchRow> UnreadPhones(CloudBackend cloud, ManualDeviceClock server, BenchPhone honest, string ann, BenchSize size)
    {
        const int Phones = 50, Listeners = 8;
        var writes = size == BenchSize.Quick ? 300 : 3_000;
        var idle = Enumerable.Range(0, Phones).Select(i => Phone(cloud, $"idle{i}")).ToList();
        foreach (var p in idle)
        {
            var profile = p.Device.Database().Reference("users/" + ann);
            for (var l = 0; l < Listeners; l++) profile.ValueChanged += (_, _) => { };
            p.Frames(2);
        }
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var profileRef = honest.Device.Database().Reference("users/" + ann);
        for (var w = 0; w < writes; w++)
        {
            server.Advance(TimeSpan.FromMilliseconds(20));
            var write = profileRef.UpdateChildrenAsync(GameProfile(1_000 + w));
            honest.Frames(1);
            if (!write.IsCompletedSuccessfully) throw new InvalidOperationException("an honest profile update was not stored");
        }
        var held = GC.GetTotalMemory(forceFullCollection: true) - before;
        var waiting = idle.Max(p => p.World.MainThread.Waiting);
        foreach (var p in idle) p.Dispose();
        var name = $"{Phones} phones of {Listeners} listeners never reading, beside {writes:N0} honest profile updates";
        yield return new BenchRow(name, "MB held", held / 1048576.0, "F1");
        yield return new BenchRow(name, "posts waiting for one, at most", waiting, "F0");
    }

    /// <summary>
    /// Refused updates of the largest shapes the write caps take: as many paths as one write holds, each an object
    /// of the densest values a saved game holds (one-character keys, one-digit numbers), flat or nested, into one's
    /// own saved game, up to its bytes; the last path is another player's saved game, so every other path is judged.
    /// </summary>
    private static IEnumerable<(string Name, Dictionary<string, object?> Write)> RefusedAtTheCaps(string mal)
    {
        const int Paths = 64;
        const string Keys = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        Dictionary<string, object?> Leaves() => Keys.ToDictionary(k => k.ToString(), _ => (object?)1L);
        var flat = new Dictionary<string, object?>();
        var nested = new Dictionary<string, object?>();
        for (var p = 0; p < Paths; p++)
        {
            var path = p < Paths - 1 ? $"{mal}/gameData/{Keys[p / 32]}{Keys[p % 32]}" : "p000001/gameData/g";
            flat[path] = Keys[..8].ToDictionary(k => k.ToString(), _ => (object?)Leaves());
            // four levels below the path, as deep as a saved game nests
            nested[path] = Keys[..2].ToDictionary(a => a.ToString(), _ => (object?)Keys[..2].ToDictionary(b => b.ToString(),
                _ => (object?)Keys[..2].ToDictionary(c => c.ToString(), _ => (object?)Leaves())));
        }
        yield return ($"update of {Paths} paths of {8 * Keys.Length} values, the last another's, refused", flat);
        yield return ($"the same, each path's values 4 levels deep", nested);
    }

    /// <summary>
    /// The served write's milliseconds (as <see cref="Served"/>), and the longest an honest read of
    /// <paramref name="path"/> on another thread waited meanwhile: what the write held the cloud's lock for, at least.
    /// </summary>
    private static (double Served, double ReadWait) ServedBesideReads(CloudBackend cloud, BenchPhone phone, string path, Func<Task> write)
    {
        var task = write();
        var stop = 0;
        var longest = 0L;
        var reader = new Thread(() =>
        {
            while (Volatile.Read(ref stop) == 0)
            {
                var t = Stopwatch.GetTimestamp();
                _ = cloud.Database().Get(path);
                longest = Math.Max(longest, Stopwatch.GetTimestamp() - t);
            }
        });
        reader.Start();
        Thread.Sleep(5);
        var ms = Served(phone, task, expectRefused: true);
        Thread.Sleep(5);
        Volatile.Write(ref stop, 1);
        reader.Join();
        return (ms, longest * 1000.0 / Stopwatch.Frequency);
    }

    private static List<double> HonestProfileTimes(ManualDeviceClock server, BenchPhone honest, string ann, int repeats, BenchPhone? other = null)
    {
        var times = new List<double>();
        var profile = honest.Device.Database().Reference("users/" + ann);
        for (var r = 0; r < repeats; r++)
        {
            server.Advance(TimeSpan.FromSeconds(1));
            times.Add(Served(honest, profile.UpdateChildrenAsync(GameProfile(r)), expectRefused: false));
            other?.Frames(1);
        }
        return times;
    }

    /// <summary>The profile as a save in the main scene writes it, one update of 27 paths.</summary>
    private static Dictionary<string, object?> GameProfile(int score) => new()
    {
        ["pseudo"] = "Ann", ["level"] = 11L, ["score"] = (long)score, ["lastSigninDatetime"] = ServerValue.Timestamp,
        ["user_device"] = "Android", ["character"] = 2L, ["country"] = "France",
        ["equipedCurrent/equipedArmor"] = "3", ["equipedCurrent/equipedShield"] = "0", ["equipedCurrent/equipedWeapon"] = "2",
        ["equipedCurrent/equipedTrinket"] = "1", ["equipedCurrent/equipedCape"] = "0", ["equipedCurrent/equipedHelmet"] = "0",
        ["MaxEquiped/MaxEquipedArmor"] = "5", ["MaxEquiped/MaxEquipeShield"] = "4", ["MaxEquiped/MaxEquipeWeapon"] = "6",
        ["MaxEquiped/MaxEquipeTrinket"] = "2", ["unlockedHelmets"] = "1", ["messagingFirebaseToken"] = "tok",
        ["stats/dmg"] = "12 - 30", ["stats/def"] = "15", ["stats/spd"] = "1.2", ["stats/block_change"] = "0.05",
        ["stats/leech_life"] = "0", ["stats/crit_rate"] = "0.15", ["stats/hp"] = "250.7", ["stats/crit_damage"] = "1.5",
    };

    /// <summary>Milliseconds of the frame that serves the write (the write runs at its step 3), with the write's outcome checked.</summary>
    private static double Served(BenchPhone phone, Task write, bool expectRefused)
    {
        var t0 = Stopwatch.GetTimestamp();
        phone.Frames(1);
        var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        phone.World.RunUntil(() => write.IsCompleted, 5);
        if (expectRefused != write.IsFaulted)
            throw new InvalidOperationException($"the write was {(write.IsFaulted ? "refused: " + write.Exception?.InnerException?.Message : "stored")}");
        return ms;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static BenchPhone Phone(CloudBackend cloud, string id)
    {
        var world = new World(new WorldOptions { Name = id, Clock = new ManualDeviceClock(Start) { FollowFrames = false } });
        var device = cloud.Connect(world, id);
        var signIn = device.Auth.SignInAnonymouslyAsync();
        world.RunUntil(() => signIn.IsCompleted, 5);
        if (device.Auth.UserId is null) throw new InvalidOperationException($"{id} did not sign in");
        return new BenchPhone(world, device);
    }

    private sealed record BenchPhone(World World, CloudDevice Device) : IDisposable
    {
        public void Frames(int n)
        {
            for (var i = 0; i < n; i++) World.Step();
        }

        public void Dispose()
        {
            Device.Dispose();
            World.Dispose();
        }
    }
}
