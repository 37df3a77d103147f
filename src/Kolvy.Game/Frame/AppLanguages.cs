/*
 * Gives each localized text a property that reads one slot of a shared array. A property passes
 * its fixed index to Get, which on the first read in a world has Fetch look up all of Terms and
 * then keeps the array in s_texts. The index is the only link between a property and its term, so
 * the order of Terms and the numbers in the properties must change together. Fields and
 * RenamedFields only translate term names into property names and play no part in reading a text.
 */
using System.Collections.Immutable;
using Kolvy.Engine;

namespace Kolvy.Game.Frame;

/// <summary>
/// The localized texts of the game, one static text per term. All of them are fetched together from the
/// localization the first time any is read, and kept for the rest of the run.
/// </summary>
public static class AppLanguages
{
    /// <summary>
    /// Holds null for a world until its first read, so each world fetches its own array and does
    /// not see the texts of another. IsLoaded tests this same entry without causing a fetch.
    /// </summary>
    private static readonly WorldLocal<string[]?> s_texts = new();

    /// <summary>The term behind each field, in table order.</summary>
    public static readonly ImmutableArray<string> Terms =
    [
        "TXT_points",
        "Level",
        "TXT_pvp_min_lvl",
        "Text_boost_time_remaing",
        "Text_boost_time_availablein",
        "Text_lvl_short_point",
        "Text_lvl_short",
        "Text_lvl",
        "Text_max_level_item",
        "Text_not_have_item",
        "Text_limit_max_free_gems",
        "Text_limit_max_share_gems",
        "set_pseudo_to_share",
        "Text_free",
        "Text_watch_ads",
        "Text_no_ads_version",
        "Text_full_inventory_armor",
        "Text_full_inventory_weapon",
        "Text_full_inventory_shield",
        "Text_full_inventory_trinket",
        "Text_messagenotcurrency_Ads",
        "Text_messagenotcurrency_Coins",
        "Text_messagenotcurrency_Gems",
        "Text_plus_reward_signin",
        "Text_FB_login",
        "Text_FB_logout",
        "Text_critical_damage",
        "Text_miss_damage",
        "Text_block_damage",
        "Text_Ability_Leech_Life",
        "Text_Ability_Damage",
        "Text_Ability_Def",
        "Text_Ability_CritRate",
        "Text_Ability_CritDamage",
        "Text_Ability_SPD",
        "Text_Ability_gold_drop",
        "Text_next_value_percent",
        "Text_next_value_time",
        "Text_next_value_normal",
        "Text_name_ability_leech_life",
        "Text_name_ability_damage",
        "Text_name_ability_def",
        "Text_name_ability_crit_rate",
        "Text_name_ability_crit_damage",
        "Text_name_ability_spd",
        "Text_name_ability_gold",
        "Text_gear_reduce_cooldown_crafting",
        "Text_gear_increase_slot_armor_item",
        "Text_gear_increase_slot_weapon_item",
        "Text_gear_increase_slot_shield_item",
        "Text_gear_increase_slot_trinket_item",
        "Text_name_gear_cooldown_craft",
        "Text_name_gear_slot_armor_item",
        "Text_name_gear_slot_weapon_item",
        "Text_name_gear_slot_shield_item",
        "Text_name_gear_slot_trinket_item",
        "Text_name_boost_increase_gold",
        "Text_name_boost_increase_damage",
        "Text_name_boost_increase_def",
        "Text_name_boost_rate_drop_gold",
        "Text_name_boost_never_miss",
        "Text_name_boost_heal_health",
        "Text_des_boost_increase_gold",
        "Text_des_boost_increase_damage",
        "Text_des_boost_increase_def",
        "Text_des_boost_increase_drop_gold",
        "Text_des_boost_never_miss",
        "Text_des_boost_heal_health",
        "Text_tut_des_welcome",
        "Text_tut_des_start",
        "Text_tut_des_touch_box",
        "Text_tut_des_touch_box_second",
        "Text_tut_des_merge_box",
        "Text_tut_des_equip_item",
        "Text_tut_craft_armor_p12",
        "Text_tut_craft_armor_p13",
        "Text_tut_craft_shield_p12",
        "Text_tut_craft_trinket_p12",
        "Text_tut_craft_shield_p13",
        "Text_tut_craft_trinket_p13",
        "Text_tut_craft_shield_p21v2",
        "Text_tut_craft_trinket_p21v2",
        "Text_tut_skills_1",
        "Text_tut_skills_2",
        "Text_tut_skills_3",
        "Text_tut_skills_4",
        "Text_tut_gears_1",
        "Text_tut_gears_2",
        "Text_tut_gears_3",
        "Text_tut_gears_4",
        "Text_tut_craft_armor_p42",
        "Text_tut_end1",
        "Text_tut_end2",
        "Text_tut_call_boss",
        "version_label",
        "notification_title_half",
        "notification_title",
        "notification_titleMiss",
        "notificationAlmost_title",
        "notification_subtitle_half",
        "notification_subtitle",
        "notification_body",
        "notification_bodyMiss",
        "notificationAlmost_body",
        "char_nameui_name_alreadychanged",
        "char_nameui_name_cantbeempty",
        "char_nameui_name_pseudotaken",
        "char_nameui_name_pseudochanged",
        "char_nameui_name_myname",
        "char_nameui_name_checking",
        "char_nameui_name_saving",
        "char_nameui_name_checkingerror",
        "tuto_lock_armor",
        "tuto_lock_shield",
        "tuto_lock_trinket",
        "no_internet",
        "TXT_BC_found",
        "TXT_BC_used",
        "TXT_BC_notfound",
        "TXT_BC_coins",
        "TXT_BC_gems",
        "TXT_BC_error",
        "TXT_BC_mustloggedin",
        "TXT_BC_enteracode",
        "TXT_BC_checkingbonus",
        "MinDmg",
        "MaxDmg",
        "def",
        "hp",
        "BlockChance",
        "onboardingWhichHero",
        "onboardingMessageWelcome",
        "onboardingTellName",
        "Txt_dailyreward",
        "Txt_helmet_currentbonus",
        "iap_equiped",
        "TXT_PVP_preparebattle",
        "TXT_PVP_Score",
        "TXT_PVP_battlepoint",
        "TXT_PVP_seachingopponent",
        "TXT_PVP_stillseachingopponent",
        "TXT_PVP_erroppnotfound",
        "TXT_PVP_oppntfound",
        "TXT_PVP_gathering",
        "TXT_PVP_gatheringscore",
        "TXT_PVP_gatheringstats",
        "TXT_PVP_gatheringequipent",
        "TXT_PVP_sendingalter",
        "TXT_PVP_searchforfriend",
        "TXT_PVP_friendfound",
        "TXT_PVP_friendoutdated",
        "TXT_PVP_firnedclone1",
        "TXT_PVP_firnedclone2",
        "TXT_PVP_startenv",
        "TXT_PVP_winner",
        "TXT_PVP_looser",
        "TXT_PVP_won",
        "TXT_PVP_lost",
        "TXT_PVP_dontstealnaked",
        "TXT_PVP_underprotection",
        "TXT_PVP_stoleweapon",
        "TXT_PVP_stolearmor",
        "TXT_PVP_stoleshield",
        "TXT_PVP_stoleaccessory",
        "TXT_PVP_wintosteal",
        "TXT_PVP_days",
        "TXT_PVP_hours",
        "TXT_PVP_minutes",
        "TXT_PVP_secago",
        "TXT_PVP_ago",
        "TXT_PVP_notyourself",
        "TXT_PVP_friendnotfound",
        "TXT_PVP_energynotification_title",
        "TXT_PVP_energynotification_body",
        "TXT_PVP_energyadsremains",
        "TXT_PVP_sysnotready",
        "TXT_PVP_outenergy",
        "TXT_PVP_setpseudo",
    ];

