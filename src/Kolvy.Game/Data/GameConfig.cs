/*
 * Holds the game's balance numbers as plain mutable fields with built-in starting values, kept in
 * one instance per world. Code reaches them through Instance, which depends on the current world
 * and can be null, so callers must check it before reading a field.
 */
using Kolvy.Engine;

namespace Kolvy.Game.Data;

/// <summary>The game's tunables: built-in defaults, level limits from the data tables, values from the remote configuration.</summary>
public class GameConfig
{
    /// <summary>
    /// Keyed by world, so a config set in one world isn't seen from another.
    /// </summary>
    private static readonly WorldLocal<GameConfig?> s_instance = new();

    /// <summary>The run's tunables, made when the data manager is created.</summary>
    public static GameConfig? Instance
    {
        get => World.Current is { } w ? s_instance.Get(w) : null;
        set
        {
            // With no current world the assignment is dropped without an error, and Instance still
            // reads null.
            if (World.Current is { } w) s_instance.Set(w, value);
        }
    }

    public int max_weapons_level = 30;
    public int max_armor_level = 30;
    public int max_shield_level = 30;
    public int max_trinket_level = 30;
    /// <summary>
    /// Not the capacity itself: GETMaximum_item_craft adds 5, so the starting 5 gives 10.
    /// </summary>
    public int maximum_item_craft = 5;
    public float max_time_craft = 9.0f;
    public int max_weapons_in_inventory = 5;
    public int max_shield_in_inventory = 5;
    public int max_trinket_in_inventory = 5;
    public int max_armor_in_inventory = 5;
    public int max_enemy_each_lvl = 10;
    public int min_gold_drop = 1;
    public int max_gold_drop = 5;
    public float rate_drop_gold = 1.0f;
    public int CostrepairCoeff = 1;
    public int CostluckyWheel = 5;
    public int Costautomerge = 10;
    public int CostfasterChest = 10;
    public int goldByLevelUp = 1;
    public int gemsByLevelUp = 1;
    public int mergeRewardsGems = 4;
    public int PVPAccessMinLevel = 0;
    public int minItemLevelCraft = 3;
    public int autoMergeLimit = 5;
    public float LevelUpGemRewardRatio = 1.0f;
    public float rate_def_to_effect_dmg = 0.95f;
    public int craft2Price = 120;
    public List<EnnemyRawData> ennemyDatas = new();

    /// <summary>The craft box's capacity.</summary>
    public int GETMaximum_item_craft() => maximum_item_craft + 5;
}
