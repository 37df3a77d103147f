/*
 * Serves the game with stateless helpers that draw random numbers, fly nodes along an arc and turn
 * ids and values into display text. Draws take their random source from the current world, while a
 * flight uses the world of the node it moves and runs as a coroutine on that world's scheduler.
 * The text methods pick a localized term by id, work out the number to show and pass both through
 * Format; an id they do not know gives an empty string. The gear texts share GearNumber, which
 * reads its base values from GameConfig.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Kolvy.Engine;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Inventory;

namespace Kolvy.Game.Frame;

/// <summary>Small shared routines: random draws, node movements, texts of gears, abilities and boosts, clock texts.</summary>
public static partial class Helper
{
    // ---------------------------------------------------------------- random draws

    /// <summary>True when a uniform draw from [0, 1] is below the chance.</summary>
    public static bool IsMatchRandom(float max_value) => World.RequireCurrent().Random.Range(0f, 1f) < max_value;

    /// <summary>
    /// The integer Range leaves out its upper bound, so the draw is 0 or 1 and each value has an
    /// even chance.
    /// </summary>
    public static int RandomTwoValue(int value_a, int value_b) =>
        World.RequireCurrent().Random.Range(0, 2) == 0 ? value_a : value_b;

    /// <summary>A uniform integer from a to b, both included, whichever of the two is the larger.</summary>
    public static int RandomFromValueToValue(int value_a, int value_b)
    {
        // Sorting the bounds first lets callers pass them in either order: 5 and 2 become Range(2,
        // 6), which yields 2 to 5.
        var lo = Math.Min(value_a, value_b);
        var hi = Math.Max(value_a, value_b);
        // Equal bounds return without a draw, so this case needs no current world and does not
        // advance the random sequence.
        if (lo == hi) return lo;
        return World.RequireCurrent().Random.Range(lo, hi + 1);
    }

    // ---------------------------------------------------------------- arc flight

    /// <summary>Flies the object to the point along a sideways arc, 0.06 s per unit of distance, on game time.</summary>
    public static void Fx2DMoveTo(Vector3 position, Transform tf1, Action? OnCompleted)
    {
        var world = tf1.World;
        // Finishes any tween still running on the node, callbacks included, before the flight is
        // scheduled; otherwise both would write the position, and the flight would start from a
        // half-finished move.
        world.Tweens.Complete(tf1, true);
        world.Scheduler.Run(Flight(world, position, tf1, OnCompleted));
    }

    /// <summary>
    /// Coroutine behind Fx2DMoveTo: each pass adds the frame's time, places the node and yields
    /// until the flight time is used up.
    /// </summary>
    private static IEnumerator Flight(World world, Vector3 position, Transform tf1, Action? OnCompleted)
    {
        var start = new Vector2(tf1.Position.X, tf1.Position.Y);
        var end = new Vector2(position.X, position.Y);
        var direction = end - start;
        // The duration grows with distance, so speed is constant: 10 units take 0.6 s. A node
        // already at the target gets 0, which skips the loop and goes straight to the callback.
        var total = direction.Length() * 0.06f;
        // Drawn once per flight, so the whole arc bends to one side; the sign picks the side and
        // the size is the widest offset in x.
        var sideways = world.Random.Range(-2f, 2f);
        var elapsed = 0f;
        while (elapsed < total)
        {
            elapsed += world.Time.DeltaTime;
            var p = elapsed / total;
            // The sine is 0 at the start, 1 halfway and 0 again at p = 1, so the sideways offset
            // fades out towards the target. Z is set to 0 whatever the target's z. A node
            // destroyed on the way is no longer moved, but the clock keeps running.
            if (tf1.IsAlive)
                tf1.Position = new Vector3(
                    start.X + p * direction.X + sideways * MathF.Sin(p * MathF.PI),
                    start.Y + p * direction.Y,
                    0f);
            // Wait for the next frame before the next step.
            if (elapsed < total) yield return null;
        }
        // Runs in the same frame as the last step, and also when the node died during the flight,
        // so a callback must not assume the node still exists.
        OnCompleted?.Invoke();
    }

    // ---------------------------------------------------------------- gear texts

    public static string GetNameGear(GearEnum.GearId gear_id) => gear_id switch
    {
        GearEnum.GearId.DecreaseCraftCoolDown => AppLanguages.Text_name_gear_cooldown_craft,
        GearEnum.GearId.IncreaseSlotArmor => AppLanguages.Text_name_gear_slot_armor_item,
        GearEnum.GearId.IncreaseSlotShield => AppLanguages.Text_name_gear_slot_shield_item,
        GearEnum.GearId.IncreaseSlotTrinket => AppLanguages.Text_name_gear_slot_trinket_item,
        GearEnum.GearId.IncreaseSlotWeapon => AppLanguages.Text_name_gear_slot_weapon_item,
        _ => "",
    };

    /// <summary>
    /// The text shows the result of GearNumber, such as a slot total or a craft time, and not the
    /// raw gear value.
    /// </summary>
    public static string GetDescriptionGear(GearEnum.GearId gear_id, float value) => gear_id switch
    {
        GearEnum.GearId.DecreaseCraftCoolDown => Format(AppLanguages.Text_gear_reduce_cooldown_crafting, GearNumber(gear_id, value)),
        GearEnum.GearId.IncreaseSlotArmor => Format(AppLanguages.Text_gear_increase_slot_armor_item, GearNumber(gear_id, value)),
        GearEnum.GearId.IncreaseSlotShield => Format(AppLanguages.Text_gear_increase_slot_shield_item, GearNumber(gear_id, value)),
        GearEnum.GearId.IncreaseSlotTrinket => Format(AppLanguages.Text_gear_increase_slot_trinket_item, GearNumber(gear_id, value)),
        GearEnum.GearId.IncreaseSlotWeapon => Format(AppLanguages.Text_gear_increase_slot_weapon_item, GearNumber(gear_id, value)),
        _ => "",
    };

    /// <summary>
    /// The four slot gears share one term and the craft gear has its own for a time; the number
    /// comes from GearNumber, so it agrees with GetDescriptionGear for the same value.
    /// </summary>
    public static string GetTextNextValueGear(GearEnum.GearId gear_id, float value) => gear_id switch
    {
        GearEnum.GearId.DecreaseCraftCoolDown => Format(AppLanguages.Text_next_value_time, GearNumber(gear_id, value)),
        GearEnum.GearId.IncreaseSlotArmor or GearEnum.GearId.IncreaseSlotShield
            or GearEnum.GearId.IncreaseSlotTrinket or GearEnum.GearId.IncreaseSlotWeapon
            => Format(AppLanguages.Text_next_value_normal, GearNumber(gear_id, value)),
        _ => "",
    };

    /// <summary>
    /// Turns a gear value into the figure the player sees. For slots the value is a count added to
    /// the configured base; for the craft gear it is a fraction taken off the time, so 10 s with
    /// 0.2 gives (10 - 2) * 0.5 = 4.
    /// </summary>
    private static float GearNumber(GearEnum.GearId gear_id, float value)
    {
        // Without a config instance the defaults of a new GameConfig are used, so gear texts can
        // still be built.
        var config = GameConfig.Instance ?? new GameConfig();
        return gear_id switch
        {
            // The craft box's time is halved for good.
            GearEnum.GearId.DecreaseCraftCoolDown => (config.max_time_craft - config.max_time_craft * value) * 0.5f,
            GearEnum.GearId.IncreaseSlotArmor => config.max_armor_in_inventory + value,
            GearEnum.GearId.IncreaseSlotShield => config.max_shield_in_inventory + value,
            GearEnum.GearId.IncreaseSlotTrinket => config.max_trinket_in_inventory + value,
            GearEnum.GearId.IncreaseSlotWeapon => config.max_weapons_in_inventory + value,
            _ => 0f,
        };
    }

    // ---------------------------------------------------------------- ability texts

    public static string GetNameAbility(AbilityEnum.AbilityId ability_id) => ability_id switch
    {
        AbilityEnum.AbilityId.IncreaseLeechLife => AppLanguages.Text_name_ability_leech_life,
        AbilityEnum.AbilityId.IncreaseDamage => AppLanguages.Text_name_ability_damage,
        AbilityEnum.AbilityId.IncreaseDef => AppLanguages.Text_name_ability_def,
        AbilityEnum.AbilityId.IncreaseCritRate => AppLanguages.Text_name_ability_crit_rate,
        AbilityEnum.AbilityId.IncreaseCritDamage => AppLanguages.Text_name_ability_crit_damage,
        AbilityEnum.AbilityId.IncreaseCoinEarn => AppLanguages.Text_name_ability_gold,
        AbilityEnum.AbilityId.IncreaseAttackSpeed => AppLanguages.Text_name_ability_spd,
        _ => "",
    };

    /// <summary>
    /// The value is a fraction and is shown as a percentage: 0.25 fills the term with 25.
    /// </summary>
    public static string GetTextDescriptionAbility(AbilityEnum.AbilityId ability_id, float value)
    {
        // Null marks an unknown id, which then returns an empty string and never reaches Format.
        var term = ability_id switch
        {
            AbilityEnum.AbilityId.IncreaseLeechLife => AppLanguages.Text_Ability_Leech_Life,
            AbilityEnum.AbilityId.IncreaseDamage => AppLanguages.Text_Ability_Damage,
            AbilityEnum.AbilityId.IncreaseDef => AppLanguages.Text_Ability_Def,
            AbilityEnum.AbilityId.IncreaseCritRate => AppLanguages.Text_Ability_CritRate,
            AbilityEnum.AbilityId.IncreaseCritDamage => AppLanguages.Text_Ability_CritDamage,
            AbilityEnum.AbilityId.IncreaseCoinEarn => AppLanguages.Text_Ability_gold_drop,
            AbilityEnum.AbilityId.IncreaseAttackSpeed => AppLanguages.Text_Ability_SPD,
            _ => null,
        };
        return term is null ? "" : Format(term, value * 100f);
    }

    public static string GetTextNextValueAbility(AbilityEnum.AbilityId ability_id, float value) =>
        IsKnownAbility(ability_id) ? Format(AppLanguages.Text_next_value_percent, value * 100f) : "";

    /// <summary>The descriptions of the abilities in array order, one per line; empty for none.</summary>
    public static string GetTextDescriptionAbility(Ability[]? ability)
    {
        if (ability is null || ability.Length == 0) return "";
        var builder = new StringBuilder();
        for (var i = 0; i < ability.Length; i++)
        {
            // The line break is added before the null check, so a null entry or an unknown id
            // leaves an empty line and the later abilities keep their places.
            if (i > 0) builder.Append('\n');
            var a = ability[i];
            if (a is not null) builder.Append(GetTextDescriptionAbility((AbilityEnum.AbilityId)a.id, a.value));
        }
        return builder.ToString();
    }

    /// <summary>
    /// Tests a numeric range, not a list of names. An ability numbered outside these two bounds
    /// gets no next-value text, even if the switches above have an arm for it.
    /// </summary>
    private static bool IsKnownAbility(AbilityEnum.AbilityId id) =>
        id is >= AbilityEnum.AbilityId.IncreaseLeechLife and <= AbilityEnum.AbilityId.IncreaseAttackSpeed;

    // ---------------------------------------------------------------- boost texts

    public static string GetTextNameBoost(BoostEnum.BoostId boost_id) => boost_id switch
    {
        BoostEnum.BoostId.IncreaseDamage => AppLanguages.Text_name_boost_increase_damage,
        BoostEnum.BoostId.IncreaseDef => AppLanguages.Text_name_boost_increase_def,
        BoostEnum.BoostId.IncreaseGold => AppLanguages.Text_name_boost_increase_gold,
        BoostEnum.BoostId.IncreaseRateDropGold => AppLanguages.Text_name_boost_rate_drop_gold,
        BoostEnum.BoostId.NeverMiss => AppLanguages.Text_name_boost_never_miss,
        BoostEnum.BoostId.HealthHeal => AppLanguages.Text_name_boost_health_heal,
        _ => "",
    };

    /// <summary>
    /// Unlike ability values, the boost value is shown unscaled. Placeholder 0 is the value and 1
    /// the time, except for NeverMiss, whose only argument is the time; HealthHeal takes no
    /// arguments and skips Format.
    /// </summary>
    public static string GetTextDescriptionBoost(BoostEnum.BoostId boost_id, float value, int time) => boost_id switch
    {
        BoostEnum.BoostId.IncreaseDamage => Format(AppLanguages.Text_des_boost_increase_damage, value, time),
        BoostEnum.BoostId.IncreaseDef => Format(AppLanguages.Text_des_boost_increase_def, value, time),
        BoostEnum.BoostId.IncreaseGold => Format(AppLanguages.Text_des_boost_increase_gold, value, time),
        BoostEnum.BoostId.IncreaseRateDropGold => Format(AppLanguages.Text_des_boost_increase_drop_gold, value, time),
        BoostEnum.BoostId.NeverMiss => Format(AppLanguages.Text_des_boost_never_miss, time),
        BoostEnum.BoostId.HealthHeal => AppLanguages.Text_des_boost_health_heal,
        _ => "",
    };

    // ---------------------------------------------------------------- clock text

    /// <summary>
    /// "hh:mm:ss" of a duration in seconds; hours are not limited to two digits. The total is rounded to whole
    /// seconds once (a half to the even neighbour) before it is split, and a negative duration reads as 0.
    /// </summary>
    public static string ConvertToTime(double time)
    {
        // NaN needs its own test because every comparison with it is false, so the check for
        // negatives would let it through.
        if (double.IsNaN(time) || time < 0) time = 0;
        // Rounding before the split carries into minutes and hours: 59.5 becomes 60 and reads
        // 00:01:00, where rounding the seconds alone would give 00:00:60.
        var total = Math.Round(time, MidpointRounding.ToEven);
        // Keeps huge or infinite durations within the range of long, so the cast below has a
        // defined result.
        if (total > long.MaxValue / 2) total = long.MaxValue / 2;
        var whole = (long)total;
        var s = whole % 60;
        var m = whole / 60 % 60;
        // Hours take no remainder, so they run past a day: 360000 s reads 100:00:00.
        var h = whole / 3600;
        return $"{Two(h)}:{Two(m)}:{Two(s)}";

        static string Two(long part) => part < 10 ? "0" + part.ToString(CultureInfo.InvariantCulture) : part.ToString(CultureInfo.InvariantCulture);
    }

    // ---------------------------------------------------------------- formatting

    /// <summary>Fills a localized format; a text whose placeholders do not fit is shown as it is, with a warning.</summary>
    public static string Format(string format, params object[] args)
    {
        try
        {
            // The invariant culture keeps the decimal point the same on every device. Surplus
            // arguments are ignored without an error; only a malformed text or a placeholder
            // number beyond the arguments ends in the catch.
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            // Without a current world the warning is dropped, but the unformatted text is still
            // returned, so a bad translation does not stop the caller.
            World.Current?.Log.Warning($"text '{format}' does not take {args.Length} value(s)");
            return format;
        }
    }
}
