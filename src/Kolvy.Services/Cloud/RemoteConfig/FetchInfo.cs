namespace Kolvy.Services.Cloud.RemoteConfig;

/// <summary>The last fetch: status, failure reason, end of the throttle (when throttled), time of the last successful fetch.</summary>
public sealed record FetchInfo(FetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason,
    DateTime ThrottledEndTime, DateTime FetchTime);
