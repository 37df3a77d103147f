using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Game.Data;
using Kolvy.Game.Inventory;

namespace Kolvy.Game.Tests.Data;

/// <summary>
/// The stored texts of one rich record, compared byte for byte with the files under Data/Stored: the saved
/// game as the serializer writes it, and the public profile as the cloud holds it after a save.
/// </summary>
public class StoredTextTests
{
    private const string Uid = "player-1";

    private static string Golden(string name) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "Stored", name));

    /// <summary>Odd text a name may hold: quotes, a backslash, a line separator, an emoji, markup.</summary>
    private const string ProfileName = "Zoé \"Z\"\\ \u2028 😀 <&>";

    /// <summary>Sixty items over the four tabs, equipped items, odd texts and reals, a none list and a none slot.</summary>
    internal static void Fill(UserDataSecure r)
    {
        (r.Coin, r.Diamond, r.level_process, r.currentWorld, r.score) = (987_654, 321, 23, 3, 4_567);
        r.user_pseudo = "Zoé \"Z\"\\ \u0001\u001f\t\n\u2028 😀 <&>";
        r.lastSigninDatetime = "2026-03-01 09:00:00";
        r.messagingFirebaseToken = "tok-123";
        (r.energy, r.isCheater, r.get_craft_level2, r.user_item_craft_level) = (12, true, true, 2);
        (r.CraftBoostremainTime, r.isActiveCraftBonus, r.onGoingRegenTime) = (40, true, -7);
        (r.MaxEquipeWeapon, r.transmo_armor_equipment_char_level, r.cape_equipment_char_level) = (14, 5, 2);
        foreach (var tab in new[] { TabInventoryId.Weapons, TabInventoryId.Armor, TabInventoryId.Shield, TabInventoryId.Trinket })
            for (var i = 0; i < 15; i++)
            {
                r.GetEquipmentArrayLevel(tab)?.Add(1 + (i * 7 + (int)tab) % 30);
                r.SetEquipment(new EquipementUserDataDetail(1 + (i * 3 + (int)tab) % 30) { durabilityCurrent = i % 4 }, tab);
            }
        r.shield = null;
        r.EquipmentEquipedWeapon = new EquipementUserDataDetail(12);
        r.EquipmentEquipedArmor = null;
        float[] reals = [0.15f, 1f / 3f, 1e-7f, 123456792f, -0.5f, 3.4028235e38f, float.Epsilon, 2.5f];
        for (var i = 0; i < reals.Length; i++)
        {
            r.player_skill_data.Add(new PlayerSupportData(i, i + 1, reals[i]));
            r.player_gear_data.Add(new PlayerSupportData(i, -i, 1.5f + i));
            r.tutorial_data.Add(new TutorialSupportData(i, i % 2 == 0));
        }
        r.heroesBoughts.AddRange([1, 2, 5]);
        r.helmetsBoughts.AddRange([1, 3]);
        r.s_lastPlayersIDFigth.AddRange(["uidA", "", "uid\"C"]);
    }

    [Fact]
    public void The_saved_game_of_a_rich_record_is_the_stored_text_and_reads_back_to_it()
    {
        using var world = new World(new WorldOptions { Seed = 5 });
        world.MakeCurrent();
        var record = new UserDataSecure();
        Fill(record);
        var json = JsonRecord.ToJson(new UserDataNSToSecure(record));
        Assert.Equal(Golden("saved-game.json"), json);
        Assert.Equal(json, JsonRecord.ToJson(JsonRecord.FromJson<UserDataNSToSecure>(json)));
    }

    [Fact]
    public void The_profile_a_save_writes_is_the_stored_text()
    {
        using var w = new StartupWorld(Uid);
        w.Boot();
        Assert.True(w.RunUntil(() => w.ActiveScene == "Scene-Dev"), "the game reaches the main scene");
        w.Run(0.5);
        w.Claim(Uid, ProfileName);
        // the rich record's level comes long after the profile's last write
        w.Backend.Database().Set("users/" + Uid + "/lastSigninDatetime", 0);
        w.World.Time.TimeScale = 0f;
        w.Do(() =>
        {
            // The stored text holds the filled tutorial entries only.
            UserDataSecure.Instance!.tutorial_data.Clear();
            Fill(UserDataSecure.Instance!);
            // a profile's name is one the game takes (no control characters), claimed first
            UserDataSecure.Instance!.user_pseudo = ProfileName;
            SaveGame.Save();
        });
        Assert.True(w.RunUntil(() => !w.Cloud!.ProfileSavingRunning && !w.Cloud.savingRunning, 2));
        Assert.Equal(Golden("profile.json"), w.Profile(Uid).RawJson);
        Assert.Equal(Golden("stored-game.json"), w.StoredGame(Uid));
    }
}
