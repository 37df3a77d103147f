/*
 * Keeps one device's notifications as two sets, planned by id and delivered in order, and moves
 * them from one to the other as the world's clock advances. No timer drives this: Promote runs at
 * the start of each read, cancellation and accepted send, and settles what has fired by then.
 * Channels must be registered before a notification can be sent to them.
 */
using Kolvy.Engine;

namespace Kolvy.Services.Notifications;

/// <summary>
/// Local notifications of one device. A notification whose fire time the device clock has reached counts
/// as shown and leaves <see cref="Scheduled"/> for <see cref="Delivered"/>.
/// </summary>
public sealed class RecordingLocalNotifications : ILocalNotifications
{
    private readonly World _world;
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private readonly Dictionary<int, ScheduledNotification> _planned = new();
    private readonly List<ScheduledNotification> _delivered = new();

    public RecordingLocalNotifications(World world) => _world = world;

    public IReadOnlyCollection<NotificationChannel> Channels => _channels.Values;

    public void RegisterChannel(NotificationChannel channel)
    {
        if (string.IsNullOrEmpty(channel.Id))
        {
            _world.Log.Error("notifications: channel without an id not registered");
            return;
        }
        // Registering an id again replaces the channel; planned notifications hold only the
        // channel id and are unaffected.
        _channels[channel.Id] = channel;
    }

    public NotificationChannel? GetChannel(string channelId) =>
        _channels.GetValueOrDefault(channelId);

    public bool SendWithExplicitId(LocalNotification notification, string channelId, int id)
    {
        if (!_channels.ContainsKey(channelId))
        {
            _world.Log.Error($"notifications: notification {id} not posted, channel \"{channelId}\" is not registered");
            return false;
        }
        // Must precede the write: a notification with the same id that is already due moves to the
        // delivered list instead of being overwritten.
        Promote();
        _planned[id] = new ScheduledNotification(id, channelId, notification);
        return true;
    }

    public void CancelScheduled(int id)
    {
        // Run first, so that a notification already due counts as delivered and cannot be
        // cancelled any more.
        Promote();
        _planned.Remove(id);
    }

    public void CancelAllScheduled()
    {
        Promote();
        _planned.Clear();
    }

    public IReadOnlyList<ScheduledNotification> Scheduled
    {
        get
        {
            Promote();
            return _planned.Values.OrderBy(n => n.Notification.FireTime).ThenBy(n => n.Id).ToArray();
        }
    }

    /// <summary>Notifications that have shown, in the order they fired.</summary>
    public IReadOnlyList<ScheduledNotification> Delivered
    {
        get
        {
            Promote();
            return _delivered.ToArray();
        }
    }

    /// <summary>
    /// Searches only what is still ahead; a notification that has fired gives null.
    /// </summary>
    public ScheduledNotification? Find(int id) => Scheduled.FirstOrDefault(n => n.Id == id);

    private void Promote()
    {
        var now = _world.Clock.Now;
        // A fire time equal to now is due: with plans for 10:00 and 10:05 and the clock at 10:05,
        // both move, in that order, and ties go by id. The array is needed because the loop
        // removes from the dictionary being queried.
        var due = _planned.Values.Where(n => n.Notification.FireTime <= now)
            .OrderBy(n => n.Notification.FireTime).ThenBy(n => n.Id).ToArray();
        foreach (var n in due)
        {
            _planned.Remove(n.Id);
            _delivered.Add(n);
        }
    }
}
