using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;

namespace Kolvy.Game.Tests.Data;

/// <summary>
/// The shipped tables against the fight rules: a hero who keeps merging reaches about
/// 1 + 2 x sqrt(level) in item level; with every item three levels below that it must beat the
/// level's enemies and its boss, and with items six levels below the boss must be a real fight.
/// The enemies are rolled by the game's own roll code; the exchange of blows is a cautious model.
/// </summary>
public class ContentBalanceTests
{
    private sealed class Tables
    {
        public required List<Weapons> Weapons;
        public required List<Armor> Armor;
        public required List<Shield> Shield;
        public required List<Trinket> Trinket;
        public required List<EnnemyRawData> Enemies;
    }

    private static List<T> Table<T>(string file) => GameContent.ReadTextAssets(file).Select(JsonRecord.FromJson<T>).ToList();

    private static readonly Lazy<Tables> Loaded = new(() =>
    {
        var remote = JsonTree.Parse(GameContent.RemoteConfigValues()["ennemiesData"]);
        return new Tables
        {
            Weapons = Table<Weapons>(GameContent.WeaponsFile),
            Armor = Table<Armor>(GameContent.ArmorFile),
            Shield = Table<Shield>(GameContent.ShieldFile),
            Trinket = Table<Trinket>(GameContent.TrinketFile),
            Enemies = remote["ennemiesDatas"].Items.Select(JsonRecord.FromNode<EnnemyRawData>).ToList(),
        };
    });

    private static int ExpectedItemLevel(int heroLevel) => Math.Min(30, (int)Math.Round(1 + 2.0 * Math.Sqrt(heroLevel)));

    private sealed record Hero(int Min, int Max, int Def, float Block, float Leech, float Crit, float CritDmg, float Hp, float Spd, int WeaponMin);

    private static Hero Equip(Tables t, int level)
    {
        // Base sheet plus the plain numbers and ability bonuses of four items of the level.
        int min = 2, max = 4, def = 2;
        float block = 0, hp = 100, spd = 1;
        var add = new float[8];
        var rows = new List<List<Ability>>();
        int weaponMin = 0;
        if (level > 0)
        {
            var a = t.Armor[level - 1]; def += a.def; hp += a.hp; rows.Add(a.ability);
            var s = t.Shield[level - 1]; block += s.block_change; def += s.def; rows.Add(s.ability);
            rows.Add(t.Trinket[level - 1].ability);
            var w = t.Weapons[level - 1]; min += w.mindmg; max += w.maxdmg; rows.Add(w.ability); weaponMin = w.mindmg;
        }
        foreach (var ab in rows.SelectMany(r => r))
            if (ab.id is >= 1 and <= 7) add[ab.id] += ab.value;
        return new Hero(min + (int)(add[2] * min), max + (int)(add[2] * max), def + (int)(add[3] * def), block,
            add[1], add[4], add[5], hp, spd + spd * add[7], weaponMin);
    }

    /// <summary>The enemy's stats as the game rolls them at a spawn, from the row and the hero's final sheet.</summary>
    private static (int hp, int def, int min, int max) Roll(int level, Hero h, EnnemyRawData row, bool boss, RandomSource r)
    {
        var sheet = new PlayerStats(1)
        {
            min_dmg = h.Min, max_dmg = h.Max, def = h.Def, block_change = h.Block, leech_life = h.Leech,
            crit_rate = h.Crit, crit_damage = h.CritDmg, hp = h.Hp, spd = h.Spd,
        };
        var rolls = new EnemyRolls(r, sheet, level, row, h.WeaponMin, h.Hp - 100);
        var e = (rolls.Hp(), rolls.Def(), rolls.MinDamage(), rolls.MaxDamage());
        return boss ? (rolls.Hp() * 3, rolls.Def(), rolls.MinDamage() * 2, rolls.MaxDamage() * 2) : e;
    }

