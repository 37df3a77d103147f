using Kolvy.Engine;

namespace Kolvy.Services.Cloud.Auth;

/// <summary>The tokens the scripted providers hand their accounts.</summary>
internal static class ProviderTokens
{
    /// <summary>
    /// The token of the provider's account <paramref name="accountId"/>: signed by the cloud the world is connected
    /// to, as it checks them at the sign-in, and dated by the provider's clock, which is the server's (a phone's clock
    /// or its estimate dates nothing the server trusts); without a cloud, a token no backend takes. Asked inside a
    /// frame of a device whose calls the cloud serves, it comes with the device's next serving.
    /// </summary>
    public static Task<string> Of(World world, ExternalProvider provider, string accountId) =>
        world.Services.Find<CloudDevice>() is { } device
            ? device.Calls.Ask(() => device.Backend.Auth.IssueProviderToken(provider, accountId))
            : Task.FromResult("unsigned:" + accountId);
}
