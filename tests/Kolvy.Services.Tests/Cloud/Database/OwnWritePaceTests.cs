using Kolvy.Engine;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

/// <summary>
/// The paces of one's own saved game, public profile and name claim: above the game's fastest (one write in flight,
/// again on the answer, on a connection that answers the next frame), and still a pace when the server's clock
/// stands while a client floods.
/// </summary>
public sealed class OwnWritePaceTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 5, 1, 10, 0, 0, DateTimeKind.Utc);
    private readonly CloudKit _kit;
    private readonly ManualDeviceClock _server;
    private readonly CloudDevice _ann;

    /// <summary>With <paramref name="clockStill"/> the server's clock moves only when a test moves it; else it follows the phone's frames.</summary>
    private OwnWritePaceTests(bool clockStill)
    {
        _server = new ManualDeviceClock(Start) { FollowFrames = !clockStill };
        _kit = new CloudKit(clockStill ? new CloudOptions { Clock = _server } : null);
        _ann = _kit.Device("ann", clock: _server);
        Profiles.SetRawJson("pseudos/Ann", $$"""{"uid":"{{Ann}}","updatedat":1}""");
        Profiles.SetRawJson("users/" + Ann, """{"pseudo":"Ann","level":11}""");
    }

    public OwnWritePaceTests() : this(clockStill: false) { }

    public void Dispose() => _kit.Dispose();

    private string Ann => _ann.Auth.UserId!;
    private DatabaseInstance Profiles => _kit.Backend.Database();

    public static TheoryData<string, int> Kinds => new()
    {
        // what is written, its burst while the server's clock stands still
        { "saved game", SecurityLimits.SaveBurst },
        { "profile", SecurityLimits.ProfileBurst },
        // the level and the name have rows of their own
        { "profile's level", SecurityLimits.ProfileBurst },
        { "profile's name", SecurityLimits.ProfileBurst },
        { "name claim", SecurityLimits.ClaimRewriteBurst },
    };

    private Task Write(CloudDevice d, string kind, int i) => kind switch
    {
        "saved game" => d.SaveDatabase.Reference($"{Ann}/gameData").SetRawJsonValueAsync($$"""{"level_process":10,"Coin":{{i}}}"""),
        "profile" => d.Database().Reference("users/" + Ann).UpdateChildrenAsync(LockCostTests.GameProfile("Ann", i)),
        "profile's level" => d.Database().Reference($"users/{Ann}/level").SetValueAsync(11L),
        "profile's name" => d.Database().Reference($"users/{Ann}/pseudo").SetValueAsync("Ann"),
        _ => CloudKit.Claim(d, "Ann"),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Writes_one_frame_apart_for_a_minute_are_all_stored(string kind, int burst)
    {
        Assert.True(burst < 60 / _ann.World.Time.Step, "a minute of writes is more than a burst");
        var frames = (int)(60 / _ann.World.Time.Step);
        var writes = new List<Task>(frames);
        for (var i = 0; i < frames; i++)
        {
            writes.Add(Write(_ann, kind, i));
            _ann.World.Step();
        }
        for (var i = 0; i < 10 && !writes[^1].IsCompleted; i++) _ann.World.Step();
        Assert.All(writes, w => Assert.True(w.IsCompleted));
        var refused = writes.Where(w => !w.IsCompletedSuccessfully).Select(w => w.Exception?.InnerException?.Message).ToList();
        Assert.True(refused.Count == 0, $"{refused.Count} of {frames} refused, the first: {refused.FirstOrDefault()}");
        Assert.True(_server.UtcNow >= Start.AddSeconds(60), "a minute of the server's time went by");
        if (kind == "profile") Assert.Equal((long)frames - 1, Profiles.Get($"users/{Ann}/score").Value);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_flood_with_the_servers_clock_still_stores_a_burst_then_the_pace(string kind, int burst)
    {
        using var still = new OwnWritePaceTests(clockStill: true);
        var d = still._ann;
        var stored = 0;
        for (var i = 0; i < 2_000; i++)
        {
            var t = still.Write(d, kind, i);
            CloudKit.Wait(d, t);
            if (t.IsCompletedSuccessfully) stored++;
            else Assert.Contains("too often", t.Exception!.InnerException!.Message);
        }
        Assert.Equal(burst, stored);
    }
}