    /// <summary>One fight; the enemy strikes first and as often as the hero (once a second), a cautious model.</summary>
    private static bool HeroWins(int level, Hero h, EnnemyRawData row, bool boss, RandomSource r)
    {
        var e = Roll(level, h, row, boss, r);
        var rate = new GameConfig().rate_def_to_effect_dmg;
        float heroHp = h.Hp;
        double heroAt = 0.5 / h.Spd, enemyAt = 0;
        for (var i = 0; i < 5000; i++)
        {
            if (enemyAt <= heroAt)
            {
                if (!(level > 14 && r.Value < h.Block))
                {
                    var dealt = (int)Math.Max(EnemyRolls.Inclusive(r, e.min, e.max) - rate * h.Def, 0);
                    heroHp = Math.Max(heroHp - dealt, 0);
                    if (heroHp <= 0) return false;
                }
                enemyAt += 1.0;
            }
            else
            {
                if (r.Value >= r.Range(0.01f, 0.05f))
                {
                    var real = (int)Math.Max(EnemyRolls.Inclusive(r, h.Min, h.Max) - rate * e.def, 0);
                    var dealt = r.Value < h.Crit ? real + (int)(real * h.CritDmg) : real;
                    heroHp = Math.Min(h.Hp, heroHp + h.Leech * real);
                    e.hp -= dealt;
                    if (e.hp <= 0) return true;
                }
                heroAt += 1.0 / h.Spd;
            }
        }
        return false;
    }

    private static double WinRate(int level, int itemLevel, bool boss, int trials = 300)
    {
        var t = Loaded.Value;
        var hero = Equip(t, itemLevel);
        var row = t.Enemies[level - 1];
        var r = new RandomSource(level * 7919 + itemLevel * 31 + (boss ? 1 : 0));
        var wins = 0;
        for (var i = 0; i < trials; i++) if (HeroWins(level, hero, row, boss, r)) wins++;
        return wins / (double)trials;
    }

    [Fact]
    public void Tables_have_thirty_levels_per_kind_and_a_row_per_hero_level()
    {
        var t = Loaded.Value;
        Assert.Equal(Enumerable.Range(1, 30), t.Weapons.Select(w => w.lvl));
        Assert.Equal(Enumerable.Range(1, 30), t.Armor.Select(w => w.lvl));
        Assert.Equal(Enumerable.Range(1, 30), t.Shield.Select(w => w.lvl));
        Assert.Equal(Enumerable.Range(1, 30), t.Trinket.Select(w => w.lvl));
        Assert.Equal(Enumerable.Range(1, 100), t.Enemies.Select(e => e.level));
        // Every level is better than the one below; a shield's block is an integer taken as a chance, so any
        // value above 0 would block every blow: the shipped shields block nothing.
        for (var i = 1; i < 30; i++)
        {
            Assert.True(t.Weapons[i].mindmg > t.Weapons[i - 1].mindmg && t.Weapons[i].maxdmg > t.Weapons[i - 1].maxdmg);
            Assert.True(t.Armor[i].hp > t.Armor[i - 1].hp && t.Armor[i].def >= t.Armor[i - 1].def);
            Assert.True(t.Shield[i].def >= t.Shield[i - 1].def);
        }
        Assert.All(t.Shield, s => Assert.Equal(0, s.block_change));
        for (var i = 1; i < 100; i++)
        {
            Assert.True(t.Enemies[i].hp >= t.Enemies[i - 1].hp);
            Assert.True(t.Enemies[i].minAttack >= t.Enemies[i - 1].minAttack);
        }
    }

    public static IEnumerable<object[]> HeroLevels() => Enumerable.Range(1, 100).Where(l => l % 3 == 1 || l == 100).Select(l => new object[] { l });

    [Theory]
    [MemberData(nameof(HeroLevels))]
    public void A_hero_a_few_item_levels_behind_beats_the_enemies_and_the_boss(int level)
    {
        var behind = Math.Max(1, ExpectedItemLevel(level) - 3);
        Assert.True(WinRate(level, behind, boss: false) >= 0.98, $"ordinary enemies of level {level} with items {behind}");
        Assert.True(WinRate(level, behind, boss: true) >= 0.9, $"boss of level {level} with items {behind}");
    }

    [Theory]
    [InlineData(10)]
    [InlineData(34)]
    [InlineData(64)]
    [InlineData(94)]
    public void A_hero_far_behind_struggles_with_the_boss(int level)
    {
        var farBehind = Math.Max(1, ExpectedItemLevel(level) - 6);
        Assert.True(WinRate(level, farBehind, boss: true) < 0.7, $"boss of level {level} with items {farBehind}");
    }

    [Fact]
    public void A_new_hero_without_items_beats_the_first_enemies()
    {
        Assert.True(WinRate(1, 0, boss: false) >= 0.98);
    }
}
