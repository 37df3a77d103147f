using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Game.Arena;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Game.Data;

public static partial class UnfinishedChanges
{
    /// <summary>
    /// Notes a fight's end in the record, in the frame its stolen item is granted, so the result's save holds both:
    /// the two records with their keys, and both points deltas (none for a flagged player, whose fights move no points).
    /// </summary>
    public static PendingChange NoteFight(UserDataSecure record, string opponentUid, string attackKey, battleHistory attack,
        string defenceKey, battleHistory defence, int own, int theirs, bool withPoints)
    {
        var change = new PendingChange
        {
            kind = PendingChange.Fight, id = attackKey, opponentUID = opponentUid, defenceKey = defenceKey,
            attack = attack, defence = defence, ownPoints = own, opponentPoints = theirs, withPoints = withPoints,
        };
        record.pendingChanges.Add(change);
        return change;
    }

    /// <summary>
    /// The steps of a fight's end after its entry: once the entry is stored, both records in one update (a repeat
    /// first looks for its own attack record, and writes them only where it is missing); then each player's points,
    /// read, their before and after values saved, and set by transaction from before to after (points already at
    /// after were written before a stop, and are written the same again; points moved elsewhere since a stop are
    /// taken as written, never applied twice); the opponent's first, as the rules take one's own points only after a
    /// fight's write to the other.
    /// Then the entry goes. A step that fails for now is left for the next start; one the rules refuse is not tried again.
    /// </summary>
    public static void GoOnWithFight(World world, PendingChange change, bool repeat, Action? recordsStored, Action<int>? ownPointsStored, Action next)
    {
        var cloud = FirebaseData.Instance;
        var me = cloud?.CurrentUserId;
        if (cloud?.kolvyFDBref is not { } root || cloud.kolvyFDBrefSave is not { } save || string.IsNullOrEmpty(me)
            || !ArenaRead.IsSafeUid(me) || !ArenaRead.IsSafeUid(change.opponentUID))
        {
            world.Log.Warning($"fight '{change.id}' not finished: no database, nobody signed in or an unsafe uid; kept for the next start");
            next();
            return;
        }
        var opponent = change.opponentUID;
        // sides whose before and after were read in this run: points found elsewhere are not ours yet
        bool freshOpponent = false, freshOwn = false;
        // sides left for the next start (a read that failed now)
        bool skipOpponent = false, skipOwn = false;
        cloud.WhenStored(Records);

        void Records()
        {
            if (change.recordsDone)
            {
                Points();
                return;
            }
            if (!repeat)
            {
                WriteRecords();
                return;
            }
            save.Child(me).Child(battleManager.HistoryNode).Child(battleManager.AttacksNode).Child(change.id).GetValueAsync().Then(world, t =>
            {
                if (t.IsCanceled || t.IsFaulted)
                {
                    world.Log.Warning($"fight '{change.id}': its attack record could not be read; the records are left for the next start");
                    Points();
                    return;
                }
                if (t.Result.Exists)
                {
                    change.recordsDone = true;
                    Points();
                }
                else WriteRecords();
            });
        }

        void WriteRecords()
        {
            var update = new Dictionary<string, object?>
            {
                [$"{me}/{battleManager.HistoryNode}/{battleManager.AttacksNode}/{change.id}"] = UpdateValue(JsonRecord.ToNode(change.attack)),
                [$"{opponent}/{battleManager.HistoryNode}/{battleManager.DefendsNode}/{change.defenceKey}"] = UpdateValue(JsonRecord.ToNode(change.defence)),
            };
            save.UpdateChildrenAsync(update).Then(world, t =>
            {
                if (t.IsCanceled || t.IsFaulted)
                {
                    world.Log.Warning("fight history not written: " + (t.IsCanceled ? "cancelled" : t.ErrorText()));
                    // refused, it would be refused again; a failure is tried again at the next start
                    change.recordsDone = Refused(t);
                }
                else
                {
                    world.Log.Info($"fight '{change.id}': records stored");
                    change.recordsDone = true;
                    recordsStored?.Invoke();
                }
                Points();
            });
        }

        void Points()
        {
            if (!change.withPoints) change.opponentDone = change.ownDone = true;
            ReadSide(false, () => ReadSide(true, () =>
            {
                if (freshOpponent || freshOwn) cloud.WhenStored(() => WriteSide(false, () => WriteSide(true, End)));
                else WriteSide(false, () => WriteSide(true, End));
            }));
        }

        // Reads a player's profile: it fills what the transaction first runs on, and gives the before value.
        void ReadSide(bool own, Action then)
        {
            if (own ? change.ownDone : change.opponentDone)
            {
                then();
                return;
            }
            var uid = own ? me : opponent;
            root.Child("users").Child(uid).GetValueAsync().Then(world, t =>
            {
                if (t.IsCanceled || t.IsFaulted)
                {
                    world.Log.Warning($"points of {LogText.Quote(uid)} not read: " + (t.IsCanceled ? "cancelled" : t.ErrorText()) + "; left for the next start");
                    if (own) skipOwn = true;
                    else skipOpponent = true;
                }
                else if (!t.Result.HasChildren)
                {
                    // no profile: no points to move
                    if (own) change.ownDone = true;
                    else change.opponentDone = true;
                }
                else if (own && change.ownFrom == PendingChange.Unread)
                {
                    // against one's own profile the node is the opponent's, which moves first
                    var from = opponent == me && freshOpponent ? change.opponentTo : cloud.ReadPoints(t.Result.Child("pvpoints"));
                    (change.ownFrom, change.ownTo, freshOwn) = (from, (int)ArenaRules.AddPoints(from, change.ownPoints), true);
                }
                else if (!own && change.opponentFrom == PendingChange.Unread)
                {
                    var from = cloud.ReadPoints(t.Result.Child("pvpoints"));
                    (change.opponentFrom, change.opponentTo, freshOpponent) = (from, (int)ArenaRules.AddPoints(from, change.opponentPoints), true);
                }
                then();
            });
        }

        void WriteSide(bool own, Action then)
        {
            if (own ? change.ownDone || skipOwn : change.opponentDone || skipOpponent)
            {
                then();
                return;
            }
            var uid = own ? me : opponent;
            var (from, to, delta, fresh) = own
                ? (change.ownFrom, change.ownTo, change.ownPoints, freshOwn)
                : (change.opponentFrom, change.opponentTo, change.opponentPoints, freshOpponent);
            root.Child("users").Child(uid).Child("pvpoints").RunTransaction(data =>
            {
                var current = battleManager.PointsValue(data.Value, world);
                if (current == from) data.Value = (long)to;
                // read in this run and not written yet: points moved since by another fight (even by as much) hold
                // none of ours
                else if (fresh) data.Value = ArenaRules.AddPoints(current, delta);
                // a stopped run's write found at its after value: the same write again, which changes nothing (and
                // tells the rules of this fight's write to the other player, as one's own points then need)
                else if (current == to) data.Value = (long)to;
                // moved elsewhere since a stopped run: taken as written, never applied twice
                else return TransactionResult.Abort();
                return TransactionResult.Success(data);
            }).Then(world, t =>
            {
                if (t.IsCanceled || t.IsFaulted)
                {
                    world.Log.Warning($"points of {LogText.Quote(uid)} not written: " + (t.IsCanceled ? "cancelled" : t.ErrorText()));
                    if (Refused(t)) Settled(own);
                    then();
                    return;
                }
                var stored = (int)battleManager.PointsValue(t.Result.Snapshot.Value, world);
                if (t.Result.Committed) world.Log.Info($"fight '{change.id}': points of {uid} stored");
                if (!t.Result.Committed && stored != to)
                    world.Log.Info($"points of {LogText.Quote(uid)} moved since the fight '{change.id}' read them; its points are taken as written");
                Settled(own);
                if (own) ownPointsStored?.Invoke(stored);
                then();
            });
        }

        void Settled(bool own)
        {
            if (own) change.ownDone = true;
            else change.opponentDone = true;
        }

        void End()
        {
            if (change.recordsDone && change.opponentDone && change.ownDone) Forget(change);
            SaveGame.Save();
            next();
        }
    }

    /// <summary>A serialized record as values of an update: texts, flags, whole and real numbers, objects.</summary>
    public static object? UpdateValue(JsonNode node) => node.Kind switch
    {
        JsonKind.Object => node.Members.ToDictionary(m => m.Key, m => UpdateValue(m.Value)),
        JsonKind.Array => node.Items.Select(UpdateValue).ToList(),
        JsonKind.String => node.AsString(),
        JsonKind.Bool => node.AsBool(),
        JsonKind.Number => node.TryGetLong(out var l) ? l : node.AsDouble(),
        _ => null,
    };
}
