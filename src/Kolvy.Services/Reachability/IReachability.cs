namespace Kolvy.Services.Reachability;

public enum ReachabilityStatus { Offline = 0, PendingVerification = 1, Error = 2, Mismatch = 3, NetVerified = 4 }

/// <summary>The internet-reachability checker.</summary>
public interface IReachability
{
    ReachabilityStatus Status { get; }

    /// <summary>Raised on the main thread whenever the status changes.</summary>
    event Action<ReachabilityStatus>? StatusChanged;

    /// <summary>Verifies the connection again: the status goes to pending, then to what the check finds.</summary>
    void ForceCheck();
}
