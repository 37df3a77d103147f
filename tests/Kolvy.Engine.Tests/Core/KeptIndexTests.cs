/*
 * Applies seeded random edits to a world and, after each one, compares the engine's answers with
 * values recomputed by the plain loops of the helpers below. One theory covers roots, type
 * look-ups and world transforms, the other the active-and-enabled flags and the listing of
 * behaviours. Both keep their own lists of what they made, dead items included, and filter by
 * IsAlive before picking a target. Two facts cover narrower ground: the order in which skeleton
 * animations advance inside a step, and which audio events survive capacity changes.
 */
using System.Numerics;
using Kolvy.Engine.Animation;
using Kolvy.Engine.Audio;

namespace Kolvy.Engine.Tests.Core;

/// <summary>
/// What the world keeps up to date instead of recomputing (holders of a type, world transforms, the animated
/// items of the step) against a recomputation from scratch, over seeded random edits.
/// </summary>
public class KeptIndexTests
{
    /// <summary>
    /// Marked answers to Plain, to itself and to IMark, while Other shares just IMark with it, so
    /// look-ups by base class, exact class and interface can have different right answers.
    /// </summary>
    private interface IMark { }
    private class Plain : Behaviour { }
    private sealed class Marked : Plain, IMark { }
    private sealed class Other : Behaviour, IMark { }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Roots_look_ups_and_world_transforms_match_a_full_recomputation_after_random_edits(int seed)
    {
        using var world = new World(new WorldOptions { Seed = seed });
        world.MakeCurrent();
        var random = new Random(seed);
        var objects = new List<GameObject>();
        for (var step = 0; step < 600; step++)
        {
            var live = objects.Where(o => o.IsAlive).ToList();
            var pick = live.Count == 0 ? null : live[random.Next(live.Count)];
            // With nothing alive the range shrinks to 1 and case 0 must run; that is what makes
            // the pick! of the other cases valid.
            switch (random.Next(pick is null ? 1 : 10))
            {
                case 0:
                    var parent = pick is not null && random.Next(2) == 0 ? pick.Transform : null;
                    objects.Add(new GameObject(world, $"o{step}", parent));
                    break;
                case 1: pick!.AddComponent<Plain>(); break;
                case 2: pick!.AddComponent<Marked>(); break;
                case 3: pick!.AddComponent<Other>(); break;
                case 4:
                    // Behaviours alone are candidates for removal, and an object without a live
                    // one leaves this step without an edit.
                    var comps = pick!.Components.Where(c => c is Behaviour && c.IsAlive).ToList();
                    if (comps.Count > 0) pick.DestroyComponentNow(comps[random.Next(comps.Count)]);
                    break;
                case 5: if (random.Next(4) == 0) pick!.DestroyNow(); break;
                case 6: pick!.SetActive(!pick.ActiveSelf); break;
                case 7:
                    var to = live[random.Next(live.Count)];
                    // The target comes from the same list as pick, so it can be pick itself or lie
                    // below it; a refusal counts as no edit and the checks below still run.
                    try { pick!.Transform.SetParent(random.Next(3) == 0 ? null : to.Transform, random.Next(2) == 0); }
                    catch (InvalidOperationException) { } // its own child
                    break;
                case 8:
                    // Quarter steps from -12.5 to 12.25 are exact in binary floating point.
                    // Rotation is forced to zero in three draws of four, so both branches of
                    // FromScratch are visited.
                    pick!.Transform.LocalPosition = new Vector3(random.Next(-50, 50) / 4f, random.Next(-50, 50) / 4f, 0f);
                    pick.Transform.LocalRotation = random.Next(4) == 0 ? random.Next(-180, 180) : 0f;
                    break;
                // X runs from 0.25 to 2, while Y runs from -2 to 2, so flattened and mirrored
                // parents occur as well.
                case 9: pick!.Transform.LocalScale = new Vector3(random.Next(1, 9) / 4f, random.Next(-8, 9) / 4f, 1f); break;
            }
            // Stepping after every seventh edit lets several edits pile up between frames. Right
            // after a step neither list may hold a dead object; at other times dead ones are
            // filtered out before comparing.
            if (step % 7 == 0)
            {
                world.Step();
                Assert.All(world.Objects, o => Assert.True(o.IsAlive));
                Assert.All(world.Roots, o => Assert.True(o.IsAlive));
            }

            // Sequence equality covers order too: the roots must come in the order in which
            // world.Objects holds them.
            Assert.Equal(world.Objects.Where(o => o.IsAlive && o.Parent is null), world.Roots.Where(o => o.IsAlive));
            AssertFound<Plain>(world);
            AssertFound<Marked>(world);
            AssertFound<IMark>(world);
            AssertFound<Transform>(world);
            foreach (var o in objects.Where(o => o.IsAlive))
            {
                // The comparison has no tolerance, so FromScratch must do the same float
                // operations in the same order as the transform.
                var (position, scale, rotation) = FromScratch(o.Transform);
                Assert.Equal(position, o.Transform.Position);
                Assert.Equal(scale, o.Transform.LossyScale);
                Assert.Equal(rotation, o.Transform.Rotation);
            }
        }
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void Active_and_enabled_flags_and_the_frame_passes_match_the_flags_up_the_parents_after_random_edits(int seed)
    {
        using var world = new World(new WorldOptions { Seed = seed });
        world.MakeCurrent();
        var random = new Random(seed);
        var objects = new List<GameObject>();
        // Destroyed behaviours stay in this list, so the check after each edit covers them too and
        // expects both flags to be false.
        var behaviours = new List<Behaviour>();
        for (var step = 0; step < 500; step++)
        {
            var live = objects.Where(o => o.IsAlive).ToList();
            var pick = live.Count == 0 ? null : live[random.Next(live.Count)];
            var alive = behaviours.Where(b => b.IsAlive).ToList();
            // Can be null while pick is not, when no live behaviour exists; cases 2 and 5 then do
            // nothing.
            var b = alive.Count == 0 ? null : alive[random.Next(alive.Count)];
            switch (random.Next(pick is null ? 1 : 8))
            {
                case 0:
                    // Two draws in three hang the new object under pick, which builds the parent
                    // chains that the flags depend on.
                    var parent = pick is not null && random.Next(3) > 0 ? pick.Transform : null;
                    var made = new GameObject(world, $"o{step}", parent);
                    if (random.Next(3) == 0) made.SetActive(false);
                    objects.Add(made);
                    break;
                case 1: behaviours.Add(random.Next(2) == 0 ? pick!.AddComponent<Plain>() : pick!.AddComponent<Marked>()); break;
                case 2: if (b is not null) b.Enabled = !b.Enabled; break;
                case 3: pick!.SetActive(!pick.ActiveSelf); break;
                case 4:
                    var to = live[random.Next(live.Count)];
                    try { pick!.Transform.SetParent(random.Next(4) == 0 ? null : to.Transform); }
                    catch (InvalidOperationException) { } // its own child
                    break;
                case 5: if (b is not null && random.Next(3) == 0) b.GameObject.DestroyComponentNow(b); break;
                case 6: if (random.Next(5) == 0) pick!.DestroyNow(); break;
                case 7: world.Step(); break;
            }

            foreach (var x in behaviours)
            {
                // Created belongs to the rule because a behaviour added to an inactive object is
                // not created until its first activation. IsAlive is tested first, so the parents
                // of a dead behaviour are not walked.
                var expected = x.IsAlive && x.Enabled && x.Created && ActiveUpTheParents(x.GameObject);
                Assert.Equal(expected, x.IsActiveAndEnabled);
                // Being active is not enough to be listed: a behaviour added since the last step
                // has not started, so it is expected active but unlisted.
                Assert.Equal(x.HasStarted && expected, x.Listed);
            }
        }
    }

