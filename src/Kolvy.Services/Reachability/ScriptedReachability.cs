using Kolvy.Engine;
using Kolvy.Services.Http;

namespace Kolvy.Services.Reachability;

/// <summary>
/// Reachability stand-in: the test sets the network's state; changes take effect, and are announced,
/// at step 3 of the next frame, so the status read on the main thread always agrees with the events heard.
/// </summary>
public sealed class ScriptedReachability : IReachability
{
    private readonly World _world;
    private int _generation;

    public ScriptedReachability(World world, ReachabilityStatus initial = ReachabilityStatus.NetVerified)
    {
        _world = world;
        Status = initial;
        NetworkResult = initial == ReachabilityStatus.PendingVerification ? ReachabilityStatus.NetVerified : initial;
        // Starting pending: the first verification runs on its own.
        if (initial == ReachabilityStatus.PendingVerification)
        {
            var generation = _generation;
            WorldDelivery.Post(_world, Math.Max(0, VerificationFrames - 1), () => Apply(generation, NetworkResult));
        }
    }

    public ReachabilityStatus Status { get; private set; }
    public event Action<ReachabilityStatus>? StatusChanged;

    /// <summary>What a verification finds.</summary>
    public ReachabilityStatus NetworkResult { get; set; }

    /// <summary>Frames a verification takes after the status turns pending.</summary>
    public int VerificationFrames { get; set; } = 1;

    public int ForceCheckCount { get; private set; }

    /// <summary>The network turns to this state; the status follows at the next frame.</summary>
    public void SetStatus(ReachabilityStatus status)
    {
        NetworkResult = status;
        var generation = ++_generation;
        WorldDelivery.Post(_world, 0, () => Apply(generation, status));
    }

    public void ForceCheck()
    {
        ForceCheckCount++;
        var generation = ++_generation;
        WorldDelivery.Post(_world, 0, () =>
        {
            Apply(generation, ReachabilityStatus.PendingVerification);
            WorldDelivery.Post(_world, Math.Max(0, VerificationFrames - 1), () => Apply(generation, NetworkResult));
        });
    }

    private void Apply(int generation, ReachabilityStatus status)
    {
        // A later change or check overrides one still under way.
        if (generation != _generation || status == Status) return;
        Status = status;
        StatusChanged?.Invoke(status);
    }
}
