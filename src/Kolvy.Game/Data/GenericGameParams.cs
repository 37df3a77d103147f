/*
 * Gives static access to two kinds of state that both belong to the current world. Device settings
 * go through the world's preferences under fixed keys, with a default for a key that was never
 * written. Run values sit in per-world slots that begin at the value their factory gives and
 * aren't written to the preferences. Setters only store: they neither check ranges nor notify
 * anyone.
 */
using Kolvy.Engine;

namespace Kolvy.Game.Data;

/// <summary>
/// The player's device settings, read from and written to the local preferences at every use, and the
/// run values that boosts, gears and the item grid share.
/// </summary>
public static class GenericGameParams
{
    /// <summary>
    /// Starts at 0 where the other three boost values start at 1, so code that ends a boost must
    /// put back the right start value for each.
    /// </summary>
    private static readonly WorldLocal<float> s_value_boost_gold = new(() => 0f);
    private static readonly WorldLocal<float> s_value_boost_def = new(() => 1f);
    private static readonly WorldLocal<float> s_value_boost_dmg = new(() => 1f);
    private static readonly WorldLocal<float> s_value_boost_rate_drop_gold = new(() => 1f);
    private static readonly WorldLocal<bool> s_is_never_miss = new(() => false);
    private static readonly WorldLocal<float> s_time_craft_reduced = new(() => 0f);
    /// <summary>
    /// The four quantities and their _added counterparts are separate slots: writing one never
    /// changes the other, so callers must keep each pair in step.
    /// </summary>
    private static readonly WorldLocal<int> s_Inventory_weapon_quantity = new(() => 0);
    private static readonly WorldLocal<int> s_Inventory_armor_quantity = new(() => 0);
    private static readonly WorldLocal<int> s_Inventory_shield_quantity = new(() => 0);
    private static readonly WorldLocal<int> s_Inventory_trinket_quantity = new(() => 0);
    private static readonly WorldLocal<int> s_Inventory_weapon_quantity_added = new(() => 0);
    private static readonly WorldLocal<int> s_Inventory_armor_quantity_added = new(() => 0);
    private static readonly WorldLocal<int> s_Inventory_shield_quantity_added = new(() => 0);
    private static readonly WorldLocal<int> s_Inventory_trinket_quantity_added = new(() => 0);

    /// <summary>
    /// Looked up at each use and not stored, so settings follow a change of world; it requires a
    /// current world.
    /// </summary>
    private static IPreferences Preferences => World.RequireCurrent().Preferences;

    // ---------------------------------------------------------------- device settings

    public static bool IsSoundOn
    {
        // Flags are stored as integers and only 1 counts as on: a missing key falls back to 1 and
        // reads true, while a stored 0 or 2 reads false. Renaming the key would lose the player's
        // choice and bring back the default.
        get => Preferences.GetInt("IsSoundOn", 1) == 1;
        set => Preferences.SetInt("IsSoundOn", value ? 1 : 0);
    }

    public static bool IsMusicOn
    {
        get => Preferences.GetInt("IsMusicOn", 1) == 1;
        set => Preferences.SetInt("IsMusicOn", value ? 1 : 0);
    }

    public static bool IsVibrationOn
    {
        // Unlike sound and music, the fallback is 0, so vibration stays off until it is switched
        // on.
        get => Preferences.GetInt("IsVibrationOn", 0) == 1;
        set => Preferences.SetInt("IsVibrationOn", value ? 1 : 0);
    }

    public static float SoundMount
    {
        // Full volume until set. The value isn't clamped in either direction, so 1.5 is stored and
        // read back as 1.5.
        get => Preferences.GetFloat("SoundMount", 1.0f);
        set => Preferences.SetFloat("SoundMount", value);
    }

    public static float MusicMount
    {
        get => Preferences.GetFloat("MusicMount", 1.0f);
        set => Preferences.SetFloat("MusicMount", value);
    }

    // ---------------------------------------------------------------- run values

    public static float value_boost_gold { get => s_value_boost_gold.Value; set => s_value_boost_gold.Value = value; }
    public static float value_boost_def { get => s_value_boost_def.Value; set => s_value_boost_def.Value = value; }
    public static float value_boost_dmg { get => s_value_boost_dmg.Value; set => s_value_boost_dmg.Value = value; }
    public static float value_boost_rate_drop_gold { get => s_value_boost_rate_drop_gold.Value; set => s_value_boost_rate_drop_gold.Value = value; }
    public static bool is_never_miss { get => s_is_never_miss.Value; set => s_is_never_miss.Value = value; }
    public static float time_craft_reduced { get => s_time_craft_reduced.Value; set => s_time_craft_reduced.Value = value; }

    /// <summary>
    /// A compound change such as += 1 is a separate read and write of the slot, and a negative
    /// result is stored as it is.
    /// </summary>
    public static int Inventory_weapon_quantity { get => s_Inventory_weapon_quantity.Value; set => s_Inventory_weapon_quantity.Value = value; }
    public static int Inventory_armor_quantity { get => s_Inventory_armor_quantity.Value; set => s_Inventory_armor_quantity.Value = value; }
    public static int Inventory_shield_quantity { get => s_Inventory_shield_quantity.Value; set => s_Inventory_shield_quantity.Value = value; }
    public static int Inventory_trinket_quantity { get => s_Inventory_trinket_quantity.Value; set => s_Inventory_trinket_quantity.Value = value; }

    public static int Inventory_weapon_quantity_added { get => s_Inventory_weapon_quantity_added.Value; set => s_Inventory_weapon_quantity_added.Value = value; }
    public static int Inventory_armor_quantity_added { get => s_Inventory_armor_quantity_added.Value; set => s_Inventory_armor_quantity_added.Value = value; }
    public static int Inventory_shield_quantity_added { get => s_Inventory_shield_quantity_added.Value; set => s_Inventory_shield_quantity_added.Value = value; }
    public static int Inventory_trinket_quantity_added { get => s_Inventory_trinket_quantity_added.Value; set => s_Inventory_trinket_quantity_added.Value = value; }
}
