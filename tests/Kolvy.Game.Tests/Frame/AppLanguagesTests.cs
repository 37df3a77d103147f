/*
 * Checks the table of game texts from two sides. Some tests read the shipped English texts
 * directly and compare them with the table's fields, terms and placeholders. The others read
 * properties through a GameHarness, whose world supplies the localization, and cover when texts
 * are fetched, what a missing term gives and that worlds do not share a table. A harness made with
 * loadTexts false leaves the texts to the test or to the first use.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Kolvy.Engine;
using Kolvy.Game.Frame;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.Frame;

public sealed class AppLanguagesTests
{
    [Fact]
    public void The_table_has_178_texts_each_a_property_of_its_own_name()
    {
        // Length and distinct count together rule out a field listed twice; the last check then
        // finds a public static string property for each.
        Assert.Equal(178, AppLanguages.Fields.Length);
        Assert.Equal(178, AppLanguages.Fields.Distinct().Count());
        var properties = typeof(AppLanguages).GetProperties(BindingFlags.Public | BindingFlags.Static)
            .Where(p => p.PropertyType == typeof(string)).Select(p => p.Name).ToHashSet();
        Assert.All(AppLanguages.Fields, f => Assert.Contains(f, properties));
    }

    [Fact]
    public void English_has_a_text_for_every_term()
    {
        // Both sides are sorted because the comparison goes by position. It fails for a term
        // without a text as well as for a text without a term.
        var english = GameTexts.Read("English", new Log(() => 0))!;
        // "Coins" is read by name by the shop's coin packs; it is not one of the table's terms.
        Assert.Equal(AppLanguages.Terms.Order(), english.Keys.Where(k => k != "Coins").Order());
        Assert.Contains("Coins", english.Keys);
        Assert.All(english.Values, v => Assert.False(string.IsNullOrWhiteSpace(v)));
    }

    [Theory]
    [InlineData("TXT_pvp_min_lvl", 1)]
    [InlineData("Text_lvl", 1)]
    [InlineData("Text_critical_damage", 1)]
    [InlineData("Text_Ability_Damage", 1)]
    [InlineData("Text_next_value_percent", 1)]
    [InlineData("Text_next_value_time", 1)]
    [InlineData("Text_gear_reduce_cooldown_crafting", 1)]
    [InlineData("Text_gear_increase_slot_weapon_item", 1)]
    [InlineData("Text_des_boost_increase_damage", 2)]
    [InlineData("Text_des_boost_never_miss", 1)]
    [InlineData("Text_des_boost_heal_health", 0)]
    [InlineData("tuto_lock_armor", 1)]
    [InlineData("tuto_lock_shield", 1)]
    [InlineData("tuto_lock_trinket", 1)]
    [InlineData("TXT_BC_coins", 1)]
    [InlineData("TXT_BC_gems", 1)]
    [InlineData("version_label", 1)]
    [InlineData("Txt_dailyreward", 1)]
    [InlineData("Txt_helmet_currentbonus", 1)]
    [InlineData("Text_miss_damage", 0)]
    [InlineData("Text_full_inventory_weapon", 0)]
    public void English_texts_carry_the_placeholders_their_users_fill(string term, int placeholders)
    {
        var text = GameTexts.Read("English", new Log(() => 0))![term];
        // Counts different indexes, not occurrences: a text with {0}, {0:F1} and {1} gives 2, as
        // the format part after the number is skipped.
        var found = Regex.Matches(text, @"\{(\d+)[^}]*\}").Select(m => int.Parse(m.Groups[1].Value)).Distinct().Count();
        Assert.Equal(placeholders, found);
    }

    [Fact]
    public void The_two_renamed_fields_read_their_own_terms()
    {
        // For these two the property name differs from the term: Text_name_boost_health_heal reads
        // Text_name_boost_heal_health, as the missing-term test below shows.
        using var h = new GameHarness();
        Assert.Equal("Healing Potion", h.Do(() => AppLanguages.Text_name_boost_health_heal));
        Assert.Equal("Heals your hero to full health", h.Do(() => AppLanguages.Text_des_boost_health_heal));
    }

    [Fact]
    public void Texts_are_fetched_once_and_kept_when_the_language_changes()
    {
        using var h = new GameHarness();
        // French is loaded before the first read, so a second fetch after the switch would find
        // "Gratuit"; the unchanged "Free" shows that the table was kept.
        h.World.Localization.Load("French", [new("Text_free", "Gratuit")]);
        Assert.False(h.Do(() => AppLanguages.IsLoaded));
        Assert.Equal("Free", h.Do(() => AppLanguages.Text_free));
        h.World.Localization.CurrentLanguage = "French";
        Assert.Equal("Free", h.Do(() => AppLanguages.Text_free));
    }

    [Fact]
    public void A_term_missing_from_the_language_reads_as_its_name_with_a_warning()
    {
        using var h = new GameHarness(loadTexts: false);
        h.World.Localization.Load("English", [new("Text_free", "Free")]);
        Assert.Equal("Free", h.Do(() => AppLanguages.Text_free));
        Assert.Equal("Text_watch_ads", h.Do(() => AppLanguages.Text_watch_ads));
        // The fallback is the term looked up, not the property's name, so the two word orders
        // differ here.
        Assert.Equal("Text_name_boost_heal_health", h.Do(() => AppLanguages.Text_name_boost_health_heal));
        Assert.True(h.Logged(LogLevel.Warning, "Text_watch_ads"));
    }

    [Fact]
    public void Without_loaded_texts_the_shipped_ones_are_loaded_at_first_use()
    {
        using var h = new GameHarness(loadTexts: false);
        Assert.Equal("Free", h.Do(() => AppLanguages.Text_free));
    }

    [Fact]
    public void Each_world_keeps_its_own_table()
    {
        using var a = new GameHarness();
        using var b = new GameHarness(loadTexts: false);
        // The same term gets another text in the second world, so a table shared between worlds
        // would give one of the two reads the wrong word.
        b.World.Localization.Load("English", [new("Text_free", "Gratis")]);
        Assert.Equal("Free", a.Do(() => AppLanguages.Text_free));
        Assert.Equal("Gratis", b.Do(() => AppLanguages.Text_free));
    }
}
