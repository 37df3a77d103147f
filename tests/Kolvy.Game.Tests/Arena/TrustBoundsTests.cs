using System.Text.Json;
using Kolvy.Figures;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Inventory;
using Kolvy.Game.Tests.Harness;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Game.Tests.Arena;

/// <summary>
/// The cloud's bounds on profile numbers against what the game's own tables give: each bound covers the game's
/// real maximum and is taken from it (within a small factor), so a table that outgrows a bound fails here.
/// </summary>
public sealed class TrustBoundsTests : IDisposable
{
    private readonly GameHarness _h = new(seed: 3);
    private readonly AppManager _tables;

    public TrustBoundsTests() => _tables = _h.Do(() => InventoryWorld.MakeTables(_h.World));

    public void Dispose() => _h.Dispose();

    /// <summary>An owner of everything: the given worn levels, every skill at its top, every hero, every helmet.</summary>
    private sealed class BestOwner(AppManager tables, Dictionary<TabInventoryId, int> worn, int hero, int helmets) : IStatOwner
    {
        private readonly List<PlayerSupportData> _skills = tables.hero_skill_data
            .Select(s => new PlayerSupportData(s.ability_id, s.skill_detail.Count, s.skill_detail[^1].value)).ToList();

        public int GetEquippedLevel(TabInventoryId kind) => worn.GetValueOrDefault(kind);
        public int GetSkillCount() => _skills.Count;
        public PlayerSupportData? GetSkill(int index) => index < _skills.Count ? _skills[index] : null;
        public float GetSkillValue(int abilityId) => _skills.FirstOrDefault(s => s.id == abilityId)?.value ?? 0f;
        public bool OwnsHero(int heroId) => true;
        public int CurrentHeroId => hero;
        public int? HelmetCount => helmets;
    }

    private static JsonElement Content(string file) => JsonDocument.Parse(GameContent.ReadText(file)).RootElement;

    private static int[] HeroIds => [.. Content(GameContent.HeroesFile).GetProperty("catalogue").EnumerateArray().Select(h => h.GetProperty("heroId").GetInt32())];

    private static int Count(string table) => Content(GameContent.IconsFile).GetProperty(table).GetArrayLength();

    private static readonly TabInventoryId[] Kinds = [TabInventoryId.Weapons, TabInventoryId.Armor, TabInventoryId.Shield, TabInventoryId.Trinket];

    private int TopLevel(TabInventoryId kind) => kind switch
    {
        TabInventoryId.Weapons => _tables.weapons_data.Max(r => r.lvl),
        TabInventoryId.Armor => _tables.armor_data.Max(r => r.lvl),
        TabInventoryId.Shield => _tables.shield_data.Max(r => r.lvl),
        _ => _tables.trinket_data.Max(r => r.lvl),
    };

    /// <summary>
    /// The highest final sheet the tables give: every hero, each kind at each of its levels with the others at their
    /// top, every skill at its top, every hero owned and every helmet bought.
    /// </summary>
    private PlayerStats Maxima() => _h.Do(() =>
    {
        var best = new PlayerStats();
        var helmets = Count("helmets");
        var top = Kinds.ToDictionary(k => k, TopLevel);
        foreach (var hero in HeroIds.Append(0))
        foreach (var kind in Kinds)
        for (var level = 0; level <= top[kind]; level++)
        {
            var worn = new Dictionary<TabInventoryId, int>(top) { [kind] = level };
            var engine = new FighterStatEngine(new BestOwner(_tables, worn, hero, helmets));
            engine.InitData(FighterStatEngine.GetBaseStats(hero));
            engine.InitHeroSkillValue();
            var f = engine.player_stats_with_ability;
            best.max_dmg = Math.Max(best.max_dmg, f.max_dmg);
            best.def = Math.Max(best.def, f.def);
            best.hp = Math.Max(best.hp, f.hp);
            best.spd = Math.Max(best.spd, f.spd);
            best.block_change = Math.Max(best.block_change, f.block_change);
            best.leech_life = Math.Max(best.leech_life, f.leech_life);
            best.crit_rate = Math.Max(best.crit_rate, f.crit_rate);
            best.crit_damage = Math.Max(best.crit_damage, f.crit_damage);
        }
        return best;
    });

    public static TheoryData<string> Stats => new() { "dmg", "def", "hp", "spd", "block_change", "leech_life", "crit_rate", "crit_damage" };

    [Theory]
    [MemberData(nameof(Stats))]
    public void Each_stat_bound_covers_the_best_sheet_the_tables_give_and_is_taken_from_it(string stat)
    {
        var m = Maxima();
        var (real, bound) = stat switch
        {
            "dmg" => ((double)m.max_dmg, (double)GameFigures.StatDamageMax),
            "def" => (m.def, GameFigures.StatDefenceMax),
            "hp" => (m.hp, GameFigures.StatHpMax),
            "spd" => (m.spd, GameFigures.StatSpeedMax),
            "block_change" => (m.block_change, GameFigures.StatBlockMax),
            "leech_life" => (m.leech_life, GameFigures.StatLeechMax),
            "crit_rate" => (m.crit_rate, GameFigures.StatCritRateMax),
            _ => (m.crit_damage, GameFigures.StatCritDamageMax),
        };
        Assert.True(real <= bound, $"{stat}: the tables give {real}, above the bound {bound}");
        // taken from the tables: twice their best at most (a small stat may have a floor of 1)
        Assert.True(bound <= Math.Max(2 * real, 1), $"{stat}: the bound {bound} is far above the {real} the tables give");
    }

    [Fact]
    public void Id_and_level_bounds_are_the_tables_own_and_levels_are_clamped_as_the_rules_clamp()
    {
        Assert.Equal(GameFigures.HeroIdMax, HeroIds.Max());
        Assert.Equal(GameFigures.ItemLevelMax, Kinds.Max(TopLevel));
        var config = _h.Do(() => GameConfig.Instance!);
        Assert.True(new[] { config.max_weapons_level, config.max_armor_level, config.max_shield_level, config.max_trinket_level }.Max()
                    <= GameFigures.ItemLevelMax);
        Assert.Equal(GameFigures.CapeIdMax, Count("cape"));
        Assert.Equal(GameFigures.HelmetIdMax, Count("helmets"));
        // a new day's free videos (the remote auto-merge limit) fit in a day's quota
        var limit = int.Parse(GameContent.RemoteConfigValues()["autoMergeLimit"], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(limit, 1, GameFigures.DailyQuotaMax);
        Assert.True(GameFigures.DailyQuotaMax <= 10 * limit, "a day's quota is taken from the game's limit");
        // the arena reads levels with the rules' highest level
        Assert.Equal(GameFigures.MaxLevel, Kolvy.Game.Arena.ArenaRead.MaxLevel);
    }
}
