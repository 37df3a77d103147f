/*
 * Checks how the world's trigger system pairs overlapping boxes and reports the beginning and end
 * of a contact to receivers on both objects. Each test builds its own world, places objects
 * through Fighter, advances frames with Step or RunFrames, then compares the text that Contacts
 * recorded. Log entries start with the frame number, so the expected strings depend on counting
 * the steps since the world was made.
 */
using System.Numerics;
using Kolvy.Engine.Physics;

namespace Kolvy.Engine.Tests.Physics;

public class TriggerSystemTests
{
    /// <summary>
    /// Records contacts as "frame enter tag" or "frame exit tag", so one list shows order, timing
    /// and repeats together. OnEnter lets a test act from inside the callback.
    /// </summary>
    private sealed class Contacts : Behaviour, ITriggerReceiver
    {
        public readonly List<string> Log = new();
        public Action<TriggerBox>? OnEnter;

        public void OnTriggerEnter(TriggerBox other)
        {
            // The entry is written before the hook runs, so it stays in the log even when the hook
            // throws.
            Log.Add($"{World.Time.FrameCount} enter {other.Tag}");
            OnEnter?.Invoke(other);
        }

        public void OnTriggerExit(TriggerBox other) => Log.Add($"{World.Time.FrameCount} exit {other.Tag}");
    }

    /// <summary>
    /// Boxes are 1 wide and centred on the object, so two fighters overlap when their x positions
    /// differ by less than 1. The receiver sits on the same object as the box.
    /// </summary>
    private static (GameObject Go, TriggerBox Box, Contacts Contacts) Fighter(World world, string tag, float x)
    {
        var go = new GameObject(world, tag) { Tag = tag };
        go.Transform.Position = new Vector3(x, 0, 0);
        var box = go.AddComponent(new TriggerBox { Size = new Vector2(1, 2) });
        var contacts = go.AddComponent<Contacts>();
        return (go, box, contacts);
    }

    /// <summary>
    /// Frame 1 finds nothing at distance 3. Frames 2 to 6 run at distance 0.5, frames 7 to 11 at
    /// 0.2, and frame 12 is the first at distance 2, so one enter at 2 and one exit at 12 are
    /// expected.
    /// </summary>
    [Fact]
    public void Enter_and_exit_are_raised_once_per_contact_on_both_sides()
    {
        using var world = new World();
        var hero = Fighter(world, "Player", 0);
        var enemy = Fighter(world, "Enemy", 3);

        world.Step();
        Assert.Empty(hero.Contacts.Log);

        // Walk the hero into the enemy, stand a while, walk through and beyond.
        hero.Go.Transform.Position = new Vector3(2.5f, 0, 0);
        world.RunFrames(5);
        hero.Go.Transform.Position = new Vector3(3.2f, 0, 0);
        world.RunFrames(5);
        hero.Go.Transform.Position = new Vector3(5f, 0, 0);
        world.RunFrames(5);

        Assert.Equal(new[] { "2 enter Enemy", "12 exit Enemy" }, hero.Contacts.Log);
        Assert.Equal(new[] { "2 enter Player", "12 exit Player" }, enemy.Contacts.Log);
        Assert.Empty(world.Triggers.Contacts);
    }

    [Theory]
    [InlineData(1.0f, false)]  // edges touch: no overlap
    [InlineData(0.99f, true)]
    public void Touching_edges_do_not_overlap(float distance, bool overlap)
    {
        using var world = new World();
        var a = Fighter(world, "Player", 0);
        var b = Fighter(world, "Enemy", distance);
        world.Step();
        Assert.Equal(overlap, world.Triggers.InContact(a.Box, b.Box));
    }

    [Fact]
    public void Offset_and_scale_move_and_size_the_box()
    {
        using var world = new World();
        var a = Fighter(world, "Player", 0);
        var b = Fighter(world, "Enemy", 3);
        a.Box.Offset = new Vector2(1, 0);  // centre at x 2 once scaled by 2
        a.Go.Transform.LocalScale = new Vector3(2, 1, 1); // half width 1: spans 1..3
        world.Step();
        Assert.Equal(new Vector2(2, 0), a.Box.Center);
        // The enemy's box spans 2.5 to 3.5. Were the offset or the width left unscaled, the hero's
        // box would end at 2 or 2.5 and there would be no overlap.
        Assert.True(world.Triggers.InContact(a.Box, b.Box));
    }

