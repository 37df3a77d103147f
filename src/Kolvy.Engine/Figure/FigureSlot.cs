namespace Kolvy.Engine.Figure;

/// <summary>The dressable parts of a character figure.</summary>
public enum FigureSlot
{
    ArmorUpper,
    ArmorLower,
    MeleeWeapon1H,
    Shield,
    Cape,
    Helmet,
}

/// <summary>How the figure holds its weapon; the animator's "WeaponType" parameter follows it.</summary>
public enum WeaponType
{
    Melee1H,
    Melee2H,
    MeleePaired,
    Bow,
    Firearm1H,
    Firearm2H,
}
