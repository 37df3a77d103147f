/*
 * Checks how an enemy gets its stats, kind, pool and gold, and how it behaves when hit, killed and
 * reused. The first tests call the roll class directly with a seeded random source, a hero sheet
 * and a table row, or null for levels beyond the table. The later ones take the live enemy from
 * the adventure harness and call Init, DoHit or DoDie inside Do. Since Init rolls anew each time,
 * exact values are expected only where the table row leaves a single result, and ranges elsewhere.
 */
using Kolvy.Engine;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.Adventure;

public class EnemyTests
{
    private static readonly EnnemyRawData Level1Row = new() { level = 1, hp = 30, minAttack = 4, maxAttack = 6 };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Level_one_row_with_the_default_hero_gives_the_worked_example(int seed)
    {
        // The result must not depend on the seed: 10 is a third of the row's 30 HP, and 4 and 6
        // are the row's own attack values.
        var rolls = new EnemyRolls(new RandomSource(seed), new PlayerStats(1), 1, Level1Row, 0, 0f);
        Assert.Equal(10, rolls.Hp());
        Assert.Equal(1, rolls.Def());
        Assert.Equal(4, rolls.MinDamage());
        Assert.Equal(6, rolls.MaxDamage());
    }

    /// <summary>
    /// The rows stand on both sides of the steps at levels 1, 2, 7, 12, 18 and 22, so a threshold
    /// moved by one level fails. Levels 6 and 7, for example, give 10 and 18. Levels below 1 give
    /// 99.
    /// </summary>
    [Theory]
    [InlineData(-1, 99)]
    [InlineData(0, 99)]
    [InlineData(1, 5)]
    [InlineData(2, 10)]
    [InlineData(6, 10)]
    [InlineData(7, 18)]
    [InlineData(11, 18)]
    [InlineData(12, 25)]
    [InlineData(17, 25)]
    [InlineData(18, 30)]
    [InlineData(21, 30)]
    [InlineData(22, 40)]
    [InlineData(29, 40)]
    public void Defence_cap_by_level(int level, int cap) =>
        Assert.Equal(cap, new EnemyRolls(new RandomSource(1), new PlayerStats(1), level, null, 0, 0f).DefenceCap());

    [Fact]
    public void From_level_30_the_defence_cap_is_drawn_from_the_best_weapon()
    {
        // One source serves all the draws, because a new source with the same seed would repeat
        // the same cap.
        var random = new RandomSource(5);
        var caps = Enumerable.Range(0, 200)
            .Select(_ => new EnemyRolls(random, new PlayerStats(1), 30, null, weaponMinDamage: 40, 0f).DefenceCap())
            .ToHashSet();
        // With a weapon minimum of 40 the cap runs from half of it, 20, up to just below it, 39.
        Assert.All(caps, c => Assert.InRange(c, 20, 39));
        Assert.Contains(20, caps);
    }

