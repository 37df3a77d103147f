/*
 * Stops the attacking phone at a chosen write while a fight's end is being saved, starts it again
 * on the same folder and compares the stored records, points and items with what that fight should
 * leave. The first test walks through the writes one by one, with a run that is not stopped for
 * comparison; the second also restarts a cloud kept in files before the phone comes back. In both,
 * points are seeded before the arena is entered and the outcome is rigged once the fight has been
 * started, and StopAt then plays the phone up to the held call.
 */
using Kolvy.Game.Arena;
using Kolvy.Game.Data;
using Kolvy.Game.Tests.Arena;
using Kolvy.Game.Tests.Runner;
using Kolvy.Services.Cloud.Database;
using Xunit;

namespace Kolvy.Game.Tests.Changes;

/// <summary>
/// A fight's end stopped at each of its writes (the attacker's phone killed there), then the attacker started again:
/// both records or none, each player's points moved by the fight exactly when its records are there, and once.
/// </summary>
public sealed class StoppedFightTests : IDisposable
{
    /// <summary>
    /// Given to both players, so a stored score that differs from it shows that this player's
    /// points write has landed.
    /// </summary>
    private const long StartPoints = 5000;
    private readonly StopKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// A missing or unreadable score counts as 0, which can't be mistaken for StartPoints.
    /// </summary>
    private long Points(string uid) => long.TryParse(_kit.Cloud.Database().Get($"users/{uid}/pvpoints").ValueText, out var n) ? n : 0;

    /// <summary>
    /// Fight records are read from the save instance, whereas the points are read from the default
    /// one.
    /// </summary>
    private List<DataSnapshot> History(string uid, string node) =>
        _kit.Cloud.Database(_kit.Save).Get($"{uid}/{battleManager.HistoryNode}/{node}").Children.ToList();

    /// <summary>
    /// Sums all four equipment lists, so a stolen item is counted whichever of them it lands in.
    /// </summary>
    private static int Items(UserDataNSToSecure g) =>
        g.weaponsEquipement.Count + g.armorEquipement.Count + g.shieldEquipement.Count + g.trinketEquipement.Count;

    public static TheoryData<string, ArenaMatchTests.Outcome> Stops => new()
    {
        { "result", ArenaMatchTests.Outcome.WinEarly },
        { "records", ArenaMatchTests.Outcome.WinEarly },
        { "before and after", ArenaMatchTests.Outcome.WinEarly },
        { "opponent's points", ArenaMatchTests.Outcome.WinEarly },
        { "opponent's points", ArenaMatchTests.Outcome.Loss },
        { "own points", ArenaMatchTests.Outcome.WinEarly },
        { "own points", ArenaMatchTests.Outcome.Loss },
        { "end", ArenaMatchTests.Outcome.Loss },
        { "none", ArenaMatchTests.Outcome.WinEarly },
    };

