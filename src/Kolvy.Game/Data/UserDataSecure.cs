using Kolvy.Engine;
using Kolvy.Figures;
using Kolvy.Game.Inventory;

namespace Kolvy.Game.Data;

/// <summary>The player's whole game in memory. One live record per world, <see cref="Instance"/>.</summary>
public class UserDataSecure
{
    private static readonly WorldLocal<UserDataSecure?> Current = new();

    /// <summary>The live record of the current world; none until start-up has made or loaded it.</summary>
    public static UserDataSecure? Instance
    {
        get => World.Current is null ? null : Current.Value;
        set => Current.Value = value;
    }

    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";

    public int Coin;
    public int Diamond;
    public int claimedBonusDay;
    public string lastSigninDatetime = "";
    public string lastDailyRewardDatetime = "";
    public int last_id_char_played = 1;
    public List<int>? weapons = new();
    public List<int>? armor = new();
    public List<int>? trinket = new();
    public List<int>? shield = new();
    public EquipementUserDataDetail? EquipmentEquipedWeapon;
    public EquipementUserDataDetail? EquipmentEquipedArmor;
    public EquipementUserDataDetail? EquipmentEquipedShield;
    public EquipementUserDataDetail? EquipmentEquipedTrinket;
    public List<EquipementUserDataDetail> weaponsEquipement = new();
    public List<EquipementUserDataDetail> armorEquipement = new();
    public List<EquipementUserDataDetail> trinketEquipement = new();
    public List<EquipementUserDataDetail> shieldEquipement = new();
    public List<int> heroesBoughts = new();
    public List<int> helmetsBoughts = new();
    public int armor_equipment_char_level;
    public int weapon_equipment_char_level;
    public int shield_equipment_char_level;
    public int trinket_equipment_char_level;
    public int cape_equipment_char_level;
    public int helmet_equipment_char_level;
    public int transmo_armor_equipment_char_level;
    public int transmo_weapon_equipment_char_level;
    public int transmo_shield_equipment_char_level;
    public int currentWorld = 1;
    public int MaxEquipedArmor;
    public int MaxEquipeShield;
    public int MaxEquipeWeapon;
    public int MaxEquipeTrinket;
    public int level_process = 1;
    public int score;
    public List<PlayerSupportData> player_skill_data = new();
    public List<PlayerSupportData> player_gear_data = new();
    public List<TutorialSupportData> tutorial_data = new();
    public int CraftBoostremainTime;
    public bool isActiveCraftBonus;
    public bool get_craft_level2;
    public int user_item_craft_level = 1;
    public bool isCheater;
    public int energy = 20;
    public string lastRegenEnergyTime;
    public string messagingFirebaseToken = "";
    public int onGoingRegenTime;
    public List<string> s_lastPlayersIDFigth = new();
    public string user_pseudo = "";

    /// <summary>
    /// Changes of several writes that have begun and not yet ended (see <see cref="UnfinishedChanges"/>): saved beside
    /// the fixed fields, and left out of the saved game while there is none.
    /// </summary>
    [Kolvy.Engine.Json.OmittedWhenEmpty]
    public List<PendingChange> pendingChanges = new();

    /// <summary>
    /// The uid this record was loaded or made for; empty while it belongs to nobody yet. Not part of the
    /// saved game. Saves for another current user are held until the record is bound to that user.
    /// </summary>
    public string BoundUid { get; set; } = "";

    /// <summary>
    /// The level the public profile shows and the arena fights at: the hero's level, held to the highest level the
    /// cloud keeps, so a hero past it still writes a profile and fights that are stored.
    /// </summary>
    public int ArenaLevel => Math.Min(level_process, GameFigures.MaxLevel);

    /// <summary>A new game.</summary>
    public UserDataSecure()
    {
        lastRegenEnergyTime = NowText();
    }

