/*
 * Checks the two kinds of values behind GenericGameParams. Device settings (sound, music,
 * vibration and volumes) are read from and written to the preferences store, so they outlast a
 * run. Run values such as boosts and inventory counts belong to one world and start neutral in
 * each. The members are static, so a test reaches them inside a harness's Do, which decides whose
 * values are meant.
 */
using Kolvy.Engine;
using Kolvy.Game.Data;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.Data;

public sealed class GenericGameParamsTests
{
    [Fact]
    public void A_fresh_install_has_sound_and_music_on_at_full_volume_and_vibration_off()
    {
        using var h = new GameHarness();
        h.Do(() =>
        {
            Assert.True(GenericGameParams.IsSoundOn);
            Assert.True(GenericGameParams.IsMusicOn);
            Assert.False(GenericGameParams.IsVibrationOn);
            Assert.Equal(1.0f, GenericGameParams.SoundMount);
            Assert.Equal(1.0f, GenericGameParams.MusicMount);
        });
        Assert.False(h.Preferences.HasKey("IsSoundOn")); // reading writes nothing
    }

    /// <summary>
    /// On means exactly 1: other non-zero numbers such as 2, 7 or -1 count as off, unlike the usual
    /// reading of an int as a flag.
    /// </summary>
    [Theory]
    [InlineData("IsSoundOn", 1, true)]
    [InlineData("IsSoundOn", 0, false)]
    [InlineData("IsSoundOn", 2, false)]
    [InlineData("IsMusicOn", -1, false)]
    [InlineData("IsMusicOn", 1, true)]
    [InlineData("IsVibrationOn", 1, true)]
    [InlineData("IsVibrationOn", 7, false)]
    public void A_flag_is_on_only_when_the_stored_int_is_one(string key, int stored, bool expected)
    {
        using var h = new GameHarness();
        h.Preferences.SetInt(key, stored);
        // Any key other than the first two falls through to the vibration flag, so a row for a new
        // flag needs its own arm here.
        var read = h.Do(() => key switch
        {
            "IsSoundOn" => GenericGameParams.IsSoundOn,
            "IsMusicOn" => GenericGameParams.IsMusicOn,
            _ => GenericGameParams.IsVibrationOn,
        });
        Assert.Equal(expected, read);
    }

    [Fact]
    public void Setters_store_flags_as_one_or_zero_and_volumes_as_floats_and_reads_are_not_cached()
    {
        // The test keeps its own hold on the store, to see the raw values written and to change
        // them without going through the setters.
        var prefs = new MemoryPreferences();
        using var h = new GameHarness(preferences: prefs);
        h.Do(() =>
        {
            GenericGameParams.IsSoundOn = false;
            GenericGameParams.IsVibrationOn = true;
            GenericGameParams.MusicMount = 0.3f;
        });
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, prefs.GetInt("IsSoundOn", -1));
        Assert.Equal(1, prefs.GetInt("IsVibrationOn", -1));
        Assert.Equal(0.3f, prefs.GetFloat("MusicMount"));

        // Changes the store directly after the setter left the flag at 0. A value remembered from
        // that call would still read false below.
        prefs.SetInt("IsSoundOn", 1);
        prefs.SetFloat("SoundMount", 0.25f);
        h.Do(() =>
        {
            Assert.True(GenericGameParams.IsSoundOn);
            Assert.Equal(0.25f, GenericGameParams.SoundMount);
        });
    }

    [Fact]
    public void Device_settings_persist_across_runs_on_the_same_store()
    {
        var prefs = new MemoryPreferences();
        // The braces end the first run before the second begins, so the store is the only thing
        // that can carry the setting over. Music is on in a fresh install, so reading false proves
        // it was kept.
        using (var first = new GameHarness(preferences: prefs))
            first.Do(() => GenericGameParams.IsMusicOn = false);
        using var second = new GameHarness(preferences: prefs);
        Assert.False(second.Do(() => GenericGameParams.IsMusicOn));
    }

    [Fact]
    public void Run_values_start_neutral_in_every_world_and_are_kept_per_world()
    {
        using var a = new GameHarness();
        using var b = new GameHarness();
        a.Do(() =>
        {
            // Neutral is not the same number everywhere: the gold boost starts at 0, while the
            // defence, damage and drop rate boosts start at 1.
            Assert.Equal(0f, GenericGameParams.value_boost_gold);
            Assert.Equal(1f, GenericGameParams.value_boost_def);
            Assert.Equal(1f, GenericGameParams.value_boost_dmg);
            Assert.Equal(1f, GenericGameParams.value_boost_rate_drop_gold);
            Assert.False(GenericGameParams.is_never_miss);
            Assert.Equal(0f, GenericGameParams.time_craft_reduced);
            Assert.Equal(0, GenericGameParams.Inventory_weapon_quantity + GenericGameParams.Inventory_armor_quantity
                + GenericGameParams.Inventory_shield_quantity + GenericGameParams.Inventory_trinket_quantity);
            Assert.Equal(0, GenericGameParams.Inventory_weapon_quantity_added + GenericGameParams.Inventory_armor_quantity_added
                + GenericGameParams.Inventory_shield_quantity_added + GenericGameParams.Inventory_trinket_quantity_added);
            GenericGameParams.value_boost_dmg = 2f;
            GenericGameParams.Inventory_armor_quantity_added = 3;
        });
        // A second Do on the first world still finds 2, so the value lasts between calls, while
        // the other world, already open when it was set, keeps its 1.
        Assert.Equal(2f, a.Do(() => GenericGameParams.value_boost_dmg));
        Assert.Equal(1f, b.Do(() => GenericGameParams.value_boost_dmg));
        Assert.Equal(0, b.Do(() => GenericGameParams.Inventory_armor_quantity_added));
    }
}
