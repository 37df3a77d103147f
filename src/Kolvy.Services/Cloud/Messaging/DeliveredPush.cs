namespace Kolvy.Services.Cloud.Messaging;

/// <summary>A push the backend accepted: to which token and device, what, and when.</summary>
public sealed record DeliveredPush(string MessageId, string DestinationToken, string DeviceId, string Title, string Body,
    IReadOnlyDictionary<string, string> Data, DateTime SentUtc);
