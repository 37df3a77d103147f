/*
 * Carries the player's record between the live UserDataSecure and its stored JSON. Going out, the
 * constructor that takes a record copies its values field by field and turns equipped and owned
 * items into their plain type through ToPlain or a direct constructor call. Coming in, the
 * parameterless constructor supplies new-game values for the reader to overwrite. The result is
 * only partly a snapshot: numbers, texts and the copied lists are fixed at construction, while
 * some lists remain the record's own objects.
 */
using Kolvy.Engine;

namespace Kolvy.Game.Data;

/// <summary>
/// The plain form of the player's record; its JSON is the saved game. Initial values are those of a
/// new game, so that a key missing from an older stored game keeps the new-game value.
/// </summary>
public class UserDataNSToSecure
{
    private static readonly WorldLocal<UserDataNSToSecure?> Current = new();

    /// <summary>The plain form as loaded at start-up.</summary>
    public static UserDataNSToSecure? Instance
    {
        // Without a current world the getter answers null and leaves the slot unread, so callers
        // must handle null; the setter makes no such check.
        get => World.Current is null ? null : Current.Value;
        set => Current.Value = value;
    }

    public int Coin;
    public int Diamond;
    public int claimedBonusDay;
    public string lastSigninDatetime = "";
    public string lastDailyRewardDatetime = "";
    /// <summary>
    /// A new game starts with hero 1; a noted onboarding choice replaces it on the record only when
    /// it is 1 or 2.
    /// </summary>
    public int last_id_char_played = 1;
    /// <summary>
    /// These four lists may be null, and the copy keeps null and empty apart.
    /// </summary>
    public List<int>? weapons = new();
    public List<int>? armor = new();
    public List<int>? trinket = new();
    public List<int>? shield = new();
    /// <summary>
    /// Null means that nothing is equipped in the slot, and it is carried through as null.
    /// </summary>
    public EquipementUserDataDetailNonCrytped? EquipmentEquipedWeapon;
    public EquipementUserDataDetailNonCrytped? EquipmentEquipedArmor;
    public EquipementUserDataDetailNonCrytped? EquipmentEquipedShield;
    public EquipementUserDataDetailNonCrytped? EquipmentEquipedTrinket;
    public List<EquipementUserDataDetailNonCrytped> weaponsEquipement = new();
    public List<EquipementUserDataDetailNonCrytped> armorEquipement = new();
    public List<EquipementUserDataDetailNonCrytped> trinketEquipement = new();
    public List<EquipementUserDataDetailNonCrytped> shieldEquipement = new();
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
    /// <summary>
    /// The initializer doubles as the fallback for stored games: one without this key loads with
    /// 20, so changing the number changes those games too.
    /// </summary>
    public int energy = 20;
    /// <summary>
    /// Has no initializer because its value depends on whether a world is current; both
    /// constructors set it.
    /// </summary>
    public string lastRegenEnergyTime;
    public string messagingFirebaseToken = "";
    public int onGoingRegenTime;
    public List<string> s_lastPlayersIDFigth = new();
    /// <summary>
    /// Empty means the player has no name yet: on the record, that is what makes FinishAtStart look
    /// for a noted onboarding name.
    /// </summary>
    public string user_pseudo = "";
    /// <summary>Changes under way (see <see cref="UnfinishedChanges"/>), beside the fixed keys; absent while there is none.</summary>
    [Kolvy.Engine.Json.OmittedWhenEmpty]
    public List<PendingChange> pendingChanges = new();

    /// <summary>An empty plain form with new-game values, as the reader fills it.</summary>
    public UserDataNSToSecure()
    {
        // NowText is called only when a world is current; otherwise the text is empty rather than
        // null.
        lastRegenEnergyTime = World.Current is null ? "" : UserDataSecure.NowText();
    }

