using System.Globalization;

namespace Kolvy.Engine;

/// <summary>The device's wall clock, time zone and culture. Game code reads dates only through it.</summary>
public interface IDeviceClock
{
    DateTime UtcNow { get; }
    DateTime Now { get; }
    TimeZoneInfo TimeZone { get; }
    CultureInfo Culture { get; }
}

/// <summary>The real clock of the machine.</summary>
public sealed class SystemDeviceClock : IDeviceClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime Now => TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, TimeZone);
    public TimeZoneInfo TimeZone => TimeZoneInfo.Local;
    public CultureInfo Culture { get; init; } = CultureInfo.InvariantCulture;
}

/// <summary>A clock set by hand; <see cref="World"/> can advance it with game frames.</summary>
public sealed class ManualDeviceClock : IDeviceClock
{
    private readonly object _gate = new();
    private DateTime _utc;

    public ManualDeviceClock(DateTime utcStart, TimeZoneInfo? zone = null, CultureInfo? culture = null)
    {
        _utc = DateTime.SpecifyKind(utcStart, DateTimeKind.Utc);
        TimeZone = zone ?? TimeZoneInfo.Utc;
        Culture = culture ?? CultureInfo.InvariantCulture;
    }

    public DateTime UtcNow { get { lock (_gate) return _utc; } }
    public DateTime Now => TimeZoneInfo.ConvertTimeFromUtc(UtcNow, TimeZone);
    public TimeZoneInfo TimeZone { get; set; }
    public CultureInfo Culture { get; set; }

    /// <summary>When true the clock moves on by the unscaled step of every frame.</summary>
    public bool FollowFrames { get; set; } = true;

    public void Set(DateTime utc) { lock (_gate) _utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc); }
    public void Advance(TimeSpan by) { lock (_gate) _utc += by; }
}
