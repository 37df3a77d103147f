namespace Kolvy.Game.Tests.Arena;

/// <summary>
/// The backend's clock: the first phone's, or one phone's less a set offset, so that the offset holds while
/// that phone plays on alone.
/// </summary>
internal sealed class ServerClock : Kolvy.Engine.IDeviceClock
{
    private static readonly DateTime Start = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);
    private Kolvy.Engine.IDeviceClock? _phone;
    private TimeSpan _phoneAhead;

    public bool FollowsAPhone => _phone is not null;

    public void Follow(Kolvy.Engine.IDeviceClock phone, TimeSpan phoneAhead) => (_phone, _phoneAhead) = (phone, phoneAhead);

    public DateTime UtcNow => _phone is null ? Start : _phone.UtcNow - _phoneAhead;
    public DateTime Now => UtcNow;
    public TimeZoneInfo TimeZone => TimeZoneInfo.Utc;
    public System.Globalization.CultureInfo Culture => System.Globalization.CultureInfo.InvariantCulture;
}