    // Two fields read a term whose words stand in another order; every other field reads its own name.
    private static readonly ImmutableDictionary<string, string> RenamedFields = ImmutableDictionary.CreateRange(new[]
    {
        KeyValuePair.Create("Text_name_boost_heal_health", "Text_name_boost_health_heal"),
        KeyValuePair.Create("Text_des_boost_heal_health", "Text_des_boost_health_heal"),
    });

    /// <summary>The field names, in table order.</summary>
    public static ImmutableArray<string> Fields => [.. Terms.Select(t => RenamedFields.GetValueOrDefault(t, t))];

    /// <summary>True once the texts have been fetched in the current world.</summary>
    public static bool IsLoaded => World.Current is { } w && s_texts.Get(w) is not null;

    /// <summary>The stored text of the field at an index of the table.</summary>
    public static string Get(int index)
    {
        // A current world is required here, whereas IsLoaded simply answers false without one.
        var world = World.RequireCurrent();
        var texts = s_texts.Get(world);
        if (texts is null)
        {
            // Stored only once Fetch has returned the full array. If a lookup throws, the entry
            // stays null and the next read tries again, so no half-filled table is ever kept.
            texts = Fetch(world);
            s_texts.Set(world, texts);
        }
        // Valid indexes run from 0 to Terms.Length - 1, which is 177 for the present 178 terms;
        // anything else throws an IndexOutOfRangeException.
        return texts[index];
    }