    /// <summary>The record of a loaded game.</summary>
    public UserDataSecure(UserDataNSToSecure plain)
    {
        Coin = plain.Coin;
        Diamond = plain.Diamond;
        claimedBonusDay = plain.claimedBonusDay;
        lastSigninDatetime = plain.lastSigninDatetime ?? "";
        lastDailyRewardDatetime = plain.lastDailyRewardDatetime ?? "";
        last_id_char_played = plain.last_id_char_played;
        weapons = plain.weapons is null ? null : new List<int>(plain.weapons);
        armor = plain.armor is null ? null : new List<int>(plain.armor);
        trinket = plain.trinket is null ? null : new List<int>(plain.trinket);
        shield = plain.shield is null ? null : new List<int>(plain.shield);
        EquipmentEquipedWeapon = ToItem(plain.EquipmentEquipedWeapon);
        EquipmentEquipedArmor = ToItem(plain.EquipmentEquipedArmor);
        EquipmentEquipedShield = ToItem(plain.EquipmentEquipedShield);
        EquipmentEquipedTrinket = ToItem(plain.EquipmentEquipedTrinket);
        weaponsEquipement = ToItems(plain.weaponsEquipement);
        armorEquipement = ToItems(plain.armorEquipement);
        trinketEquipement = ToItems(plain.trinketEquipement);
        shieldEquipement = ToItems(plain.shieldEquipement);
        heroesBoughts = plain.heroesBoughts is null ? new() : new List<int>(plain.heroesBoughts);
        helmetsBoughts = plain.helmetsBoughts is null ? new() : new List<int>(plain.helmetsBoughts);
        armor_equipment_char_level = plain.armor_equipment_char_level;
        weapon_equipment_char_level = plain.weapon_equipment_char_level;
        shield_equipment_char_level = plain.shield_equipment_char_level;
        trinket_equipment_char_level = plain.trinket_equipment_char_level;
        cape_equipment_char_level = plain.cape_equipment_char_level;
        helmet_equipment_char_level = plain.helmet_equipment_char_level;
        transmo_armor_equipment_char_level = plain.transmo_armor_equipment_char_level;
        transmo_weapon_equipment_char_level = plain.transmo_weapon_equipment_char_level;
        transmo_shield_equipment_char_level = plain.transmo_shield_equipment_char_level;
        currentWorld = plain.currentWorld;
        MaxEquipedArmor = plain.MaxEquipedArmor;
        MaxEquipeShield = plain.MaxEquipeShield;
        MaxEquipeWeapon = plain.MaxEquipeWeapon;
        MaxEquipeTrinket = plain.MaxEquipeTrinket;
        level_process = plain.level_process;
        score = plain.score;
        // Skills, gears, tutorials and the opponent list are taken over as they are.
        player_skill_data = plain.player_skill_data ?? new();
        player_gear_data = plain.player_gear_data ?? new();
        tutorial_data = plain.tutorial_data ?? new();
        CraftBoostremainTime = 0;
        isActiveCraftBonus = false;
        get_craft_level2 = plain.get_craft_level2;
        user_item_craft_level = plain.user_item_craft_level;
        isCheater = plain.isCheater;
        energy = plain.energy;
        lastRegenEnergyTime = plain.lastRegenEnergyTime ?? "";
        messagingFirebaseToken = plain.messagingFirebaseToken ?? "";
        onGoingRegenTime = plain.onGoingRegenTime;
        s_lastPlayersIDFigth = plain.s_lastPlayersIDFigth ?? new();
        user_pseudo = plain.user_pseudo ?? "";
        pendingChanges = plain.pendingChanges ?? new();
    }

    internal static string NowText() => World.RequireCurrent().Clock.UtcNow.ToString(DateFormat, System.Globalization.CultureInfo.InvariantCulture);

    private static EquipementUserDataDetail? ToItem(EquipementUserDataDetailNonCrytped? plain) =>
        plain is null ? null : new EquipementUserDataDetail(plain);

    private static List<EquipementUserDataDetail> ToItems(List<EquipementUserDataDetailNonCrytped>? plain)
    {
        var list = new List<EquipementUserDataDetail>();
        if (plain is null) return list;
        foreach (var p in plain)
            if (p is not null) list.Add(new EquipementUserDataDetail(p));
        return list;
    }

    // ---------------------------------------------------------------- item lists