    private static bool ActiveUpTheParents(GameObject go)
    {
        // The walk starts at the object itself, and a single inactive ancestor settles the answer.
        for (var o = go; o is not null; o = o.Parent)
            if (!o.ActiveSelf) return false;
        return true;
    }

    private static void AssertFound<T>(World world) where T : class
    {
        foreach (var inactive in new[] { false, true })
        {
            // The first match in the order of world.Objects is the right answer. With no match
            // this stays null, and the look-up must then return null as well.
            T? expected = null;
            foreach (var go in world.Objects)
            {
                if (!go.IsAlive || (!inactive && !go.ActiveInHierarchy)) continue;
                if (go.GetComponent<T>() is { } c) { expected = c; break; }
            }
            Assert.Same(expected, world.FindObjectOfType<T>(inactive));
        }
    }

    // The world values computed again from the local ones, up the parents, with the transform's own arithmetic.
    private static (Vector3 Position, Vector3 Scale, float Rotation) FromScratch(Transform t)
    {
        // A root's local values are its world values, which ends the recursion.
        if (t.Parent is null) return (t.LocalPosition, t.LocalScale, t.LocalRotation);
        var (pp, ps, pr) = FromScratch(t.Parent);
        var scale = new Vector3(ps.X * t.LocalScale.X, ps.Y * t.LocalScale.Y, ps.Z * t.LocalScale.Z);
        var local = t.LocalPosition;
        // The offset is scaled, then rotated, then moved. With a parent at (10, 0), scale 2 and
        // rotation 90, a local (1, 0) becomes (2, 0), then about (0, 2), then about (10, 2).
        var scaled = new Vector3(local.X * ps.X, local.Y * ps.Y, local.Z * ps.Z);
        if (pr != 0f)
        {
            var (sin, cos) = MathF.SinCos(pr * MathF.PI / 180f);
            scaled = new Vector3(scaled.X * cos - scaled.Y * sin, scaled.X * sin + scaled.Y * cos, scaled.Z);
        }
        return (pp + scaled, scale, pr + t.LocalRotation);
    }

