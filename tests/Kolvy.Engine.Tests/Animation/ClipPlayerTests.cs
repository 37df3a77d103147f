/*
 * Exercises two simpler players, ClipPlayer and SkeletonAnimation, on objects in a world that each
 * test creates and disposes. Clips are registered by name with a length, started by name, and then
 * moved on by running frames of 1/64 s. The tests watch the completion callbacks, the records the
 * players keep of what was started, and the warnings written to the world's log for unknown names.
 */
using Kolvy.Engine.Animation;

namespace Kolvy.Engine.Tests.Animation;

public class ClipPlayerTests
{
    private sealed class Receiver : Behaviour, IAnimationEventReceiver
    {
        public readonly List<string> Names = new();
        public void OnAnimationEvent(string name) => Names.Add(name);
    }

    [Fact]
    public void A_clip_plays_its_events_once_and_stops_at_its_end()
    {
        using var world = new World();
        var go = new GameObject(world, "enemy");
        // AddClip returns the player, so registrations can be chained and the variable still holds
        // the component.
        var player = go.AddComponent<ClipPlayer>()
            .AddClip("Hit", 0.25f, false, new AnimationEvent(0.125f, "flash"))
            .AddClip("Attack", 0.5f);
        var receiver = go.AddComponent<Receiver>();
        var finished = new List<string>();
        player.Finished += finished.Add;

        Assert.True(player.Play("Hit"));
        // Eight frames are 0.125 s, exactly the time of the flash event.
        world.RunFrames(8);
        Assert.True(player.Play("Hit")); // playing already: not rewound
        // Sixteen frames in total reach the clip's end at 0.25 s. Had the second Play rewound the
        // clip, it would stand at 0.125 s here, still playing.
        world.RunFrames(8);

        Assert.Equal(new[] { "flash" }, receiver.Names);
        Assert.Equal(new[] { "Hit" }, finished);
        Assert.False(player.IsPlaying);
        // The count goes up with each accepted Play, including the one that left the running clip
        // where it was.
        Assert.Equal(2, player.PlayCount("Hit"));
        Assert.Equal(0.5f, player["Attack"]!.Length);
    }

    [Fact]
    public void An_unknown_clip_is_refused_with_a_warning()
    {
        using var world = new World();
        var player = new GameObject(world, "enemy").AddComponent<ClipPlayer>();
        Assert.False(player.Play("Missing"));
        Assert.Contains(world.Log.Lines, l => l.Text.Contains("no clip 'Missing'"));
        Assert.Null(player.LastPlayed);
    }
}

/// <summary>
/// Covers when a track entry completes: once for a single shot that reaches its end, and not while
/// it loops, is frozen or has been replaced.
/// </summary>
public class SkeletonAnimationTests
{
    [Fact]
    public void Settings_are_recorded_and_a_single_shot_entry_completes_once()
    {
        using var world = new World();
        var skeleton = new GameObject(world, "monster").AddComponent<SkeletonAnimation>()
            .AddAnimationData("Idle", 1f).AddAnimationData("Attack", 0.5f).AddAnimationData("Dead", 0.5f);
        var completed = new List<string>();
        skeleton.Complete += e => completed.Add(e.Name);

        skeleton.SetEmptyAnimation(0);
        skeleton.SetAnimation(0, "Idle", true);
        world.RunFor(3);
        Assert.Empty(completed); // looping entries do not complete

        // SetAnimation returns null for an unknown name; this one is registered, hence the
        // null-forgiving mark.
        var dead = skeleton.SetAnimation(0, "Dead", false)!;
        var entryCompleted = 0;
        dead.Completed += _ => entryCompleted++;
        // Four times the length of the entry, so a second completion would be caught by both
        // counters.
        world.RunFor(2);

        Assert.Equal(new[] { "Dead" }, completed);
        Assert.Equal(1, entryCompleted);
        // The history keeps one record per call in call order, and the empty animation is recorded
        // under its own name.
        Assert.Equal(new[] { TrackEntry.EmptyName, "Idle", "Dead" }, skeleton.History.Select(h => h.Name));
        Assert.Equal(new[] { false, true, false }, skeleton.History.Select(h => h.Loop));
        Assert.Equal("Dead", skeleton.CurrentName(0));
    }

    [Theory]
    [InlineData(0f, true)]   // time scale 0 holds it
    [InlineData(1f, false)]  // disabled holds it
    public void A_frozen_skeleton_does_not_complete(float timeScale, bool enabled)
    {
        using var world = new World();
        var skeleton = new GameObject(world, "monster").AddComponent<SkeletonAnimation>().AddAnimationData("Dead", 0.5f);
        skeleton.TimeScale = timeScale;
        skeleton.Enabled = enabled;
        var entry = skeleton.SetAnimation(0, "Dead", false)!;
        world.RunFor(2);
        Assert.False(entry.IsComplete);
    }

    [Fact]
    public void A_replaced_entry_never_completes()
    {
        using var world = new World();
        var skeleton = new GameObject(world, "monster").AddComponent<SkeletonAnimation>()
            .AddAnimationData("Attack", 0.5f).AddAnimationData("Idle", 1f);
        var attack = skeleton.SetAnimation(0, "Attack", false)!;
        // Attack is replaced halfway through its 0.5 s. The later second would carry it well past
        // its end if the replaced entry were still being advanced.
        world.RunFor(0.25);
        skeleton.SetAnimation(0, "Idle", true);
        world.RunFor(1);
        Assert.False(attack.IsComplete);
        Assert.Null(skeleton.SetAnimation(0, "Fly", true));
        Assert.Contains(world.Log.Lines, l => l.Text.Contains("no animation 'Fly'"));
    }
}
