using Kolvy.Engine;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud;

/// <summary>
/// Push keys and the dates of records are made on the device's clock corrected by the server's offset: a device
/// whose clock is off, with its calls queued by the cloud (it cannot ask the server from inside its frame), still
/// writes keys and dates of the server's time, which the rules take for another player's defence record.
/// </summary>
public sealed class ServerTimeOffsetTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 5, 4, 18, 30, 0, DateTimeKind.Utc);
    private readonly ManualDeviceClock _server = new(Start) { FollowFrames = false };
    private readonly CloudKit _kit;
    private readonly SharedQueue _queue = new("the cloud");

    public ServerTimeOffsetTests() => _kit = new CloudKit(new CloudOptions { Clock = _server });

    public void Dispose() => _kit.Dispose();

    private CloudBackend Cloud => _kit.Backend;

    private CloudDevice Phone(string id, TimeSpan clockOff)
    {
        var device = _kit.Device(id, clock: new ManualDeviceClock(Start + clockOff) { FollowFrames = false });
        _queue.AddLane(device.World);
        return device;
    }

    /// <summary>Runs a call asked inside the device's frame through the queue; its task once answered.</summary>
    private Task Served(CloudDevice d, Func<Task> call)
    {
        Task? task = null;
        d.World.RunAsFrame(() => task = call());
        for (var i = 0; i < 5 && !task!.IsCompleted; i++)
        {
            _queue.Serve();
            d.World.Step();
        }
        Assert.True(task!.IsCompleted, "the call was not answered");
        return task;
    }

    private static string DefenceRecord(string attackerUid, DateTime deviceUtc) =>
        $$"""{"isWinner":false,"isCheater":false,"resultPoints":200,"stars":2,"charID":1,"opponentUID":"{{attackerUid}}","opponentLevel":10,"opponentPseudo":"ann","opponentCountry":"","revenged":false,"datetime":"{{deviceUtc:yyyy-MM-dd HH:mm:ss}}"}""";

    [Theory]
    [InlineData(-1440)]
    [InlineData(-300)]
    [InlineData(-5)]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(1440)]
    public void A_device_whose_clock_is_off_writes_its_defence_record_under_a_key_and_a_date_of_the_servers_time(int minutesOff)
    {
        var defender = Phone("defender", TimeSpan.Zero);
        var attacker = Phone("attacker", TimeSpan.FromMinutes(minutesOff));
        Cloud.QueueCalls(_queue);
        // two real players of level 10: a defence record is written only into a claimed name's profile, its points one fight's worth
        var profiles = Cloud.Database();
        foreach (var (player, name) in new[] { (defender, "bob"), (attacker, "ann") })
        {
            profiles.SetRawJson("pseudos/" + name, $$"""{"uid":"{{player.Auth.UserId}}","updatedat":1}""");
            profiles.SetRawJson("users/" + player.Auth.UserId, $$"""{"pseudo":"{{name}}","level":10}""");
        }
        Assert.Equal(-minutesOff * 60_000L, attacker.ServerTimeOffsetMillis);

        // the game runs on: both clocks move, the server's offset stays what it was learnt at
        _server.Advance(TimeSpan.FromSeconds(40));
        ((ManualDeviceClock)attacker.World.Clock).Advance(TimeSpan.FromSeconds(40));
        string? key = null;
        DateTime estimate = default;
        var write = Served(attacker, () =>
        {
            var record = attacker.SaveDatabase.Reference($"{defender.Auth.UserId}/PVPHistory/Defends").Push();
            key = record.Key;
            estimate = attacker.SaveDatabase.ServerTimeEstimateUtc;
            return record.SetRawJsonValueAsync(DefenceRecord(attacker.Auth.UserId!, estimate));
        });

        Assert.Equal(_server.UtcNow, estimate);
        Assert.Equal(attacker.ServerTimeEstimateUtc, attacker.Database().ServerTimeEstimateUtc);
        Assert.Equal(CloudBackend.Millis(_server.UtcNow), PushKeyGenerator.TimeOf(key!));
        Assert.True(write.IsCompletedSuccessfully, write.Exception?.InnerException?.Message);
        var stored = Cloud.Database("save").Get($"{defender.Auth.UserId}/PVPHistory/Defends/{key}");
        Assert.Equal($"{_server.UtcNow:yyyy-MM-dd HH:mm:ss}", stored.Child("datetime").ValueText);
    }

    [Fact]
    public void The_offset_is_learnt_again_at_each_call_the_cloud_carries_out()
    {
        var phone = Phone("phone", TimeSpan.Zero);
        Cloud.QueueCalls(_queue);
        var clock = (ManualDeviceClock)phone.World.Clock;
        Assert.Equal(0, phone.ServerTimeOffsetMillis);

        // the device's clock is set back by its owner: the next served read tells the new offset
        clock.Advance(TimeSpan.FromMinutes(-7));
        Served(phone, () => phone.Database().Reference($"users/{phone.Auth.UserId}").GetValueAsync());
        Assert.Equal(7 * 60_000L, phone.ServerTimeOffsetMillis);
        string? key = null;
        phone.World.RunAsFrame(() => key = phone.Database().Reference("Chat").Push().Key);
        Assert.Equal(CloudBackend.Millis(_server.UtcNow), PushKeyGenerator.TimeOf(key!));
    }
}