    /// <summary>The plain form of the live record, made at each record write.</summary>
    public UserDataNSToSecure(UserDataSecure record)
    {
        // Field initializers have already run here, so a field left out of this list would be
        // saved with its new-game value whatever the record holds. A new field therefore needs a
        // line here as well as its declaration.
        Coin = record.Coin;
        Diamond = record.Diamond;
        claimedBonusDay = record.claimedBonusDay;
        lastSigninDatetime = record.lastSigninDatetime;
        lastDailyRewardDatetime = record.lastDailyRewardDatetime;
        last_id_char_played = record.last_id_char_played;
        // The null test is needed because the List constructor throws on null. The copy keeps
        // later additions to the record's list out of this object.
        weapons = record.weapons is null ? null : new List<int>(record.weapons);
        armor = record.armor is null ? null : new List<int>(record.armor);
        trinket = record.trinket is null ? null : new List<int>(record.trinket);
        shield = record.shield is null ? null : new List<int>(record.shield);
        EquipmentEquipedWeapon = ToPlain(record.EquipmentEquipedWeapon);
        EquipmentEquipedArmor = ToPlain(record.EquipmentEquipedArmor);
        EquipmentEquipedShield = ToPlain(record.EquipmentEquipedShield);
        EquipmentEquipedTrinket = ToPlain(record.EquipmentEquipedTrinket);
        // Builds a new plain item for each owned one, in the same order; unlike the four lists
        // above, a null list throws here.
        weaponsEquipement = record.weaponsEquipement.Select(i => new EquipementUserDataDetailNonCrytped(i)).ToList();
        armorEquipement = record.armorEquipement.Select(i => new EquipementUserDataDetailNonCrytped(i)).ToList();
        trinketEquipement = record.trinketEquipement.Select(i => new EquipementUserDataDetailNonCrytped(i)).ToList();
        shieldEquipement = record.shieldEquipement.Select(i => new EquipementUserDataDetailNonCrytped(i)).ToList();
        // Copied without a null test, so the record must hold a list here, even if it is empty.
        heroesBoughts = new List<int>(record.heroesBoughts);
        helmetsBoughts = new List<int>(record.helmetsBoughts);
        armor_equipment_char_level = record.armor_equipment_char_level;
        weapon_equipment_char_level = record.weapon_equipment_char_level;
        shield_equipment_char_level = record.shield_equipment_char_level;
        trinket_equipment_char_level = record.trinket_equipment_char_level;
        cape_equipment_char_level = record.cape_equipment_char_level;
        helmet_equipment_char_level = record.helmet_equipment_char_level;
        transmo_armor_equipment_char_level = record.transmo_armor_equipment_char_level;
        transmo_weapon_equipment_char_level = record.transmo_weapon_equipment_char_level;
        transmo_shield_equipment_char_level = record.transmo_shield_equipment_char_level;
        currentWorld = record.currentWorld;
        MaxEquipedArmor = record.MaxEquipedArmor;
        MaxEquipeShield = record.MaxEquipeShield;
        MaxEquipeWeapon = record.MaxEquipeWeapon;
        MaxEquipeTrinket = record.MaxEquipeTrinket;
        level_process = record.level_process;
        score = record.score;
        // These four refer to the record's own lists.
        player_skill_data = record.player_skill_data;
        player_gear_data = record.player_gear_data;
        tutorial_data = record.tutorial_data;
        // The craft-speed bonus is kept in memory only: the saved game always carries 0 and false.
        CraftBoostremainTime = 0;
        isActiveCraftBonus = false;
        get_craft_level2 = record.get_craft_level2;
        user_item_craft_level = record.user_item_craft_level;
        isCheater = record.isCheater;
        energy = record.energy;
        lastRegenEnergyTime = record.lastRegenEnergyTime;
        messagingFirebaseToken = record.messagingFirebaseToken;
        onGoingRegenTime = record.onGoingRegenTime;
        s_lastPlayersIDFigth = record.s_lastPlayersIDFigth;
        user_pseudo = record.user_pseudo;
        // This too is the record's own list: an entry noted or forgotten after this point shows
        // here at once, while Diamond keeps its copied value. For a rename costing 100, the
        // reduced gems and the entry belong together only if the JSON is made before the record
        // changes again.
        pendingChanges = record.pendingChanges;
    }

    /// <summary>
    /// Lets an empty equipment slot pass as null instead of handing null to the item's constructor.
    /// </summary>
    private static EquipementUserDataDetailNonCrytped? ToPlain(Inventory.EquipementUserDataDetail? item) =>
        item is null ? null : new EquipementUserDataDetailNonCrytped(item);
}