    [Fact]
    public void Animations_advance_while_enabled_on_active_objects_in_creation_order_within_the_step()
    {
        using var world = new World();
        world.MakeCurrent();
        SkeletonAnimation Make(string name)
        {
            var s = new GameObject(world, name).AddComponent<SkeletonAnimation>();
            s.AddAnimationData("idle", 100f);
            return s;
        }
        var first = Make("first");
        var middle = Make("middle");
        var last = Make("last");
        // Takes the three components through their first frame before anything plays, so the
        // counts start from zero.
        world.Step();
        foreach (var s in new[] { first, middle, last }) s.SetAnimation(0, "idle", loop: true);
        var steps = new Dictionary<SkeletonAnimation, int>();
        // Turns track time into a number of advances: three advances of one DeltaTime give 3, and
        // rounding absorbs the float error of the sum.
        void Count() { foreach (var s in new[] { first, middle, last }) steps[s] = (int)MathF.Round(s.GetCurrent(0)!.TrackTime / world.Time.DeltaTime); }

        middle.Enabled = false;
        last.GameObject.SetActive(false);
        world.Step();
        Count();
        Assert.Equal((1, 0, 0), (steps[first], steps[middle], steps[last]));

        // A single-shot entry of `middle` completes in a step: its handler switches the others on.
        middle.Enabled = true;
        first.Enabled = false;
        middle.AddAnimationData("short", 0.001f);
        middle.SetAnimation(1, "short", loop: false);
        middle.Complete += _ =>
        {
            first.Enabled = true;                  // created earlier: its turn has passed
            last.GameObject.SetActive(true);       // created later: advances in this step
        };
        world.Step();
        Count();
        // first keeps the 1 of the earlier step, while middle and last both go from 0 to 1.
        Assert.Equal((1, 1, 1), (steps[first], steps[middle], steps[last]));

        middle.GameObject.DestroyNow();
        world.Step();
        world.Step();
        Count();
        // Two more steps take the others from 1 to 3; the destroyed one can still be read and
        // stays at 1.
        Assert.Equal((3, 1, 3), (steps[first], steps[middle], steps[last]));
    }

    [Fact]
    public void The_audio_log_keeps_the_latest_events_as_its_capacity_changes()
    {
        using var world = new World();
        world.MakeCurrent();
        var source = new GameObject(world, "speaker").AddComponent<AudioSource>();
        world.Step();
        var recorder = AudioRecorder.For(world);
        recorder.Capacity = 3;
        void Play(params string[] clips) { foreach (var c in clips) source.PlayOneShot(new AudioClip(c, 1f)); }
        string[] Clips() => recorder.Events.Select(e => e.Clip).ToArray();

        Play("a", "b", "c", "d", "e");
        Assert.Equal(["c", "d", "e"], Clips());
        // Shrinking drops the oldest event at once, without waiting for the next play.
        recorder.Capacity = 2;
        Assert.Equal(["d", "e"], Clips());
        // Growing brings nothing back: d and e remain, three plays make five events, and d falls
        // out as the one above 4.
        recorder.Capacity = 4;
        Play("f", "g", "h");
        Assert.Equal(["e", "f", "g", "h"], Clips());
        Assert.Equal("h", recorder.LastPlayed?.Clip);
        recorder.Clear();
        Play("i");
        Assert.Equal(["i"], Clips());
    }
}
