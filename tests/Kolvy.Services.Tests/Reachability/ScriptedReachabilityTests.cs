/*
 * Checks the scripted network status source, whose changes are applied and announced at frame
 * steps. Make returns the world, the source and a list that gathers each StatusChanged event, so
 * the tests can compare both the current status and the exact order of events. A forced check
 * passes through PendingVerification and then takes the status set in NetworkResult, unless a
 * direct SetStatus comes in between.
 */
using Kolvy.Engine;
using Kolvy.Services.Reachability;

namespace Kolvy.Services.Tests.Reachability;

public class ScriptedReachabilityTests
{
    private static (World, ScriptedReachability, List<ReachabilityStatus>) Make(ReachabilityStatus initial)
    {
        var world = new World();
        var reach = new ScriptedReachability(world, initial);
        var heard = new List<ReachabilityStatus>();
        reach.StatusChanged += heard.Add;
        return (world, reach, heard);
    }

    [Fact]
    public void A_change_is_applied_and_heard_at_the_next_frame_only()
    {
        var (world, reach, heard) = Make(ReachabilityStatus.NetVerified);
        reach.SetStatus(ReachabilityStatus.Offline);
        // The request alone changes nothing: until the step, readers still see the old status, so
        // status and event move together.
        Assert.Equal(ReachabilityStatus.NetVerified, reach.Status);
        Assert.Empty(heard);
        world.Step();
        Assert.Equal(ReachabilityStatus.Offline, reach.Status);
        Assert.Equal(new[] { ReachabilityStatus.Offline }, heard);

        reach.SetStatus(ReachabilityStatus.Offline);
        world.Step();
        Assert.Single(heard); // no change, no event
    }

    [Theory]
    [InlineData(ReachabilityStatus.NetVerified, 1)]
    [InlineData(ReachabilityStatus.Mismatch, 3)]
    public void Forced_check_goes_pending_then_to_what_it_finds(ReachabilityStatus found, int frames)
    {
        var (world, reach, heard) = Make(ReachabilityStatus.NetVerified);
        reach.NetworkResult = found;
        reach.VerificationFrames = frames;
        reach.ForceCheck();
        world.Step();
        Assert.Equal(new[] { ReachabilityStatus.PendingVerification }, heard);
        // The result comes the given number of steps after the pending one. For 3, two more frames
        // stay pending and the third brings the result; for 1, RunFrames(0) does nothing and the
        // next step ends the check.
        world.RunFrames(frames - 1);
        Assert.Equal(ReachabilityStatus.PendingVerification, reach.Status);
        world.Step();
        Assert.Equal(new[] { ReachabilityStatus.PendingVerification, found }, heard);
        Assert.Equal(1, reach.ForceCheckCount);
    }

    [Fact]
    public void A_change_during_a_check_wins_over_the_check()
    {
        var (world, reach, heard) = Make(ReachabilityStatus.NetVerified);
        reach.VerificationFrames = 3;
        reach.ForceCheck();
        world.Step();
        reach.SetStatus(ReachabilityStatus.Error);
        // Five frames outlast the three the check needs, so a check that was still running would
        // show up as a third event.
        world.RunFrames(5);
        Assert.Equal(new[] { ReachabilityStatus.PendingVerification, ReachabilityStatus.Error }, heard);
    }

    [Fact]
    public void Starting_pending_verifies_on_its_own()
    {
        var (world, reach, heard) = Make(ReachabilityStatus.PendingVerification);
        Assert.Equal(ReachabilityStatus.PendingVerification, reach.Status);
        world.Step();
        // Pending is the starting state and raises no event of its own; the outcome of the check
        // is the first thing heard.
        Assert.Equal(new[] { ReachabilityStatus.NetVerified }, heard);
    }
}
