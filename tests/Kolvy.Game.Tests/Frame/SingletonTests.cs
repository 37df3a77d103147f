/*
 * Checks how a type deriving from Singleton registers itself as Instance, how duplicates remove
 * themselves, and how the registration follows scene changes, persistence, teardown and separate
 * worlds. Manager records what its creation hook saw, and the tests compare that with Instance and
 * InstanceAwake. Instance belongs to the current world, so the tests read it inside _h.Do.
 * Destroyed objects go only when a frame runs, which is why a Step often stands between an action
 * and its check.
 */
using Kolvy.Engine;
using Kolvy.Game.Frame;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.Frame;

public sealed class SingletonTests : IDisposable
{
    private readonly GameHarness _h = new();

    public void Dispose() => _h.Dispose();

    private sealed class Manager : Singleton<Manager>
    {
        public int SetUps;
        public bool WasRegisteredAtSetUp;

        /// <summary>
        /// The check comes after the base call, so it sees the outcome of the registration. A
        /// duplicate reads false here but still counts its set-up, because nothing stops the hook
        /// halfway.
        /// </summary>
        protected override void OnCreated()
        {
            base.OnCreated();
            SetUps++;
            WasRegisteredAtSetUp = ReferenceEquals(Instance, this);
        }
    }

    /// <summary>
    /// The flag is set in the setup callback, which the harness runs before the creation hook, so
    /// the hook already sees it.
    /// </summary>
    private Manager MakeManager(string name, bool persistent = false, Transform? parent = null) =>
        _h.Spawn<Manager>(name, m => m._IsPersistent = persistent, parent);

    [Fact]
    public void First_created_registers_and_a_duplicate_destroys_its_whole_object_after_running_its_set_up()
    {
        var first = MakeManager("first");
        var child = _h.Do(() => new GameObject("holder"));
        var second = MakeManager("second", parent: child.Transform);

        _h.Do(() => Assert.Same(first, Manager.Instance));
        Assert.Equal(1, second.SetUps);
        Assert.False(second.WasRegisteredAtSetUp);
        Assert.True(second.IsAlive); // the destruction waits for the end of the frame

        _h.Step();

        Assert.False(second.GameObject.IsAlive);
        Assert.True(child.IsAlive); // only the duplicate's own object goes
        _h.Do(() => Assert.Same(first, Manager.Instance));
    }

    [Fact]
    public void A_destroyed_duplicate_does_not_clear_the_registered_instance()
    {
        var first = MakeManager("first");
        MakeManager("second");
        // Lets the duplicate's teardown finish, so a teardown that wrongly cleared Instance would
        // show in the checks below.
        _h.Step();
        _h.Do(() => Assert.Same(first, Manager.Instance));
        _h.Do(() => Assert.Same(first, Manager.InstanceAwake()));
    }

    [Fact]
    public void A_non_persistent_manager_clears_Instance_with_its_scene_and_the_next_scene_registers_its_own()
    {
        Manager? inB = null;
        _h.Scene("A", w => { new GameObject(w, "m").AddComponent<Manager>(); });
        _h.Scene("B", w => { inB = new GameObject(w, "m").AddComponent<Manager>(); });
        _h.Load("A");
        var inA = _h.Do(() => Manager.Instance);
        Assert.NotNull(inA);

        _h.Load("B");

        Assert.False(inA!.IsAlive);
        _h.Do(() => Assert.Same(inB, Manager.Instance));
    }

    [Fact]
    public void A_persistent_manager_survives_the_next_scene_and_its_copy_there_destroys_itself()
    {
        Manager? copy = null;
        // Setting the flag after AddComponent is early enough: a scene is built as one batch, and
        // creation hooks wait for the builder to end.
        _h.Scene("A", w => { new GameObject(w, "m").AddComponent<Manager>()._IsPersistent = true; });
        _h.Scene("B", w =>
        {
            copy = new GameObject(w, "m").AddComponent<Manager>();
            copy._IsPersistent = true;
        });
        _h.Load("A");
        var original = _h.Do(() => Manager.Instance)!;

        _h.Load("B");
        _h.Step();

        Assert.True(original.IsAlive);
        Assert.False(copy!.IsAlive);
        _h.Do(() => Assert.Same(original, Manager.Instance));
    }

    [Fact]
    public void InstanceAwake_finds_the_live_manager_when_Instance_is_unset_and_returns_null_without_one()
    {
        _h.Do(() => Assert.Null(Manager.InstanceAwake()));
        var m = MakeManager("m");
        // With Instance emptied by hand, InstanceAwake has to search the world. The last check
        // shows that it also stores what it found.
        _h.Do(() => Manager.Instance = null);
        _h.Do(() => Assert.Same(m, Manager.InstanceAwake()));
        _h.Do(() => Assert.Same(m, Manager.Instance));
    }

    [Fact]
    public void InstanceAwake_does_not_pick_up_a_manager_that_is_being_torn_down()
    {
        // A register below the manager asks for it while the whole tree is destroyed.
        Manager? seenDuringTeardown = null;
        var m = MakeManager("m");
        // The probe is a child of the manager, so its OnDestroyed runs as part of the same
        // teardown, when a search could still come across the dying manager.
        _h.Spawn<Probe>("probe", p => p.OnGone = () => seenDuringTeardown = Manager.InstanceAwake(), m.Transform);

        _h.Do(() => m.GameObject.Destroy());
        _h.Step();

        Assert.Null(seenDuringTeardown);
        _h.Do(() => Assert.Null(Manager.Instance));
    }

    [Fact]
    public void Instances_are_kept_per_world()
    {
        using var other = new GameHarness();
        var here = MakeManager("here");
        var there = other.Spawn<Manager>("there");
        _h.Do(() => Assert.Same(here, Manager.Instance));
        other.Do(() => Assert.Same(there, Manager.Instance));
    }

    private sealed class Probe : Behaviour
    {
        public Action? OnGone;
        protected override void OnDestroyed() => OnGone?.Invoke();
    }
}
