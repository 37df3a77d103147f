/*
 * Checks the static helpers for random draws, clock text, display texts and the arc flight. Random
 * tests use a seeded harness, or a scripted queue when one exact draw matters. Text tests compare
 * whole strings, so number format, wording and the empty result for ids without a text are all
 * fixed; clock text rounds to whole seconds before splitting, does not wrap hours at 24, and shows
 * negative or NaN input as zero. Flight tests step frames and watch the node and its callback.
 */
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.Frame;

public sealed class HelperTests : IDisposable
{
    /// <summary>
    /// The fixed seed makes the draws repeatable, so the statistical ranges below give the same
    /// outcome on each run.
    /// </summary>
    private readonly GameHarness _h = new(seed: 7);

    public void Dispose() => _h.Dispose();

    // ---------------------------------------------------------------- draws

    [Fact]
    public void RandomFromValueToValue_includes_both_ends()
    {
        // With 600 draws over six values each is expected about 100 times, so a missing end means
        // it is excluded, not that luck was bad.
        var seen = _h.Do(() => Enumerable.Range(0, 600).Select(_ => Helper.RandomFromValueToValue(1, 6)).ToHashSet());
        Assert.Equal([1, 2, 3, 4, 5, 6], seen.Order());
        // Equal bounds are a valid range of one value and must return it.
        Assert.All(_h.Do(() => Enumerable.Range(0, 50).Select(_ => Helper.RandomFromValueToValue(3, 3)).ToList()), v => Assert.Equal(3, v));
    }