    [Fact]
    public void Beyond_the_table_the_rolls_follow_the_hero()
    {
        var hero = new PlayerStats(1) { min_dmg = 10, max_dmg = 20, hp = 500f };
        var random = new RandomSource(9);
        for (var i = 0; i < 100; i++)
        {
            var rolls = new EnemyRolls(random, hero, 200, null, 0, armorHp: 100f);
            // base in [20, 80): 3 x [10, 20) capped by it, floored by a third of it
            Assert.InRange(rolls.Hp(), 6, 79);
            // m in [30, 50], the draw in [25, 35] capped by m, floored by m / 2
            Assert.InRange(rolls.MinDamage(), 15, 35);
            // m in [25, 50]
            Assert.InRange(rolls.MaxDamage(), 25, 50);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void An_enemy_of_level_n_rolls_from_the_nth_row_of_the_table(int level)
    {
        // Every row differs; small attacks are taken as they stand (the hero-relative draw is 5 to 7).
        var rows = Enumerable.Range(1, 10).Select(l => new EnnemyRawData { level = l, hp = 30, minAttack = l, maxAttack = 100 + l });
        using var h = new AdventureHarness(record: r => r.level_process = level, rows: rows);
        var enemy = h.Enemy!;
        Assert.Equal((level, 100 + level), (enemy.pimin_dmg, enemy.pimax_dmg));
        // The first check covers the enemy as the harness spawned it. This second Init covers
        // reuse, which must read the same row again: level 5 gives 5 and 105 both times.
        h.Do(() => enemy.Init(false));
        Assert.Equal((level, 100 + level), (enemy.pimin_dmg, enemy.pimax_dmg));
    }

    [Fact]
    public void Beyond_the_table_a_strong_armor_sets_the_damage_rolls()
    {
        // Armor HP 2000 outweighs the hero's 100: m in [120, 200] for the minimum, [200, 300] for the maximum;
        // the minimum is then floored by m / 2, above the hero-relative draw of 5 to 7.
        var random = new RandomSource(4);
        var hero = new PlayerStats(1);
        var mins = new List<int>();
        var maxs = new List<int>();
        for (var i = 0; i < 200; i++)
        {
            var rolls = new EnemyRolls(random, hero, 50, null, 0, armorHp: 2000f);
            mins.Add(rolls.MinDamage());
            maxs.Add(rolls.MaxDamage());
        }
        Assert.All(mins, m => Assert.InRange(m, 60, 100));
        Assert.All(maxs, m => Assert.InRange(m, 200, 300));
        // The bounds alone would also pass for a constant. Values near both 60 and 100 show that
        // the minimum follows the whole range of m.
        Assert.True(mins.Min() < 65 && mins.Max() > 95);
    }

    [Fact]
    public void Draws_take_their_ends_in_either_order()
    {
        var random = new RandomSource(3);
        var inclusive = Enumerable.Range(0, 300).Select(_ => EnemyRolls.Inclusive(random, 8, 3)).ToHashSet();
        // The second argument of Range is a count, so this is 3 to 8 with both ends included.
        Assert.Equal(Enumerable.Range(3, 6).ToHashSet(), inclusive);
        // Two equal ends leave an exclusive range empty, and the draw then returns that end.
        Assert.Equal(5, EnemyRolls.Exclusive(random, 5, 5));
        Assert.All(Enumerable.Range(0, 50), _ => Assert.InRange(EnemyRolls.Exclusive(random, 9, 4), 4, 8));
        Assert.All(Enumerable.Range(0, 50), _ => Assert.InRange(EnemyRolls.Real(random, 2f, -1f), -1f, 2f));
    }

    [Fact]
    public void A_row_of_no_hp_still_gives_one_hp()
    {
        // The hero's damage is 0 as well, so neither the row nor the hero can supply the 1 HP; it
        // comes from the lower limit.
        var hero = new PlayerStats(1) { min_dmg = 0, max_dmg = 0 };
        Assert.Equal(1, new EnemyRolls(new RandomSource(1), hero, 1, new EnnemyRawData { hp = 0 }, 0, 0f).Hp());
    }

    [Theory]
    [InlineData(0, 0, 12)]
    [InlineData(1, 0, 12)]
    [InlineData(2, 12, 22)]
    [InlineData(3, 22, 32)]
    [InlineData(4, 32, 42)]
    [InlineData(5, 42, 52)]
    [InlineData(6, 0, 52)]
    public void Kinds_are_drawn_from_the_current_world(int world, int first, int end)
    {
        using var h = new GameHarness(seed: world + 1);
        var drawn = h.Do(() =>
        {
            // GetRandomId reads the world from this shared instance, so it has to be set before
            // the first draw. World 2, for example, must give the kinds 12 to 21, while world 0
            // draws like world 1 and world 6 draws from all 52.
            UserDataSecure.Instance = new UserDataSecure { currentWorld = world };
            return Enumerable.Range(0, 600).Select(_ => (int)EnemiesEnum.GetRandomId()).ToHashSet();
        });
        Assert.Equal(Enumerable.Range(first, end - first).ToHashSet(), drawn);
    }

    [Theory]
    [InlineData(EnemiesEnum.EnemiesID.Enemy_1, PoolEnums.PoolGlobalId.Enemy_1)]
    [InlineData(EnemiesEnum.EnemiesID.Enemy_2, PoolEnums.PoolGlobalId.Enemy_2)]
    [InlineData(EnemiesEnum.EnemiesID.Enemy_10, PoolEnums.PoolGlobalId.Enemy_10)]
    [InlineData(EnemiesEnum.EnemiesID.Enemy_11, PoolEnums.PoolGlobalId.Enemy_11)]
    [InlineData(EnemiesEnum.EnemiesID.Enemy_12, PoolEnums.PoolGlobalId.Enemy_12)]
    [InlineData(EnemiesEnum.EnemiesID.Enemy_W2_6, PoolEnums.PoolGlobalId.Enemy_W2_6)]
    [InlineData(EnemiesEnum.EnemiesID.Enemy_W2_7, PoolEnums.PoolGlobalId.Enemy_W2_7)]
    [InlineData(EnemiesEnum.EnemiesID.Enemy_W3_1, PoolEnums.PoolGlobalId.Enemy_W3_1)]
    [InlineData(EnemiesEnum.EnemiesID.Enemy_W5_10, PoolEnums.PoolGlobalId.Enemy_W5_10)]
    [InlineData((EnemiesEnum.EnemiesID)52, PoolEnums.PoolGlobalId.None)]
    [InlineData((EnemiesEnum.EnemiesID)(-1), PoolEnums.PoolGlobalId.None)]
    public void Each_kind_has_the_pool_of_its_name(EnemiesEnum.EnemiesID kind, PoolEnums.PoolGlobalId pool)
    {
        Assert.Equal(pool, EnemiesEnum.GetPoolId(kind));
        // The two enums are compared by name and not by number, which also catches a wrong pair in
        // the rows above. Values outside the kinds, such as 52 and -1, map to None.
        if (pool != PoolEnums.PoolGlobalId.None) Assert.Equal(kind.ToString(), pool.ToString());
    }

    [Fact]
    public void All_52_kinds_have_distinct_pools()
    {
        // Goes through the kinds by number, so a kind added without a pool shows up as None, and a
        // pool used twice lowers the distinct count.
        var pools = Enumerable.Range(0, EnemiesEnum.Count).Select(i => EnemiesEnum.GetPoolId((EnemiesEnum.EnemiesID)i)).ToList();
        Assert.DoesNotContain(PoolEnums.PoolGlobalId.None, pools);
        Assert.Equal(52, pools.Distinct().Count());
    }

    [Fact]
    public void A_boss_has_three_times_the_hp_twice_the_damage_and_twice_the_gold()
    {
        // Row hp 3: every ordinary roll gives 3 HP; damage rolls give exactly the row's 4 and 6.
        using var h = new AdventureHarness(rows: AdventureHarness.Rows(10, hp: 3, minAttack: 4, maxAttack: 6));
        var enemy = h.Enemy!;
        h.Do(() => enemy.Init(false));
        Assert.Equal((3, 4, 6), (enemy.pimax_hp, enemy.pimin_dmg, enemy.pimax_dmg));
        Assert.InRange(enemy.pigold, 2, 10);
        h.Do(() => enemy.Init(true));
        Assert.Equal((9, 8, 12), (enemy.pimax_hp, enemy.pimin_dmg, enemy.pimax_dmg));
        // The gold is drawn anew by the boss's Init, so it cannot be compared with the earlier
        // amount. Being even is what doubling guarantees.
        Assert.Equal(0, enemy.pigold % 2);
        Assert.True(enemy.pttransform_boss_text!.ActiveSelf);
        Assert.Equal(Enemy.BossScale, enemy.animation_source!.Transform.LocalScale.X);
        // The same object serves as boss and as ordinary enemy, so Init has to take back the boss
        // text and the scale.
        h.Do(() => enemy.Init(false));
        Assert.False(enemy.pttransform_boss_text.ActiveSelf);
        Assert.Equal(1f, enemy.animation_source.Transform.LocalScale.X);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(5, 6)]
    public void A_kill_pays_doubled_gold_tripled_again_for_hero_5(int heroId, int factor)
    {
        using var h = new AdventureHarness(record: r => r.last_id_char_played = heroId);
        var enemy = h.Enemy!;
        h.Do(() =>
        {
            enemy.pigold = 7;
            var before = h.Record.Coin;
            enemy.DoDie();
            // Seven gold pay 14 for hero 1 and 7 x 2 x 3 = 42 for hero 5. The paid amount is also
            // written back to the enemy's gold.
            Assert.Equal(7 * factor, h.Record.Coin - before);
            Assert.Equal(7 * factor, enemy.pigold);
        });
    }

    [Fact]
    public void A_kill_never_pays_nothing()
    {
        using var h = new AdventureHarness(record: r => r.level_process = 4);
        var enemy = h.Enemy!;
        h.Do(() =>
        {
            enemy.pigold = 0;
            enemy.DoDie();
        });
        // With no gold of its own, the enemy on level 4 pays 4, the number of the level.
        Assert.Equal(4, h.Record.Coin);
    }

    [Fact]
    public void The_enemy_hp_bar_shows_a_fraction_and_a_hit_outside_the_attack_flashes()
    {
        using var h = new AdventureHarness(rows: AdventureHarness.Rows(10, hp: 3, minAttack: 4, maxAttack: 6));
        var enemy = h.Enemy!;
        h.Do(() => enemy.DoHit(1));
        h.RunFor(0.25);
        Assert.Equal(2f / 3f, enemy.hp_view!.Fill, 3);
        Assert.True(enemy.hp_view.is_enabled_hp_bar);
        Assert.Equal(1, enemy.animation_source!.PlayCount(enemy.hit_animation_name));
        // A hit of 10 is more than the 2 HP left. The bar must stop at 0 and the enemy count as
        // empty.
        h.Do(() => enemy.DoHit(10));
        h.RunFor(0.25);
        Assert.Equal(0f, enemy.hp_view.Fill);
        Assert.True(enemy.IsEmptyHP());
    }

    [Fact]
    public void An_enemy_rolls_from_the_hero_it_holds_and_takes_the_fight_s_hero_when_it_holds_none()
    {
        // No table row: the rolls follow the hero's sheet.
        using var h = new AdventureHarness(rows: []);
        // The enemy holds no hero at first, so the fight has to run until it has been given one.
        Assert.True(h.RunUntil(() => h.Enemy is { player: not null }, 30));
        var enemy = h.Enemy!;
        var fought = enemy.player!;
        // The refresh puts a new hero into the fight while the enemy keeps the old one, which
        // gives two distinct heroes to tell apart.
        h.Do(() => h.Gm.RefreshGame(false));
        var live = h.Hero;
        Assert.NotSame(fought, live);

        // The held copy is the one rolled from, whatever the fight's hero is now.
        h.Do(() =>
        {
            (fought.player_stats_with_ability.min_dmg, fought.player_stats_with_ability.max_dmg) = (1000, 2000);
            enemy.Init(false);
        });
        Assert.Same(fought, enemy.player);
        // Comparing references shows that the enemy uses the held hero's own sheet, so the change
        // made to it just before is what the rolls see.
        Assert.Same(fought.player_stats_with_ability, enemy.playerStats);

        // Holding none, it takes the fight loop's hero.
        h.Do(() =>
        {
            enemy.player = null;
            enemy.Init(false);
        });
        Assert.Same(live, enemy.player);
        Assert.Same(live.player_stats_with_ability, enemy.playerStats);
        Assert.InRange(enemy.pimax_hp, 1, 100);
    }

    [Fact]
    public void An_enemy_killed_during_its_attack_attacks_again_when_reused()
    {
        // With 1000 HP in the row the enemy outlives the hero's blows long enough to be caught in
        // the middle of an attack.
        using var h = new AdventureHarness(rows: AdventureHarness.Rows(10, hp: 1000, minAttack: 4, maxAttack: 6));
        // Walk into contact and let the enemy start its attack clip.
        Assert.True(h.RunUntil(() => h.Enemy is { is_attacking: true }, 30));
        var enemy = h.Enemy!;
        h.Do(() =>
        {
            enemy.ReturnToPool();
            enemy.Init(false);
            // Init must forget the last clip. If the interrupted attack were still noted here, the
            // reused enemy would carry that state into its next fight.
            Assert.Equal("", enemy.last_animation_play);
            enemy.GameObject.SetActive(true);
            enemy.player = h.Hero;
            enemy.is_ready = true;
        });
        var before = enemy.animation_source!.PlayCount(enemy.attack_animation_name);
        h.RunFor(3);
        // Two further plays are required, since a single one would not show that the attack cycle
        // goes on after the first blow.
        Assert.True(enemy.animation_source.PlayCount(enemy.attack_animation_name) >= before + 2);
    }
}
