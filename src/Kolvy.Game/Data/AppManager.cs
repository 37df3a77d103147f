using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Engine.Rendering;
using Kolvy.Game.Adventure;
using Kolvy.Game.Arena;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Game.MainScreen;
using Kolvy.Services.Reachability;

namespace Kolvy.Game.Data;

/// <summary>
/// The game data tables (item levels, skills, gears, boosts, hero base sheets) and the one operation that
/// pays every price. Made in "Scene-Init", kept for the run.
/// </summary>
public partial class AppManager : Singleton<AppManager>
{
    private const int HowToPlayGameTutorialId = 1;

    // Scene data.
    public int hero_quantity;
    public string[] data_weapons = Array.Empty<string>();
    public string[] data_armor = Array.Empty<string>();
    public string[] data_shield = Array.Empty<string>();
    public string[] data_trinket = Array.Empty<string>();
    public string[] data_hero_skill = Array.Empty<string>();
    /// <summary>The base sheets by hero id; an id without one gets the default sheet.</summary>
    public string[] data_hero_stats = Array.Empty<string>();
    public SkillImage skill_image = new();
    public GearImage gear_image = new();
    public CurrencyIcon currency_icon = new();
    public BoostImage boost_icon = new();

    // Built at run time.
    public List<Weapons> weapons_data = new();
    public List<Armor> armor_data = new();
    public List<Shield> shield_data = new();
    public List<Trinket> trinket_data = new();
    public List<Skill> hero_skill_data = new();
    public List<Gear> gear_skill_data = new();
    public List<BoostData>? boost_data;
    public List<PlayerStats> player_stats = new();
    public UITop? _UITop;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (!ReferenceEquals(Instance, this)) return;

        var config = new GameConfig();
        GameConfig.Instance = config;

        var sheets = ReadAll<PlayerStats>(data_hero_stats, "hero sheet");
        player_stats = new List<PlayerStats>();
        for (var id = 0; id <= hero_quantity; id++)
        {
            var sheet = sheets.FirstOrDefault(s => s.id == id);
            player_stats.Add(sheet is null ? new PlayerStats(id) : new PlayerStats(sheet));
        }

        weapons_data = ReadAll<Weapons>(data_weapons, "weapon level");
        config.max_weapons_level = weapons_data.Count;
        armor_data = ReadAll<Armor>(data_armor, "armor level");
        config.max_armor_level = armor_data.Count;
        trinket_data = ReadAll<Trinket>(data_trinket, "trinket level");
        config.max_trinket_level = trinket_data.Count;
        shield_data = ReadAll<Shield>(data_shield, "shield level");
        config.max_shield_level = shield_data.Count;

