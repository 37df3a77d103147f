/*
 * Checks how a client transaction gets from its handler to a stored value without losing other
 * writers' changes. A handler first runs on what the device already holds, or on null if it holds
 * nothing; when the server's value turns out to differ, it runs again on that value. The tests
 * seed and inspect the server through the backend, act through devices, and move simulated time
 * with `Step` or `Run`. Latency, held calls and offline mode open a gap in which another write can
 * land. The number of handler runs is asserted throughout, because it shows whether the first
 * guess was right even when the final value alone would not.
 */
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

public sealed class TransactionTests : IDisposable
{
    /// <summary>
    /// The tests work on the "open" instance, where one device may change points under another
    /// user's id, so that rules do not get in the way of the conflicts being tested.
    /// </summary>
    private readonly CloudKit _kit = new(null, CloudKit.Open);

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Adds to a counter in a way that can be repeated: the result depends only on the value handed
    /// in, so a rerun starts again from the new value and does not add twice.
    /// </summary>
    private static TransactionResult AddPoints(MutableData d, long delta)
    {
        // A missing value, or one that is not a whole number, counts as 0.
        var current = d.Value is long l ? l : 0;
        // The total never goes below 0: 100 with -50 gives 50, while 0 with -50 stays 0.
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
        _kit.Backend.Database("open").Set(points, 100);
        // both have read the points, so each first runs on 100
        CloudKit.Run(a, a.Database("open").Reference(points).GetValueAsync());
        CloudKit.Run(b, b.Database("open").Reference(points).GetValueAsync());
        // Latency is set only after both reads are done. It keeps both transactions under way
        // together, so each has already computed from 100 when the first one is applied.
        a.Faults.LatencyFrames = 2;
        b.Faults.LatencyFrames = 2;
        var ta = a.Database("open").Reference(points).RunTransaction(d => AddPoints(d, 30));
        var tb = b.Database("open").Reference(points).RunTransaction(d => AddPoints(d, -50));
        // One step more than the latency of two frames, which leaves room for both calls to be
        // applied and answered.
        _kit.Step(3);
        Assert.True(CloudKit.ResultOf(ta).Committed);
        Assert.True(CloudKit.ResultOf(tb).Committed);
        // 100 + 30 - 50 = 80. A lost update would leave 130 or 50.
        Assert.Equal(80L, _kit.Backend.Database("open").Get(points).Value);
        // the second to apply saw a changed value and ran again
        Assert.Equal(3, CloudKit.ResultOf(ta).HandlerRuns + CloudKit.ResultOf(tb).HandlerRuns);
        // The 80 in this snapshot shows that the second device was the one applied last: its rerun
        // started from 130.
        Assert.Equal(80L, CloudKit.ResultOf(tb).Snapshot.Value);
    }

    [Fact]
    public void A_handler_run_again_on_the_servers_value_runs_outside_the_clouds_lock_and_a_write_meanwhile_is_not_lost()
    {
        var d = _kit.Device("d");
        var path = $"users/{d.Auth.UserId}/pvpoints";
        var open = _kit.Backend.Database("open");
        open.Set(path, 100);
        // Holds one entry for each handler run, so its count also tells the handler which run it
        // is in.
        var underLock = new List<bool>();
        var outcome = d.Database("open").Reference(path).RunTransaction(m =>
        {
            // Asks whether the current thread holds the lock. This check is needed beside the
            // write below, because a lock can be entered again by its own thread, and the write
            // would get through even if the lock were held.
            underLock.Add(Monitor.IsEntered(_kit.Backend.Gate));
            // on its run on the server's value, another writer gets in (the handler holds no lock that stops it)
            if (underLock.Count == 2) open.Set(path, 200);
            return AddPoints(m, 1);
        });
        _kit.Step(3);
        var result = CloudKit.ResultOf(outcome);
        // first on nothing (never read), then on 100, then on the 200 written meanwhile
        Assert.Equal([false, false, false], underLock);
        Assert.True(result.Committed);
        // 200 + 1. A result of 101 would mean that the write made during the second run had been
        // overwritten.
        Assert.Equal(201L, open.Get(path).Value);
        Assert.Equal((3, 201L), (result.HandlerRuns, result.Snapshot.Value));
    }

