namespace Kolvy.Services.Notifications;

/// <summary>The device's local notifications: channels, planned notifications with explicit ids.</summary>
public interface ILocalNotifications
{
    void RegisterChannel(NotificationChannel channel);
    NotificationChannel? GetChannel(string channelId);

    /// <summary>Plans a notification under the id (replacing one with the same id); false when the channel is not registered.</summary>
    bool SendWithExplicitId(LocalNotification notification, string channelId, int id);

    /// <summary>Cancels a planned notification that has not fired yet.</summary>
    void CancelScheduled(int id);

    void CancelAllScheduled();

    /// <summary>Planned notifications whose fire time is still ahead on the device clock, by fire time.</summary>
    IReadOnlyList<ScheduledNotification> Scheduled { get; }
}

/// <summary>Importance on the service's scale.</summary>
public enum NotificationImportance { None = 0, Low = 2, Default = 3, High = 4 }

public sealed record NotificationChannel
{
    public required string Id { get; init; }
    public required string Name { get; init; }
    public string Description { get; init; } = "";
    public NotificationImportance Importance { get; init; } = NotificationImportance.Default;
    public bool CanBypassDnd { get; init; }
    public bool CanShowBadge { get; init; } = true;
    public bool EnableLights { get; init; }
    public bool EnableVibration { get; init; } = true;
    public IReadOnlyList<long>? VibrationPattern { get; init; }
    public int LockScreenVisibility { get; init; }
}

public sealed record LocalNotification
{
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";

    /// <summary>Device local time at which it shows.</summary>
    public DateTime FireTime { get; init; }

    public string? SmallIcon { get; init; }
    public string? LargeIcon { get; init; }
}

public sealed record ScheduledNotification(int Id, string ChannelId, LocalNotification Notification);
