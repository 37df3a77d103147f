using Kolvy.Engine;
using Kolvy.Engine.Figure;
using Kolvy.Engine.Rendering;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;

namespace Kolvy.Game.Arena;

/// <summary>
/// Where the arena takes hero figures, head pictures and look sprites: the hero catalogue when the scene has one,
/// else the arena's own default figure; the icon tables of the scene for the looks.
/// </summary>
public sealed class ArenaLooks
{
    public ArenaLooks(GameIcons icons, Template? defaultFigure)
    {
        Icons = icons;
        DefaultFigure = defaultFigure;
    }

    public GameIcons Icons { get; }
    public Template? DefaultFigure { get; }

    /// <summary>The figure template of a hero id.</summary>
    public Template? Figure(int heroId) => heroesList.InstanceAwake()?.GetHeroFigure(heroId) ?? DefaultFigure;

    /// <summary>The head picture of a hero id.</summary>
    public Sprite? Head(int heroId) =>
        heroesList.InstanceAwake()?.GetRow(heroId)?.HerosHead ?? (heroId > 0 ? new Sprite("hero_head_" + heroId) : null);

    /// <summary>Builds the figure of a hero under a parent; none when there is no template.</summary>
    public CharacterFigure? BuildFigure(int heroId, Transform parent)
    {
        var template = Figure(heroId);
        if (template is null)
        {
            World.Current?.Log.Warning($"no figure for hero {heroId}");
            return null;
        }
        var go = template.Instantiate(parent);
        return go.GetComponent<CharacterFigure>() ?? go.GetComponentInChildren<CharacterFigure>(true);
    }

    /// <summary>Dresses a figure slot by slot; a value of 0 clears the slot.</summary>
    public void Dress(CharacterFigure figure, int armor, int shield, int weapon, int cape, int helmet)
    {
        if (armor != 0 && Icons.Armor.GetIconFullEquip(armor) is { } set) figure.EquipArmor(set);
        else
        {
            figure.Reset(FigureSlot.ArmorUpper);
            figure.Reset(FigureSlot.ArmorLower);
        }
        if (shield != 0) figure.EquipShield(Icons.Shield.GetIcon(shield)); else figure.Reset(FigureSlot.Shield);
        if (weapon != 0) figure.EquipMeleeWeapon1H(Icons.Weapons.GetIcon(weapon)); else figure.Reset(FigureSlot.MeleeWeapon1H);
        if (cape != 0) figure.EquipCape(Icons.Cape.GetIcon(cape)); else figure.Remove(FigureSlot.Cape);
        if (helmet != 0) figure.EquipHelmet(Icons.Helmets.GetIcon(helmet)); else figure.Remove(FigureSlot.Helmet);
    }

    public Sprite? ItemIcon(int kind, int level) => kind switch
    {
        1 => Icons.Weapons.GetIcon(level),
        2 => Icons.Armor.GetIcon(level),
        3 => Icons.Shield.GetIcon(level),
        4 => Icons.Trinket.GetIcon(level),
        _ => null,
    };
}