    /// <summary>
    /// Four devices each add 1 in five rounds, all on the first device's points, so exactly 20 must
    /// be stored.
    /// </summary>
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
                // Latencies of 0 to 3 frames make the calls of one round arrive at different
                // times.
                devices[i].Faults.LatencyFrames = i;
                tasks.Add(devices[i].Database("open").Reference(path).RunTransaction(d => AddPoints(d, 1)));
            }
            // Only one step is made per round, so slower calls are still under way when the next
            // round starts and the rounds overlap.
            _kit.Step();
        }
        // Gives the slowest calls of the last round, with a latency of three frames, time to
        // finish.
        _kit.Step(5);
        Assert.All(tasks, t => Assert.True(CloudKit.ResultOf(t).Committed));
        Assert.Equal(20L, _kit.Backend.Database("open").Get(path).Value);
    }

    [Fact]
    public void An_aborted_transaction_writes_nothing_and_a_throwing_handler_faults()
    {
        var d = _kit.Device("a");
        var r = d.Database("open").Reference($"users/{d.Auth.UserId}/pvpoints");
        var aborted = CloudKit.Run(d, r.RunTransaction(_ => TransactionResult.Abort()));
        Assert.False(aborted.Committed);
        // Nothing was seeded at this path, so a value here could only have come from the aborted
        // transaction.
        Assert.False(_kit.Backend.Database("open").Get(r.Path).Exists);
        // The exception does not escape from the call itself; it comes back through the task,
        // wrapped in a cloud error with its own code.
        var thrown = r.RunTransaction(_ => throw new InvalidOperationException("boom"));
        CloudKit.Wait(d, thrown);
        Assert.Equal(CloudErrorCode.UserCodeException, Assert.IsType<CloudException>(thrown.Exception!.InnerException).Code);
    }

    [Fact]
    public void A_transaction_works_on_children_of_an_object()
    {
        var d = _kit.Device("a");
        var r = d.Database("open").Reference($"users/{d.Auth.UserId}");
        _kit.Backend.Database("open").SetRawJson(r.Path, """{"pvpoints":5,"pseudo":"ann"}""");
        var outcome = CloudKit.Run(d, r.RunTransaction(m =>
        {
            // A child without a number reads as 0. The first run therefore computes 1 from
            // nothing, and the second computes 6 from the stored 5.
            m.Child("pvpoints").Value = (m.Child("pvpoints").Value as long? ?? 0) + 1;
            // Writing to a nested path creates the "stats" object in between, which the stored
            // record did not have.
            m.Child("stats/def").Value = "3";
            return TransactionResult.Success(m);
        }));
        // The untouched `pseudo` must survive. Members come back sorted by name, which is why the
        // expected text differs in order from the seeded one.
        Assert.Equal("""{"pseudo":"ann","pvpoints":6,"stats":{"def":"3"}}""", _kit.Backend.Database("open").Get(r.Path).RawJson);
        Assert.Equal(2, outcome.HandlerRuns); // first on nothing (never read), then on the server's record
    }

    [Theory]
    [InlineData("held")]
    [InlineData("offline")]
    public void A_transaction_kept_waiting_while_another_client_commits_runs_again_and_loses_no_update(string how)
    {
        var a = _kit.Device("a");
        var b = _kit.Device("b");
        var path = $"users/{a.Auth.UserId}/pvpoints";
        _kit.Backend.Database("open").Set(path, 10);
        // Two ways to delay the same transaction: its next call on this path is held, or the
        // device is offline. In the offline case there is no held call, so this stays null.
        HeldCall? hold = how == "held" ? a.Faults.HoldNext(path) : null;
        a.Faults.Offline = how == "offline";
        var ta = a.Database("open").Reference(path).RunTransaction(d => AddPoints(d, 1));
        // The second device commits while the first one waits, taking the server from 10 to 15.
        CloudKit.Run(b, b.Database("open").Reference(path).RunTransaction(d => AddPoints(d, 5)));
        _kit.Step(3);
        Assert.False(ta.IsCompleted);
        Assert.Equal(15L, _kit.Backend.Database("open").Get(path).Value);

        // Both kinds of delay are lifted without asking which was used; the other one has no
        // effect.
        hold?.Release();
        a.Faults.Offline = false;
        _kit.Step(3);
        var outcome = CloudKit.ResultOf(ta);
        Assert.True(outcome.Committed);
        Assert.Equal(2, outcome.HandlerRuns);
        // 15 + 1. The waiting device had first computed 1 from a value it had never read, and that
        // guess must not be stored.
        Assert.Equal(16L, _kit.Backend.Database("open").Get(path).Value);
    }

    // ------------------------------------------------------------------ the first run takes what the device holds

    public enum Handler { AbortOnNull, NullAsZero, ReadModifyWrite }

    /// <summary>
    /// Three common ways to write a handler: give up on null, treat null as 0 on a child, or read
    /// the whole record, change it and put it back. Each adds 1 to "points" when it does not abort.
    /// </summary>
    private static TransactionResult Apply(Handler kind, MutableData d)
    {
        switch (kind)
        {
            // Matches only when the value is null. With a value present, this kind falls to the
            // next case and behaves like `NullAsZero`.
            case Handler.AbortOnNull when d.Value is null:
                return TransactionResult.Abort();
            case Handler.AbortOnNull or Handler.NullAsZero:
                d.Child("points").Value = (d.Child("points").Value as long? ?? 0) + 1;
                return TransactionResult.Success(d);
            default:
                // Starts from an empty record when there is none. A commit of that first guess
                // would drop "name", which the test below notices by checking the stored name.
                var record = d.Value as Dictionary<string, object?> ?? new Dictionary<string, object?>();
                record["points"] = (record.GetValueOrDefault("points") as long? ?? 0) + 1;
                d.Value = record;
                return TransactionResult.Success(d);
        }
    }

    [Theory]
    // never read: the first run sees null; abort-on-null never writes, the others run again on the server's record
    [InlineData(Handler.AbortOnNull, false, false, false, 1, 10)]
    [InlineData(Handler.AbortOnNull, false, true, false, 1, 20)]
    [InlineData(Handler.NullAsZero, false, false, true, 2, 11)]
    [InlineData(Handler.NullAsZero, false, true, true, 2, 21)]
    [InlineData(Handler.ReadModifyWrite, false, false, true, 2, 11)]
    [InlineData(Handler.ReadModifyWrite, false, true, true, 2, 21)]
    // read first: one run while the guess holds, a second on the conflicting write
    [InlineData(Handler.AbortOnNull, true, false, true, 1, 11)]
    [InlineData(Handler.AbortOnNull, true, true, true, 2, 21)]
    [InlineData(Handler.NullAsZero, true, false, true, 1, 11)]
    [InlineData(Handler.NullAsZero, true, true, true, 2, 21)]
    [InlineData(Handler.ReadModifyWrite, true, false, true, 1, 11)]
    [InlineData(Handler.ReadModifyWrite, true, true, true, 2, 21)]
    public void The_first_run_takes_the_value_the_device_holds_and_a_wrong_guess_runs_again_on_the_server_value(
        Handler kind, bool readFirst, bool conflict, bool committed, int runs, long points)
    {
        var d = _kit.Device("a");
        var path = $"{d.Auth.UserId}/arena";
        var server = _kit.Backend.Database("open");
        server.SetRawJson(path, """{"points":10,"name":"ann"}""");
        var r = d.Database("open").Reference(path);
        if (readFirst) CloudKit.Run(d, r.GetValueAsync());
        var seen = new List<long?>();
        // Keeps the call under way long enough for the conflicting write below to land after the
        // first run and before the server compares.
        d.Faults.LatencyFrames = 2;
        var t = r.RunTransaction(m =>
        {
            seen.Add(m.Child("points").Value as long?);
            return Apply(kind, m);
        });
        // Checked before any step: the first run happens inside the call to `RunTransaction`, on
        // the held 10 or on null.
        Assert.Equal([readFirst ? 10L : null], seen);
        // another device's write between the first run and the server
        if (conflict) server.SetRawJson(path, """{"points":20,"name":"bob"}""");
        var outcome = CloudKit.Run(d, t);

        Assert.Equal(committed, outcome.Committed);
        Assert.Equal(runs, outcome.HandlerRuns);
        Assert.Equal(runs, seen.Count);
        // The second run must see the server's value at that moment: 20 after the conflict,
        // otherwise 10.
        if (runs == 2) Assert.Equal(conflict ? 20L : 10L, seen[1]);
        var stored = server.Get(path);
        Assert.Equal(points, stored.Child("points").Value);
        Assert.Equal(conflict ? "bob" : "ann", stored.Child("name").ValueText); // the rerun starts from the server's record
        if (committed) Assert.Equal(stored.RawJson, outcome.Snapshot.RawJson);
        // what the server answered is held now; only a local abort learnt nothing
        var next = CloudKit.Run(d, r.RunTransaction(m => Apply(Handler.NullAsZero, m)));
        // A follow-up transaction measures what the device holds. One run means the held value was
        // right; two mean it still held nothing, which is expected only after the first run
        // aborted locally.
        Assert.Equal(committed || runs == 2 ? 1 : 2, next.HandlerRuns);
    }

    [Fact]
    public void The_latest_read_counts_and_a_later_child_read_is_laid_over_an_earlier_parent_read()
    {
        var d = _kit.Device("a");
        var path = $"{d.Auth.UserId}/counters";
        var server = _kit.Backend.Database("open");
        server.SetRawJson(path, """{"a":1,"b":2}""");
        CloudKit.Run(d, d.Database("open").Reference(path).GetValueAsync());
        // Changes the server without the device hearing of it, so the device's parent read still
        // has 2 for "b".
        server.Set($"{path}/b", 5);
        CloudKit.Run(d, d.Database("open").Reference($"{path}/b").GetValueAsync());
        var seen = new List<string?>();
        // Records the value handed to the handler before changing it, so each test line can
        // compare what the device believed. An empty child name means the transaction's own
        // location is the counter.
        TransactionResult Bump(MutableData m, string child)
        {
            seen.Add(NodeConverter.ToJson(NodeConverter.FromObject(m.Value)));
            var counter = child.Length == 0 ? m : m.Child(child);
            counter.Value = (counter.Value as long? ?? 0) + 1;
            return TransactionResult.Success(m);
        }
        // the child read is later than the parent read: its 5 counts
        var child = CloudKit.Run(d, d.Database("open").Reference($"{path}/b").RunTransaction(m => Bump(m, "")));
        Assert.Equal(["5"], seen);
        Assert.Equal(1, child.HandlerRuns);
        // the parent read with the later child (as the transaction left it) laid over
        seen.Clear();
        var parent = CloudKit.Run(d, d.Database("open").Reference(path).RunTransaction(m => Bump(m, "a")));
        Assert.Equal(["""{"a":1,"b":6}"""], seen);
        // A single run shows that the combined value matched the server's record completely.
        Assert.Equal(1, parent.HandlerRuns);
        Assert.Equal("""{"a":2,"b":6}""", server.Get(path).RawJson);
    }

    [Fact]
    public void A_rerun_that_aborts_leaves_the_device_holding_the_server_value()
    {
        var d = _kit.Device("a");
        var path = $"{d.Auth.UserId}/arena/points";
        var server = _kit.Backend.Database("open");
        server.Set(path, 10);
        var r = d.Database("open").Reference(path);
        CloudKit.Run(d, r.GetValueAsync());
        // Removed behind the device's back: it still holds 10, so its next first run proposes 11
        // and only the rerun sees null.
        server.Remove(path);
        TransactionResult AbortOnNull(MutableData m) => m.Value is long l ? Set(m, l + 1) : TransactionResult.Abort();
        var gone = CloudKit.Run(d, r.RunTransaction(AbortOnNull));
        Assert.False(gone.Committed);
        Assert.Equal(2, gone.HandlerRuns);
        // it now holds "absent", not the stale 10: the next one aborts at once
        server.Set(path, 5);
        var next = CloudKit.Run(d, r.RunTransaction(AbortOnNull));
        Assert.False(next.Committed);
        Assert.Equal(1, next.HandlerRuns);
        // The abort on the held "absent" left the server's 5 alone, where a handler that had seen
        // it would have stored 6.
        Assert.Equal(5L, server.Get(path).Value);
    }

    [Fact]
    public void A_listened_location_is_held_and_a_child_that_left_a_query_window_is_not()
    {
        var d = _kit.Device("a");
        var uid = d.Auth.UserId!;
        var server = _kit.Backend.Database("open");
        server.SetRawJson($"{uid}/counters", """{"a":1,"b":2,"c":3}""");
        // Ordered by value, the last two of 1, 2 and 3 are "b" and "c". The handler does nothing;
        // being subscribed is what makes the device hold them.
        d.Database("open").Reference($"{uid}/counters").OrderByValue().LimitToLast(2).ChildAdded += (_, _) => { };
        _kit.Step();
        var abortOnNull = (MutableData m) => m.Value is long l ? Set(m, l + 1) : TransactionResult.Abort();

        // in the window: held, one run
        var inWindow = CloudKit.Run(d, d.Database("open").Reference($"{uid}/counters/c").RunTransaction(abortOnNull));
        Assert.True(inWindow.Committed);
        Assert.Equal(1, inWindow.HandlerRuns);
        // "a" was never in the window: not held, so the handler aborts on null at once
        var outside = CloudKit.Run(d, d.Database("open").Reference($"{uid}/counters/a").RunTransaction(abortOnNull));
        Assert.False(outside.Committed);
        Assert.Equal(1L, server.Get($"{uid}/counters/a").Value);

        // "b" leaves the window when "a" passes it: no longer held
        server.Set($"{uid}/counters/a", 9);
        _kit.Step();
        var left = CloudKit.Run(d, d.Database("open").Reference($"{uid}/counters/b").RunTransaction(abortOnNull));
        Assert.False(left.Committed);
        Assert.Equal(2L, server.Get($"{uid}/counters/b").Value);

        // a value listener on the parent holds every child, also later changes
        d.Database("open").Reference($"{uid}/counters").ValueChanged += (_, _) => { };
        _kit.Step();
        server.Set($"{uid}/counters/b", 5);
        _kit.Step();
        var heard = CloudKit.Run(d, d.Database("open").Reference($"{uid}/counters/b").RunTransaction(abortOnNull));
        Assert.True(heard.Committed);
        Assert.Equal(1, heard.HandlerRuns);
        // 5 + 1, computed in one run from the change the value listener had delivered.
        Assert.Equal(6L, server.Get($"{uid}/counters/b").Value);
    }

    /// <summary>
    /// Sets the value and reports success in one expression, so that a handler can be written as a
    /// single conditional.
    /// </summary>
    private static TransactionResult Set(MutableData m, object value)
    {
        m.Value = value;
        return TransactionResult.Success(m);
    }

    [Fact]
    public void An_abort_on_the_held_value_ends_without_a_call_even_offline()
    {
        var d = _kit.Device("a");
        var r = d.Database("open").Reference($"{d.Auth.UserId}/arena/points");
        // A call to the server could not finish in this state, so completion shows that none was
        // needed.
        d.Faults.Offline = true;
        var t = r.RunTransaction(m => m.Value is null ? TransactionResult.Abort() : Set(m, 1));
        // The handler has already aborted, yet the task completes only with the next step, not
        // inside the call.
        Assert.False(t.IsCompleted);
        d.World.Step();
        var outcome = CloudKit.ResultOf(t);
        Assert.False(outcome.Committed);
        Assert.False(outcome.Snapshot.Exists);
        Assert.Equal(1, outcome.HandlerRuns);
    }
}
