/*
 * Keeps the helmet rows in one array and answers lookups by id through Row, which takes the first
 * match, with fallbacks for an unknown id.
 */
using Kolvy.Engine.Rendering;

namespace Kolvy.Game.Inventory;

/// <summary>The helmet catalogue: id, shop order, price, sprite and price kind.</summary>
public class HelmetsIcons
{
    public Icon[] icon = Array.Empty<Icon>();

    public enum HelmetsIconsType
    {
        Money = 0,
        Gem = 1,
    }

    public class Icon
    {
        public int id;
        public int order;
        public int price;
        public Sprite? icon;
        public HelmetsIconsType iconType;
    }

    private Icon? Row(int id) => icon.FirstOrDefault(r => r.id == id);

    public Sprite? GetIcon(int id) => Row(id)?.icon;

    /// <summary>
    /// An id without a row costs 999999, and GetHelmetIconsType calls it a Gem helmet.
    /// </summary>
    public int GetPrice(int id) => Row(id)?.price ?? 999999;

    public HelmetsIconsType GetHelmetIconsType(int id) => Row(id)?.iconType ?? HelmetsIconsType.Gem;

    public int GetListCount() => icon.Length;

    public List<Icon> GetListByType(HelmetsIconsType type) => icon.Where(r => r.iconType == type).ToList();
}
