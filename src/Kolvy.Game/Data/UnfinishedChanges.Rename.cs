using Kolvy.Engine;

namespace Kolvy.Game.Data;

public static partial class UnfinishedChanges
{
    // ---------------------------------------------------------------- a rename

    /// <summary>Notes a paid rename in the record, in the frame its price is taken, so one write holds both.</summary>
    public static PendingChange NoteRename(UserDataSecure record, string name, int price)
    {
        var change = new PendingChange { kind = PendingChange.Rename, id = name, value = price };
        record.pendingChanges.Add(change);
        return change;
    }

    /// <summary>Drops a rename's entry once its name is kept or its price given back (the caller saves, in the same frame).</summary>
    public static void EndRename(PendingChange change) => Forget(change);

    /// <summary>
    /// A stopped rename: the name is the player's when its claim holds the player's uid (the game shows it now),
    /// else the price is given back; either in one save with the entry gone. A claim that cannot be read leaves it for
    /// the next start. <paramref name="done"/> gets true when the name is shown.
    /// </summary>
    private static void FinishRename(World world, PendingChange change, Action<bool> done)
    {
        var cloud = FirebaseData.Instance;
        var uid = cloud?.CurrentUserId;
        if (cloud?.kolvyFDBref is not { } root || string.IsNullOrEmpty(uid) || !PlayerNames.IsValidKey(change.id))
        {
            GiveRenameBack(world, change);
            done(false);
            return;
        }
        root.Child(PlayerNames.RegistryNode).Child(change.id).GetValueAsync().Then(world, t =>
        {
            if (t.IsCanceled || t.IsFaulted)
            {
                world.Log.Warning($"rename to '{change.id}': its claim could not be read; kept for the next start");
                done(false);
                return;
            }
            if (t.Result.Child("uid").ValueText != uid || UserDataSecure.Instance is not { } record)
            {
                GiveRenameBack(world, change);
                done(false);
                return;
            }
            record.user_pseudo = change.id;
            Forget(change);
            SaveGame.Save();
            done(true);
        });
    }

    /// <summary>Gives a rename's price back, with its entry gone, in one save.</summary>
    public static void GiveRenameBack(World world, PendingChange change)
    {
        if (UserDataSecure.Instance is not { } record) return;
        Forget(change);
        record.Diamond += change.value;
        CurrencyLedger.Earned(Currency.CurrencyId.Gems, change.value, "rename refund");
        world.Log.Info($"rename to '{change.id}' not claimed: {change.value} gems given back");
        SaveGame.Save();
    }

    // ---------------------------------------------------------------- the onboarding's name

    /// <summary>The onboarding's chosen name and hero, noted before its claim; none when nothing is noted.</summary>
    public static (string Name, int Hero)? NotedOnboardingName(World world)
    {
        var text = world.Preferences.GetString(OnboardingNamePreference);
        var parts = text.Split('\n');
        if (parts.Length != 2 || !PlayerNames.IsValidKey(parts[0])
            || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var hero))
            return null;
        return (parts[0], hero);
    }

    /// <summary>
    /// Notes the onboarding's chosen name and hero on the phone, synced, before the name is claimed; the problem when
    /// the preferences did not take it (the claim must not go then), else null.
    /// </summary>
    public static string? NoteOnboardingName(World world, string name, int hero)
    {
        world.Preferences.SetString(OnboardingNamePreference, name + "\n" + hero.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return SignInPending.Stored(world.Preferences);
    }

    /// <summary>The game stored with its name: the note has done its work.</summary>
    public static void ClearOnboardingName(World world)
    {
        if (!world.Preferences.HasKey(OnboardingNamePreference)) return;
        world.Preferences.DeleteKey(OnboardingNamePreference);
        world.Preferences.Save();
    }

    /// <summary>
    /// A game without a name and the onboarding's note: the noted name is the player's when its claim holds the
    /// player's uid (a stop came between the claim and the first save), and the game takes it with the noted hero.
    /// Otherwise the note stays, so the name panel offers the name again.
    /// </summary>
    private static void FinishOnboardingName(World world, FirebaseData cloud, UserDataSecure record, string name, int hero, Action next)
    {
        var uid = cloud.CurrentUserId;
        if (cloud.kolvyFDBref is not { } root || string.IsNullOrEmpty(uid))
        {
            next();
            return;
        }
        root.Child(PlayerNames.RegistryNode).Child(name).GetValueAsync().Then(world, t =>
        {
            if (t.IsCompletedSuccessfully && t.Result.Child("uid").ValueText == uid && record.user_pseudo.Length == 0)
            {
                record.user_pseudo = name;
                if (hero is 1 or 2) record.last_id_char_played = hero;
                world.Log.Info(FinishedLine + $"onboarding: '{name}' is this player's claim; the game takes it");
                cloud.WhenStored(() => ClearOnboardingName(world));
            }
            else
                world.Log.Info($"onboarding: '{name}' noted but not claimed by this player; offered again");
            next();
        });
    }
}
