/*
 * Places hit effects and floating numbers for the arena fighters. Hits prefer a living GameManager
 * and fall back to the pool; numbers come straight from the pool and are started by
 * VFXNumberDisplay.
 */
using System.Numerics;
using Kolvy.Game.Adventure;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Arena;

/// <summary>The fight's pooled effects and floating numbers, through the fight manager when it is there, else the pools.</summary>
public static class ArenaEffects
{
    public static void Hit(Vector3 p)
    {
        if (GameManager.Instance is { IsAlive: true } gm) { gm.InitFx(PoolEnums.PoolFxId.fx_hit, p); return; }
        var fx = PoolFxExtension.GetPool(PoolEnums.PoolFxId.fx_hit, false);
        // Without a pooled object the hit simply goes unseen.
        if (fx is null) return;
        // Placed before it is activated, so it does not appear at its old spot.
        fx.Position = p;
        fx.GameObject.SetActive(true);
    }

    public static void DamageNumber(Vector3 p, string text) => Number(PoolEnums.PoolFxId.fx_hit_damage_number, p, text);

    public static void HealNumber(Vector3 p, string text) => Number(PoolEnums.PoolFxId.fx_number_hp, p, text);

    private static void Number(PoolEnums.PoolFxId id, Vector3 p, string text)
    {
        var fx = PoolFxExtension.GetPool(id, false);
        // Enable also activates the object, so no SetActive is needed here.
        fx?.GetComponent<VFXNumberDisplay>()?.Enable(p, text, 1f);
    }
}
