/*
 * Checks the two object pools, PoolGlobal and PoolFx, through their static front calls GetPool,
 * SetPool and RemovePoolKeyExtension. A manager keeps one list of free objects per key in
 * poolSaver and its registers in poolRegister. A register makes its copies when spawned, files
 * them with the manager and, if the entry is expandable, supplies more when the list is empty. The
 * manager therefore has to be spawned before its registers. Effects can also file themselves back
 * after a set duration.
 */
using Kolvy.Engine;
using Kolvy.Game.Frame;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.Frame;

public sealed class PoolTests : IDisposable
{
    private readonly GameHarness _h = new();
    /// <summary>
    /// Numbers the copies in order of creation across the templates of one test, so names such as
    /// row1 show which copy was made first.
    /// </summary>
    private int _made;

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The builder runs once per copy. The component's id is fx_hit, the same key the effect tests
    /// register the template under, so a returning effect lands in the list they inspect.
    /// </summary>
    private Template Effect(float duration = 0f) => new("effect", (w, parent) =>
    {
        var go = new GameObject(w, $"effect{++_made}", parent);
        var c = go.AddComponent<PoolFxComponent>();
        c.id = PoolEnums.PoolFxId.fx_hit;
        c.duration = duration;
        return go;
    });

    private Template Row() => new("row", (w, parent) => new GameObject(w, $"row{++_made}", parent));

    private PoolGlobal MakeGlobal() => _h.Spawn<PoolGlobal>("pools");

    /// <summary>
    /// The entries are set in the Spawn callback so that they are there when the register makes its
    /// copies.
    /// </summary>
    private PoolGlobalRegister MakeGlobalRegister(params PoolGlobalRegister.PoolData[] data) =>
        _h.Spawn<PoolGlobalRegister>("register", r => r.poolData = data);

    private static PoolGlobalRegister.PoolData Entry(PoolEnums.PoolGlobalId id, Template t, int quantity, bool expand) =>
        new() { PoolGlobalId = id, poolPrefab = t, quantity = quantity, IsExpand = expand };

    [Fact]
    public void Objects_filed_back_in_turn_are_handed_out_in_the_same_order()
    {
        MakeGlobal();
        MakeGlobalRegister(Entry(PoolEnums.PoolGlobalId.Skill_property, Row(), 3, false));
        var (a, b, c) = _h.Do(() => (
            PoolGlobalExtension.GetPool(PoolEnums.PoolGlobalId.Skill_property, true)!,
            PoolGlobalExtension.GetPool(PoolEnums.PoolGlobalId.Skill_property, true)!,
            PoolGlobalExtension.GetPool(PoolEnums.PoolGlobalId.Skill_property, true)!));
        // All three ready-made copies are now out in creation order and the free list is empty; b
        // is never filed back.
        Assert.Equal(["row1", "row2", "row3"], new[] { a.Name, b.Name, c.Name });

        _h.Do(() =>
        {
            // Filed as c, then a, against creation order, so the result below can only come from
            // first in, first out.
            PoolGlobalExtension.SetPool(PoolEnums.PoolGlobalId.Skill_property, c);
            PoolGlobalExtension.SetPool(PoolEnums.PoolGlobalId.Skill_property, a);
        });

        var again = _h.Do(() => new[]
        {
            PoolGlobalExtension.GetPool(PoolEnums.PoolGlobalId.Skill_property, true),
            PoolGlobalExtension.GetPool(PoolEnums.PoolGlobalId.Skill_property, true),
            PoolGlobalExtension.GetPool(PoolEnums.PoolGlobalId.Skill_property, true),
        });
        Assert.Same(c, again[0]);
        Assert.Same(a, again[1]);
        Assert.Null(again[2]); // not expandable and nothing free
    }

