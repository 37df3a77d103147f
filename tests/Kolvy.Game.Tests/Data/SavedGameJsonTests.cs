/*
 * Checks the JSON text of a saved game in both directions. Save copies a UserDataSecure into the
 * plain UserDataNSToSecure form and writes that as JSON; Load parses the text into the plain form
 * and builds a UserDataSecure from it. The tests cover the exact text of a new record, a full save
 * and load, and input that is old, incomplete or malformed. xUnit builds a new instance of the
 * class for each test, so each test runs in its own World.
 */
using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Game.Data;
using Kolvy.Game.Inventory;

namespace Kolvy.Game.Tests.Data;

public class SavedGameJsonTests : IDisposable
{
    /// <summary>
    /// An item slot with nothing in it is written as an empty id and zeros, not as null. NewGame
    /// repeats this text for its four worn slots.
    /// </summary>
    private const string EmptySlot = "{\"id\":\"\",\"level\":0,\"durabilityCurrent\":0,\"durabilityMax\":0}";

    /// <summary>The saved game of a new record made at the world's start time.</summary>
    private const string NewGame =
        "{\"Coin\":0,\"Diamond\":0,\"claimedBonusDay\":0,\"lastSigninDatetime\":\"\",\"lastDailyRewardDatetime\":\"\"," +
        "\"last_id_char_played\":1,\"weapons\":[],\"armor\":[],\"trinket\":[],\"shield\":[]," +
        "\"EquipmentEquipedWeapon\":" + EmptySlot + ",\"EquipmentEquipedArmor\":" + EmptySlot + "," +
        "\"EquipmentEquipedShield\":" + EmptySlot + ",\"EquipmentEquipedTrinket\":" + EmptySlot + "," +
        "\"weaponsEquipement\":[],\"armorEquipement\":[],\"trinketEquipement\":[],\"shieldEquipement\":[]," +
        "\"heroesBoughts\":[],\"helmetsBoughts\":[],\"armor_equipment_char_level\":0,\"weapon_equipment_char_level\":0," +
        "\"shield_equipment_char_level\":0,\"trinket_equipment_char_level\":0,\"cape_equipment_char_level\":0," +
        "\"helmet_equipment_char_level\":0,\"transmo_armor_equipment_char_level\":0,\"transmo_weapon_equipment_char_level\":0," +
        "\"transmo_shield_equipment_char_level\":0,\"currentWorld\":1,\"MaxEquipedArmor\":0,\"MaxEquipeShield\":0," +
        "\"MaxEquipeWeapon\":0,\"MaxEquipeTrinket\":0,\"level_process\":1,\"score\":0,\"player_skill_data\":[]," +
        "\"player_gear_data\":[],\"tutorial_data\":[],\"CraftBoostremainTime\":0,\"isActiveCraftBonus\":false," +
        "\"get_craft_level2\":false,\"user_item_craft_level\":1,\"isCheater\":false,\"energy\":20," +
        "\"lastRegenEnergyTime\":\"2026-01-01 12:00:00\",\"messagingFirebaseToken\":\"\",\"onGoingRegenTime\":0," +
        "\"s_lastPlayersIDFigth\":[],\"user_pseudo\":\"\"}";

    /// <summary>
    /// Made before the test body runs, because a new record takes its lastRegenEnergyTime from the
    /// world's time.
    /// </summary>
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    private static string Save(UserDataSecure r) => JsonRecord.ToJson(new UserDataNSToSecure(r));

    private static UserDataSecure Load(string json) => new(JsonRecord.FromJson<UserDataNSToSecure>(json));

    [Fact]
    public void A_new_record_writes_the_fifty_keys_in_order()
    {
        var json = Save(new UserDataSecure());
        Assert.Equal(NewGame, json);
        // The text comparison already fixes names, order and values. The count is stated
        // separately, so a new saved field means changing both.
        Assert.Equal(50, JsonTree.Parse(json).Count);
    }

