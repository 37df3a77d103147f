/*
 * Carries one push message to the handlers of a message-received event, fixed at construction.
 */
namespace Kolvy.Services.Cloud.Messaging;

public sealed class MessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}
