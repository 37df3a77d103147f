/*
 * Checks how EnergyManager refills energy, both for time spent away and tick by tick, against a
 * clock the test moves by hand. The Arena helper prepares a user record, a time stamp and a
 * manager, and the tests then call the manager and read the results back from that record. The
 * figures assume a full energy of 20 and a period of 300 seconds.
 */
using Kolvy.Engine;
using Kolvy.Game.Arena;
using Kolvy.Game.Data;
using Kolvy.Game.Tests.Harness;
using Xunit;

namespace Kolvy.Game.Tests.Arena;

public class EnergyTests
{
    /// <summary>
    /// The caller must dispose the returned harness, which the tests do with a using block.
    /// </summary>
    private static (GameHarness H, EnergyManager Energy, UserDataSecure Record, ManualDeviceClock Clock) Arena(int energy, int countdown, int secondsAway)
    {
        var h = new GameHarness();
        var clock = (ManualDeviceClock)h.World.Clock;
        var record = h.Do(() => UserDataSecure.Instance = new UserDataSecure());
        record.energy = energy;
        record.onGoingRegenTime = countdown;
        // The stamp is written before the clock advances, so the gap the manager sees is exactly
        // secondsAway.
        record.lastRegenEnergyTime = ArenaTime.Write(clock.UtcNow);
        clock.Advance(TimeSpan.FromSeconds(secondsAway));
        var manager = h.Spawn<EnergyManager>("energy");
        return (h, manager, record, clock);
    }

    [Theory]
    [InlineData(15, 120, 1000, 18)]
    [InlineData(15, 120, 1400, 20)]
    [InlineData(15, 120, 100, 15)]
    public void Catch_up_grants_the_whole_periods_away(int energy, int countdown, int away, int expected)
    {
        // With 120 s left and 1000 s away, the first unit takes 120 s and the other 880 s hold two
        // whole periods, so 15 becomes 18. After 1400 s five units are due, which reaches 20.
        var (h, manager, record, _) = Arena(energy, countdown, away);
        using (h)
        {
            h.Do(manager.CheckOfflineRegen);
            Assert.Equal(expected, record.energy);
            // No unit is due yet, but the wait still shrinks: 120 - 100 = 20.
            if (away == 100) Assert.Equal(20, record.onGoingRegenTime);
            if (expected == 20) Assert.Equal(300, record.onGoingRegenTime);
        }
    }

    [Fact]
    public void Two_focus_regains_grant_the_time_away_once()
    {
        var (h, manager, record, _) = Arena(10, 300, 900);
        using (h)
        {
            h.Do(manager.CheckOfflineRegen);
            var once = record.energy;
            // The clock has not moved since the first call, so that call must have used up the 900
            // s, worth three units.
            h.Do(manager.CheckOfflineRegen);
            Assert.Equal(13, once);
            Assert.Equal(once, record.energy);
        }
    }

    [Fact]
    public void A_fight_from_full_starts_the_countdown()
    {
        var (h, manager, record, _) = Arena(20, 300, 0);
        using (h)
        {
            h.Step();
            h.Do(() => manager.energyTransaction(-5));
            // One second takes the countdown from 300 to 299, shown as 04:59.
            h.RunFor(1.0);
            Assert.Equal(15, record.energy);
            Assert.Equal("04:59", EnergyManager.CountdownText(record.onGoingRegenTime, 300));
        }
    }

    [Fact]
    public void The_unit_that_fills_the_energy_leaves_the_countdown_at_0_and_the_next_tick_sets_it_to_the_period()
    {
        var (h, manager, record, _) = Arena(19, 2, 0);
        using (h)
        {
            h.Step();
            h.Do(manager.regenEnergy);
            // Unlike the offline catch-up, which leaves 300 when full, a tick leaves 0 until the
            // next one.
            Assert.Equal((20, 0), (record.energy, record.onGoingRegenTime));
            h.Do(manager.regenEnergy);
            Assert.Equal((20, 300), (record.energy, record.onGoingRegenTime));
        }
    }

    /// <summary>
    /// Both 0 and the full period show nothing, while a value above the period is still printed:
    /// 1100 s is 18:20.
    /// </summary>
    [Theory]
    [InlineData(299, "04:59")]
    [InlineData(61, "01:01")]
    [InlineData(300, "")]
    [InlineData(0, "")]
    [InlineData(1100, "18:20")]
    public void Countdown_text(int value, string text) => Assert.Equal(text, EnergyManager.CountdownText(value, 300));
}
