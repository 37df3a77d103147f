/*
 * Proves that a saved game loses no field between two devices sharing one backend. Fixture builds
 * a record with unusual values, one StartupWorld saves it, a second one loads it, and Differences
 * compares the result field by field through reflection. A separate test guards the fixture
 * itself: Unset and a comparison with a new record report any field whose loss could go unnoticed.
 * Because the field list comes from reflection, a field added to UserDataSecure fails that guard
 * until Fixture gives it a value.
 */
using System.Collections;
using System.Reflection;
using Kolvy.Game.Data;
using Kolvy.Game.Inventory;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.Data;

/// <summary>A record whose every field holds a value a new game never has, saved by one device and loaded by another.</summary>
public class SavedGameRoundTripTests
{
    private const string Uid = "player-1";

    /// <summary>
    /// Public instance fields only: properties and private state are outside these checks.
    /// </summary>
    private static readonly FieldInfo[] Fields = typeof(UserDataSecure).GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>Kept in memory only: a loaded game always has them off.</summary>
    private static readonly string[] NotSaved = [nameof(UserDataSecure.CraftBoostremainTime), nameof(UserDataSecure.isActiveCraftBonus)];

    /// <summary>
    /// The current durability is one below the maximum, so swapping the two or refilling the item
    /// on load shows up. Pass at least 2, or the current value becomes 0 and the guard test reports
    /// it.
    /// </summary>
    private static EquipementUserDataDetail Item(string id, int level, int durability) =>
        new(new EquipementUserDataDetailNonCrytped { id = id, level = level, durabilityCurrent = durability - 1, durabilityMax = durability });

    /// <summary>
    /// Every field away from its new-game value. A flagged player scores 0, so the score is set only for an
    /// unflagged one; the two fixtures together leave no field at its new-game value.
    /// </summary>
    private static UserDataSecure Fixture(bool flagged)
    {
        var r = new UserDataSecure
        {
            Coin = 1234, Diamond = 56, claimedBonusDay = 3, lastSigninDatetime = "2025-11-02 08:01:02",
            lastDailyRewardDatetime = "2025-11-03 09:02:03", last_id_char_played = 2,
            weapons = [4, 5], armor = [6], trinket = [7, 7], shield = [8],
            EquipmentEquipedWeapon = Item("w-worn", 11, 30), EquipmentEquipedArmor = Item("a-worn", 12, 31),
            EquipmentEquipedShield = Item("s-worn", 13, 32), EquipmentEquipedTrinket = Item("t-worn", 14, 33),
            weaponsEquipement = [Item("w-1", 3, 10), Item("w-2", 4, 11)], armorEquipement = [Item("a-1", 5, 12)],
            trinketEquipement = [Item("t-1", 6, 13)], shieldEquipement = [Item("s-1", 7, 14), Item("s-2", 2, 15)],
            heroesBoughts = [2, 8], helmetsBoughts = [1, 3, 4],
            armor_equipment_char_level = 12, weapon_equipment_char_level = 11, shield_equipment_char_level = 13,
            trinket_equipment_char_level = 14, cape_equipment_char_level = 2, helmet_equipment_char_level = 3,
            transmo_armor_equipment_char_level = 9, transmo_weapon_equipment_char_level = 8, transmo_shield_equipment_char_level = 7,
            currentWorld = 3, MaxEquipedArmor = 15, MaxEquipeShield = 16, MaxEquipeWeapon = 17, MaxEquipeTrinket = 18,
            level_process = 27,
            player_skill_data = [new PlayerSupportData(7, 3, 0.06f), new PlayerSupportData(2, 1, 1.5f)],
            player_gear_data = [new PlayerSupportData(1, 2, 0.08f)],
            tutorial_data = MainSceneBoot.WithTutorialsDone(new UserDataNSToSecure()).tutorial_data,
            CraftBoostremainTime = 30, isActiveCraftBonus = true, get_craft_level2 = true, user_item_craft_level = 2,
            isCheater = flagged, energy = 7, lastRegenEnergyTime = "2025-11-04 10:03:04", messagingFirebaseToken = "tok-\"1\"",
            onGoingRegenTime = 42, s_lastPlayersIDFigth = ["uid-1", "uid-2"], user_pseudo = "Zoé \"Z\"",
            pendingChanges =
            [
                new PendingChange
                {
                    // The totals agree with the points: 10 + 200 = 210 and 400 - 150 = 250. The
                    // flags are all true because Unset would report a false one.
                    kind = PendingChange.Fight, id = "-Nfight", type = "gem", value = 50, opponentUID = "uid-3", defenceKey = "-Ndefence",
                    ownPoints = 200, opponentPoints = -150, ownFrom = 10, ownTo = 210, opponentFrom = 400, opponentTo = 250,
                    recordsDone = true, opponentDone = true, ownDone = true, withPoints = true,
                    attack = new Kolvy.Game.Arena.battleHistory(true, true, 2, 200, 12, "uid-3", "Bo", "FR", 2, "2025-11-04 10:00:00") { revenged = true },
                    defence = new Kolvy.Game.Arena.battleHistory(true, true, 3, -150, 11, "uid-1", "Zoé", "DE", 1, "2025-11-04 10:00:01") { revenged = true },
                },
            ],
        };
        // The score each save recomputes: level x (worn levels + skill points + gear points + 1).
        r.score = flagged ? 0 : 27 * (12 + 11 + 13 + 14 + 4 + 2 + 1);
        // Unflagged, this is 27 x 57 = 1539, where 4 is the skills' 3 + 1 and 2 comes from the one
        // gear. Changing a worn level, a skill or a gear above means changing this sum, or the
        // loaded score will not match.
        return r;
    }

