/*
 * Checks the fight's visual effects and small helpers: flying coins and gems, the countdown,
 * floating numbers, the health bar and a random draw. Tests that need a hero, an enemy or counters
 * build the adventure harness, while the others use the plain game harness. Actions run inside Do,
 * then RunFor or Step moves the time on, and the assertions read the state that results.
 */
using System.Numerics;
using Kolvy.Game.Adventure;
using Kolvy.Game.Frame;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.Adventure;

public class EffectsTests
{
    [Theory]
    [InlineData(7, 15, 7, 1, 0)]
    [InlineData(100, 15, 15, 6, 10)]
    [InlineData(15, 15, 15, 1, 0)]
    [InlineData(16, 15, 15, 1, 1)]
    [InlineData(0, 15, 0, 0, 0)]
    [InlineData(-3, 15, 0, 0, 0)]
    [InlineData(5, 0, 1, 5, 0)]
    public void A_flight_splits_its_value_into_particles(int value, int size, int particles, int share, int rest)
    {
        // A value of 100 with at most 15 particles gives 15 particles of 6, which carry 90, and a
        // rest of 10. A value below the size gives one particle per unit, and a size of 0 counts
        // as 1.
        Assert.Equal((particles, share, rest), GameManager.SplitFlight(value, size));
        if (value > 0) Assert.Equal(value, particles * share + rest);
    }

    [Fact]
    public void Coins_and_gems_credit_the_counters_as_they_land()
    {
        using var h = new AdventureHarness();
        // Without an enemy no kill can pay coins during the flight and disturb the totals.
        h.Do(() => h.Gm.RemoveEnemy());
        h.Game.Step(); // the counters show the record from their first frame on
        var (coins, gems) = (h.Counters!.temp_target_coin, h.Counters.temp_target_diamond);
        h.Do(() =>
        {
            // The record holds what flies; the counters count up to it as it lands.
            (h.Record.Coin, h.Record.Diamond) = (h.Record.Coin + 100, h.Record.Diamond + 7);
            h.Gm.InitFxCoin(100, Vector3.Zero, new Vector3(4f, 6f, 0f), 15);
            h.Gm.InitFxDiamond(7, Vector3.Zero, new Vector3(2f, 6f, 0f), 15);
        });
        // The record is already 100 higher, but nothing has landed, so the counter must still show
        // the old sum.
        Assert.Equal(coins, h.Counters.temp_target_coin);
        h.RunFor(3);
        Assert.Equal(coins + 100, h.Counters.temp_target_coin);
        Assert.Equal(gems + 7, h.Counters.temp_target_diamond);
    }

    [Fact]
    public void A_countdown_of_3_reports_each_second_then_completes()
    {
        using var h = new GameHarness();
        var gm = h.Spawn<GameManager>("GameManager");
        var seen = new List<(int Value, float At)>();
        var completedAt = -1f;
        h.Do(() => gm.RunTime(3, () => completedAt = h.Time.Time, v => seen.Add((v, h.Time.Time))));
        h.RunFor(3.5);
        // The starting value is reported too, so a countdown of 3 makes four reports, and
        // completion comes at the same time as the 0.
        Assert.Equal([3, 2, 1, 0], seen.Select(s => s.Value));
        for (var i = 1; i < seen.Count; i++) Assert.Equal(1f, seen[i].At - seen[i - 1].At, 1);
        Assert.Equal(seen[^1].At, completedAt);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_floating_number_pops_rises_one_unit_in_035_s_and_goes_back_to_its_pool(float fromBoost)
    {
        using var h = new AdventureHarness();
        VFXNumberDisplay? shown = null;
        h.Do(() =>
        {
            h.Gm.InitHpNumber(new Vector3(1f, 2f, 5f), "+ 3.00", fromBoost);
            shown = h.World.FindObjectsOfType<VFXNumberDisplay>().Single(v => v.Text == "+ 3.00");
        });
        // The number is asked for at depth 5 but is placed at depth 0.
        Assert.Equal(new Vector3(1f, 2f, 0f), shown!.Transform.Position);
        h.RunFor(0.16);
        // Half-way up its first step: a heal of the boost is twice as large.
        if (fromBoost == 1f) Assert.InRange(shown.Transform.LocalScale.X, 1.1f, 1.2f);
        else Assert.InRange(shown.Transform.LocalScale.X, 1.5f, 2.4f);
        Assert.True(shown.GameObject.ActiveSelf);
        // Together with the 0.16 s above this makes 0.36 s, just past the 0.35 s rise, so the
        // number has climbed from 2 to 3 and been switched off.
        h.RunFor(0.2);
        Assert.Equal(3f, shown.Transform.Position.Y, 3);
        Assert.False(shown.GameObject.ActiveSelf);
        Assert.Contains(shown.Transform, PoolFxOf(h, PoolEnums.PoolFxId.fx_number_hp));
    }

    private static List<Kolvy.Engine.Transform> PoolFxOf(AdventureHarness h, PoolEnums.PoolFxId id) =>
        h.Do(() => PoolFx.Instance!.poolSaver[(int)id]);

    [Fact]
    public void The_health_bar_fill_stays_within_0_and_1_and_shows_below_full()
    {
        using var h = new AdventureHarness();
        var bar = h.Enemy!.hp_view!;
        h.Do(() => bar.DoFill(float.NaN, false));
        Assert.Equal(0f, bar.Fill);
        h.Do(() => bar.DoFill(3f, false));
        Assert.Equal(1f, bar.Fill);
        // A fill of 1 must leave a hidden bar hidden. The fill of -2 further down is clamped to 0,
        // which is below full and brings the bar back.
        h.Do(() =>
        {
            bar.Disable();
            bar.DoFill(1f, false);
        });
        Assert.False(bar.is_enabled_hp_bar);
        h.Do(() => bar.DoFill(-2f, false));
        Assert.Equal(0f, bar.Fill);
        Assert.True(bar.is_enabled_hp_bar);
        Assert.True(bar.transform_hp_bar!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Helper_draws_between_swapped_ends()
    {
        using var h = new GameHarness(seed: 4);
        // The ends are passed as 6 and 2, and both belong to the range. With 400 draws over five
        // values, a missing one points to a wrong range and not to chance.
        var seen = h.Do(() => Enumerable.Range(0, 400).Select(_ => Helper.RandomFromValueToValue(6, 2)).ToHashSet());
        Assert.Equal([2, 3, 4, 5, 6], seen.Order());
    }
}
