using Kolvy.Services.Cloud;
using Kolvy.Services.Settings;
using Microsoft.Extensions.Logging;

namespace Kolvy.Backend;

public sealed record BackendOptions
{
    /// <summary>Port on 127.0.0.1; 0 takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>The backend's own clock; "/date" answers its UTC time.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Without one every opponent alert is refused.</summary>
    public IIdTokenVerifier? Verifier { get; init; }

    /// <summary>
    /// Where an alert's attacker name comes from: the caller's own profile name. Not given, the verifier's when it
    /// keeps them too (the cloud does); without any every opponent alert is refused.
    /// </summary>
    public IProfileNames? Names { get; init; }

    /// <summary>
    /// Whether an alert follows the caller's own fight against the token's player: not given, the verifier's when it
    /// sees the fights too (the cloud does); without any every opponent alert is refused.
    /// </summary>
    public IOpponentAlerts? Alerts { get; init; }

    /// <summary>Without one opponent alerts answer 503.</summary>
    public IPushSender? Sink { get; init; }

    /// <summary>
    /// Called with the route at the start of each function; throws to refuse the request (the runner refuses
    /// requests that arrive while the devices step, see <see cref="Kolvy.Services.SharedQueue.Refuse"/>).
    /// </summary>
    public Action<string>? Guard { get; init; }

    /// <summary>What the geolocation route answers as "country".</summary>
    public string Country { get; init; } = "France";

    /// <summary>Opponent alerts one caller may send per <see cref="RateWindow"/>.</summary>
    public int RateLimit { get; init; } = 10;
    public TimeSpan RateWindow { get; init; } = TimeSpan.FromMinutes(1);

    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>Replaces the default logging (console at <see cref="MinimumLogLevel"/>).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    public static BackendOptions FromSettings(KolvySettings settings) => new()
    {
        Country = settings.GeolocationCountry,
        RateLimit = settings.BackendRateLimit,
        RateWindow = TimeSpan.FromSeconds(settings.BackendRateWindowSeconds),
    };
}