    // ---------------------------------------------------------------- comparing by reflection

    private static IEnumerable<FieldInfo> PublicFields(Type t) => t.GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>
    /// The types compared as a whole. Anything else is walked as a list or through its public
    /// fields.
    /// </summary>
    private static bool Simple(Type t) => t.IsPrimitive || t == typeof(string) || t.IsEnum;

    /// <summary>The differences between two values, field by field and element by element.</summary>
    private static IEnumerable<string> Differences(string path, object? a, object? b)
    {
        if (a is null || b is null)
        {
            // One side missing is a difference; both missing is equality. Either way there is
            // nothing to descend into.
            if (a is not null || b is not null) yield return $"{path}: {a ?? "none"} / {b ?? "none"}";
            yield break;
        }
        if (Simple(a.GetType()))
        {
            if (!a.Equals(b)) yield return $"{path}: {a} / {b}";
            yield break;
        }
        // Must come before the field walk, which would see only a list's public fields and miss
        // its elements.
        if (a is IList la && b is IList lb)
        {
            // A length mismatch is reported once, then the shared part is still compared: [4, 5]
            // against [4] gives "2 / 1 elements" and nothing for the first element.
            if (la.Count != lb.Count) yield return $"{path}: {la.Count} / {lb.Count} elements";
            for (var i = 0; i < Math.Min(la.Count, lb.Count); i++)
                foreach (var d in Differences($"{path}[{i}]", la[i], lb[i])) yield return d;
            yield break;
        }
        // The fields are taken from the type of a, so b has to be of that type or derived from it.
        // The recursion has no cycle check and relies on the data being a tree.
        foreach (var f in PublicFields(a.GetType()))
        foreach (var d in Differences($"{path}.{f.Name}", f.GetValue(a), f.GetValue(b)))
            yield return d;
    }

