using Kolvy.Engine;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;
using Kolvy.Services.GamesService;
using Kolvy.Services.Social;

namespace Kolvy.Services.Tests.Cloud.Auth;

/// <summary>
/// A provider's token is dated by the provider's clock, which is the server's: a phone whose clock is off, even
/// since its last answer, gets a token of the server's time and signs in with it; a token dated ahead of the
/// server's clock signs in as nobody.
/// </summary>
public sealed class ProviderTokenDateTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 5, 4, 18, 30, 0, DateTimeKind.Utc);
    private readonly ManualDeviceClock _server = new(Start) { FollowFrames = false };
    private readonly CloudKit _kit;
    private readonly SharedQueue _queue = new("the cloud");

    public ProviderTokenDateTests() => _kit = new CloudKit(new CloudOptions { Clock = _server });

    public void Dispose() => _kit.Dispose();

    private static long Millis(DateTime utc) => new DateTimeOffset(utc).ToUnixTimeMilliseconds();

    private static long DateOf(string token) => long.Parse(token.Split('.')[1], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Runs what the phone asks inside its frame through the queue, as the runner serves it; its task once ended.</summary>
    private Task<T> Served<T>(CloudDevice d, Func<Task<T>> ask)
    {
        Task<T>? task = null;
        d.World.RunAsFrame(() => task = ask());
        for (var i = 0; i < 10 && !task!.IsCompleted; i++)
        {
            d.World.Step();
            _queue.Serve();
        }
        Assert.True(task!.IsCompleted, "the phone's request was not answered");
        return task;
    }

    /// <summary>The provider's token as the phone's stand-in of the provider hands it after its own sign-in.</summary>
    private string TokenFromProvider(CloudDevice d, ExternalProvider provider)
    {
        if (provider == ExternalProvider.GamesService)
        {
            var games = new ScriptedGamesService(d.World) { AccountId = "games-ann" };
            games.Configure(new GamesServiceConfig(RequestIdToken: true));
            games.Initialize();
            games.Activate();
            Assert.True(Served(d, games.Authenticate).Result, "the games service's sign-in failed");
            return games.IdToken!;
        }
        var social = new ScriptedSocialLogin(d.World) { AccountId = "social-ann" };
        Served(d, () => social.Initialize().ContinueWith(_ => social.IsInitialized, TaskContinuationOptions.ExecuteSynchronously));
        var login = Served(d, () => social.LogInWithReadPermissions(["public_profile"])).Result;
        Assert.True(login.Succeeded, login.Error);
        return login.AccessToken!.TokenString;
    }

    public static TheoryData<ExternalProvider, int, int> Phones => new()
    {
        // the phone's clock off when it connected, then moved since its last answer (minutes)
        { ExternalProvider.GamesService, 0, 0 },
        { ExternalProvider.GamesService, 1440, 0 },
        { ExternalProvider.GamesService, -1440, 0 },
        { ExternalProvider.GamesService, 0, 1440 },
        { ExternalProvider.GamesService, 0, 5 },
        { ExternalProvider.GamesService, 0, -1440 },
        { ExternalProvider.Social, 1440, 0 },
        { ExternalProvider.Social, 0, 1440 },
        { ExternalProvider.Social, 0, -1440 },
    };

    [Theory]
    [MemberData(nameof(Phones))]
    public void A_phone_whose_clock_is_off_gets_a_token_of_the_servers_time_and_signs_in(ExternalProvider provider, int offAtConnect, int movedSince)
    {
        var phoneClock = new ManualDeviceClock(Start.AddMinutes(offAtConnect)) { FollowFrames = false };
        var d = _kit.Device("phone", signIn: false, clock: phoneClock);
        _queue.AddLane(d.World);
        _kit.Backend.QueueCalls(_queue);
        _server.Advance(TimeSpan.FromMinutes(3));
        phoneClock.Advance(TimeSpan.FromMinutes(3 + movedSince));

        var token = TokenFromProvider(d, provider);
        Assert.Equal(Millis(_server.UtcNow), DateOf(token));
        var credential = new AuthCredential(provider, token);
        var user = Served(d, () => d.Auth.SignInWithCredentialAsync(credential));
        Assert.True(user.IsCompletedSuccessfully, $"the sign-in failed: {user.Exception?.InnerException?.Message}");
        Assert.Equal(_kit.Backend.Auth.UidOf(provider, provider == ExternalProvider.GamesService ? "games-ann" : "social-ann"), user.Result.UserId);
    }

    [Fact]
    public void A_token_dated_ahead_of_the_servers_clock_signs_in_as_nobody_until_the_server_reaches_its_date()
    {
        _server.Advance(TimeSpan.FromMinutes(10));
        var ahead = _kit.GamesToken("games-ann");
        // the server's clock as it stood before: the token's date is ten minutes ahead of it, then one second
        foreach (var before in new[] { TimeSpan.FromMinutes(10), TimeSpan.FromSeconds(1) })
        {
            _server.Set(Start + TimeSpan.FromMinutes(10) - before);
            var d = _kit.Device("phone-" + before.TotalSeconds, signIn: false);
            var refused = d.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(ahead));
            CloudKit.Wait(d, refused);
            Assert.Equal(CloudErrorCode.InvalidCredential, Assert.IsType<CloudException>(refused.Exception?.InnerException).Code);
            Assert.Null(_kit.Backend.Auth.UidOf(ExternalProvider.GamesService, "games-ann"));
        }

        _server.Set(Start + TimeSpan.FromMinutes(10));
        var phone = _kit.Device("phone", signIn: false);
        var uid = CloudKit.Run(phone, phone.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(ahead))).UserId;
        Assert.Equal(_kit.Backend.Auth.UidOf(ExternalProvider.GamesService, "games-ann"), uid);
    }
}
