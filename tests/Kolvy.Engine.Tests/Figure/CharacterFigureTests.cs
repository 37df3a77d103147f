/*
 * Checks how a CharacterFigure changes its looks slot by slot and keeps its weapon state and
 * animator in line. Make builds a figure with base looks for the helmet and upper armor, plus a
 * child object that carries the animator. Each test then equips, resets or removes looks and reads
 * back the slots, the history or the counters. Make hands over a live world, so the caller has to
 * dispose it.
 */
using Kolvy.Engine.Animation;
using Kolvy.Engine.Figure;
using Kolvy.Engine.Rendering;

namespace Kolvy.Engine.Tests.Figure;

public class CharacterFigureTests
{
    private static (World, CharacterFigure) Make()
    {
        var world = new World();
        var go = new GameObject(world, "hero1");
        var figure = go.AddComponent<CharacterFigure>();
        figure.SetBase(FigureSlot.Helmet, new Sprite("hair"));
        figure.SetBase(FigureSlot.ArmorUpper, new Sprite("skin_torso"), new Sprite("skin_arm"));
        // The animator sits on a child and is added after the figure, so the figure has to find it
        // below itself and not on its own object.
        var child = new GameObject(world, "rig", go.Transform);
        // The WeaponType parameter must exist under this exact name, since the last test reads the
        // figure's weapon type back through it.
        var controller = new AnimatorController("figure").AddInt("WeaponType").AddBool("Walk");
        controller.AddState("Idle", 1f, true);
        child.AddComponent(new Animator { Controller = controller });
        return (world, figure);
    }

    [Theory]
    [InlineData(FigureSlot.MeleeWeapon1H)]
    [InlineData(FigureSlot.Shield)]
    [InlineData(FigureSlot.Cape)]
    [InlineData(FigureSlot.Helmet)]
    public void Equip_reset_and_remove_per_slot(FigureSlot slot)
    {
        var (world, figure) = Make();
        using var _ = world;
        var look = new Sprite("look_7");
        figure.Equip(slot, look);
        Assert.Same(look, figure.Get(slot));

        figure.Reset(slot);
        Assert.Same(figure.GetBase(slot), figure.Get(slot));
        // Reset returns to the base look, and Make gave one to the helmet among these slots; the
        // others fall back to nothing, so their name is null.
        Assert.Equal(slot == FigureSlot.Helmet ? "hair" : null, figure.Get(slot)?.Name);

        figure.Equip(slot, look);
        figure.Remove(slot);
        Assert.True(figure.IsEmpty(slot));
        // The history lists the calls in order with slot and look name. The base looks set by Make
        // leave no entry.
        Assert.Equal(new[] { $"Equip {slot} look_7", $"Reset {slot}", $"Equip {slot} look_7", $"Remove {slot}" }, figure.History);
    }

    [Fact]
    public void Armor_takes_a_full_set_and_an_emptied_set_keeps_its_length()
    {
        var (world, figure) = Make();
        using var _ = world;
        var set = new[] { new Sprite("armor7_torso"), new Sprite("armor7_arm"), new Sprite("armor7_leg") };
        figure.EquipArmor(set);
        Assert.Equal(set, figure.GetSet(FigureSlot.ArmorUpper));
        // The armor list has six places although the set has three sprites, so its length does not
        // follow the set.
        Assert.Equal(6, figure.Armor.Count);

        figure.Remove(FigureSlot.ArmorUpper);
        // Both halves have to be removed before every place in the armor list is null; the places
        // themselves remain.
        figure.Remove(FigureSlot.ArmorLower);
        Assert.Equal(6, figure.Armor.Count);
        Assert.All(figure.Armor, Assert.Null);

        figure.Reset(FigureSlot.ArmorUpper);
        // The base set has two sprites, so after the reset the slot gives back two, not the three
        // equipped before.
        Assert.Equal(new[] { "skin_torso", "skin_arm" }, figure.GetSet(FigureSlot.ArmorUpper).Select(s => s!.Name));
    }

    [Fact]
    public void Resetting_the_weapon_clears_its_extras_and_holds_it_one_handed()
    {
        var (world, figure) = Make();
        using var _ = world;
        figure.EquipMeleeWeapon1H(new Sprite("sword_3"), new Sprite("trail"));
        Assert.Equal("trail", figure.WeaponTrail?.Name);
        figure.SetSecondaryMeleeWeapon(new Sprite("dagger"));
        figure.SetFirearmSprites(new[] { new Sprite("gun") });
        // Starts from a type other than Melee1H, so that the final check proves the removal
        // changed it.
        figure.WeaponType = WeaponType.Firearm2H;

        figure.Remove(FigureSlot.MeleeWeapon1H);

        Assert.Null(figure.Get(FigureSlot.MeleeWeapon1H));
        Assert.Null(figure.SecondaryMeleeWeapon);
        Assert.Null(figure.WeaponTrail);
        Assert.Empty(figure.FirearmSprites);
        Assert.Equal(WeaponType.Melee1H, figure.WeaponType);
    }

    [Fact]
    public void Re_apply_and_animation_update_are_counted_and_the_animator_follows_the_weapon_type()
    {
        var (world, figure) = Make();
        using var _ = world;
        var applied = 0;
        figure.Applied += _ => applied++;
        figure.EquipCape(new Sprite("cape_1"));
        figure.ReApply();
        figure.WeaponType = WeaponType.Bow;
        figure.UpdateAnimation();

        // Four calls were made but Applied was raised twice, so not every change to the figure
        // raises it.
        Assert.Equal(2, applied);
        Assert.Equal(1, figure.ReApplyCount);
        Assert.Equal(1, figure.AnimationUpdateCount);
        Assert.NotNull(figure.Animator);
        // The animator holds the weapon type as an integer, so the enum's number is compared.
        Assert.Equal((int)WeaponType.Bow, figure.Animator!.GetInteger("WeaponType"));
        Assert.Empty(world.Log.Lines);
    }
}
