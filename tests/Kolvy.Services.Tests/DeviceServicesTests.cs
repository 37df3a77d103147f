/*
 * Checks what DeviceServices.Install sets up for a world: the clients registered in its services,
 * and a social login whose token the cloud accepts as a sign-in credential. Each test builds its
 * own backend and worlds, and the HTTP client runs on an in-process handler. The sign-in test
 * obtains a real token through the social client, derives altered ones from it, and offers each to
 * two devices on the same cloud.
 */
using Kolvy.Engine;
using Kolvy.Services.Analytics;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;
using Kolvy.Services.Http;
using Kolvy.Services.Reachability;
using Kolvy.Services.Settings;
using Kolvy.Services.Social;

namespace Kolvy.Services.Tests;

public sealed class DeviceServicesTests
{
    private static readonly KolvySettings Settings = KolvySettings.Defaults();

    [Fact]
    public void Installs_every_client_under_its_interface_in_the_world()
    {
        using var cloud = new CloudBackend();
        using var world = new World();
        // The using declarations dispose in reverse order: the device first, then its world, then
        // the cloud both rely on.
        using var device = DeviceServices.Install(world, cloud, "phone", Settings, new NetHttpClient(new InProcessHttpHandler()));

        Assert.Same(device.Cloud, world.Services.Get<CloudDevice>());
        Assert.Same(device.Analytics, world.Services.Get<IAnalytics>());
        Assert.Same(device.Reachability, world.Services.Get<IReachability>());
        Assert.Same(device.Http, world.Services.Get<IHttpClient>());
        Assert.Same(Settings, world.Services.Get<KolvySettings>());
    }

    /// <summary>
    /// Most entries are labels, not tokens, because a token can only be issued by the backends the
    /// test itself creates. Entries without a case in the test's switch, such as the empty string,
    /// are offered as they stand.
    /// </summary>
    public static TheoryData<string, bool> SocialTokens => new()
    {
        { "issued", true },
        { "social:acct-7", false },                  // made up from the account's name
        { "games", false },                          // the same account's games token is no social credential
        { "tampered", false },                       // the issued token's account changed, its signature kept
        { "another cloud's", false },                // signed with another backend's key
        { "", false },
    };

    [Theory]
    [MemberData(nameof(SocialTokens))]
    public void Only_a_token_the_stand_in_got_signed_by_the_cloud_signs_its_account_in(string which, bool accepted)
    {
        using var cloud = new CloudBackend();
        using var elsewhere = new CloudBackend();
        using var phone = new World(new WorldOptions { Name = "phone" });
        using var tablet = new World(new WorldOptions { Name = "tablet" });
        var a = DeviceServices.Install(phone, cloud, "phone", Settings, new NetHttpClient(new InProcessHttpHandler()));
        var b = DeviceServices.Install(tablet, cloud, "tablet", Settings, new NetHttpClient(new InProcessHttpHandler()));
        a.Social.AccountId = "acct-7";
        a.Social.Initialize();
        // Login is asked for only after initialization has finished, which takes frames of the
        // phone's world.
        phone.RunUntil(() => a.Social.IsInitialized, 2);
        var login = a.Social.LogInWithReadPermissions(["public_profile"]);
        phone.RunUntil(() => login.IsCompleted, 2);
        var issued = login.Result.AccessToken!.TokenString;
        // A token has two parts joined by a dot. The tampered one takes the first part from a
        // token for acct-8 and the second from the one issued for acct-7, so both parts are
        // genuine but do not belong together.
        var token = which switch
        {
            "issued" => issued,
            "games" => cloud.Auth.IssueProviderToken(ExternalProvider.GamesService, "acct-7"),
            "tampered" => cloud.Auth.IssueProviderToken(ExternalProvider.Social, "acct-8").Split('.')[0] + "." + issued.Split('.')[1],
            "another cloud's" => elsewhere.Auth.IssueProviderToken(ExternalProvider.Social, "acct-7"),
            _ => which,
        };

        // Both devices offer the same token, and each world must be run for its own call to
        // complete.
        var first = a.Cloud.Auth.SignInWithCredentialAsync(AuthCredential.FromSocialAccessToken(token));
        var second = b.Cloud.Auth.SignInWithCredentialAsync(AuthCredential.FromSocialAccessToken(token));
        phone.RunUntil(() => first.IsCompleted, 2);
        tablet.RunUntil(() => second.IsCompleted, 2);

        Assert.Equal(accepted, first.IsCompletedSuccessfully);
        Assert.Equal(accepted, second.IsCompletedSuccessfully);
        // An accepted token must lead both devices to the same user, since the account decides the
        // identity and not the device.
        if (accepted) Assert.Equal(first.Result.UserId, second.Result.UserId);
        else Assert.Equal(CloudErrorCode.InvalidCredential, Assert.IsType<CloudException>(first.Exception!.InnerException).Code);
    }
}
