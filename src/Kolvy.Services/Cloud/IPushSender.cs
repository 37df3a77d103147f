namespace Kolvy.Services.Cloud;

/// <summary>Hands a push message to the device that owns a messaging token.</summary>
public interface IPushSender
{
    PushResult Send(string destinationToken, string title, string body, IReadOnlyDictionary<string, string> data);
}
