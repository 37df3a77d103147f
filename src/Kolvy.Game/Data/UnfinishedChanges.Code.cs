using Kolvy.Engine;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Game.Data;

public static partial class UnfinishedChanges
{
    /// <summary>How a code's redemption ended.</summary>
    public enum CodeOutcome
    {
        /// <summary>Marked used by this redemption and its reward credited.</summary>
        Credited,
        /// <summary>Used by someone else before: nothing credited.</summary>
        AlreadyUsed,
        /// <summary>No such code (any more): nothing credited.</summary>
        Missing,
        /// <summary>The mark could not be made now: the entry stays for the next start.</summary>
        Failed,
    }

    /// <summary>
    /// Notes a code about to be redeemed in the record (replacing an earlier note of the same code); the caller saves
    /// it and marks the code only once that save is stored.
    /// </summary>
    public static PendingChange NoteCode(UserDataSecure record, string code, string type, int value)
    {
        record.pendingChanges.RemoveAll(c => c.kind == PendingChange.Code && c.id == code);
        var change = new PendingChange { kind = PendingChange.Code, id = code, type = type, value = value };
        record.pendingChanges.Add(change);
        return change;
    }

    /// <summary>
    /// Marks the noted code used by transaction and credits its reward, with the entry gone, in one save. A repeat (at
    /// a start) reads the code first: a code already used was marked by the stopped redemption, whose note was stored
    /// first, so its reward is credited now; a live redemption that finds it used credits nothing.
    /// <paramref name="done"/> gets the outcome and, when credited, the message to show.
    /// </summary>
    public static void MarkCodeUsed(World world, PendingChange change, bool repeat, Action<CodeOutcome, string?> done)
    {
        var cloud = FirebaseData.Instance;
        var uid = cloud?.CurrentUserId;
        if (cloud?.kolvyFDBref is not { } root || string.IsNullOrEmpty(uid) || !DataPath.IsValidKey(uid) || !DataPath.IsValidKey(change.id))
        {
            world.Log.Warning($"bonus code '{change.id}' not marked: nobody is signed in, or not a key; kept for the next start");
            done(CodeOutcome.Failed, null);
            return;
        }
        var reference = root.Child("bonus").Child(uid).Child(change.id);
        if (!repeat)
        {
            Mark(reference);
            return;
        }
        // A new world holds nothing of the code: read it, so the transaction runs first on what the cloud holds.
        reference.GetValueAsync().Then(world, read =>
        {
            if (read.IsCanceled || read.IsFaulted)
            {
                world.Log.Warning($"bonus code '{change.id}' not read: " + (read.IsCanceled ? "cancelled" : read.ErrorText()) + "; kept for the next start");
                done(CodeOutcome.Failed, null);
                return;
            }
            Settle(read.Result, committed: false);
        });

        void Mark(DatabaseReference at)
        {
            world.Log.Info($"bonus code '{change.id}': marking it used");
            MarkThen(at);
        }

        void MarkThen(DatabaseReference at) => at.RunTransaction(data =>
        {
            // Prepared with its type and value only, a code has no "used" yet.
            if (data.Child("used").Value is not (null or false) || !SameNumber(data.Child("value").Value, change.value))
                return TransactionResult.Abort();
            data.Child("used").Value = true;
            data.Child("usedDate").Value = ServerValue.Timestamp;
            return TransactionResult.Success(data);
        }).Then(world, t =>
        {
            if (t.IsCanceled || t.IsFaulted)
            {
                world.Log.Warning($"bonus code '{change.id}' could not be marked used: " + (t.IsCanceled ? "cancelled" : t.ErrorText()) + "; kept for the next start");
                done(CodeOutcome.Failed, null);
                return;
            }
            Settle(t.Result.Snapshot, t.Result.Committed);
        });

        void Settle(DataSnapshot code, bool committed)
        {
            if (committed)
            {
                world.Log.Info($"bonus code '{change.id}' marked used");
                done(CodeOutcome.Credited, Credit(world, change));
                return;
            }
            if (!code.Exists)
            {
                world.Log.Info($"bonus code '{change.id}' is not there: nothing credited");
                Forget(change);
                SaveGame.Save();
                done(CodeOutcome.Missing, null);
                return;
            }
            var used = code.Child("used").Value is true;
            if (repeat && used)
            {
                done(CodeOutcome.Credited, Credit(world, change));
                return;
            }
            if (repeat && SameNumber(code.Child("value").Value, change.value))
            {
                Mark(reference);
                return;
            }
            Forget(change);
            SaveGame.Save();
            done(CodeOutcome.AlreadyUsed, null);
        }
    }

    /// <summary>Credits a marked code's reward and drops its entry, in one save; the message to show, none for an unknown type.</summary>
    private static string? Credit(World world, PendingChange change)
    {
        var record = UserDataSecure.Instance;
        Forget(change);
        string? message = null;
        switch (change.type)
        {
            case "gold" when record is not null:
                var coins = Room(record.Coin, change.value);
                record.Coin += coins;
                CurrencyLedger.Earned(Currency.CurrencyId.Coins, coins, "bonus code");
                message = string.Format(System.Globalization.CultureInfo.InvariantCulture, Frame.AppLanguages.TXT_BC_coins, change.value);
                break;
            case "gem" when record is not null:
                var gems = Room(record.Diamond, change.value);
                record.Diamond += gems;
                CurrencyLedger.Earned(Currency.CurrencyId.Gems, gems, "bonus code");
                message = string.Format(System.Globalization.CultureInfo.InvariantCulture, Frame.AppLanguages.TXT_BC_gems, change.value);
                break;
            default:
                world.Log.Warning($"bonus code of unknown type '{change.type}' marked used, nothing credited");
                break;
        }
        SaveGame.Save();
        return message;
    }

    private static bool SameNumber(object? v, long expected) => v switch
    {
        long l => l == expected,
        int i => i == expected,
        double d => d == expected,
        _ => false,
    };

    // What of value (a negative one takes away) fits on a balance without leaving the int range.
    private static int Room(int balance, int value) => (int)Math.Clamp((long)balance + value, int.MinValue, int.MaxValue) - balance;
}
