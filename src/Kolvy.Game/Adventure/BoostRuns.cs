using Kolvy.Engine;
using Kolvy.Engine.Routines;
using Kolvy.Game.Data;

namespace Kolvy.Game.Adventure;

/// <summary>
/// The boosts now in their active phase, per world. A boost's factor is written when it starts; its neutral
/// value is written back when it ends, is killed or its scene goes, unless another active boost has the same id.
/// </summary>
public static class BoostRuns
{
    public sealed class Run
    {
        internal Run(BoostEnum.BoostId id, float value) { Id = id; Value = value; }
        public BoostEnum.BoostId Id { get; }
        public float Value { get; }
        public Routine? Routine { get; internal set; }
        public bool IsActive { get; internal set; } = true;
    }

    private static readonly WorldLocal<List<Run>> s_active = new(() => new List<Run>());

    private static List<Run> Active => s_active.Value;

    public static IReadOnlyList<Run> Current => World.Current is null ? Array.Empty<Run>() : Active;

    /// <summary>Writes the boost's factor and records it as active.</summary>
    public static Run Begin(BoostEnum.BoostId id, float value)
    {
        var run = new Run(id, value);
        Active.Add(run);
        Write(id, value, active: true);
        return run;
    }

    /// <summary>Ends an active boost: its neutral value is written when no other boost of its id is still active.</summary>
    public static void End(Run? run)
    {
        if (run is null || !run.IsActive || World.Current is null) return;
        run.IsActive = false;
        Active.Remove(run);
        if (Active.Any(r => r.Id == run.Id)) return;
        Write(run.Id, 0f, active: false);
    }

    /// <summary>Ends every active boost (the main scene is left).</summary>
    public static void EndAll()
    {
        if (World.Current is null) return;
        foreach (var run in Active.ToList()) End(run);
    }

    /// <summary>Ends the active boosts whose countdown was killed before it finished.</summary>
    public static void EndKilled()
    {
        if (World.Current is { } world) EndKilled(world);
    }

    /// <summary>As <see cref="EndKilled()"/>, for code that runs in the world's frame and knows it.</summary>
    internal static void EndKilled(World world)
    {
        var active = s_active.Get(world);
        var killed = false;
        for (var i = 0; i < active.Count && !killed; i++) killed = active[i].Routine is { IsRunning: false };
        if (!killed) return;
        foreach (var run in active.ToArray())
            if (run.Routine is { IsRunning: false }) End(run);
    }

    private static void Write(BoostEnum.BoostId id, float value, bool active)
    {
        switch (id)
        {
            case BoostEnum.BoostId.IncreaseDamage: GenericGameParams.value_boost_dmg = active ? value : 1f; break;
            case BoostEnum.BoostId.IncreaseDef: GenericGameParams.value_boost_def = active ? value : 1f; break;
            case BoostEnum.BoostId.IncreaseGold: GenericGameParams.value_boost_gold = active ? value : 0f; break;
            case BoostEnum.BoostId.IncreaseRateDropGold: GenericGameParams.value_boost_rate_drop_gold = active ? value : 1f; break;
            case BoostEnum.BoostId.NeverMiss: GenericGameParams.is_never_miss = active; break;
        }
    }
}
