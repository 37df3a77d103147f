/*
 * Strips one kind of equipment from a CharacterFigure: each method clears its slots first, sets
 * the stance where a weapon or shield goes, and only then calls ReApply. Armour, weapon and shield
 * resets end with UpdateAnimation; cape and helmet removal stop at ReApply.
 */
using Kolvy.Engine.Figure;

namespace Kolvy.Game.Inventory;

/// <summary>The game's per-slot reset and remove operations on a hero figure.</summary>
public static class HeroFigureLooks
{
    public static void ResetEquipmentArmor(this CharacterFigure figure)
    {
        figure.Remove(FigureSlot.ArmorUpper);
        figure.Remove(FigureSlot.ArmorLower);
        figure.ReApply();
        figure.UpdateAnimation();
    }

    /// <summary>Both melee weapons and the firearms gone, back to a one-handed melee stance.</summary>
    public static void ResetEquipmentWeapon(this CharacterFigure figure)
    {
        figure.Remove(FigureSlot.MeleeWeapon1H);
        figure.SetSecondaryMeleeWeapon(null);
        figure.SetFirearmSprites(Array.Empty<Kolvy.Engine.Rendering.Sprite>());
        // Set before ReApply and UpdateAnimation, so both run with the new stance.
        figure.WeaponType = WeaponType.Melee1H;
        figure.ReApply();
        figure.UpdateAnimation();
    }

    public static void ResetEquipmentShield(this CharacterFigure figure)
    {
        figure.Remove(FigureSlot.Shield);
        // The stance becomes one-handed melee whatever it was before.
        figure.WeaponType = WeaponType.Melee1H;
        figure.ReApply();
        figure.UpdateAnimation();
    }

    public static void RemoveEquipedCape(this CharacterFigure figure)
    {
        figure.Remove(FigureSlot.Cape);
        figure.ReApply();
    }

    public static void RemoveEquipedHelmet(this CharacterFigure figure)
    {
        figure.Remove(FigureSlot.Helmet);
        figure.ReApply();
    }
}
