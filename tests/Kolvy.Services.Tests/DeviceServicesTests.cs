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
        using var device = DeviceServices.Install(world, cloud, "phone", Settings, new NetHttpClient(new InProcessHttpHandler()));

        Assert.Same(device.Cloud, world.Services.Get<CloudDevice>());
        Assert.Same(device.Analytics, world.Services.Get<IAnalytics>());
        Assert.Same(device.Reachability, world.Services.Get<IReachability>());
        Assert.Same(device.Http, world.Services.Get<IHttpClient>());
        Assert.Same(Settings, world.Services.Get<KolvySettings>());
    }

    [Theory]
    [InlineData("social:acct-7", true)]
    [InlineData("social:", false)]
    [InlineData("games:acct-7", false)] // a games token is not a social credential
    [InlineData("forged", false)]
    public void A_social_stand_in_token_is_a_credential_of_its_account(string token, bool accepted)
    {
        using var cloud = new CloudBackend();
        using var phone = new World(new WorldOptions { Name = "phone" });
        using var tablet = new World(new WorldOptions { Name = "tablet" });
        var a = DeviceServices.Install(phone, cloud, "phone", Settings, new NetHttpClient(new InProcessHttpHandler()));
        var b = DeviceServices.Install(tablet, cloud, "tablet", Settings, new NetHttpClient(new InProcessHttpHandler()));

        var first = a.Cloud.Auth.SignInWithCredentialAsync(AuthCredential.FromSocialAccessToken(token));
        var second = b.Cloud.Auth.SignInWithCredentialAsync(AuthCredential.FromSocialAccessToken(token));
        phone.RunUntil(() => first.IsCompleted, 2);
        tablet.RunUntil(() => second.IsCompleted, 2);

        Assert.Equal(accepted, first.IsCompletedSuccessfully);
        if (accepted) Assert.Equal(first.Result.UserId, second.Result.UserId);
        Assert.Equal(ScriptedSocialLogin.TokenFor("acct-7") == token, accepted);
    }
}
