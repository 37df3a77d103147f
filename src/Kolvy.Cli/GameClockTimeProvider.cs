using Kolvy.Engine;

namespace Kolvy.Cli;

/// <summary>The backend's time is the game's cloud clock, so "/date" agrees with the devices however fast they run.</summary>
public sealed class GameClockTimeProvider(IDeviceClock clock) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(clock.UtcNow, DateTimeKind.Utc));
}