    [Fact]
    public void RandomTwoValue_gives_each_value_about_half_the_time()
    {
        // About 1000 of 2000 draws should give the first value; the accepted band is 100 to either
        // side, more than four standard deviations.
        var a = _h.Do(() => Enumerable.Range(0, 2000).Count(_ => Helper.RandomTwoValue(1, 5) == 1));
        Assert.InRange(a, 900, 1100);
    }

    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(1.0, 0.999999)]
    [InlineData(0.5, 0.5)]
    [InlineData(0.9999999, 1.0)]
    public void IsMatchRandom_matches_when_the_draw_is_below_the_chance(double draw, double chance)
    {
        // The queue holds a single draw and the Range call uses it up, so it is filled again
        // before IsMatchRandom. Taking the expected answer from Range includes whatever it does to
        // the raw number on the way.
        _h.World.Random.Script = new Queue<double>([draw]);
        var drawn = _h.Do(() => _h.World.Random.Range(0f, 1f));
        _h.World.Random.Script = new Queue<double>([draw]);
        // The comparison is strict: a draw equal to the chance is no match, as in the row with 0.5
        // and 0.5.
        Assert.Equal(drawn < chance, _h.Do(() => Helper.IsMatchRandom((float)chance)));
    }

    [Fact]
    public void IsMatchRandom_of_zero_never_matches_and_a_fifth_matches_about_a_fifth()
    {
        // No draw lies below zero, so under a strict comparison a chance of 0 cannot match.
        Assert.False(_h.Do(() => Enumerable.Range(0, 500).Any(_ => Helper.IsMatchRandom(0f))));
        // A chance of 0.2 over 5000 draws should give about 1000 hits, and the band allows 100
        // either way.
        var hits = _h.Do(() => Enumerable.Range(0, 5000).Count(_ => Helper.IsMatchRandom(0.2f)));
        Assert.InRange(hits, 900, 1100);
    }

    // ---------------------------------------------------------------- clock text

    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(45, "00:00:45")]
    [InlineData(600, "00:10:00")]
    [InlineData(3725, "01:02:05")]
    [InlineData(86399, "23:59:59")]
    [InlineData(360000, "100:00:00")]
    [InlineData(59.6, "00:01:00")]   // rounded once, so never ":60"
    [InlineData(3599.5, "01:00:00")] // 3599.5 rounds to the even 3600
    [InlineData(2.5, "00:00:02")]
    [InlineData(-5, "00:00:00")]
    [InlineData(double.NaN, "00:00:00")]
    public void ConvertToTime(double seconds, string expected) => Assert.Equal(expected, Helper.ConvertToTime(seconds));

    // ---------------------------------------------------------------- texts

    [Theory]
    [InlineData(GearEnum.GearId.DecreaseCraftCoolDown, 0.2f, "Crafts an item every 3.6 s", "Next: 3.6 s")]
    [InlineData(GearEnum.GearId.DecreaseCraftCoolDown, 0f, "Crafts an item every 4.5 s", "Next: 4.5 s")]
    [InlineData(GearEnum.GearId.IncreaseSlotArmor, 2f, "7 armor slots", "Next: 7")]
    [InlineData(GearEnum.GearId.IncreaseSlotShield, 1f, "6 shield slots", "Next: 6")]
    [InlineData(GearEnum.GearId.IncreaseSlotTrinket, 3f, "8 trinket slots", "Next: 8")]
    [InlineData(GearEnum.GearId.IncreaseSlotWeapon, 5f, "10 weapon slots", "Next: 10")]
    [InlineData(GearEnum.GearId.None, 1f, "", "")]
    public void Gear_texts(GearEnum.GearId id, float value, string description, string next)
    {
        // The default tunables must be in place before the texts are built, since the expected
        // numbers combine them with the gear value. Craft time is cut by a fraction, 4.5 * (1 -
        // 0.2) = 3.6, while slots are added, 5 + 2 = 7 for armor.
        _h.Do(() => GameConfig.Instance = new GameConfig());
        Assert.Equal(description, _h.Do(() => Helper.GetDescriptionGear(id, value)));
        Assert.Equal(next, _h.Do(() => Helper.GetTextNextValueGear(id, value)));
    }

    [Fact]
    public void Gear_texts_follow_the_current_tunables()
    {
        // The texts must read the config at call time. The expected time fits half of
        // max_time_craft cut by the gear value, 20 / 2 * (1 - 0.5) = 5, and the slots are 8 + 1 =
        // 9.
        _h.Do(() => GameConfig.Instance = new GameConfig { max_time_craft = 20f, max_armor_in_inventory = 8 });
        Assert.Equal("Crafts an item every 5 s", _h.Do(() => Helper.GetDescriptionGear(GearEnum.GearId.DecreaseCraftCoolDown, 0.5f)));
        Assert.Equal("9 armor slots", _h.Do(() => Helper.GetDescriptionGear(GearEnum.GearId.IncreaseSlotArmor, 1f)));
    }

    /// <summary>
    /// An id without a name gives an empty string rather than an exception or the enum name.
    /// </summary>
    [Theory]
    [InlineData(GearEnum.GearId.DecreaseCraftCoolDown, "Quick Forge")]
    [InlineData(GearEnum.GearId.IncreaseSlotWeapon, "Weapon Bag")]
    [InlineData(GearEnum.GearId.None, "")]
    public void Gear_names(GearEnum.GearId id, string name) => Assert.Equal(name, _h.Do(() => Helper.GetNameGear(id)));

    /// <summary>
    /// Values are fractions shown as percentages, with a decimal only when needed: 0.05 reads 5%
    /// and 0.125 reads 12.5%. Ids 0 and 8 give empty text from all three methods, even though a
    /// value is passed.
    /// </summary>
    [Theory]
    [InlineData(AbilityEnum.AbilityId.IncreaseDamage, 0.05f, "Damage", "+5% damage", "Next: +5%")]
    [InlineData(AbilityEnum.AbilityId.IncreaseLeechLife, 0.125f, "Life Leech", "+12.5% life leech", "Next: +12.5%")]
    [InlineData(AbilityEnum.AbilityId.IncreaseAttackSpeed, 0.3f, "Attack Speed", "+30% attack speed", "Next: +30%")]
    [InlineData(AbilityEnum.AbilityId.IncreaseCoinEarn, 1f, "Coin Earning", "+100% coins earned", "Next: +100%")]
    [InlineData((AbilityEnum.AbilityId)0, 0.5f, "", "", "")]
    [InlineData((AbilityEnum.AbilityId)8, 0.5f, "", "", "")]
    public void Ability_texts(AbilityEnum.AbilityId id, float value, string name, string description, string next)
    {
        Assert.Equal(name, _h.Do(() => Helper.GetNameAbility(id)));
        Assert.Equal(description, _h.Do(() => Helper.GetTextDescriptionAbility(id, value)));
        Assert.Equal(next, _h.Do(() => Helper.GetTextNextValueAbility(id, value)));
    }

    [Fact]
    public void Ability_list_description_joins_the_elements_by_line_breaks()
    {
        // The list stores plain numeric ids; 2 yields the damage line and 3 the defence line, in
        // list order and with no break after the last.
        Ability[] list =
        [
            new() { id = 2, value = 0.05f },
            new() { id = 3, value = 0.1f },
        ];
        Assert.Equal("+5% damage\n+10% defence", _h.Do(() => Helper.GetTextDescriptionAbility(list)));
        Assert.Equal("", _h.Do(() => Helper.GetTextDescriptionAbility(Array.Empty<Ability>())));
        // The cast gives null the array type, which selects the list overload. Null is treated
        // like an empty list.
        Assert.Equal("", _h.Do(() => Helper.GetTextDescriptionAbility((Ability[]?)null)));
    }

    /// <summary>
    /// The boosts use their numbers differently: damage, defence and drop rate are multipliers,
    /// gold is a flat amount per kill, NeverMiss shows only the time, and HealthHeal shows neither
    /// number. IncreaseSpeed has no text, so both results are empty.
    /// </summary>
    [Theory]
    [InlineData(BoostEnum.BoostId.IncreaseDamage, 2f, 60, "Fury", "Damage x2 for 60 s")]
    [InlineData(BoostEnum.BoostId.IncreaseDef, 1.5f, 30, "Iron Skin", "Defence x1.5 for 30 s")]
    [InlineData(BoostEnum.BoostId.IncreaseGold, 3f, 120, "Gold Rush", "+3 coins per kill for 120 s")]
    [InlineData(BoostEnum.BoostId.IncreaseRateDropGold, 2f, 90, "Lucky Drops", "Coin drops x2 for 90 s")]
    [InlineData(BoostEnum.BoostId.NeverMiss, 1f, 45, "Eagle Eye", "Your blows never miss for 45 s")]
    [InlineData(BoostEnum.BoostId.HealthHeal, 1f, 0, "Healing Potion", "Heals your hero to full health")]
    [InlineData(BoostEnum.BoostId.IncreaseSpeed, 2f, 60, "", "")]
    public void Boost_texts(BoostEnum.BoostId id, float value, int time, string name, string description)
    {
        Assert.Equal(name, _h.Do(() => Helper.GetTextNameBoost(id)));
        Assert.Equal(description, _h.Do(() => Helper.GetTextDescriptionBoost(id, value, time)));
    }

    [Fact]
    public void A_translation_with_a_broken_placeholder_is_shown_as_it_is_with_a_warning()
    {
        // The placeholder holds a letter where a number is expected, so the value cannot be filled
        // in. The player still sees the raw text, and the warning carries it so that the bad entry
        // can be found.
        _h.World.Localization.Load("English", [new("Text_Ability_Damage", "+{x}% damage")]);
        Assert.Equal("+{x}% damage", _h.Do(() => Helper.GetTextDescriptionAbility(AbilityEnum.AbilityId.IncreaseDamage, 0.1f)));
        Assert.True(_h.Logged(LogLevel.Warning, "+{x}% damage"));
    }

    // ---------------------------------------------------------------- arc flight

    [Fact]
    public void Arc_flight_arrives_after_its_distance_times_six_hundredths_and_bows_out_sideways()
    {
        var node = _h.Do(() => new GameObject("coin").Transform);
        var done = 0;
        var maxSideways = 0f;
        // The target's z of 5 must not count. The planar distance is 10, giving 10 * 0.06 = 0.6 s;
        // with z it would be about 11.2 units and 0.67 s, and the frame count below would be
        // wrong.
        _h.Do(() => Helper.Fx2DMoveTo(new Vector3(0, 10, 5), node, () => done++));
        // 10 units: 0.6 s, reached in the 39th frame of 1/64 s
        var frames = (int)Math.Ceiling(0.6 / _h.Time.Step);
        // Stops one frame short of arrival, so the next two checks pin the callback to one exact
        // frame. The straight path runs along y, which makes x the sideways distance.
        for (var i = 0; i < frames - 1; i++)
        {
            _h.Step();
            maxSideways = Math.Max(maxSideways, Math.Abs(node.Position.X));
        }
        Assert.Equal(0, done);
        _h.Step();
        Assert.Equal(1, done);
        // The last step may overshoot by less than one frame's worth of flight.
        Assert.InRange(node.Position.Y, 10f, 10f + 10f / 0.6f * (float)_h.Time.Step);
        // The node keeps its own z and does not take the target's 5.
        Assert.Equal(0f, node.Position.Z);
        Assert.InRange(maxSideways, 0f, 2f);
        // Another second of frames shows that the finished flight does not call back again.
        _h.RunFor(1);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Arc_flight_of_zero_length_completes_at_once_without_moving()
    {
        var node = _h.Do(() => new GameObject("coin").Transform);
        _h.Do(() => node.Position = new Vector3(1, 2, 3));
        var done = false;
        // Start and target differ only in z, so the planar distance is zero. The callback runs
        // inside the call, and z stays 3.
        _h.Do(() => Helper.Fx2DMoveTo(new Vector3(1, 2, 0), node, () => done = true));
        Assert.True(done);
        Assert.Equal(new Vector3(1, 2, 3), node.Position);
    }

    [Fact]
    public void Arc_flight_stands_still_while_the_time_scale_is_zero()
    {
        var node = _h.Do(() => new GameObject("coin").Transform);
        var done = false;
        _h.Do(() => Helper.Fx2DMoveTo(new Vector3(5, 0, 0), node, () => done = true));
        // One step gets the 0.3 s flight under way, so the pause catches it in motion.
        _h.Step();
        var at = node.Position;
        _h.Time.TimeScale = 0f;
        // Two seconds would be far more than the flight needs if it ran on unscaled time.
        _h.RunFor(2);
        Assert.False(done);
        Assert.Equal(at, node.Position);
        _h.Time.TimeScale = 1f;
        // Less than 0.3 s of flight is left, so 0.4 s is enough to finish after the pause.
        _h.RunFor(0.4);
        Assert.True(done);
    }
}
