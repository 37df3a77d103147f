using Kolvy.Engine.Animation;
using Kolvy.Engine.Rendering;

namespace Kolvy.Engine.Figure;

/// <summary>
/// A hero figure built from sprite parts. Each slot holds a list of sprites: one for the weapon,
/// shield, cape and helmet, the parts of a set for the two armor slots. Every change is applied
/// at once and recorded; <see cref="ReApply"/> and <see cref="UpdateAnimation"/> are counted.
/// </summary>
public class CharacterFigure : Behaviour
{
    /// <summary>How many of the latest operations <see cref="History"/> keeps.</summary>
    public const int HistoryLimit = 256;

    private readonly Dictionary<FigureSlot, Sprite?[]> _base = new();
    private readonly Dictionary<FigureSlot, Sprite?[]> _current = new();
    private readonly List<string> _history = new();
    private readonly List<Sprite> _firearms = new();
    private Animator? _animator;

    public CharacterFigure()
    {
        foreach (var slot in Enum.GetValues<FigureSlot>())
        {
            _base[slot] = new Sprite?[] { null };
            _current[slot] = new Sprite?[] { null };
        }
    }

    /// <summary>The figure's animator: the one set, else the first on its object or below.</summary>
    public Animator? Animator
    {
        get => _animator is { IsAlive: true } a ? a : IsAlive ? GetComponentInChildren<Animator>(includeInactive: true) : null;
        set => _animator = value;
    }

    public WeaponType WeaponType { get; set; } = WeaponType.Melee1H;

    /// <summary>The trail drawn behind the melee weapon's swing.</summary>
    public Sprite? WeaponTrail { get; private set; }

    public Sprite? SecondaryMeleeWeapon { get; private set; }

    public IReadOnlyList<Sprite> FirearmSprites => _firearms;

    public int ReApplyCount { get; private set; }
    public int AnimationUpdateCount { get; private set; }

    /// <summary>Operations done, oldest first ("Equip Shield shield_3", "Remove Cape", ...).</summary>
    public IReadOnlyList<string> History => _history;

    // ---------------------------------------------------------------- reading

    /// <summary>The slot's first sprite (none when empty).</summary>
    public Sprite? Get(FigureSlot slot) => _current[slot][0];

    /// <summary>All sprites of the slot; an emptied slot keeps its length with none in every entry.</summary>
    public IReadOnlyList<Sprite?> GetSet(FigureSlot slot) => _current[slot];

    public Sprite? GetBase(FigureSlot slot) => _base[slot][0];

    public bool IsEmpty(FigureSlot slot) => _current[slot].All(s => s is null);

    /// <summary>Both armor slots' sprites, upper parts first.</summary>
    public IReadOnlyList<Sprite?> Armor => _current[FigureSlot.ArmorUpper].Concat(_current[FigureSlot.ArmorLower]).ToArray();

    // ---------------------------------------------------------------- scene data

    /// <summary>The slot's own look, which <see cref="Reset"/> returns to; also worn from now on.</summary>
    public void SetBase(FigureSlot slot, params Sprite?[] sprites)
    {
        var set = sprites.Length == 0 ? new Sprite?[] { null } : sprites.ToArray();
        _base[slot] = set;
        _current[slot] = set.ToArray();
    }

    // ---------------------------------------------------------------- dressing

    public void Equip(FigureSlot slot, Sprite? sprite) => Equip(slot, new[] { sprite });

    /// <summary>Puts a sprite set in a slot (the parts of an armor set; one sprite for the other slots).</summary>
    public void Equip(FigureSlot slot, IReadOnlyList<Sprite?> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        _current[slot] = sprites.Count == 0 ? new Sprite?[] { null } : sprites.ToArray();
        Record($"Equip {slot} {Describe(_current[slot])}");
        Apply();
    }

    /// <summary>Upper and lower armor from one full armor sprite set.</summary>
    public void EquipArmor(IReadOnlyList<Sprite?> fullSet)
    {
        Equip(FigureSlot.ArmorUpper, fullSet);
        Equip(FigureSlot.ArmorLower, fullSet);
    }

    /// <summary>A one-handed melee weapon, with an optional swing trail.</summary>
    public void EquipMeleeWeapon1H(Sprite? sprite, Sprite? trail = null)
    {
        WeaponTrail = trail;
        WeaponType = WeaponType.Melee1H;
        Equip(FigureSlot.MeleeWeapon1H, sprite);
    }

    public void EquipShield(Sprite? sprite) => Equip(FigureSlot.Shield, sprite);
    public void EquipCape(Sprite? sprite) => Equip(FigureSlot.Cape, sprite);
    public void EquipHelmet(Sprite? sprite) => Equip(FigureSlot.Helmet, sprite);

    /// <summary>Back to the slot's base look.</summary>
    public void Reset(FigureSlot slot)
    {
        _current[slot] = _base[slot].ToArray();
        if (slot == FigureSlot.MeleeWeapon1H) ClearWeaponExtras();
        Record($"Reset {slot}");
        Apply();
    }

    /// <summary>Empties the slot: every entry none, the set keeps its length.</summary>
    public void Remove(FigureSlot slot)
    {
        _current[slot] = new Sprite?[_current[slot].Length];
        if (slot == FigureSlot.MeleeWeapon1H) ClearWeaponExtras();
        Record($"Remove {slot}");
        Apply();
    }

    public void SetSecondaryMeleeWeapon(Sprite? sprite)
    {
        SecondaryMeleeWeapon = sprite;
        Record($"Secondary {sprite?.Name ?? "none"}");
    }

    public void SetFirearmSprites(IEnumerable<Sprite> sprites)
    {
        _firearms.Clear();
        _firearms.AddRange(sprites);
        Record($"Firearms {_firearms.Count}");
    }

    private void ClearWeaponExtras()
    {
        SecondaryMeleeWeapon = null;
        WeaponTrail = null;
        _firearms.Clear();
        WeaponType = WeaponType.Melee1H;
    }

    /// <summary>Re-applies the sprites of every slot to the figure's renderers.</summary>
    public void ReApply()
    {
        ReApplyCount++;
        Record("ReApply");
        Apply();
    }

    /// <summary>Brings the animator in line with the weapon type (its "WeaponType" integer, when it has one).</summary>
    public void UpdateAnimation()
    {
        AnimationUpdateCount++;
        Record("UpdateAnimation");
        if (Animator is { } a && a.HasParameter("WeaponType")) a.SetInteger("WeaponType", (int)WeaponType);
    }

    /// <summary>Raised whenever the worn sprites changed or were re-applied.</summary>
    public event Action<CharacterFigure>? Applied;

    private void Apply() => Applied?.Invoke(this);

    private void Record(string entry)
    {
        if (_history.Count >= HistoryLimit) _history.RemoveAt(0);
        _history.Add(entry);
    }

    private static string Describe(Sprite?[] set) =>
        set.Length == 1 ? set[0]?.Name ?? "none" : $"[{string.Join(", ", set.Select(s => s?.Name ?? "none"))}]";
}
