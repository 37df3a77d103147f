namespace Kolvy.Backend;

/// <summary>Where the backend hands the pushes it sends.</summary>
public interface INotificationSink
{
    NotificationSinkResult Send(string destinationToken, string title, string body, IReadOnlyDictionary<string, string> data);
}

public enum NotificationSinkResult { Sent, UnknownToken, Failed }
