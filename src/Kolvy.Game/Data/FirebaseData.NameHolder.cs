namespace Kolvy.Game.Data;

/// <summary>
/// The game's name follows its account from phone to phone: a sign-in that takes the game over to another account
/// claims the name again for it, where the cloud lets it take the name over (the former account held it on this
/// phone), so the account holds it on a second phone and after a reinstall too.
/// </summary>
public partial class FirebaseData
{
    /// <summary>The preference that holds the accounts this phone was signed in as before (one uid a line).</summary>
    public const string FormerUidsPreference = "kolvy.names.former_uids";

    /// <summary>Former accounts a phone keeps: a few more than the chains of sign-ins one phone makes.</summary>
    public const int FormerUidsKept = 16;

    /// <summary>The accounts this phone was signed in as before the current one, the latest last.</summary>
    public IReadOnlyList<string> FormerUids => ReadFormerUids(World.Preferences.GetString(FormerUidsPreference));

    public static IReadOnlyList<string> ReadFormerUids(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The list with <paramref name="uid"/> as its latest, at most <see cref="FormerUidsKept"/>.</summary>
    public static string WithFormerUid(string text, string uid) =>
        string.Join('\n', ReadFormerUids(text).Where(u => u != uid).Append(uid).TakeLast(FormerUidsKept));

    /// <summary>Notes that this phone leaves <paramref name="uid"/> for another account.</summary>
    public void NoteFormerUid(string uid)
    {
        if (uid.Length == 0 || uid.Contains('\n')) return;
        var prefs = World.Preferences;
        var text = prefs.GetString(FormerUidsPreference);
        var next = WithFormerUid(text, uid);
        if (next == text) return;
        prefs.SetString(FormerUidsPreference, next);
        prefs.Save();
    }

    /// <summary>
    /// Claims the game's name for the signed-in account when a former account of this phone (or nobody) holds it;
    /// a name another player holds is left as it is.
    /// </summary>
    public void ClaimNameAgain()
    {
        var uid = CurrentUserId;
        var record = UserDataSecure.Instance;
        if (string.IsNullOrEmpty(uid) || record is null || record.BoundUid != uid || kolvyFDBref is not { } root) return;
        var name = record.user_pseudo;
        if (string.IsNullOrEmpty(name) || !PlayerNames.IsValidKey(name)) return;
        root.Child(PlayerNames.RegistryNode).Child(name).GetValueAsync().Then(World, t =>
        {
            if (t.IsCanceled || t.IsFaulted)
            {
                World.Log.Info($"name '{name}': its holder could not be read; claimed again at the next start");
                return;
            }
            var holder = t.Result.Child("uid").ValueText;
            if (holder == uid || CurrentUserId != uid || UserDataSecure.Instance?.user_pseudo != name) return;
            if (holder is not null && !FormerUids.Contains(holder))
            {
                World.Log.Info($"name '{name}' is held by {holder}, not an account of this phone; left as it is");
                return;
            }
            PlayerNames.ClaimWrite(root, name, uid).Then(World, c =>
            {
                if (c.IsCompletedSuccessfully) World.Log.Info($"name '{name}' now held by {uid}, as its game is (before: {holder ?? "nobody"})");
                // (the phone's chain of accounts may be on a phone id the cloud no longer knows: preferences restored)
                else World.Log.Info($"name '{name}' not claimed again for {uid}, left with {holder ?? "nobody"}: " + (c.IsCanceled ? "cancelled" : c.ErrorText()));
            });
        });
    }
}