        hero_skill_data = ReadAll<Skill>(data_hero_skill, "skill");
        gear_skill_data = new List<Gear>();
    }

    private List<T> ReadAll<T>(IEnumerable<string> assets, string what)
    {
        var list = new List<T>();
        var index = 0;
        foreach (var text in assets)
        {
            try { list.Add(JsonRecord.FromJson<T>(text)); }
            catch (Exception ex) when (ex is FormatException or NotSupportedException)
            {
                World.Log.Error($"{what} asset {index} could not be read: {ex.Message}");
            }
            index++;
        }
        return list;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        World.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisabled()
    {
        World.Scenes.SceneLoaded -= OnSceneLoaded;
        base.OnDisabled();
    }

    private void OnSceneLoaded(string scene)
    {
        if (scene != SceneEnum.GetKey(SceneEnum.SceneId.Scene_Dev)) return;
        if (_UITop is { IsAlive: true }) return;
        _UITop = World.FindObjectOfType<UITop>(includeInactive: true);
    }

    protected override void OnPause(bool paused)
    {
        if (paused) SaveGame.Save();
    }

    // ---------------------------------------------------------------- look-ups

    public Weapons? GetDataWeapons(int level) => weapons_data.FirstOrDefault(r => r.lvl == level);
    public Armor? GetDataArmor(int level) => armor_data.FirstOrDefault(r => r.lvl == level);
    public Shield? GetDataShield(int level) => shield_data.FirstOrDefault(r => r.lvl == level);
    public Trinket? GetDataTrinket(int level) => trinket_data.FirstOrDefault(r => r.lvl == level);

    public int GetLengthHeroSkill() => hero_skill_data.Count;

    public Skill? GetSkillByIndex(int index) => index >= 0 && index < hero_skill_data.Count ? hero_skill_data[index] : null;

    /// <summary>Entry level - 1 of the skill's details, or the last entry past the end.</summary>
    public Skill.detail GetDataSkillDetail(Skill skill, int level) =>
        skill.skill_detail[Math.Clamp(level - 1, 0, skill.skill_detail.Count - 1)];

    public int GetLengthGearSkill() => gear_skill_data.Count;

    public Gear? GetGearSkillByIndex(int index) => index >= 0 && index < gear_skill_data.Count ? gear_skill_data[index] : null;

    public Gear.detail GetDataGearDetail(Gear gear, int level) =>
        gear.gear_detail[Math.Clamp(level - 1, 0, gear.gear_detail.Count - 1)];

    public int GetSizeBoostData() => boost_data?.Count ?? 0;

    public BoostData GetBoostDataWithIndex(int index) => boost_data![index];

    /// <summary>The shared base sheet of a hero; a new all-zero sheet for an unknown id.</summary>
    public PlayerStats GetPlayerStats(int id) => player_stats.FirstOrDefault(s => s.id == id) ?? new PlayerStats();

    public Sprite? GetIconSkill(int id) => skill_image.GetIcon(id);
    public Sprite? GetIconGear(int id) => gear_image.GetIcon(id);
    public Sprite? GetBoostIcon(int id) => boost_icon.GetIcon(id);
    public Sprite? GetIconCurrency(Currency.CurrencyId id) => currency_icon.GetIcon(id);

    // ---------------------------------------------------------------- remote definitions

    public void InitDefaultBoostData() => boost_data = new List<BoostData>();

    /// <summary>Reads one boost definition and appends it; a text that cannot be read is logged and left out.</summary>
    public void AddInBoost(string json)
    {
        World.Log.Info("AddInBoost " + json);
        boost_data ??= new List<BoostData>();
        try { boost_data.Add(JsonRecord.FromJson<BoostData>(json)); }
        catch (Exception ex) when (ex is FormatException or NotSupportedException)
        {
            World.Log.Error("boost could not be read: " + ex.Message);
        }
    }

    public void InitDefaultDataGearSkill() => gear_skill_data = new List<Gear>();

    /// <summary>Reads one gear definition and appends it; a text that cannot be read, or one without levels, is logged and left out.</summary>
    public void AddInGear(string json)
    {
        try
        {
            var gear = JsonRecord.FromJson<Gear>(json);
            if (gear.gear_detail.Count == 0)
            {
                World.Log.Error($"gear {gear.gear_id} has no levels and is left out");
                return;
            }
            gear_skill_data.Add(gear);
        }
        catch (Exception ex) when (ex is FormatException or NotSupportedException)
        {
            World.Log.Error("gear could not be read: " + ex.Message);
        }
    }

    // ---------------------------------------------------------------- paying

    /// <summary>
    /// Pays a price in gems, coins, one rewarded video or nothing; <paramref name="OnCompleted"/> runs once, only when paid.
    /// </summary>
    public void MinusCurrency(Currency.CurrencyId id, int value, FirebaseData.SpentSource source, Action? OnCompleted)
    {
        // The good is granted with a save of its own (it coalesces with a write still pending).
        if (OnCompleted is { } grant)
            OnCompleted = () =>
            {
                grant();
                SaveGame.Save();
            };
        var record = UserDataSecure.Instance;
        if (id == Currency.CurrencyId.Gems && record is not null && record.IsTutorialCompleted(HowToPlayGameTutorialId)
            && World.Services.Find<IReachability>()?.Status != ReachabilityStatus.NetVerified)
        {
            MessageExtension.DisplayMessage(AppLanguages.no_internet);
            return;
        }

        switch (id)
        {
            case Currency.CurrencyId.Free:
                OnCompleted?.Invoke();
                return;
            case Currency.CurrencyId.Ads:
                AdManagerExtension.ExecuteRewardAds(() => OnCompleted?.Invoke(),
                    () => MessageExtension.MessageNotCurrency(Currency.CurrencyId.Ads));
                return;
            case Currency.CurrencyId.Gems:
            case Currency.CurrencyId.Coins:
                if (record is null) return;
                var gems = id == Currency.CurrencyId.Gems;
                var balance = gems ? record.Diamond : record.Coin;
                if (balance < value)
                {
                    MessageExtension.MessageNotCurrency(id);
                    return;
                }
                if (gems) record.Diamond -= value;
                else record.Coin -= value;
                CurrencyLedger.Spent(id, value, source);
                // The price and the good in one write: a payment saved alone would leave, stopped there, the price
                // taken and the good never given. The good's own save writes both.
                if (OnCompleted is null) SaveGame.Save();
                if (World.Scenes.ActiveSceneName == SceneEnum.GetKey(SceneEnum.SceneId.Scene_Dev) && _UITop is { } top)
                {
                    if (gems) top.RefreshUIDiamond();
                    else top.RefreshUICoins();
                }
                else if (World.Scenes.ActiveSceneName == SceneEnum.GetKey(SceneEnum.SceneId.Scene_PVP)
                         && PVPUIManager.Instance is { IsAlive: true } counters)
                {
                    // The arena's own counters.
                    if (gems) counters.RefreshUIDiamond();
                    else counters.RefreshUICoins();
                }
                OnCompleted?.Invoke();
                return;
        }
    }
}
