/*
 * Pins the values a new GameConfig holds before anything else sets them, and shows that the
 * current instance belongs to one world. Values are checked directly or, for the table of
 * defaults, by reflection on the public field name.
 */
using Kolvy.Game.Data;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.Data;

public sealed class GameConfigTests
{
    [Fact]
    public void Defaults_give_a_craft_box_of_ten_and_five_slots_per_tab()
    {
        var c = new GameConfig();
        // The getter gives 10 although the maximum_item_craft field starts at 5, so the two must
        // not be used interchangeably.
        Assert.Equal(10, c.GETMaximum_item_craft());
        Assert.Equal([5, 5, 5, 5], new[] { c.max_weapons_in_inventory, c.max_armor_in_inventory, c.max_shield_in_inventory, c.max_trinket_in_inventory });
        Assert.Empty(c.ennemyDatas);
    }

    /// <summary>
    /// Each key is the exact name of a public field; a renamed field makes the lookup return null
    /// and the test throw. The value must have the field's own type, such as 9.0f for a float,
    /// since boxed numbers of different types are not equal.
    /// </summary>
    public static TheoryData<string, object> Defaults => new()
    {
        { "max_weapons_level", 30 }, { "max_armor_level", 30 }, { "max_shield_level", 30 }, { "max_trinket_level", 30 },
        { "maximum_item_craft", 5 }, { "max_time_craft", 9.0f }, { "max_enemy_each_lvl", 10 },
        { "min_gold_drop", 1 }, { "max_gold_drop", 5 }, { "rate_drop_gold", 1.0f },
        { "CostrepairCoeff", 1 }, { "CostluckyWheel", 5 }, { "Costautomerge", 10 }, { "CostfasterChest", 10 },
        { "goldByLevelUp", 1 }, { "gemsByLevelUp", 1 }, { "mergeRewardsGems", 4 }, { "PVPAccessMinLevel", 0 },
        { "minItemLevelCraft", 3 }, { "autoMergeLimit", 5 }, { "LevelUpGemRewardRatio", 1.0f },
        { "rate_def_to_effect_dmg", 0.95f }, { "craft2Price", 120 },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Built_in_default(string field, object value) =>
        Assert.Equal(value, typeof(GameConfig).GetField(field)!.GetValue(new GameConfig()));

    [Fact]
    public void Instance_is_kept_per_world()
    {
        using var a = new GameHarness();
        using var b = new GameHarness();
        var ca = new GameConfig { Costautomerge = 99 };
        a.Do(() => GameConfig.Instance = ca);
        Assert.Same(ca, a.Do(() => GameConfig.Instance));
        Assert.Null(b.Do(() => GameConfig.Instance));
    }
}
