namespace Kolvy.Services.Cloud;

/// <summary>What a device call is, for fault matching and offline handling.</summary>
/// <param name="QueueWhenOffline">Offline, the call waits for the connection (writes) instead of failing (reads).</param>
/// <param name="WorksOffline">The call needs no connection (local work such as setting defaults).</param>
internal sealed record CallInfo(
    CloudService Service,
    string? Instance = null,
    string[]? Path = null,
    bool QueueWhenOffline = false,
    bool WorksOffline = false)
{
    public string Describe() =>
        Service == CloudService.Database ? $"{Instance}:/{string.Join('/', Path ?? [])}" : Service.ToString();
}
