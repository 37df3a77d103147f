/*
 * Checks that the shipped content can be read and fits what the game expects of it: the remote
 * configuration values, the boost, gear and skill definitions, and the icon tables. Definitions go
 * from text through JsonTree or JsonRecord into typed records, and the checks then cover ids,
 * order and prices. The icon tests open a World before they load the tables.
 */
using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Game.Data;
using Kolvy.Game.Inventory;

namespace Kolvy.Game.Tests.Data;

public class GameContentTests
{
    [Fact]
    public void The_remote_values_hold_every_key_with_the_built_in_defaults()
    {
        var v = GameContent.RemoteConfigValues();
        Assert.Equal("4", v["mergeRewardGems"]);
        Assert.Equal("0", v["PVPAccessMinLevel"]);
        Assert.Equal("1", v["interstitialRatePerMinute"]);
        Assert.Equal("5", v["interstitialMinLevel"]);
        Assert.Equal("3", v["minItemLevelCraft"]);
        // This key holds the ratio as a whole number: 100 here goes with the built-in
        // LevelUpGemRewardRatio of 1.0.
        Assert.Equal("100", v["LevelUpGemRewardRatio100"]);
        Assert.Equal("5", v["autoMergeLimit"]);
        Assert.Equal("false", v["interstitialOn"]);
        Assert.Equal("120", v["craftLevel2GemPrice"]);
        // These values are themselves JSON documents kept as strings, so each is parsed on its own
        // and a failure names its key.
        foreach (var key in new[] { "ennemiesData", "boosts", "gears", "costs", "earnings", "releasesData" })
            Assert.True(JsonTree.TryParse(v[key], out _, out var error), key + ": " + error);
        // One row per hero level from 1 to 100; a row is looked up by level - 1, so a missing one
        // would shift or end the table.
        Assert.Equal(100, JsonTree.Parse(v["ennemiesData"])["ennemiesDatas"].Count);
        Assert.True(JsonTree.Parse(v["releasesData"])["android"].IsObject);
    }

    [Fact]
    public void Remote_definitions_read_as_boosts_and_gears_with_levels()
    {
        var v = GameContent.RemoteConfigValues();
        var boosts = JsonTree.Parse(v["boosts"]).Items.Select(JsonRecord.FromNode<BoostData>).ToList();
        Assert.NotEmpty(boosts);
        Assert.All(boosts, b => Assert.InRange(b.id, 1, 7));
        var gears = JsonTree.Parse(v["gears"]).Items.Select(JsonRecord.FromNode<Gear>).ToList();
        // The order matters as well as the ids: the check below takes gears[0] as the first card.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, gears.Select(g => g.gear_id));
        Assert.All(gears, g => Assert.NotEmpty(g.gear_detail));
        // The gears tutorial pays 250 coins for the first level of the first card.
        Assert.True(gears[0].gear_detail[0].currency_id == (int)Currency.CurrencyId.Coins && gears[0].gear_detail[0].price <= 250);
    }

    [Fact]
    public void Skills_cover_the_seven_abilities_and_the_tutorial_can_pay_the_third()
    {
        var skills = GameContent.ReadTextAssets(GameContent.SkillsFile).Select(JsonRecord.FromJson<Skill>).ToList();
        Assert.Equal(Enumerable.Range(1, 7), skills.Select(s => s.ability_id));
        Assert.All(skills, s => Assert.NotEmpty(s.skill_detail));
        // The skills tutorial pays 50 coins and points at the third card.
        var first = skills[2].skill_detail[0];
        // Index 2 is the card with ability_id 3, as the ids run from 1 in order. A price above 50
        // or another currency would leave the tutorial's player unable to buy it.
        Assert.True(first.currency_id == (int)Currency.CurrencyId.Coins && first.price <= 50);
        // Pairs each step with the next one, so every upgrade must be strictly better than the
        // last: values 1, 2, 2 would fail on the second pair. A skill with a single step has no
        // pairs and passes.
        Assert.All(skills, s => Assert.True(s.skill_detail.Zip(s.skill_detail.Skip(1)).All(p => p.Second.value > p.First.value)));
    }

    [Fact]
    public void Icon_tables_name_a_sprite_for_every_level_and_id()
    {
        using var world = new World();
        var icons = GameIcons.Load();
        foreach (var table in new[] { icons.Weapons, icons.Armor, icons.Shield, icons.Trinket, icons.Cape })
        {
            Assert.Equal(30, table.getListCount());
            // Levels count from 1, so 30 is the last entry and 31 gives null rather than an
            // exception.
            Assert.NotNull(table.GetIcon(30));
            Assert.Null(table.GetIcon(31));
        }
        Assert.Equal("weapon_07", icons.Weapons.GetIcon(7)!.Name);
        Assert.Equal(999999, icons.Helmets.GetPrice(404));
        Assert.Equal(HelmetsIcons.HelmetsIconsType.Gem, icons.Helmets.GetHelmetIconsType(404));
        // The two types together must account for the whole table; a helmet of any other type
        // would be in neither list and make the sum fall short.
        Assert.Equal(icons.Helmets.GetListCount(),
            icons.Helmets.GetListByType(HelmetsIcons.HelmetsIconsType.Gem).Count + icons.Helmets.GetListByType(HelmetsIcons.HelmetsIconsType.Money).Count);
        Assert.NotNull(icons.Currencies.GetIcon(Currency.CurrencyId.Gems));
        Assert.NotNull(icons.Skills.GetIcon(7));
        Assert.NotNull(icons.Gears.GetIcon(5));
        Assert.NotNull(icons.Boosts.GetIcon(1));
    }

    [Fact]
    public void Full_armour_sets_load_by_level_and_a_missing_level_leaves_the_last_set()
    {
        using var world = new World();
        var armor = GameIcons.Load().Armor;
        var set = armor.GetIconFullEquip(7)!;
        Assert.Equal(new[] { "armor7_upper", "armor7_lower" }, set.Select(s => s.Name));
        // The loaded set is also left in a static field, as the same object and not a copy.
        Assert.Same(set, EquipmentIcon.armorFullList);
        // A missing level returns null but does not clear the field, so code reading armorFullList
        // afterwards still sees the set of level 7. Only the return value tells that the load
        // found nothing.
        Assert.Null(armor.GetIconFullEquip(99));
        Assert.Same(set, EquipmentIcon.armorFullList);
        // An unknown resource name gives an empty list, not null as a missing level does.
        Assert.Empty(armor.LoadingRessourcesFromName("nothing"));
    }
}
