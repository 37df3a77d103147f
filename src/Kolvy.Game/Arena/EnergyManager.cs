using System.Globalization;
using Kolvy.Engine;
using Kolvy.Engine.Routines;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Arena;

/// <summary>
/// The arena's energy: +1 every <see cref="energyRegenTimeInSec"/> up to <see cref="maxEnergy"/>, with a catch-up
/// of the time away measured from the record's last regeneration time. The one place the arena changes energy.
/// </summary>
public class EnergyManager : Singleton<EnergyManager>
{
    public int maxEnergy = 20;
    public int energyRegenTimeInSec = 300;

    private RepeatingTimer? _tick;

    private static UserDataSecure? Record => UserDataSecure.Instance;

    protected override void OnFirstFrame()
    {
        CheckOfflineRegen();
        _tick = Repeat(regenEnergy, 0f, 1f);
    }

    protected override void OnFocus(bool hasFocus)
    {
        if (hasFocus) CheckOfflineRegen();
    }

    protected override void OnPause(bool paused)
    {
        if (!paused) return;
        setLastRegenEnergyTime(null);
        SaveGame.Save();
    }

    /// <summary>Adds the value (negative to spend); a full energy restarts the countdown; saves.</summary>
    public void energyTransaction(int value)
    {
        if (Record is not { } r) return;
        r.energy += value;
        Screen?.setEnergyValue();
        if (r.energy >= maxEnergy)
        {
            r.onGoingRegenTime = energyRegenTimeInSec;
            setLastRegenEnergyTime(null);
        }
        SaveGame.Save();
    }

    /// <summary>Grants the units missed since the last regeneration time, then dates the catch-up now.</summary>
    public void CheckOfflineRegen()
    {
        if (Record is not { } r) return;
        var p = energyRegenTimeInSec;
        var m = maxEnergy;
        if (r.energy >= m)
        {
            // The countdown changes without a save of its own: the next save carries it.
            r.onGoingRegenTime = p;
            Screen?.setRegenCounterValue(r.onGoingRegenTime);
            Screen?.setEnergyValue();
            return;
        }
        if (!ArenaTime.TryRead(r.lastRegenEnergyTime, out var last))
        {
            if (!string.IsNullOrEmpty(r.lastRegenEnergyTime))
                World.Log.Warning($"last energy regeneration time '{r.lastRegenEnergyTime}' unreadable; counted from now");
            setLastRegenEnergyTime(null);
            last = NowUtc();
        }
        var seconds = (NowUtc() - last).TotalSeconds;
        var t = (long)Math.Clamp(Math.Truncate(seconds), int.MinValue, int.MaxValue);
        var c = (long)r.onGoingRegenTime;
        if (t < c) r.onGoingRegenTime = (int)Math.Clamp(c - t, int.MinValue, int.MaxValue);
        else if (t < (long)p * (m - r.energy) - p + c)
        {
            r.energy += (int)Math.Min(t / p, m);
            // The seconds past the whole periods count toward the next unit.
            r.onGoingRegenTime = r.energy >= m ? p : p - (int)(t % p);
        }
        else
        {
            r.energy = m;
            r.onGoingRegenTime = p;
        }
        // The time away is granted once: a second catch-up measures from here.
        setLastRegenEnergyTime(null);
        Screen?.setEnergyValue();
        Screen?.setRegenCounterValue(r.onGoingRegenTime);
    }

    /// <summary>The one-second tick.</summary>
    public void regenEnergy()
    {
        if (Record is not { } r) return;
        var p = energyRegenTimeInSec;
        if (r.energy >= maxEnergy)
        {
            if (r.onGoingRegenTime == p) return;
            r.onGoingRegenTime = p;
            Screen?.setRegenCounterValue(p);
            setLastRegenEnergyTime(null);
            return;
        }
        r.onGoingRegenTime -= 1;
        if (r.onGoingRegenTime <= 0)
        {
            energyTransaction(+1);
            r.onGoingRegenTime = r.energy < maxEnergy ? p : 0;
        }
        setLastRegenEnergyTime(null);
        Screen?.setRegenCounterValue(r.onGoingRegenTime);
    }

    public void setLastRegenEnergyTime(string? dt)
    {
        if (Record is not { } r) return;
        r.lastRegenEnergyTime = dt ?? ArenaTime.Write(NowUtc());
    }

    /// <summary>The countdown text of a value: empty when full or at 0, else mm:ss.</summary>
    public static string CountdownText(int value, int period)
    {
        if (value == period || value <= 0) return "";
        return (value / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (value % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    public static string EnergyText(int energy) => energy.ToString(CultureInfo.InvariantCulture) + "/20";

    private DateTime NowUtc() => World.Clock.UtcNow;

    private static PVPUIManager? Screen => PVPUIManager.Instance is { IsAlive: true } s ? s : null;
}