    /// <summary>
    /// Slot i receives the text of Terms[i]: slot 0 gets that of "TXT_points" and slot 177 that of
    /// "TXT_PVP_setpseudo". Sizing the array from Terms means a new term needs no change here.
    /// </summary>
    private static string[] Fetch(World world)
    {
        // Has to come before the loop, which asks the localization for every term at once and
        // keeps what it answers.
        GameTexts.EnsureLoaded(world);
        var texts = new string[Terms.Length];
        for (var i = 0; i < texts.Length; i++) texts[i] = world.Localization.Get(Terms[i]);
        return texts;
    }

    /// <summary>
    /// A term inserted at the top or in the middle of Terms shifts every later one, and each
    /// property after it would then show its neighbour's text. A new term is best appended, as
    /// index 178, with a property calling Get(178).
    /// </summary>
    public static string TXT_points => Get(0);
    public static string Level => Get(1);
    public static string TXT_pvp_min_lvl => Get(2);
    public static string Text_boost_time_remaing => Get(3);
    public static string Text_boost_time_availablein => Get(4);
    /// <summary>
    /// Three separate terms with similar names stand at 5, 6 and 7, so a wrong index here would
    /// give a plausible but different text.
    /// </summary>
    public static string Text_lvl_short_point => Get(5);
    public static string Text_lvl_short => Get(6);
    public static string Text_lvl => Get(7);
    public static string Text_max_level_item => Get(8);
    public static string Text_not_have_item => Get(9);
    public static string Text_limit_max_free_gems => Get(10);
    public static string Text_limit_max_share_gems => Get(11);
    public static string set_pseudo_to_share => Get(12);
    public static string Text_free => Get(13);
    public static string Text_watch_ads => Get(14);
    public static string Text_no_ads_version => Get(15);
    /// <summary>
    /// The four kinds of item stand in the order armor, weapon, shield, trinket. The gear slot
    /// texts at 47 to 50 and 52 to 55 keep the same order.
    /// </summary>
    public static string Text_full_inventory_armor => Get(16);
    public static string Text_full_inventory_weapon => Get(17);
    public static string Text_full_inventory_shield => Get(18);
    public static string Text_full_inventory_trinket => Get(19);
    /// <summary>
    /// One text per means of payment, in the order ads, coins, gems.
    /// </summary>
    public static string Text_messagenotcurrency_Ads => Get(20);
    public static string Text_messagenotcurrency_Coins => Get(21);
    public static string Text_messagenotcurrency_Gems => Get(22);
    public static string Text_plus_reward_signin => Get(23);
    public static string Text_FB_login => Get(24);
    public static string Text_FB_logout => Get(25);
    public static string Text_critical_damage => Get(26);
    public static string Text_miss_damage => Get(27);
    public static string Text_block_damage => Get(28);
    /// <summary>
    /// The seven ability texts at 29 to 35 have their names ten places further on, in the same
    /// order: leech life is 29 and 39, gold is 35 and 45. An ability added to one run must be added
    /// to the other to keep that distance.
    /// </summary>
    public static string Text_Ability_Leech_Life => Get(29);
    public static string Text_Ability_Damage => Get(30);
    public static string Text_Ability_Def => Get(31);
    public static string Text_Ability_CritRate => Get(32);
    public static string Text_Ability_CritDamage => Get(33);
    public static string Text_Ability_SPD => Get(34);
    public static string Text_Ability_gold_drop => Get(35);
    /// <summary>
    /// Three forms for a next value, as a percentage, a time or a plain value. They stand between
    /// the two ability runs and belong to the distance of ten.
    /// </summary>
    public static string Text_next_value_percent => Get(36);
    public static string Text_next_value_time => Get(37);
    public static string Text_next_value_normal => Get(38);
    /// <summary>
    /// Names of the abilities whose texts start at 29. The last one is Text_name_ability_gold,
    /// while its partner at 35 is called Text_Ability_gold_drop, so the pair matches by position
    /// and not by spelling.
    /// </summary>
    public static string Text_name_ability_leech_life => Get(39);
    public static string Text_name_ability_damage => Get(40);
    public static string Text_name_ability_def => Get(41);
    public static string Text_name_ability_crit_rate => Get(42);
    public static string Text_name_ability_crit_damage => Get(43);
    public static string Text_name_ability_spd => Get(44);
    public static string Text_name_ability_gold => Get(45);
    /// <summary>
    /// The five gear texts at 46 to 50 are followed by their names at 51 to 55, so a name is found
    /// five places after its text: the crafting cooldown is 46 and 51.
    /// </summary>
    public static string Text_gear_reduce_cooldown_crafting => Get(46);
    public static string Text_gear_increase_slot_armor_item => Get(47);
    public static string Text_gear_increase_slot_weapon_item => Get(48);
    public static string Text_gear_increase_slot_shield_item => Get(49);
    public static string Text_gear_increase_slot_trinket_item => Get(50);
    public static string Text_name_gear_cooldown_craft => Get(51);
    public static string Text_name_gear_slot_armor_item => Get(52);
    public static string Text_name_gear_slot_weapon_item => Get(53);
    public static string Text_name_gear_slot_shield_item => Get(54);
    public static string Text_name_gear_slot_trinket_item => Get(55);
    /// <summary>
    /// Six boost names at 56 to 61, with their descriptions six places later at 62 to 67:
    /// never_miss is 60 and 66.
    /// </summary>
    public static string Text_name_boost_increase_gold => Get(56);
    public static string Text_name_boost_increase_damage => Get(57);
    public static string Text_name_boost_increase_def => Get(58);
    public static string Text_name_boost_rate_drop_gold => Get(59);
    public static string Text_name_boost_never_miss => Get(60);
    /// <summary>
    /// Slot 61 is filled from the term "Text_name_boost_heal_health", whose last two words are
    /// swapped in the property name. RenamedFields records the difference, so that Fields still
    /// lists the property as it is written here.
    /// </summary>
    public static string Text_name_boost_health_heal => Get(61);
    public static string Text_des_boost_increase_gold => Get(62);
    public static string Text_des_boost_increase_damage => Get(63);
    public static string Text_des_boost_increase_def => Get(64);
    /// <summary>
    /// Partner of Text_name_boost_rate_drop_gold at 59. The two names differ in wording, and only
    /// the distance of six ties them together.
    /// </summary>
    public static string Text_des_boost_increase_drop_gold => Get(65);
    public static string Text_des_boost_never_miss => Get(66);
    /// <summary>
    /// The second swapped name: the term is "Text_des_boost_heal_health". Looking the text up under
    /// the property name would ask for a term that Terms does not list.
    /// </summary>
    public static string Text_des_boost_health_heal => Get(67);
    /// <summary>
    /// The tutorial texts run from 68 to 93. Their order in the table is only storage order; which
    /// one is shown when is decided by the code that reads the properties.
    /// </summary>
    public static string Text_tut_des_welcome => Get(68);
    public static string Text_tut_des_start => Get(69);
    public static string Text_tut_des_touch_box => Get(70);
    public static string Text_tut_des_touch_box_second => Get(71);
    public static string Text_tut_des_merge_box => Get(72);
    public static string Text_tut_des_equip_item => Get(73);
    public static string Text_tut_craft_armor_p12 => Get(74);
    public static string Text_tut_craft_armor_p13 => Get(75);
    /// <summary>
    /// Shield and trinket alternate from here to 81: p12 at 76 and 77, p13 at 78 and 79, p21v2 at
    /// 80 and 81. The two armor texts before them stand together instead, at 74 and 75.
    /// </summary>
    public static string Text_tut_craft_shield_p12 => Get(76);
    public static string Text_tut_craft_trinket_p12 => Get(77);
    public static string Text_tut_craft_shield_p13 => Get(78);
    public static string Text_tut_craft_trinket_p13 => Get(79);
    public static string Text_tut_craft_shield_p21v2 => Get(80);
    public static string Text_tut_craft_trinket_p21v2 => Get(81);
    /// <summary>
    /// Two runs of four numbered texts, skills at 82 to 85 and gears at 86 to 89. The suffix counts
    /// from one, so skill text n is at 81 + n and gear text n at 85 + n.
    /// </summary>
    public static string Text_tut_skills_1 => Get(82);
    public static string Text_tut_skills_2 => Get(83);
    public static string Text_tut_skills_3 => Get(84);
    public static string Text_tut_skills_4 => Get(85);
    public static string Text_tut_gears_1 => Get(86);
    public static string Text_tut_gears_2 => Get(87);
    public static string Text_tut_gears_3 => Get(88);
    public static string Text_tut_gears_4 => Get(89);
    /// <summary>
    /// Stands apart from the other armor texts at 74 and 75, so the tutorial's armor texts cannot
    /// be reached by counting on from those.
    /// </summary>
    public static string Text_tut_craft_armor_p42 => Get(90);
    public static string Text_tut_end1 => Get(91);
    public static string Text_tut_end2 => Get(92);
    public static string Text_tut_call_boss => Get(93);
    public static string version_label => Get(94);
    /// <summary>
    /// Titles take 95 to 98, subtitles 99 and 100, bodies 101 to 103. The groups are not parallel:
    /// the half variant has a title and a subtitle but no body, and the Miss and Almost variants
    /// have a title and a body but no subtitle.
    /// </summary>
    public static string notification_title_half => Get(95);
    public static string notification_title => Get(96);
    public static string notification_titleMiss => Get(97);
    public static string notificationAlmost_title => Get(98);
    public static string notification_subtitle_half => Get(99);
    public static string notification_subtitle => Get(100);
    public static string notification_body => Get(101);
    public static string notification_bodyMiss => Get(102);
    public static string notificationAlmost_body => Get(103);
    /// <summary>
    /// Eight texts for the name panel, 104 to 111, covering refusals, success and the states while
    /// a name is checked or saved.
    /// </summary>
    public static string char_nameui_name_alreadychanged => Get(104);
    public static string char_nameui_name_cantbeempty => Get(105);
    public static string char_nameui_name_pseudotaken => Get(106);
    public static string char_nameui_name_pseudochanged => Get(107);
    public static string char_nameui_name_myname => Get(108);
    public static string char_nameui_name_checking => Get(109);
    public static string char_nameui_name_saving => Get(110);
    public static string char_nameui_name_checkingerror => Get(111);
    /// <summary>
    /// Armor, shield and trinket only: there is no weapon text in this group, so the four-kind
    /// order used from 16 on does not apply.
    /// </summary>
    public static string tuto_lock_armor => Get(112);
    public static string tuto_lock_shield => Get(113);
    public static string tuto_lock_trinket => Get(114);
    public static string no_internet => Get(115);
    public static string TXT_BC_found => Get(116);
    public static string TXT_BC_used => Get(117);
    public static string TXT_BC_notfound => Get(118);
    public static string TXT_BC_coins => Get(119);
    public static string TXT_BC_gems => Get(120);
    /// <summary>
    /// Besides its place among the TXT_BC texts, this is the message the start-up shows for a
    /// cancelled or failed cloud task and for an unreadable saved game, so a change of wording
    /// shows there too.
    /// </summary>
    public static string TXT_BC_error => Get(121);
    public static string TXT_BC_mustloggedin => Get(122);
    public static string TXT_BC_enteracode => Get(123);
    public static string TXT_BC_checkingbonus => Get(124);
    /// <summary>
    /// From here to 129 the terms are bare stat names without a prefix. The lower-case def and hp
    /// are property names like any other and must keep their case, since C# tells def from Def.
    /// </summary>
    public static string MinDmg => Get(125);
    public static string MaxDmg => Get(126);
    public static string def => Get(127);
    public static string hp => Get(128);
    public static string BlockChance => Get(129);
    public static string onboardingWhichHero => Get(130);
    public static string onboardingMessageWelcome => Get(131);
    public static string onboardingTellName => Get(132);
    public static string Txt_dailyreward => Get(133);
    public static string Txt_helmet_currentbonus => Get(134);
    public static string iap_equiped => Get(135);
    public static string TXT_PVP_preparebattle => Get(136);
    public static string TXT_PVP_Score => Get(137);
    public static string TXT_PVP_battlepoint => Get(138);
    /// <summary>
    /// Spelled exactly as its term. Renaming only the property would leave the text intact, because
    /// Get goes by index, but Fields would go on giving the old name until RenamedFields had an
    /// entry for it.
    /// </summary>
    public static string TXT_PVP_seachingopponent => Get(139);
    public static string TXT_PVP_stillseachingopponent => Get(140);
    public static string TXT_PVP_erroppnotfound => Get(141);
    public static string TXT_PVP_oppntfound => Get(142);
    public static string TXT_PVP_gathering => Get(143);
    public static string TXT_PVP_gatheringscore => Get(144);
    public static string TXT_PVP_gatheringstats => Get(145);
    public static string TXT_PVP_gatheringequipent => Get(146);
    public static string TXT_PVP_sendingalter => Get(147);
    public static string TXT_PVP_searchforfriend => Get(148);
    public static string TXT_PVP_friendfound => Get(149);
    public static string TXT_PVP_friendoutdated => Get(150);
    public static string TXT_PVP_firnedclone1 => Get(151);
    public static string TXT_PVP_firnedclone2 => Get(152);
    public static string TXT_PVP_startenv => Get(153);
    /// <summary>
    /// Two pairs of outcomes: winner and looser at 154 and 155, won and lost at 156 and 157. They
    /// are separate terms and may be worded differently in a translation.
    /// </summary>
    public static string TXT_PVP_winner => Get(154);
    public static string TXT_PVP_looser => Get(155);
    public static string TXT_PVP_won => Get(156);
    public static string TXT_PVP_lost => Get(157);
    public static string TXT_PVP_dontstealnaked => Get(158);
    public static string TXT_PVP_underprotection => Get(159);
    /// <summary>
    /// The order here is weapon, armor, shield, accessory, unlike the armor, weapon, shield,
    /// trinket order at 16 to 19. An index worked out from an item kind for one group does not fit
    /// the other.
    /// </summary>
    public static string TXT_PVP_stoleweapon => Get(160);
    public static string TXT_PVP_stolearmor => Get(161);
    public static string TXT_PVP_stoleshield => Get(162);
    public static string TXT_PVP_stoleaccessory => Get(163);
    public static string TXT_PVP_wintosteal => Get(164);
    /// <summary>
    /// Days, hours and minutes are terms of their own, while seconds exist only in the combined
    /// secago at 168. The general ago follows at 169.
    /// </summary>
    public static string TXT_PVP_days => Get(165);
    public static string TXT_PVP_hours => Get(166);
    public static string TXT_PVP_minutes => Get(167);
    public static string TXT_PVP_secago => Get(168);
    public static string TXT_PVP_ago => Get(169);
    public static string TXT_PVP_notyourself => Get(170);
    public static string TXT_PVP_friendnotfound => Get(171);
    public static string TXT_PVP_energynotification_title => Get(172);
    public static string TXT_PVP_energynotification_body => Get(173);
    public static string TXT_PVP_energyadsremains => Get(174);
    public static string TXT_PVP_sysnotready => Get(175);
    public static string TXT_PVP_outenergy => Get(176);
    /// <summary>
    /// Last slot of the table, equal to Terms.Length - 1. If a term were removed from Terms without
    /// renumbering, this property would be the one to throw, while those between would quietly show
    /// the wrong text.
    /// </summary>
    public static string TXT_PVP_setpseudo => Get(177);
}
