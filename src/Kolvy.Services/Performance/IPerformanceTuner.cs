namespace Kolvy.Services.Performance;

/// <summary>The performance-telemetry tuner.</summary>
public interface IPerformanceTuner
{
    /// <summary>Starts the tuner once; the code tells how it went.</summary>
    TunerStartCode Start();

    bool IsStarted { get; }

    /// <summary>Sets the loading annotation the next loading-time record of the scene carries.</summary>
    void SetLoadingAnnotation(string scene, string annotation);

    /// <summary>Raised on the main thread after each telemetry upload.</summary>
    event Action<TelemetryUpload>? Uploaded;
}

public enum TunerStartCode { Ok = 0, AlreadyStarted = 1, InvalidSettings = 2, Unsupported = 3 }

public readonly record struct TelemetryUpload(string RequestName, int StatusCode);