    [Fact]
    public void Save_and_load_give_back_every_value_but_the_craft_bonus()
    {
        var r = new UserDataSecure
        {
            Coin = 1234, Diamond = 56, claimedBonusDay = 3, lastSigninDatetime = "2026-01-01 10:00:00", last_id_char_played = 2,
            currentWorld = 3, level_process = 27, MaxEquipeWeapon = 9, user_item_craft_level = 2, get_craft_level2 = true,
            isCheater = true, energy = 7, messagingFirebaseToken = "tok", onGoingRegenTime = 42, user_pseudo = "Zoé \"Z\"",
            CraftBoostremainTime = 30, isActiveCraftBonus = true, transmo_armor_equipment_char_level = 4,
        };
        r.weapons!.Add(4);
        // Level 6 gives a durabilityMax of 3, as asserted below. A current value of 1 differs from
        // it, so a load that refilled the item would show.
        r.EquipmentEquipedShield = new EquipementUserDataDetail(6) { durabilityCurrent = 1 };
        r.SetEquipment(new EquipementUserDataDetail(3), TabInventoryId.Weapons);
        r.SetEquipment(new EquipementUserDataDetail(8), TabInventoryId.Trinket);
        r.heroesBoughts.Add(8);
        r.helmetsBoughts.AddRange(new[] { 1, 2 });
        r.SetSkill(7, 3, 0.06f);
        r.SetGear(1, 2, 0.08f);
        r.SaveTutorial(1, true);
        r.s_lastPlayersIDFigth.Add("uid-1");

        // Load would drop the plain form; it is kept here so that its lists can be compared by
        // reference below.
        var plain = JsonRecord.FromJson<UserDataNSToSecure>(Save(r));
        var back = new UserDataSecure(plain);

        Assert.Equal((0, false), (back.CraftBoostremainTime, back.isActiveCraftBonus));
        back.CraftBoostremainTime = 30;
        back.isActiveCraftBonus = true;
        // Both records hold a running bonus again here and both saves write it as 0 and false, so
        // the same piece of text becomes X on each side. What remains compares all the other keys
        // at once.
        Assert.Equal(Save(r).Replace("\"CraftBoostremainTime\":0,\"isActiveCraftBonus\":false", "X"),
            Save(back).Replace("\"CraftBoostremainTime\":0,\"isActiveCraftBonus\":false", "X"));
        Assert.Equal(r.EquipmentEquipedShield.id, back.EquipmentEquipedShield!.id);
        Assert.Equal((6, 1, 3), (back.EquipmentEquipedShield.level, back.EquipmentEquipedShield.durabilityCurrent, back.EquipmentEquipedShield.durabilityMax));
        // Empty slots come back as items of level 0.
        Assert.Equal(0, back.EquipmentEquipedWeapon!.level);
        // Skills, gears, tutorials and opponents are the plain form's own lists.
        Assert.Same(plain.player_skill_data, back.player_skill_data);
        // Being one object, a list changed through the record changes in the plain form too; two
        // records built from one plain form would share it.
        Assert.Same(plain.player_gear_data, back.player_gear_data);
        Assert.Same(plain.tutorial_data, back.tutorial_data);
        Assert.Same(plain.s_lastPlayersIDFigth, back.s_lastPlayersIDFigth);
    }

    [Fact]
    public void A_running_craft_bonus_is_saved_as_off()
    {
        var r = new UserDataSecure { CraftBoostremainTime = 25, isActiveCraftBonus = true };
        // Reading the saved text, not a loaded record, shows that the bonus is already dropped on
        // saving.
        var node = JsonTree.Parse(Save(r));
        Assert.Equal(0, node["CraftBoostremainTime"].AsInt());
        Assert.False(node["isActiveCraftBonus"].AsBool());
    }

    [Fact]
    public void Reset_former_lists_save_as_empty_arrays_and_load_as_empty_lists()
    {
        var r = new UserDataSecure();
        r.resetOldEquipmentArray();
        var json = Save(r);
        Assert.Contains("\"weapons\":[],\"armor\":[],\"trinket\":[],\"shield\":[]", json);
        var back = Load(json);
        Assert.NotNull(back.weapons);
        Assert.Empty(back.shield!);
    }

    [Fact]
    public void An_older_game_with_missing_keys_keeps_the_new_game_values()
    {
        var back = Load("{\"Coin\":77,\"level_process\":12,\"weaponsEquipement\":[{\"id\":\"a\",\"level\":4,\"durabilityCurrent\":2,\"durabilityMax\":2}],\"unknownKey\":5}");
        Assert.Equal((77, 12), (back.Coin, back.level_process));
        // None of these keys is in the text, so the values are those of a new game and not type
        // defaults: energy is 20, not 0.
        Assert.Equal((1, 1, 20, 1), (back.last_id_char_played, back.currentWorld, back.energy, back.user_item_craft_level));
        Assert.Equal("2026-01-01 12:00:00", back.lastRegenEnergyTime);
        Assert.Empty(back.s_lastPlayersIDFigth);
        Assert.Empty(back.player_skill_data);
        // A worn slot whose key is missing loads as null, while one saved empty loads as an item
        // of level 0. Code that reads the slots meets both.
        Assert.Null(back.EquipmentEquipedArmor);
        Assert.Equal("a", Assert.Single(back.weaponsEquipement).id);
        Assert.NotNull(back.weapons);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"Coin\":\"many\"}")]
    public void A_text_that_is_no_saved_game_is_refused(string text)
    {
        // ThrowsAny also accepts subclasses of FormatException. The three texts fail differently:
        // no JSON at all, an array in place of an object, and words in a number field.
        Assert.ThrowsAny<FormatException>(() => JsonRecord.FromJson<UserDataNSToSecure>(text));
    }
}