    /// <summary>The former-format level list of the tab; none for another tab value.</summary>
    public List<int>? GetEquipmentArrayLevel(TabInventoryId tab) => tab switch
    {
        TabInventoryId.Weapons => weapons,
        TabInventoryId.Armor => armor,
        TabInventoryId.Shield => shield,
        TabInventoryId.Trinket => trinket,
        _ => null,
    };

    public void resetOldEquipmentArray()
    {
        weapons = null;
        armor = null;
        trinket = null;
        shield = null;
    }

    /// <summary>The owned-item list of the tab; none for another tab value.</summary>
    public List<EquipementUserDataDetail>? GetEquipmentArrayData(TabInventoryId tab) => tab switch
    {
        TabInventoryId.Weapons => weaponsEquipement,
        TabInventoryId.Armor => armorEquipement,
        TabInventoryId.Shield => shieldEquipement,
        TabInventoryId.Trinket => trinketEquipement,
        _ => null,
    };

    /// <summary>True when an owned or worn item of the record has this id.</summary>
    public bool HasItemId(string itemId)
    {
        foreach (var worn in new[] { EquipmentEquipedWeapon, EquipmentEquipedArmor, EquipmentEquipedShield, EquipmentEquipedTrinket })
            if (worn is not null && worn.id == itemId) return true;
        foreach (var list in new[] { weaponsEquipement, armorEquipement, trinketEquipement, shieldEquipement })
            if (list.Exists(e => e is not null && e.id == itemId)) return true;
        return false;
    }

    /// <summary>Removes that very item object (by identity) from the tab's list.</summary>
    public void RemoveEquipment(EquipementUserDataDetail item, TabInventoryId tab)
    {
        var list = GetEquipmentArrayData(tab);
        if (list is null) return;
        var index = list.FindIndex(e => ReferenceEquals(e, item));
        if (index >= 0) list.RemoveAt(index);
    }

    public void SetEquipment(EquipementUserDataDetail item, TabInventoryId tab) => GetEquipmentArrayData(tab)?.Add(item);

    /// <summary>Replaces, in place, the first item whose id equals the target id.</summary>
    public void UpdateEquipment(string targetId, EquipementUserDataDetail item, TabInventoryId tab)
    {
        var list = GetEquipmentArrayData(tab);
        if (list is null) return;
        var index = list.FindIndex(e => e.id == targetId);
        if (index >= 0) list[index] = item;
    }

    // ---------------------------------------------------------------- skills and gears

    public int GetSizeHeroSkill() => player_skill_data.Count;

    public PlayerSupportData? GetSkill(int index) =>
        index >= 0 && index < player_skill_data.Count ? player_skill_data[index] : null;

    public float GetValueSkill(int abilityId) => Find(player_skill_data, abilityId)?.value ?? 0f;

    public int GetLevelSkill(int abilityId) => Find(player_skill_data, abilityId)?.level ?? 0;

    public int GetSkillPoints() => player_skill_data.Sum(s => s.level);

    public void SetSkill(int abilityId, int level, float value) => Set(player_skill_data, abilityId, level, value);

    public float GetValueGear(int gearId) => Find(player_gear_data, gearId)?.value ?? 0f;

    public int GetLevelGear(int gearId) => Find(player_gear_data, gearId)?.level ?? 0;

    public int GetGearPoints() => player_gear_data.Sum(g => g.level);

    public void SetGear(int gearId, int level, float value) => Set(player_gear_data, gearId, level, value);

    private static PlayerSupportData? Find(List<PlayerSupportData> list, int id) => list.FirstOrDefault(e => e.id == id);

    private static void Set(List<PlayerSupportData> list, int id, int level, float value)
    {
        var entry = Find(list, id);
        if (entry is null)
        {
            list.Add(new PlayerSupportData(id, level, value));
            return;
        }
        entry.level = level;
        entry.value = value;
    }

    // ---------------------------------------------------------------- tutorials

    public bool IsTutorialCompleted(int id) => tutorial_data.FirstOrDefault(t => t.id == id)?.state ?? false;

    public void SaveTutorial(int id, bool state)
    {
        var entry = tutorial_data.FirstOrDefault(t => t.id == id);
        if (entry is null) tutorial_data.Add(new TutorialSupportData(id, state));
        else entry.state = state;
    }
}
