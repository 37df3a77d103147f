using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

public sealed class TransactionTests : IDisposable
{
    private readonly CloudKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private static TransactionResult AddPoints(MutableData d, long delta)
    {
        var current = d.Value is long l ? l : 0;
        d.Value = Math.Max(0, current + delta);
        return TransactionResult.Success(d);
    }

    [Fact]
    public void Two_clients_adding_at_once_lose_no_update()
    {
        var a = _kit.Device("a");
        var b = _kit.Device("b");
        var defender = _kit.Device("defender");
        var points = $"users/{defender.Auth.UserId}/pvpoints";
        _kit.Backend.Database().Set(points, 100);
        a.Faults.LatencyFrames = 2;
        b.Faults.LatencyFrames = 2;
        var ta = a.Database().Reference(points).RunTransaction(d => AddPoints(d, 30));
        var tb = b.Database().Reference(points).RunTransaction(d => AddPoints(d, -50));
        _kit.Step(3);
        Assert.True(CloudKit.ResultOf(ta).Committed);
        Assert.True(CloudKit.ResultOf(tb).Committed);
        Assert.Equal(80L, _kit.Backend.Database().Get(points).Value);
        // the second to apply saw a changed value and ran again
        Assert.Equal(3, CloudKit.ResultOf(ta).HandlerRuns + CloudKit.ResultOf(tb).HandlerRuns);
        Assert.Equal(80L, CloudKit.ResultOf(tb).Snapshot.Value);
    }

    [Fact]
    public void Many_transactions_from_several_devices_all_count()
    {
        var devices = Enumerable.Range(0, 4).Select(i => _kit.Device($"d{i}")).ToList();
        var path = $"users/{devices[0].Auth.UserId}/pvpoints";
        var tasks = new List<Task<TransactionOutcome>>();
        for (var round = 0; round < 5; round++)
        {
            for (var i = 0; i < devices.Count; i++)
            {
                devices[i].Faults.LatencyFrames = i;
                tasks.Add(devices[i].Database().Reference(path).RunTransaction(d => AddPoints(d, 1)));
            }
            _kit.Step();
        }
        _kit.Step(5);
        Assert.All(tasks, t => Assert.True(CloudKit.ResultOf(t).Committed));
        Assert.Equal(20L, _kit.Backend.Database().Get(path).Value);
    }

    [Fact]
    public void An_aborted_transaction_writes_nothing_and_a_throwing_handler_faults()
    {
        var d = _kit.Device("a");
        var r = d.Database().Reference($"users/{d.Auth.UserId}/pvpoints");
        var aborted = CloudKit.Run(d, r.RunTransaction(_ => TransactionResult.Abort()));
        Assert.False(aborted.Committed);
        Assert.False(_kit.Backend.Database().Get(r.Path).Exists);
        var thrown = r.RunTransaction(_ => throw new InvalidOperationException("boom"));
        CloudKit.Wait(d, thrown);
        Assert.Equal(CloudErrorCode.UserCodeException, Assert.IsType<CloudException>(thrown.Exception!.InnerException).Code);
    }

    [Fact]
    public void A_transaction_works_on_children_of_an_object()
    {
        var d = _kit.Device("a");
        var r = d.Database().Reference($"users/{d.Auth.UserId}");
        _kit.Backend.Database().SetRawJson(r.Path, """{"pvpoints":5,"pseudo":"ann"}""");
        CloudKit.Run(d, r.RunTransaction(m =>
        {
            m.Child("pvpoints").Value = (long)m.Child("pvpoints").Value! + 1;
            m.Child("stats/def").Value = "3";
            return TransactionResult.Success(m);
        }));
        Assert.Equal("""{"pseudo":"ann","pvpoints":6,"stats":{"def":"3"}}""", _kit.Backend.Database().Get(r.Path).RawJson);
    }

    [Theory]
    [InlineData("held")]
    [InlineData("offline")]
    public void A_transaction_kept_waiting_while_another_client_commits_runs_again_and_loses_no_update(string how)
    {
        var a = _kit.Device("a");
        var b = _kit.Device("b");
        var path = $"users/{a.Auth.UserId}/pvpoints";
        _kit.Backend.Database().Set(path, 10);
        HeldCall? hold = how == "held" ? a.Faults.HoldNext(path) : null;
        a.Faults.Offline = how == "offline";
        var ta = a.Database().Reference(path).RunTransaction(d => AddPoints(d, 1));
        CloudKit.Run(b, b.Database().Reference(path).RunTransaction(d => AddPoints(d, 5)));
        _kit.Step(3);
        Assert.False(ta.IsCompleted);
        Assert.Equal(15L, _kit.Backend.Database().Get(path).Value);

        hold?.Release();
        a.Faults.Offline = false;
        _kit.Step(3);
        var outcome = CloudKit.ResultOf(ta);
        Assert.True(outcome.Committed);
        Assert.Equal(2, outcome.HandlerRuns);
        Assert.Equal(16L, _kit.Backend.Database().Get(path).Value);
    }
}