    /// <summary>
    /// Expects nothing of the fight when its first write is held, and one record per side with
    /// matching points at every later stop. After setup the test plays only the attacker's phone,
    /// so the defender's record and points have to come from there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stops))]
    public void A_fight_stopped_at_any_write_has_its_records_and_its_points_on_both_sides_once(string stop, ArenaMatchTests.Outcome outcome)
    {
        var a = _kit.Phone(1);
        var d = _kit.Phone(2);
        var (me, them) = (a.Uid!, d.Uid!);
        _kit.Cloud.Database().Set($"users/{me}/pvpoints", StartPoints);
        _kit.Cloud.Database().Set($"users/{them}/pvpoints", StartPoints);
        // the defender wears a weapon look: a win steals an item
        _kit.Cloud.Database().Set($"users/{them}/equipedCurrent/equipedWeapon", "3");
        _kit.Cloud.Database().Set($"users/{them}/MaxEquiped/MaxEquipeWeapon", "3");
        var ui = ArenaMatchTests.EnterArena(a);
        var items = Items(_kit.Stored(me));
        a.Do(() => ui.startPVPFigth(d.Record!.user_pseudo, them, false));
        ArenaMatchTests.Rig(a, outcome);

        // Looks at the stored game instead of the phone's memory, so it finds the fight's note
        // only once the cloud has it.
        var pending = () => _kit.Stored(me).pendingChanges.FirstOrDefault(c => c.kind == PendingChange.Fight);
        // Each condition waits for the write before the wanted one to show in the cloud, and only
        // then is the next call on the path held. For "end", the attacker's score must have left
        // 5000, so the gameData write caught is the one that follows the points. The 260 seconds
        // apply to the condition and again to the catch.
        var stopped = stop switch
        {
            "result" => StopKit.StopAt(a, () => true, $"{me}/gameData", _kit.Save, 260),
            "records" => StopKit.StopAt(a, () => pending() is not null, "", _kit.Save, 260),
            "before and after" => StopKit.StopAt(a, () => History(me, battleManager.AttacksNode).Count == 1, $"{me}/gameData", _kit.Save, 260),
            "opponent's points" => StopKit.StopAt(a, () => pending() is { opponentFrom: >= 0 }, $"users/{them}/pvpoints", null, 260),
            "own points" => StopKit.StopAt(a, () => Points(them) != StartPoints, $"users/{me}/pvpoints", null, 260),
            "end" => StopKit.StopAt(a, () => Points(me) != StartPoints, $"{me}/gameData", _kit.Save, 260),
            _ => a.PlayUntil(() => ArenaMatchTests.ResultShown(a) && a.Record!.pendingChanges.Count == 0 && Points(me) != StartPoints, 260, botPlays: false),
        };
        Assert.True(stopped, "stopped at the " + stop + ": " + StopKit.Last(a));
        // what the fight gave the attacker's game (a stolen item, where the opponent wore something to steal)
        var given = a.Do(() => Items(new UserDataNSToSecure(a.Record!)));

        var b = _kit.Restart(a);
        Assert.Empty(b.Record!.pendingChanges);
        Assert.True(b.PlayUntil(() => _kit.Stored(me).pendingChanges.Count == 0, 5, botPlays: false), "the game is stored with nothing left to do");
        var attacks = History(me, battleManager.AttacksNode);
        var defends = History(them, battleManager.DefendsNode);
        Assert.Equal(attacks.Count, defends.Count);
        // Equal bounds demand an exact count: 0 when the result itself was held, since the cloud
        // never learned of the fight, and 1 otherwise.
        Assert.InRange(attacks.Count, stop == "result" ? 0 : 1, stop == "result" ? 0 : 1);
        if (attacks.Count == 0)
        {
            Assert.Equal((StartPoints, StartPoints), (Points(me), Points(them)));
            Assert.Equal(items, Items(_kit.Stored(me)));
        }
        else
        {
            // The cast unboxes, so it also fails the test if the stored value is missing or is not
            // a long.
            var own = (long)attacks[0].Child("resultPoints").Value!;
            var theirs = (long)defends[0].Child("resultPoints").Value!;
            // With a change of zero, the score check below would pass whether the points were
            // applied once, twice or not at all.
            Assert.NotEqual(0, own);
            Assert.Equal((StartPoints + own, StartPoints + theirs), (Points(me), Points(them)));
            // The count taken from the stopped phone's memory must equal the stored one, so the
            // restart neither loses the stolen item nor adds it again.
            Assert.Equal(given, Items(_kit.Stored(me)));
            Assert.Equal(items + (outcome == ArenaMatchTests.Outcome.WinEarly ? 1 : 0), given);
        }

        // a second start changes nothing
        var c = _kit.Restart(b);
        // The expected score is worked out from the records read before this second start, so
        // points applied again would show as a difference.
        Assert.Equal(attacks.Count, History(me, battleManager.AttacksNode).Count);
        Assert.Equal(defends.Count, History(them, battleManager.DefendsNode).Count);
        Assert.Equal(attacks.Count == 0 ? StartPoints : StartPoints + (long)attacks[0].Child("resultPoints").Value!, Points(me));
        Assert.Empty(c.Record!.pendingChanges);
    }