    [Fact]
    public void Filing_the_same_object_twice_keeps_one_entry_and_deactivates_it()
    {
        var pools = MakeGlobal();
        var row = _h.Do(() => new GameObject("loose").Transform);
        _h.Do(() =>
        {
            // No register is needed for filing: an object made elsewhere can be put under a key
            // that has no list yet.
            PoolGlobalExtension.SetPool(PoolEnums.PoolGlobalId.Gear_property, row);
            PoolGlobalExtension.SetPool(PoolEnums.PoolGlobalId.Gear_property, row);
        });
        // A second entry would let the same object be handed to two users at once.
        Assert.Single(pools.poolSaver[(int)PoolEnums.PoolGlobalId.Gear_property]);
        Assert.False(row.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void An_empty_key_yields_a_fresh_copy_only_from_an_expandable_register(bool expand, bool expectCopy)
    {
        MakeGlobal();
        // A quantity of 0 leaves the list empty from the start, so the first request already
        // depends on the expand flag.
        var register = MakeGlobalRegister(Entry(PoolEnums.PoolGlobalId.Enemy_3, Row(), 0, expand));
        var got = _h.Do(() => PoolGlobalExtension.GetPool(PoolEnums.PoolGlobalId.Enemy_3, true));
        Assert.Equal(expectCopy, got is not null);
        // Extra copies are parented to the register that made them, just like the ready-made ones.
        if (got is not null) Assert.Same(register.Transform, got.Parent);
    }

    [Fact]
    public void The_first_entry_of_a_key_decides_even_when_a_later_one_could_expand()
    {
        MakeGlobal();
        // The search within a register ends at the first entry with the key. Its expand flag is
        // off, so the request gives null and the second entry is not tried.
        MakeGlobalRegister(
            Entry(PoolEnums.PoolGlobalId.Enemy_3, Row(), 0, false),
            Entry(PoolEnums.PoolGlobalId.Enemy_3, Row(), 0, true));
        Assert.Null(_h.Do(() => PoolGlobalExtension.GetPool(PoolEnums.PoolGlobalId.Enemy_3, true)));
    }

    [Fact]
    public void Registers_are_asked_in_registration_order()
    {
        MakeGlobal();
        var first = MakeGlobalRegister(Entry(PoolEnums.PoolGlobalId.Player, Row(), 0, true));
        MakeGlobalRegister(Entry(PoolEnums.PoolGlobalId.Player, Row(), 0, true));
        // Both registers could supply a copy; the parent shows which one did.
        var got = _h.Do(() => PoolGlobalExtension.GetPool(PoolEnums.PoolGlobalId.Player, false))!;
        Assert.Same(first.Transform, got.Parent);
    }

    [Fact]
    public void A_register_prewarms_inactive_children_and_GetPool_sets_the_requested_active_flag()
    {
        var pools = MakeGlobal();
        var register = MakeGlobalRegister(Entry(PoolEnums.PoolGlobalId.WeaponIcon, Row(), 2, false));
        Assert.Equal(2, register.Transform.ChildCount);
        // Copies wait inactive, so they do not run or show before someone takes them.
        Assert.All(register.Transform.Children, t => Assert.False(t.GameObject.ActiveSelf));
        Assert.Contains(register, pools.poolRegister);

        // The flag is applied on hand-out: with false the copy is taken from the list but stays
        // inactive until its user enables it.
        var inactive = _h.Do(() => PoolGlobalExtension.GetPool(PoolEnums.PoolGlobalId.WeaponIcon, false))!;
        var active = _h.Do(() => PoolGlobalExtension.GetPool(PoolEnums.PoolGlobalId.WeaponIcon, true))!;
        Assert.False(inactive.GameObject.ActiveSelf);
        Assert.True(active.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_destroyed_free_object_is_replaced_by_a_new_copy()
    {
        MakeGlobal();
        MakeGlobalRegister(Entry(PoolEnums.PoolGlobalId.Enemy_1, Row(), 1, true));
        var first = _h.Do(() => PoolGlobalExtension.GetPool(PoolEnums.PoolGlobalId.Enemy_1, false))!;
        _h.Do(() => PoolGlobalExtension.SetPool(PoolEnums.PoolGlobalId.Enemy_1, first));
        // The object is destroyed while it lies in the free list, and the step lets the
        // destruction take effect. GetPool must not hand out the dead entry; as the register is
        // expandable, it gets a new copy instead.
        _h.Do(() => first.GameObject.Destroy());
        _h.Step();
        var next = _h.Do(() => PoolGlobalExtension.GetPool(PoolEnums.PoolGlobalId.Enemy_1, true));
        Assert.NotNull(next);
        Assert.True(next!.IsAlive);
    }

    [Fact]
    public void A_destroyed_register_leaves_the_manager_and_drops_its_free_lists()
    {
        var pools = MakeGlobal();
        var register = MakeGlobalRegister(Entry(PoolEnums.PoolGlobalId.Boost_property, Row(), 2, true));
        _h.Do(() => register.GameObject.Destroy());
        _h.Step();
        // Both links have to go: the register would otherwise still be asked for copies, and the
        // list would keep objects that were destroyed with it.
        Assert.DoesNotContain(register, pools.poolRegister);
        Assert.False(pools.poolSaver.ContainsKey((int)PoolEnums.PoolGlobalId.Boost_property));
        // The entry was expandable, so null shows that the destroyed register is no longer asked.
        Assert.Null(_h.Do(() => PoolGlobalExtension.GetPool(PoolEnums.PoolGlobalId.Boost_property, true)));
    }

    [Fact]
    public void A_destroyed_register_takes_only_its_own_copies_out_of_a_shared_key()
    {
        // A kept register and a scene's register feed the same key; the scene's goes with its scene.
        var pools = MakeGlobal();
        var kept = MakeGlobalRegister(Entry(PoolEnums.PoolGlobalId.Boost_property, Row(), 2, false));
        var scene = MakeGlobalRegister(Entry(PoolEnums.PoolGlobalId.Boost_property, Row(), 1, false));
        // Copied into an array now, because requests and destruction come later and the test needs
        // the original order for comparison.
        var keptCopies = kept.Transform.Children.ToArray();
        _h.Do(() => scene.GameObject.Destroy());
        _h.Step();

        var handed = _h.Do(() => new[]
        {
            PoolGlobalExtension.GetPool(PoolEnums.PoolGlobalId.Boost_property, true),
            PoolGlobalExtension.GetPool(PoolEnums.PoolGlobalId.Boost_property, true),
            PoolGlobalExtension.GetPool(PoolEnums.PoolGlobalId.Boost_property, true),
        });
        // The shared list held three objects and loses only the one of the destroyed register. The
        // two kept copies stay in order, and the third request finds nothing because the entry
        // cannot expand.
        Assert.Same(keptCopies[0], handed[0]);
        Assert.Same(keptCopies[1], handed[1]);
        Assert.Null(handed[2]);
        Assert.DoesNotContain(scene, pools.poolRegister);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RemovePoolKey_drops_the_list_and_destroys_its_objects_only_when_asked(bool destroy)
    {
        var pools = MakeGlobal();
        var register = MakeGlobalRegister(Entry(PoolEnums.PoolGlobalId.Enemy_W2_7, Row(), 2, false));
        // The references are taken beforehand, since the list is gone after the removal and could
        // no longer be used to find the objects.
        var copies = register.Transform.Children.ToArray();
        _h.Do(() => PoolGlobalExtension.RemovePoolKeyExtension(PoolEnums.PoolGlobalId.Enemy_W2_7, destroy));
        _h.Step();
        Assert.False(pools.poolSaver.ContainsKey((int)PoolEnums.PoolGlobalId.Enemy_W2_7));
        // Without the destroy flag the objects live on, but the manager no longer lists them under
        // that key.
        Assert.All(copies, c => Assert.Equal(!destroy, c.IsAlive));
    }

    [Fact]
    public void Every_front_call_is_a_no_op_without_a_manager()
    {
        var loose = _h.Do(() => new GameObject("loose").Transform);
        _h.Do(() =>
        {
            Assert.Null(PoolGlobalExtension.GetPool(PoolEnums.PoolGlobalId.Player, true));
            Assert.Null(PoolFxExtension.GetPool(PoolEnums.PoolFxId.fx_gold, true));
            PoolGlobalExtension.SetPool(PoolEnums.PoolGlobalId.Player, loose);
            PoolFxExtension.SetPool(PoolEnums.PoolFxId.fx_gold, loose);
            PoolGlobalExtension.RemovePoolKeyExtension(PoolEnums.PoolGlobalId.Player, true);
            PoolFxExtension.RemovePoolKeyExtension(PoolEnums.PoolFxId.fx_gold, true);
        });
        // Still active, so without a manager SetPool returns before it deactivates the object.
        Assert.True(loose.GameObject.ActiveSelf);
        // A register without a manager keeps its copies but files nothing.
        var register = _h.Spawn<PoolFxRegister>("fx", r => r.poolData =
            [new PoolFxRegister.PoolData { pool_id = PoolEnums.PoolFxId.fx_hit, poolPrefab = Effect(), quantity = 1 }]);
        Assert.Equal(1, register.Transform.ChildCount);
    }

    [Fact]
    public void An_effect_with_a_duration_files_itself_back_after_that_long_and_is_inactive()
    {
        var fx = _h.Spawn<PoolFx>("fx-pools");
        _h.Spawn<PoolFxRegister>("fx", r => r.poolData =
            [new PoolFxRegister.PoolData { pool_id = PoolEnums.PoolFxId.fx_hit, poolPrefab = Effect(0.5f), quantity = 1, IsExpand = true }]);
        var effect = _h.Do(() => PoolFxExtension.GetPool(PoolEnums.PoolFxId.fx_hit, true))!;
        // Handing out the only copy leaves an empty list under the key; the key itself remains.
        Assert.Empty(fx.poolSaver[(int)PoolEnums.PoolFxId.fx_hit]);

        // Half a second is 32 frames of 1/64 s. After 31 the effect is still out, and the next one
        // files it, which fixes the return to an exact frame.
        _h.Step(_h.Frames(0.5) - 1);
        Assert.True(effect.GameObject.ActiveSelf);
        _h.Step();
        Assert.False(effect.GameObject.ActiveSelf);
        Assert.Equal([effect], fx.poolSaver[(int)PoolEnums.PoolFxId.fx_hit]);
    }

    [Fact]
    public void Disabling_an_effect_early_cancels_its_return_and_enabling_it_again_restarts_the_wait()
    {
        var fx = _h.Spawn<PoolFx>("fx-pools");
        _h.Spawn<PoolFxRegister>("fx", r => r.poolData =
            [new PoolFxRegister.PoolData { pool_id = PoolEnums.PoolFxId.fx_hit, poolPrefab = Effect(0.5f), quantity = 1 }]);
        var effect = _h.Do(() => PoolFxExtension.GetPool(PoolEnums.PoolFxId.fx_hit, true))!;
        _h.RunFor(0.25);
        // Half of the wait has passed. Disabling alone does not file the effect, and the second
        // that follows would have been long enough for the old wait to end.
        _h.Do(() => effect.GameObject.SetActive(false));
        _h.RunFor(1);
        Assert.Empty(fx.poolSaver[(int)PoolEnums.PoolFxId.fx_hit]);

        _h.Do(() => effect.GameObject.SetActive(true));
        // A resumed wait would have only 0.25 s left and end within this run. Still being active
        // after 0.4 s shows that the full 0.5 s started again.
        _h.RunFor(0.4);
        Assert.True(effect.GameObject.ActiveSelf);
        _h.RunFor(0.1);
        Assert.Equal([effect], fx.poolSaver[(int)PoolEnums.PoolFxId.fx_hit]);
    }

    [Fact]
    public void An_effect_without_a_duration_stays_out_until_its_user_files_it()
    {
        var fx = _h.Spawn<PoolFx>("fx-pools");
        // A duration of 0.005 s is not zero but still counts as none, so very short values do not
        // make an effect return by itself.
        _h.Spawn<PoolFxRegister>("fx", r => r.poolData =
            [new PoolFxRegister.PoolData { pool_id = PoolEnums.PoolFxId.fx_hit, poolPrefab = Effect(0.005f), quantity = 1 }]);
        var effect = _h.Do(() => PoolFxExtension.GetPool(PoolEnums.PoolFxId.fx_hit, true))!;
        _h.RunFor(2);
        Assert.True(effect.GameObject.ActiveSelf);
        // ReturnPools files the effect at once under the id set on its component, with no frame in
        // between.
        _h.Do(() => effect.GetComponent<PoolFxComponent>()!.ReturnPools());
        Assert.Equal([effect], fx.poolSaver[(int)PoolEnums.PoolFxId.fx_hit]);
    }
}
