/*
 * Checks that a WorldLocal holds a separate value for each world, and that the current world
 * decides which one Value reads or writes. Counter and Name are static and shared by the tests, so
 * the tests that store values make their own worlds and dispose them. The cases cover switching
 * the current world, stepping worlds on parallel threads, a thread with no world, and many locals
 * first stored by different worlds.
 */
namespace Kolvy.Engine.Tests.Core;

public class WorldLocalTests
{
    private static readonly WorldLocal<int> Counter = new(() => 10);
    private static readonly WorldLocal<string?> Name = new();

    [Fact]
    public void Two_worlds_keep_their_own_values_and_current_world()
    {
        using var a = new World(new WorldOptions { Name = "a" });
        using var b = new World(new WorldOptions { Name = "b" });
        Assert.Same(b, World.Current);

        a.WithCurrent(() => Counter.Value = 1);
        Assert.Same(b, World.Current);
        // World b has stored nothing, so its read gives the factory's 10, while a keeps the 1
        // written inside WithCurrent.
        Assert.Equal(10, Counter.Value);
        Assert.Equal(1, Counter.Get(a));
        Assert.Null(Name.Value);

        var seen = new List<string>();
        var probe = new GameObject(a, "A").AddComponent<QuietProbe>();
        probe.WhenFrame = _ => { Counter.Value++; seen.Add(World.Current!.Name); };
        // b is current out here, yet the hook runs with a as current: the increment takes a from 1
        // to 2 and leaves b at 10.
        a.Step();
        Assert.Equal(2, Counter.Get(a));
        Assert.Equal(10, Counter.Get(b));
        Assert.Equal(["a"], seen);
        Assert.Same(b, World.Current);
    }

    [Fact]
    public void Worlds_stepped_on_parallel_threads_each_see_only_themselves()
    {
        var mismatches = 0;
        var results = new int[4];
        OtherThreads.Run(4, i =>
        {
            using var w = new World(new WorldOptions { Name = $"w{i}", Seed = i });
            var p = new GameObject(w, "P").AddComponent<QuietProbe>();
            p.WhenFrame = x =>
            {
                // Four threads share this count, hence the interlocked add; results needs none, as
                // each thread writes its own index.
                if (World.Current != x.World) Interlocked.Increment(ref mismatches);
                Counter.Value += i;
            };
            w.RunFrames(200);
            results[i] = Counter.Get(w);
        });
        Assert.Equal(0, mismatches);
        // Each world starts at 10 and adds i in each of 200 frames, so world 3 ends at 10 + 200 x
        // 3 = 610.
        Assert.Equal([10, 210, 410, 610], results);
    }

    [Fact]
    public void Without_a_current_world_a_local_refuses_clearly()
    {
        OtherThreads.Run(() =>
        {
            Assert.Null(World.Current);
            Assert.False(Counter.HasValue);
            // The factory's 10 is not handed out here: with no world to hold a value, the read
            // throws.
            Assert.Throws<InvalidOperationException>(() => Counter.Value);
        }, flowContext: false);
    }

    [Fact]
    public void Locals_first_used_by_different_worlds_keep_each_world_its_own_values()
    {
        using var a = new World(new WorldOptions { Name = "a" });
        using var b = new World(new WorldOptions { Name = "b" });
        var locals = Enumerable.Range(0, 40).Select(_ => new WorldLocal<int>(() => -1)).ToList();
        // The even ones are first stored by a, the odd ones by b: each world hands out its own slot numbers,
        // so in each world some locals find their number taken by another.
        for (var i = 0; i < locals.Count; i++) locals[i].Set(i % 2 == 0 ? a : b, 100 + i);
        b.WithCurrent(() => Assert.False(locals[0].HasValue));
        // Gives every third local a value in its second world too. Local 3, stored by b as 103,
        // now gets 303 in a; local 2 stays unset in b and must read -1 there, not the value of a
        // local that shares its number.
        for (var i = 0; i < locals.Count; i += 3) locals[i].Set(i % 2 == 0 ? b : a, 300 + i);
        for (var i = 0; i < locals.Count; i += 2) Assert.Equal(i % 3 == 0 ? 300 + i : -1, locals[i].Get(b));

        for (var i = 0; i < locals.Count; i++)
        {
            var (first, second) = i % 2 == 0 ? (a, b) : (b, a);
            Assert.Equal(100 + i, locals[i].Get(first));
            Assert.Equal(i % 3 == 0 ? 300 + i : -1, locals[i].Get(second));
        }
        b.WithCurrent(() => Assert.True(locals[0].HasValue));
        using var c = new World(new WorldOptions { Name = "c" });
        c.WithCurrent(() => Assert.All(locals, l => Assert.False(l.HasValue)));
    }
}