    /// <summary>
    /// Stops at either points write, then loses the cloud's memory as well as the phone, so the
    /// fight has to be finished from files alone.
    /// </summary>
    [Theory]
    [InlineData("opponent's points")]
    [InlineData("own points")]
    public void A_fight_against_a_far_higher_player_stopped_with_the_cloud_itself_finishes_on_the_clouds_files(string stop)
    {
        // A kit of its own is needed because RestartCloud throws unless the cloud is kept in
        // files.
        using var kit = new StopKit(onFiles: true);
        var a = kit.Phone(1);
        var d = kit.Phone(2);
        var (me, them) = (a.Uid!, d.Uid!);
        // a win against a player 40 levels up pays more than any fight against one's own level gives
        foreach (var (phone, level) in new[] { (a, 10), (d, 50) })
        {
            kit.Cloud.Database().Set($"users/{phone.Uid}/level", (long)level);
            kit.Cloud.Database().Set($"users/{phone.Uid}/pvpoints", StartPoints);
            // The level goes into the phone's own game as well as the profile, and the second of
            // play that follows gives the save time to reach the cloud.
            phone.Do(() =>
            {
                phone.Record!.level_process = level;
                SaveGame.Save();
            });
            phone.Play(1, botPlays: false);
        }
        var ui = ArenaMatchTests.EnterArena(a);
        a.Do(() => ui.startPVPFigth(d.Record!.user_pseudo, them, false));
        ArenaMatchTests.Rig(a, ArenaMatchTests.Outcome.WinEarly);
        var pending = () => StoredIn(kit, me).pendingChanges.FirstOrDefault(c => c.kind == PendingChange.Fight);
        var stopped = stop == "own points"
            ? StopKit.StopAt(a, () => PointsIn(kit, them) != StartPoints, $"users/{me}/pvpoints", null, 260)
            : StopKit.StopAt(a, () => pending() is { opponentFrom: >= 0 }, $"users/{them}/pvpoints", null, 260);
        Assert.True(stopped, "stopped at the " + stop + ": " + StopKit.Last(a));

        // This disposes both phones and the old cloud; from here the stopped phone serves only for
        // its index and folder, which outlive it.
        kit.RestartCloud();
        var b = kit.Restart(a);
        Assert.Empty(b.Record!.pendingChanges);
        Assert.DoesNotContain(b.World.Log.Lines, l => l.Text.Contains("not written", StringComparison.Ordinal));
        // Fetched after the restart because the kit now holds a new cloud object.
        var save = kit.Cloud.Database(kit.Save);
        var attack = Assert.Single(save.Get($"{me}/{battleManager.HistoryNode}/{battleManager.AttacksNode}").Children);
        var defence = Assert.Single(save.Get($"{them}/{battleManager.HistoryNode}/{battleManager.DefendsNode}").Children);
        var own = (long)attack.Child("resultPoints").Value!;
        // With levels 10 and 50 the win is worth 400, so the attacker must end at exactly 5000 +
        // 400 = 5400.
        Assert.Equal(400, own);
        Assert.Equal((StartPoints + own, StartPoints + (long)defence.Child("resultPoints").Value!), (PointsIn(kit, me), PointsIn(kit, them)));
    }

    /// <summary>
    /// Goes through the kit on each call, so it reads the reopened cloud after a restart.
    /// </summary>
    private static long PointsIn(StopKit kit, string uid) =>
        long.TryParse(kit.Cloud.Database().Get($"users/{uid}/pvpoints").ValueText, out var n) ? n : 0;

    private static UserDataNSToSecure StoredIn(StopKit kit, string uid) => kit.Stored(uid);
}
