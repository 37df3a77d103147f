using Kolvy.Engine;
using Kolvy.Engine.Rendering;
using Kolvy.Game.Data;

namespace Kolvy.Game.Inventory;

/// <summary>The icon table of one item kind (or of the capes): a sprite per level.</summary>
public class EquipmentIcon
{
    private static readonly WorldLocal<List<Sprite>> FullList = new(() => new List<Sprite>());

    public Icon[] icon = Array.Empty<Icon>();

    public class Icon
    {
        public int level;
        public Sprite? icon;
    }

    /// <summary>The last full-body armour set loaded.</summary>
    public static List<Sprite> armorFullList
    {
        get => FullList.Value;
        set => FullList.Value = value;
    }

    public Sprite? GetIcon(int level) => icon.FirstOrDefault(r => r.level == level)?.icon;

    public int getListCount() => icon.Length;

    /// <summary>The full armour sprites of a level, when the table has that level; otherwise none.</summary>
    public List<Sprite>? GetIconFullEquip(int level) =>
        icon.Any(r => r.level == level) ? LoadingRessourcesFromName("armor" + level) : null;

    /// <summary>Loads every sprite stored under "armors/" + name into a new list, which becomes <see cref="armorFullList"/>.</summary>
    public List<Sprite> LoadingRessourcesFromName(string name)
    {
        var list = new List<Sprite>();
        armorFullList = list;
        list.AddRange(SpriteResources.LoadAll("armors/" + name));
        return list;
    }
}
