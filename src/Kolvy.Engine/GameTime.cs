namespace Kolvy.Engine;

/// <summary>Game and unscaled time of one world. Reals are single precision as the game reads them.</summary>
public sealed class GameTime
{
    private double _time;
    private double _unscaledTime;
    private float _smooth;

    public GameTime(double step) => Step = step;

    /// <summary>Length of one frame in unscaled seconds.</summary>
    public double Step { get; internal set; }

    /// <summary>0 freezes game time; unscaled time goes on.</summary>
    public float TimeScale { get; set; } = 1f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float SmoothDeltaTime => _smooth;
    public float Time => (float)_time;
    public float UnscaledTime => (float)_unscaledTime;
    public double TimeAsDouble => _time;
    public double UnscaledTimeAsDouble => _unscaledTime;
    public int FrameCount { get; private set; }

    /// <summary>Kept for the game to set; it has no effect headless.</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal void Advance()
    {
        var scaled = Step * TimeScale;
        DeltaTime = (float)scaled;
        UnscaledDeltaTime = (float)Step;
        _time += scaled;
        _unscaledTime += Step;
        // Exponential smoothing of the scaled frame time, as engines report it.
        _smooth = FrameCount == 0 ? DeltaTime : _smooth + (DeltaTime - _smooth) * 0.2f;
        FrameCount++;
    }
}