    /// <summary>The parts of a value left at a type default (0, false, empty text, an empty list, none).</summary>
    private static IEnumerable<string> Unset(string path, object? v)
    {
        switch (v)
        {
            case null:
                yield return path + " is none";
                yield break;
            case string s:
                if (s.Length == 0) yield return path + " is empty";
                yield break;
            case IList list:
                if (list.Count == 0) yield return path + " is empty";
                // Elements are checked too, so a list such as [4, 0] is reported at [1].
                for (var i = 0; i < list.Count; i++)
                    foreach (var u in Unset($"{path}[{i}]", list[i])) yield return u;
                yield break;
        }
        var t = v.GetType();
        if (Simple(t))
        {
            // Strings were handled above, so t is a primitive or an enum here and CreateInstance
            // yields its zero value.
            if (v.Equals(Activator.CreateInstance(t))) yield return $"{path} is {v}";
            yield break;
        }
        foreach (var f in PublicFields(t))
        foreach (var u in Unset($"{path}.{f.Name}", f.GetValue(v)))
            yield return u;
    }

    /// <summary>
    /// The one field each fixture must leave at its default: a flagged player's score is 0, and an
    /// unflagged player's isCheater is false.
    /// </summary>
    private static string[] Allowed(bool flagged) =>
        flagged ? [nameof(UserDataSecure.score)] : [nameof(UserDataSecure.isCheater)];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_fixture_leaves_no_field_at_a_default_or_at_the_new_games_value(bool flagged)
    {
        using var world = new Kolvy.Engine.World();
        // Records are built inside a current world, since a new one reads the world's time.
        var fresh = world.WithCurrent(() => new UserDataSecure());
        var fixture = world.WithCurrent(() => Fixture(flagged));
        var problems = new List<string>();
        foreach (var f in Fields.Where(f => !Allowed(flagged).Contains(f.Name)))
        {
            problems.AddRange(Unset(f.Name, f.GetValue(fixture)));
            // Catches what Unset cannot: last_id_char_played left at 1 is no type default, yet it
            // equals the new game's value and would hide a lost field.
            if (!Differences(f.Name, f.GetValue(fixture), f.GetValue(fresh)).Any()) problems.Add(f.Name + " holds the new game's value");
        }
        Assert.Empty(problems);
        // The plain form carries the same fields in the same order.
        Assert.Equal(Fields.Select(f => f.Name), typeof(UserDataNSToSecure).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_game_saved_by_one_device_loads_on_another_with_every_field_as_it_was(bool flagged)
    {
        using var saver = new StartupWorld(Uid);
        saver.Boot();
        Assert.True(saver.RunUntil(() => saver.ActiveScene == "Scene-Dev"), "the saving device reaches the main scene");
        saver.Run(0.5);
        // The boot may save on its own. Waiting for it to finish keeps such a write from being
        // counted as the fixture's.
        Assert.True(saver.RunUntil(() => saver.Cloud is { savingRunning: false }), "no write pending");
        var written = saver.Cloud!.GameWritesDone;
        saver.Do(() =>
        {
            var record = Fixture(flagged);
            record.BoundUid = Uid;
            UserDataSecure.Instance = record;
            SaveGame.Save();
        });
        // Needs both a higher count than before and no write in progress, so the loader does not
        // start on a half-finished save.
        Assert.True(saver.RunUntil(() => saver.Cloud!.GameWritesDone > written && !saver.Cloud.savingRunning, 5), "the game is written");

        // Shares only the backend with the saver, so the game has to arrive through the stored
        // copy. The saver stays alive until the method ends.
        using var loader = new StartupWorld(Uid, namedGame: false, sharedBackend: saver.Backend, seed: 2, deviceId: "device-2");
        loader.Boot();
        Assert.True(loader.RunUntil(() => loader.Record is not null), "the loading device reads the game");
        var loaded = loader.Record!;

        // Built anew instead of reusing the saver's record, which the running game could have
        // changed since.
        var expected = loader.Do(() => Fixture(flagged));
        // The unsaved fields are expected at their type's default, 0 and false, and the others at
        // the fixture's value. CreateInstance suits them because both are value types.
        var differences = Fields.SelectMany(f => NotSaved.Contains(f.Name)
            ? Differences(f.Name, f.GetValue(loaded), Activator.CreateInstance(f.FieldType))
            : Differences(f.Name, f.GetValue(loaded), f.GetValue(expected))).ToList();
        Assert.Empty(differences);
    }
}
