using Kolvy.Engine.Audio;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.Adventure;

/// <summary>
/// Blows between the hero and an enemy set by hand. They are struck between frames at the start, before the hero
/// has walked into the enemy, so the fight loop adds nothing of its own.
/// </summary>
public class BlowTests
{
    private const int BigHp = 1_000_000;

    private static AdventureHarness Fight(int level = 1, bool sounds = false)
    {
        var h = new AdventureHarness(record: r => r.level_process = level, scene: sounds ? w => AdventureHarness.AddSounds(w) : null);
        if (sounds) h.RunFor(0.6); // the sound manager's start-up fades
        h.Do(() => h.Gm.is_stop_moving = true);
        return h;
    }

    private static void Hero(AdventureHarness h, int damage, float leech = 0f, float critRate = 0f, float critDamage = 0f, float hp = 100f)
    {
        var f = h.Hero.player_stats_with_ability;
        (f.min_dmg, f.max_dmg, f.leech_life, f.crit_rate, f.crit_damage) = (damage, damage, leech, critRate, critDamage);
        f.hp = 100f;
        h.Hero.hp = hp;
    }

    private static Enemy Enemy(AdventureHarness h, int def = 0)
    {
        var e = h.Enemy!;
        (e.pidef, e.pimax_hp, e.pihp) = (def, BigHp, BigHp);
        return e;
    }

    [Theory]
    // plain blow with leech: the heal is leech x damage
    [InlineData(0f, 0f, 0, 50f, 20, 60f, "20")]
    // critical blow: the number is raised, the heal comes from the damage before the critical roll
    [InlineData(2f, 0.5f, 0, 50f, 30, 60f, "Critical 30")]
    // a hero at full HP gains and shows nothing from leech
    [InlineData(0f, 0f, 0, 100f, 20, 100f, "20")]
    // a blow taken to 0 by the defence: the block text, no damage, no heal
    [InlineData(0f, 0f, 100, 50f, 0, 50f, "Block")]
    public void A_landed_blow_deals_heals_and_shows_its_outcome(float critRate, float critDamage, int enemyDef, float heroHp,
        int dealt, float heroHpAfter, string text)
    {
        using var h = Fight(sounds: true);
        Hero(h, damage: 20, leech: 0.5f, critRate: critRate, critDamage: critDamage, hp: heroHp);
        var enemy = Enemy(h, enemyDef);
        var recorder = AudioRecorder.For(h.World);
        recorder.Clear();
        h.Do(() =>
        {
            GenericGameParams.is_never_miss = true;
            h.Hero.Blow(enemy);
        });

        Assert.Equal(BigHp - dealt, enemy.pihp);
        Assert.Equal(heroHpAfter, h.Hero.hp);
        var heal = heroHpAfter - heroHp;
        var expected = heal > 0f ? new[] { text, $"+ {heal:0.00}" } : new[] { text };
        Assert.Equal(expected.Order(), h.NumbersShown().Order());
        // The hit sound and effect play whatever the damage.
        Assert.Equal(1, recorder.CountOf(nameof(AudioEnums.SoundId.Fx_Hit_Body)));
        Assert.Equal(1, h.Do(() => h.World.FindObjectsOfType<PoolFxComponent>()
            .Count(c => c.id == PoolEnums.PoolFxId.fx_hit && c.GameObject.ActiveInHierarchy)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_enemy_blocks_between_one_and_five_percent_of_blows_and_none_under_the_never_miss_boost(bool neverMiss)
    {
        const int blows = 400;
        using var h = Fight();
        Hero(h, damage: 20);
        var enemy = Enemy(h);
        h.Do(() =>
        {
            GenericGameParams.is_never_miss = neverMiss;
            for (var i = 0; i < blows; i++) h.Hero.Blow(enemy);
        });

        var missed = blows - (BigHp - enemy.pihp) / 20;
        if (neverMiss) Assert.Equal(0, missed);
        else Assert.InRange(missed, blows / 100, blows * 5 / 100);
        Assert.Equal(missed, h.NumbersShown().Count(t => t == Miss(h)));
    }

    [Fact]
    public void The_enemy_block_chance_is_drawn_anew_between_one_and_five_percent()
    {
        using var h = Fight();
        var enemy = h.Enemy!;
        var chances = h.Do(() => Enumerable.Range(0, 2000).Select(_ => enemy.GetBlockChange()).ToList());
        Assert.All(chances, c => Assert.InRange(c, 0.01f, 0.05f));
        Assert.InRange(chances.Min(), 0.01f, 0.012f);
        Assert.InRange(chances.Max(), 0.048f, 0.05f);
        Assert.True(chances.Distinct().Count() > 1000);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(14, false)]
    [InlineData(15, true)]
    [InlineData(30, true)]
    public void The_hero_blocks_enemy_blows_only_from_level_15_on(int level, bool blocked)
    {
        using var h = Fight(level);
        Hero(h, damage: 1);
        var f = h.Hero.player_stats_with_ability;
        (f.block_change, f.def) = (2f, 0);
        var enemy = h.Enemy!;
        h.Do(() =>
        {
            (enemy.pimin_dmg, enemy.pimax_dmg) = (10, 10);
            enemy.player = h.Hero;
            enemy.is_ready = true;
        });
        h.Game.Step();

        Assert.True(enemy.is_attacking);
        Assert.Equal(blocked ? 100f : 90f, h.Hero.hp);
        Assert.Equal([blocked ? Miss(h) : "10"], h.NumbersShown());
    }

    private static string Miss(AdventureHarness h) => h.Do(() => AppLanguages.Text_miss_damage);
}
