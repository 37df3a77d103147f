/*
 * Carries the push token that MessagingClient hands to its TokenReceived handlers.
 */
namespace Kolvy.Services.Cloud.Messaging;

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}
