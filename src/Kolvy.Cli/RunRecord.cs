using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;

namespace Kolvy.Cli;

/// <summary>
/// The runner's record while a run plays (runner.json): each device's uid as it signs in, the clock kept a
/// lease ahead of the server's, and the server's work the runner does for the players (a new player's welcome
/// code, a day's reset). A record that cannot be kept stops the run: without it the clock could go back after a kill.
/// </summary>
internal sealed class RunRecord(string data, RunnerState counted, CloudBackend cloud, PlayHooks hooks)
{
    private readonly DailyReset _daily = new(cloud);
    // the uid each bot was last told its waiting bonus code for
    private readonly Dictionary<PlayerDevice, string> _told = new();
    private DateTime _lease = counted.Clock!.Value;

    /// <summary>The record as last written.</summary>
    public RunnerState State { get; private set; } = counted;

    /// <summary>
    /// Writes what changed since the last time: the devices' uids and, at the end (<paramref name="end"/>) or when
    /// the lease runs short, the clock at <paramref name="serverNow"/>. The line that stops the run, or null.
    /// </summary>
    public string? Keep(IReadOnlyList<PlayerDevice> devices, DateTime serverNow, bool end)
    {
        try { return KeepOnce(devices, serverNow, end); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return ex is PlayStoppedException or CloudStoreException
                ? ex.Message
                : $"the runner's state could not be kept ({ex.GetType().Name}: {KolvyCommand.FirstLine(ex.Message).TrimEnd('.')}; {PlayRunner.WriteCrashLog(data, ex)})";
        }
    }

    private string? KeepOnce(IReadOnlyList<PlayerDevice> devices, DateTime serverNow, bool end)
    {
        var next = State;
        foreach (var d in devices)
        {
            if (d.Services.Cloud.Auth.UserId is not { Length: > 0 } uid) continue;
            // the account the phone plays is the one its preferences keep: a sign-in they did not take is not recorded
            if (d.Preferences.GetString(AuthClient.PreferenceKey, "") != uid || d.Preferences.WriteProblem is not null) continue;
            // A new player gets its welcome code from the server, and hears of it as a player would.
            if (State.UidOf(d.DeviceId) is null) WelcomeCode.Prepare(cloud, uid);
            if (!_told.TryGetValue(d, out var toldUid) || toldUid != uid)
            {
                _told[d] = uid;
                d.Bot.Context.BonusCode = WelcomeCode.Waiting(cloud, uid);
            }
            next = next.WithUid(d.DeviceId, uid);
        }
        _daily.Check(next.Devices.Values.Where(u => u.Length > 0));
        if (end) next = next.WithClock(serverNow);
        else if (serverNow + PlayRunner.ClockLease / 2 > _lease) next = next.WithClock(serverNow + PlayRunner.ClockLease);
        if (next == State) return null;
        // the record says which players got their welcome code: the codes are in the files before it is written
        cloud.WaitStored();
        next.Save(data, hooks: hooks);
        var gotUid = next.Devices.Count > State.Devices.Count;
        State = next;
        _lease = State.Clock ?? _lease;
        if (gotUid) hooks.Reached("runner: uid recorded");
        return null;
    }
}
