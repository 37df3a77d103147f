/*
 * Turns a list of timed faults into the state of one device, frame by frame. Each fault moves from
 * the due queue to a waiting list, and once its conditions hold it either sets a trap for the next
 * matching call or joins a list of running faults with an end frame. Every frame the ended ones
 * are dropped and the device's settings are worked out again from what remains. Heal ends the
 * schedule for good and must come before the final count of caught holds is read.
 */
using Kolvy.Services.Cloud;
using Kolvy.Services.Reachability;

namespace Kolvy.Game.Tests.Faults;

/// <summary>
/// Applies a schedule to one device through the cloud's fault controls, its reachability checker and its HTTP
/// backend, before each frame. Cloud faults wait until the game runs (<c>cloudOpen</c>); HTTP faults apply from the start.
/// </summary>
public sealed class FaultDriver(FaultSchedule schedule, CloudDevice cloud, ScriptedReachability reachability, FaultyBackendHttp http)
{
    /// <summary>
    /// The sort is stable, so faults due on the same frame keep their schedule order.
    /// </summary>
    private readonly Queue<Fault> _due = new(schedule.Faults.OrderBy(f => f.At));
    private readonly List<Fault> _waiting = new();
    private readonly List<(HeldCall Hold, long Release)> _holds = new();
    private readonly List<(long End, int Frames)> _latency = new();
    private readonly List<(long End, bool Noticed)> _offline = new();
    private readonly List<(long End, Fault Fault)> _http = new();
    private bool _reachabilityOff;

    public int Applied { get; private set; }
    /// <summary>
    /// Counted when a hold is released, not when it catches its call.
    /// </summary>
    public int HoldsCaught { get; private set; }

    public void BeforeFrame(long frame, bool cloudOpen, string? uid)
    {
        while (_due.Count > 0 && _due.Peek().At <= frame) _waiting.Add(_due.Dequeue());
        // Loops over a copy because applied faults leave the list inside the loop.
        foreach (var f in _waiting.ToList())
        {
            // Writes of the saved game and the profile may be hit as soon as there is a user; the rest once the game runs.
            var saveWrite = FaultSchedule.SaveTargets.Contains(f.Target) && f.Kind is FaultKind.Hold or FaultKind.Fail or FaultKind.Cancel;
            // A cloud fault needs a uid to fill in its target. One that is skipped stays waiting
            // and is tried again next frame.
            if (f.IsCloud && (string.IsNullOrEmpty(uid) || !cloudOpen && !saveWrite)) continue;
            _waiting.Remove(f);
            Apply(f, frame, uid ?? "");
        }

        // Runs after the new faults are applied, so a hold of 0 frames is released before the
        // frame starts.
        foreach (var h in _holds.Where(h => h.Release <= frame).ToList())
        {
            _holds.Remove(h);
            Release(h.Hold);
        }
        _latency.RemoveAll(l => l.End <= frame);
        _offline.RemoveAll(o => o.End <= frame);
        _http.RemoveAll(h => h.End <= frame);

        // Overlapping delays do not add up: 3 and 5 frames give 5.
        cloud.Faults.LatencyFrames = _latency.Count == 0 ? 0 : _latency.Max(l => l.Frames);
        cloud.Faults.Offline = _offline.Count > 0;
        // The device can be offline while the checker still reports a connection, unless a running
        // fault is marked as noticed.
        SetReachabilityOff(_offline.Any(o => o.Noticed));
        if (_http.Count == 0) http.Answer(FaultyBackendHttp.Mode.Normal);
        else
        {
            // The fault added last wins. If one ends at frame 100 and a later one at 60, the later
            // one answers up to frame 59, then the first takes over again.
            var f = _http[^1].Fault;
            if (f.Kind == FaultKind.HttpLate) http.Answer(FaultyBackendHttp.Mode.Late, lateFrames: f.Value);
            else http.Answer(f.Value == 0 ? FaultyBackendHttp.Mode.NetworkError : FaultyBackendHttp.Mode.HttpError, status: f.Value);
        }
    }

    /// <summary>The faults stop: held calls go on, traps are taken away, the device is online and answered at once.</summary>
    public void Heal()
    {
        _due.Clear();
        _waiting.Clear();
        // Held calls must be let go here, as no later frame would find them once the list is
        // cleared.
        foreach (var h in _holds) Release(h.Hold);
        _holds.Clear();
        cloud.Faults.ClearTraps();
        _latency.Clear();
        _offline.Clear();
        _http.Clear();
        cloud.Faults.LatencyFrames = 0;
        cloud.Faults.Offline = false;
        SetReachabilityOff(false);
        http.Heal();
    }

    private void Release(HeldCall hold)
    {
        // A hold that no call ran into is released as well, but not counted.
        if (hold.Caught) HoldsCaught++;
        hold.Release();
    }

    private void SetReachabilityOff(bool off)
    {
        // Reports changes only, so the checker is not set again on every frame.
        if (off == _reachabilityOff) return;
        _reachabilityOff = off;
        reachability.SetStatus(off ? ReachabilityStatus.Offline : ReachabilityStatus.NetVerified);
    }

    private void Apply(Fault f, long frame, string uid)
    {
        Applied++;
        var (instance, path) = Target(f.Target, uid);
        switch (f.Kind)
        {
            // Durations run from the frame of applying, not from At: a 30-frame hold due at 10 but
            // applied at 50 ends at 80.
            case FaultKind.Hold: _holds.Add((cloud.Faults.HoldNext(path, instance), frame + f.Frames)); break;
            case FaultKind.Fail: cloud.Faults.FailNext(path, instance); break;
            case FaultKind.Cancel: cloud.Faults.CancelNext(path, instance); break;
            case FaultKind.Latency: _latency.Add((frame + f.Frames, f.Value)); break;
            case FaultKind.Offline: _offline.Add((frame + f.Frames, f.Value != 0)); break;
            default: _http.Add((frame + f.Frames, f)); break;
        }
    }

    private (string Instance, string Path) Target(string target, string uid)
    {
        // Splits at the first colon: "save:{uid}/x" with uid "p1" gives the save instance and
        // "p1/x". Without a colon, or with any name but "save", the default instance is used.
        var colon = target.IndexOf(':');
        var name = colon < 0 ? "default" : target[..colon];
        var path = (colon < 0 ? target : target[(colon + 1)..]).Replace("{uid}", uid, StringComparison.Ordinal);
        var options = cloud.Backend.Options;
        return (name == "save" ? options.SaveInstanceName : options.DefaultInstanceName, path);
    }
}
