using Kolvy.Engine;

namespace Kolvy.Services.Cloud.Auth;

/// <summary>The tokens the scripted providers hand their accounts.</summary>
internal static class ProviderTokens
{
    /// <summary>
    /// The token of the provider's account <paramref name="accountId"/>: signed by the cloud the world is connected
    /// to, as it checks them at the sign-in, and dated on the phone's estimate of the server's time, as the
    /// provider dates it on its own; without a cloud, a token no backend takes.
    /// </summary>
    public static string Of(World world, ExternalProvider provider, string accountId) =>
        world.Services.Find<CloudDevice>() is { } device
            ? device.Backend.Auth.IssueProviderToken(provider, accountId, device.ServerTimeEstimateUtc)
            : "unsigned:" + accountId;
}
