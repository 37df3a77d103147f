/*
 * Checks when a database call made on a device completes: it is queued on the device's world, and
 * its effect and completion come only as that world is stepped. The tests share one pattern: set a
 * fault if needed, make the call on the node, step the world, then compare the task with what the
 * backend holds. The kit, device and node are fields, but xUnit builds a new instance of the class
 * for each test, so traps and stored values do not carry over.
 */
using Kolvy.Engine;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

/// <summary>Where and when completions arrive, and each fault control.</summary>
public sealed class CallDispatchTests : IDisposable
{
    private readonly CloudKit _kit = new();
    private readonly CloudDevice _device;
    private readonly DatabaseReference _node;

    public CallDispatchTests()
    {
        // Device steps its world until the anonymous sign-in ends, so the user id is set by the
        // time the next line builds the path.
        _device = _kit.Device("d1");
        _node = _device.SaveDatabase.Reference(_device.Auth.UserId!).Child("gameData");
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Reads the backend directly, past the device, so it needs no step and the device's faults do
    /// not touch it.
    /// </summary>
    private object? Stored => _kit.Backend.Database("save").Get(_node.Path).Value;

    [Fact]
    public void Completion_runs_on_the_main_thread_queue_at_the_next_step_never_on_the_callers_stack()
    {
        World? seenWorld = null;
        var frameAtCompletion = -1;
        var t = _node.SetValueAsync("v1");
        // ExecuteSynchronously runs the continuation inside the step that completes the task. On a
        // pool thread it could see another current world or a later frame.
        t.ContinueWith(_ => { seenWorld = World.Current; frameAtCompletion = _device.World.Time.FrameCount; },
            TaskContinuationOptions.ExecuteSynchronously);
        Assert.False(t.IsCompleted);
        Assert.True(_device.World.MainThread.Pending > 0);
        Assert.Null(Stored);
        _device.World.Step();
        Assert.True(t.IsCompletedSuccessfully);
        Assert.Same(_device.World, seenWorld);
        Assert.Equal(_device.World.Time.FrameCount, frameAtCompletion);
        Assert.Equal("v1", Stored);
    }

    [Fact]
    public void Await_in_game_code_resumes_in_the_same_frame_on_the_world()
    {
        var resumed = false;
        // The first step runs this up to its await, which queues the write; the second completes
        // the write and the rest of the method in one go.
        async Task Game()
        {
            await _node.SetValueAsync("v");
            Assert.Same(_device.World, World.Current);
            resumed = true;
        }
        _device.World.MainThread.Post(() => _ = Game());
        _device.World.Step(); // starts the game code
        Assert.False(resumed);
        _device.World.Step(); // completes the write and resumes
        Assert.True(resumed);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(5, 6)]
    public void Latency_delays_the_completion_by_whole_frames(int latency, int steps)
    {
        // The completing step is always latency + 1: with 5 frames the loop makes five steps that
        // leave the task open, and the sixth ends it. With 0 the loop body does not run.
        _device.Faults.LatencyFrames = latency;
        var t = _node.SetValueAsync(1);
        for (var i = 1; i < steps; i++)
        {
            _device.World.Step();
            Assert.False(t.IsCompleted);
        }
        _device.World.Step();
        Assert.True(t.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_held_write_waits_until_released_and_later_calls_go_past_it()
    {
        // Set before the write, since it catches the next call on the path. The other write goes
        // to a sibling of "gameData", so it is not caught.
        var hold = _device.Faults.HoldNext(_node.Path);
        var held = _node.SetValueAsync("held");
        var other = _node.Parent!.Child("RTData/freeAdsEnergyRemainsToday").SetValueAsync(1);
        _kit.Step(10);
        Assert.True(hold.IsHolding);
        Assert.False(held.IsCompleted);
        Assert.True(other.IsCompletedSuccessfully);
        Assert.Null(Stored);
        // Releasing does not complete the write by itself; the next step does.
        hold.Release();
        Assert.False(held.IsCompleted);
        _kit.Step();
        Assert.True(held.IsCompletedSuccessfully);
        Assert.Equal("held", Stored);
        // the hold caught one call only
        var next = _node.SetValueAsync("next");
        _kit.Step();
        Assert.True(next.IsCompletedSuccessfully);
    }

    [Fact]
    public void Fail_and_cancel_next_reach_the_faulted_and_cancelled_outcomes_and_change_nothing()
    {
        _device.Faults.FailNext(_node.Path);
        var failed = _node.SetValueAsync("x");
        // Set only after the failing write was made, as the empty path covers the whole "save"
        // instance and could match that write too.
        _device.Faults.CancelNext("", "save");
        var cancelled = _node.GetValueAsync();
        _kit.Step();
        Assert.True(failed.IsFaulted);
        Assert.Equal(CloudErrorCode.NetworkError, Assert.IsType<CloudException>(failed.Exception!.InnerException).Code);
        Assert.True(cancelled.IsCanceled);
        Assert.Null(Stored);
        // a trap on another path or instance does not catch it
        _device.Faults.FailNext("users", instance: "default");
        var ok = _node.SetValueAsync("y");
        _kit.Step();
        Assert.True(ok.IsCompletedSuccessfully);
    }

    [Fact]
    public void Offline_writes_queue_in_order_and_apply_when_back_online_reads_fail_at_once()
    {
        _device.Faults.Offline = true;
        var w1 = _node.SetValueAsync("first");
        var w2 = _node.SetValueAsync("second");
        // Unlike the two writes, the read is not kept for later: it ends with the Offline error.
        var read = _node.GetValueAsync();
        _kit.Step(5);
        Assert.False(w1.IsCompleted);
        Assert.False(w2.IsCompleted);
        Assert.Equal(CloudErrorCode.Offline, Assert.IsType<CloudException>(read.Exception!.InnerException).Code);
        Assert.Null(Stored);
        _device.Faults.Offline = false;
        _kit.Step();
        Assert.True(w1.IsCompletedSuccessfully);
        Assert.True(w2.IsCompletedSuccessfully);
        Assert.Equal("second", Stored);
    }

    [Fact]
    public void Listeners_catch_up_after_the_device_comes_back_online()
    {
        var values = new List<string?>();
        _node.ValueChanged += (_, e) => values.Add(e.Snapshot!.ValueText);
        _kit.Step();
        _device.Faults.Offline = true;
        // Written on the backend itself, so the device being offline does not hold these back.
        _kit.Backend.Database("save").Set(_node.Path, "a");
        _kit.Backend.Database("save").Set(_node.Path, "b");
        _kit.Step(3);
        Assert.Equal([null], values);
        _device.Faults.Offline = false;
        _kit.Step();
        // Only the latest value is delivered on return; "a", overwritten while the device was
        // away, is never reported.
        Assert.Equal([null, "b"], values);
    }

    [Theory]
    [InlineData(null, "users", false)]
    [InlineData(null, "users/u1", false)]
    [InlineData(null, "pseudos", false)]
    [InlineData(null, "pseudos/Ana", true)]
    [InlineData(null, "pseudos/Ana/uid", true)]
    [InlineData("save", "pseudos/Ana", false)]
    public void Reads_need_a_signed_in_user_but_one_name_of_the_registry(string? instance, string path, bool allowed)
    {
        var anon = _kit.Device("d2", signIn: false);
        var t = anon.Database(instance).Reference(path).GetValueAsync();
        // Wait, not Run, because Run would throw the refusal that some rows expect.
        CloudKit.Wait(anon, t);
        if (allowed) Assert.True(t.IsCompletedSuccessfully);
        else Assert.IsType<PermissionDeniedException>(t.Exception!.InnerException);
    }
}