    public enum Ending { Deactivate, Destroy, DisableBox, DestroyBox }

    [Theory]
    [InlineData(Ending.Deactivate)]
    [InlineData(Ending.Destroy)]
    [InlineData(Ending.DisableBox)]
    [InlineData(Ending.DestroyBox)]
    public void A_contact_ends_with_one_exit_when_the_other_side_goes_away(Ending ending)
    {
        using var world = new World();
        var hero = Fighter(world, "Player", 0);
        var enemy = Fighter(world, "Enemy", 0.5f);
        world.Step();

        switch (ending)
        {
            case Ending.Deactivate: enemy.Go.SetActive(false); break;
            case Ending.Destroy: enemy.Go.Destroy(); break;
            case Ending.DisableBox: enemy.Box.Enabled = false; break;
            case Ending.DestroyBox: enemy.Box.Destroy(); break;
        }
        world.RunFrames(3);

        // A destroy takes effect at the end of frame 2, so its contact ends in frame 3.
        var exitFrame = ending is Ending.Destroy or Ending.DestroyBox ? 3 : 2;
        Assert.Equal(new[] { "1 enter Enemy", $"{exitFrame} exit Enemy" }, hero.Contacts.Log);
        // An inactive or destroyed object hears nothing more; an object with only its box off hears the exit.
        var expectedEnemy = ending is Ending.DisableBox or Ending.DestroyBox
            ? new[] { "1 enter Player", $"{exitFrame} exit Player" }
            : new[] { "1 enter Player" };
        Assert.Equal(expectedEnemy, enemy.Contacts.Log);

        if (ending == Ending.Deactivate)
        {
            // Back in place: a fresh contact.
            enemy.Go.SetActive(true);
            // One frame and then three have passed, so this is frame 5.
            world.Step();
            Assert.Equal("5 enter Enemy", hero.Contacts.Log[^1]);
        }
    }

    [Fact]
    public void Contacts_are_entered_in_creation_order_of_the_boxes()
    {
        using var world = new World();
        var hero = Fighter(world, "Player", 0);
        var late = Fighter(world, "Late", 0.2f);
        // Early is created last but stands nearer to the hero than Late, so sorting by distance
        // would give a different order from the one expected.
        var early = world.Build(() => Fighter(world, "Early", 0.1f));
        world.Step();
        Assert.Equal(new[] { "1 enter Late", "1 enter Early" }, hero.Contacts.Log);
        Assert.Equal(new[] { "1 enter Player", "1 enter Early" }, late.Contacts.Log);
        Assert.Equal(new[] { "1 enter Player", "1 enter Late" }, early.Contacts.Log);
    }

    [Fact]
    public void A_box_switched_off_by_an_earlier_receiver_gets_no_enter_that_frame()
    {
        using var world = new World();
        var hero = Fighter(world, "Player", 0);
        var a = Fighter(world, "A", 0.2f);
        var b = Fighter(world, "B", 0.4f);
        // All three boxes overlap. The hero hears of A first, and its hook switches B off before
        // the hero-B and A-B pairs are raised, which leaves hero-A as the single contact.
        hero.Contacts.OnEnter = other => { if (other.Tag == "A") b.Go.SetActive(false); };
        world.Step();
        Assert.Equal(new[] { "1 enter A" }, hero.Contacts.Log);
        Assert.Empty(b.Contacts.Log);
        Assert.Single(world.Triggers.Contacts);
    }

    [Fact]
    public void A_throwing_receiver_is_logged_and_the_contact_still_stands()
    {
        using var world = new World();
        var hero = Fighter(world, "Player", 0);
        var enemy = Fighter(world, "Enemy", 0.5f);
        hero.Contacts.OnEnter = _ => throw new InvalidOperationException("bad contact");
        world.RunFrames(3);
        // One entry after three frames: the enemy still got its enter, and the pair was kept
        // rather than entered again on the next frame.
        Assert.Single(enemy.Contacts.Log);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("bad contact"));
    }
}
