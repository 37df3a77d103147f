/*
 * Turns the icon content into typed lookup tables that pair a level or an id with a sprite. Load
 * parses the whole file, then fills each table from the array stored under its own key, through
 * small local helpers that share the parsed root. Nothing is cached, so each call reads and parses
 * again and returns independent tables.
 */
using Kolvy.Engine.Json;
using Kolvy.Engine.Rendering;
using Kolvy.Game.Inventory;

namespace Kolvy.Game.Data;

/// <summary>The icon tables of the game, made from the icon content as named sprites.</summary>
public sealed class GameIcons
{
    /// <summary>
    /// Being required, a newly added table won't compile until Load fills it too.
    /// </summary>
    public required EquipmentIcon Weapons { get; init; }
    public required EquipmentIcon Armor { get; init; }
    public required EquipmentIcon Shield { get; init; }
    public required EquipmentIcon Trinket { get; init; }
    public required EquipmentIcon Cape { get; init; }
    public required HelmetsIcons Helmets { get; init; }
    public required SkillImage Skills { get; init; }
    public required GearImage Gears { get; init; }
    public required BoostImage Boosts { get; init; }
    public required CurrencyIcon Currencies { get; init; }

    /// <summary>Fresh tables (each scene owns its own copies, as it would its assets).</summary>
    public static GameIcons Load()
    {
        // A missing content file throws here, before any table is built.
        var root = JsonTree.Parse(GameContent.ReadText(GameContent.IconsFile));
        // A key that is absent or doesn't hold an array gives no rows, so its table ends up empty
        // instead of failing the load.
        IEnumerable<JsonNode> Rows(string key) => root.Find(key) is { IsArray: true } a ? a.Items : Enumerable.Empty<JsonNode>();
        Sprite Sprite(JsonNode row) => new(row["icon"].AsString());
        // Keeps the rows in file order, with no sorting and no check for duplicate levels.
        EquipmentIcon Levels(string key) => new()
        {
            icon = Rows(key).Select(r => new EquipmentIcon.Icon { level = r["level"].AsInt(), icon = Sprite(r) }).ToArray(),
        };
        // Each ToArray runs its query at once, so a row that can't be read fails inside Load, not
        // at first use. The casts to enum types accept undeclared numbers without an error.
        return new GameIcons
        {
            Weapons = Levels("weapons"),
            Armor = Levels("armor"),
            Shield = Levels("shield"),
            Trinket = Levels("trinket"),
            Cape = Levels("cape"),
            Helmets = new HelmetsIcons
            {
                icon = Rows("helmets").Select(r => new HelmetsIcons.Icon
                {
                    id = r["id"].AsInt(),
                    order = r["order"].AsInt(),
                    price = r["price"].AsInt(),
                    icon = Sprite(r),
                    iconType = (HelmetsIcons.HelmetsIconsType)r["iconType"].AsInt(),
                }).ToArray(),
            },
            Skills = new SkillImage { skill_icons = Rows("skills").Select(r => new SkillImage.SkillIcon { id = r["id"].AsInt(), icon = Sprite(r) }).ToArray() },
            Gears = new GearImage { gear_icons = Rows("gears").Select(r => new GearImage.GearIcon { id = r["id"].AsInt(), icon = Sprite(r) }).ToArray() },
            Boosts = new BoostImage { boost_image = Rows("boosts").Select(r => new BoostImage.BoostImageProperty { id = r["id"].AsInt(), icon = Sprite(r) }).ToArray() },
            Currencies = new CurrencyIcon
            {
                _currencyIconProperties = Rows("currencies")
                    .Select(r => new CurrencyIcon.CurrencyIconProperty { id = (Currency.CurrencyId)r["id"].AsInt(), icon = Sprite(r) }).ToArray(),
            },
        };
    }
}
