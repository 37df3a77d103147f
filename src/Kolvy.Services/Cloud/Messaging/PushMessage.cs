namespace Kolvy.Services.Cloud.Messaging;

/// <summary>A push as the device receives it.</summary>
public sealed record PushMessage(string MessageId, string Title, string Body, IReadOnlyDictionary<string, string> Data, DateTime SentUtc);
