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
        Assert.Equal(10, Counter.Value);
        Assert.Equal(1, Counter.Get(a));
        Assert.Null(Name.Value);

        var seen = new List<string>();
        var probe = new GameObject(a, "A").AddComponent<QuietProbe>();
        probe.WhenFrame = _ => { Counter.Value++; seen.Add(World.Current!.Name); };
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
                if (World.Current != x.World) Interlocked.Increment(ref mismatches);
                Counter.Value += i;
            };
            w.RunFrames(200);
            results[i] = Counter.Get(w);
        });
        Assert.Equal(0, mismatches);
        Assert.Equal([10, 210, 410, 610], results);
    }

    [Fact]
    public void Without_a_current_world_a_local_refuses_clearly()
    {
        OtherThreads.Run(() =>
        {
            Assert.Null(World.Current);
            Assert.False(Counter.HasValue);
            Assert.Throws<InvalidOperationException>(() => Counter.Value);
        }, flowContext: false);
    }
}
