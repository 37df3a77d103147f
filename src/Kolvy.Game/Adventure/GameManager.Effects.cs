using System.Collections;
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Routines;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Adventure;

/// <summary>The shared small effects: pooled one-shots, flights to the counters, floating numbers, the countdown.</summary>
public partial class GameManager
{
    /// <summary>A pooled one-shot effect at a point; its own duration files it back.</summary>
    public void InitFx(PoolEnums.PoolFxId id, Vector3 position)
    {
        var fx = PoolFxExtension.GetPool(id, false);
        if (fx is null) return;
        fx.Position = position;
        fx.GameObject.SetActive(true);
    }

    /// <summary>A pooled effect flown to a point, filed back on arrival, then <paramref name="OnCompleted"/>.</summary>
    public void InitFx(PoolEnums.PoolFxId id, Vector3 position, Vector3 target_position, Action? OnCompleted)
    {
        var fx = PoolFxExtension.GetPool(id, false);
        if (fx is null) return;
        fx.Position = position;
        fx.GameObject.SetActive(true);
        Helper.Fx2DMoveTo(target_position, fx, () =>
        {
            if (fx.IsAlive)
            {
                if (fx.GetComponent<PoolFxComponent>() is { } own) own.ReturnPools();
                else PoolFxExtension.SetPool(id, fx);
            }
            OnCompleted?.Invoke();
        });
    }

    public void InitFxCoin(int value_coins, Vector3 from_position, Vector3 target_position, int size) =>
        Fly(value_coins, from_position, target_position, size, PoolEnums.PoolFxId.fx_gold, AudioEnums.SoundId.Fx_Coin,
            share => World.FindObjectOfType<UITop>(includeInactive: true)?.AddCoinUI(share));

    public void InitFxDiamond(int value_diamond, Vector3 from_position, Vector3 target_position, int size) =>
        Fly(value_diamond, from_position, target_position, size, PoolEnums.PoolFxId.fx_diamond, AudioEnums.SoundId.Fx_Diamond,
            share => World.FindObjectOfType<UITop>(includeInactive: true)?.AddDiamondUI(share));

    /// <summary>How a flight of <paramref name="value"/> splits: particles, each one's share, and the rest's extra particle.</summary>
    public static (int Particles, int Share, int Remainder) SplitFlight(int value, int size)
    {
        if (value < 1) return (0, 0, 0);
        // A flight of size 0 would divide by zero: one particle at least.
        if (size < 1) size = 1;
        var n = Math.Min(size, value);
        var share = size < value ? value / size : 1;
        return (n, share, value % n);
    }

    private void Fly(int value, Vector3 from, Vector3 to, int size, PoolEnums.PoolFxId fx, AudioEnums.SoundId sound, Action<int> credit)
    {
        var (n, share, rest) = SplitFlight(value, size);
        for (var i = 0; i < n; i++) InitFx(fx, Jitter(from), to, Landed(share));
        if (rest > 0) InitFx(fx, Jitter(from), to, Landed(rest));

        Action Landed(int amount) => () =>
        {
            credit(amount);
            SoundManagerExtension.PlayAudioSound(sound);
        };
    }

    private Vector3 Jitter(Vector3 from)
    {
        var x = World.Random.Range(-1.5f, 1.5f);
        var y = World.Random.Range(-1.5f, 1.5f);
        return from + new Vector3(x, y, 0f);
    }

    /// <summary>The floating number of a blow (damage, miss, block).</summary>
    public void InitDamageNumber(Vector3 position, string value) =>
        PlayNumber(PoolEnums.PoolFxId.fx_hit_damage_number, position, value, 1f);

    /// <summary>The floating number of a heal; <paramref name="fromBoost"/> scales its size and its scale steps.</summary>
    public void InitHpNumber(Vector3 position, string value, float fromBoost) =>
        PlayNumber(PoolEnums.PoolFxId.fx_number_hp, position, value, fromBoost);

    private static void PlayNumber(PoolEnums.PoolFxId id, Vector3 position, string value, float fromBoost)
    {
        var fx = PoolFxExtension.GetPool(id, false);
        fx?.GetComponent<VFXNumberDisplay>()?.Enable(position, value, fromBoost);
    }

    /// <summary>
    /// A countdown on the routine scheduler: <paramref name="OnUpdate"/> at once and after each second with the time
    /// left, then <paramref name="OnCompleted"/> when it reaches 0.
    /// </summary>
    public Routine RunTime(int time, Action? OnCompleted, Action<int> OnUpdate) => World.Scheduler.Run(Countdown(time, OnCompleted, OnUpdate));

    private static IEnumerator Countdown(int time, Action? OnCompleted, Action<int>? OnUpdate)
    {
        OnUpdate?.Invoke(time);
        while (time > 0)
        {
            yield return Wait.Seconds(1f);
            time -= 1;
            OnUpdate?.Invoke(time);
        }
        OnCompleted?.Invoke();
    }
}
