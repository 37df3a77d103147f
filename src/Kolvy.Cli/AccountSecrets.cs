using Kolvy.Engine;
using Kolvy.Game.Data;
using Kolvy.Services.Cloud.Auth;

namespace Kolvy.Cli;

/// <summary>
/// The sign-in a phone keeps is its uid and the secret the cloud gave with it; a uid alone signs in as nobody.
/// A folder made before secrets were kept left the uid alone in each phone's preferences, and a build that revoked a
/// phone's secret before the phone had stored its next one left a secret that no longer signs in. The runner holds
/// the folder, so before a phone's world starts it writes in a new secret of the uid runner.json records for the
/// phone (on the phone the old secret was given on, so its chain of accounts goes on).
/// </summary>
internal static class AccountSecrets
{
    /// <summary>
    /// Writes a secret that signs in into the phone's preferences file where it holds none; a line for the
    /// progress when there is something to tell, else null.
    /// </summary>
    /// <param name="storedGame">The saved game the cloud holds for a uid, as its text (null: none).</param>
    public static string? Restore(string preferencesFile, string deviceId, RunnerState state, AuthServer auth, Func<string, string?>? storedGame = null)
    {
        if (!File.Exists(preferencesFile)) return null;
        var preferences = new FilePreferences(preferencesFile);
        var log = new Log(() => 0);
        preferences.Log = log;
        KeepFormerUids(preferences, deviceId, state, log);
        var uid = preferences.GetString(AuthClient.PreferenceKey, "");
        var held = preferences.GetString(AuthClient.SecretKey, "");
        var agreed = Agree(preferences, deviceId, state, storedGame, log);
        if (uid.Length == 0 || (held.Length > 0 && auth.SecretSignsIn(uid, held))) return agreed;
        // the start's check refused every phone this cannot mend: a phone never starts signed out over its game
        if (Refusal(uid, held, deviceId, state, auth) is { } refusal) throw new PlayStoppedException($"{preferencesFile} {refusal}");
        if (auth.IssueSecretAgain(uid, held) is not { } secret)
            throw new PlayStoppedException($"{preferencesFile} holds the uid {uid}, which the cloud gave no new secret");
        AuthClient.Remember(preferences, uid, secret);
        // the phone goes on with the secret it held only once the new one is in its file
        Written(preferences, log, $"the secret of {uid}");
        var note = $"{deviceId} keeps its sign-in as {uid}: " + (held.Length == 0 ? "its secret" : "a new secret, as the one it held no longer signed in,") + $" was written into {preferencesFile}";
        return agreed is null ? note : agreed + "; " + note;
    }

    /// <summary>
    /// Where the phone's preferences sign it in as another account than the one runner.json records for it (a file
    /// put back by hand, a sign-in whose preferences failed under an older build), the preferences, the phone's own
    /// record, win: the recorded account becomes a former one of the phone, and its stored game, where it is a copy of
    /// the phone's game (the same name) no further on than it, is noted as the phone's, so that a sign-in to it keeps
    /// the phone's game while the copy is unchanged. The line that says which account is played and why; null when they agree.
    /// </summary>
    private static string? Agree(FilePreferences preferences, string deviceId, RunnerState state, Func<string, string?>? storedGame, Log log)
    {
        var uid = preferences.GetString(AuthClient.PreferenceKey, "");
        if (uid.Length == 0 || state.UidOf(deviceId) is not { } recorded || recorded == uid) return null;
        preferences.SetString(FirebaseData.FormerUidsPreference, FirebaseData.WithFormerUid(preferences.GetString(FirebaseData.FormerUidsPreference, ""), recorded));
        var copy = storedGame?.Invoke(recorded) is { } theirs && storedGame(uid) is { } ours && CopyNotAhead(theirs, ours) ? theirs : null;
        SignInPending.NoteCopy(preferences, recorded, copy);
        preferences.Save();
        Written(preferences, log, $"the account {recorded} as a former one of {deviceId}");
        return $"{deviceId} plays {uid}, the account its preferences ({preferences.FilePath}) sign it in as, not {recorded}, which {RunnerState.FileName} records for it: " +
               "the phone's own record wins" + (copy is not null ? $"; the game under {recorded} is a copy of its game, which a sign-in to {recorded} replaces by the phone's" : "");
    }

    // The copy is the same game (its name is unique to one game) and no further on than the phone's: replacing it loses nothing.
    private static bool CopyNotAhead(string copy, string phones)
    {
        static UserDataNSToSecure? Game(string json)
        {
            try { return Kolvy.Engine.Json.JsonRecord.FromJson<UserDataNSToSecure>(json); }
            catch (FormatException) { return null; }
        }
        return Game(copy) is { user_pseudo.Length: > 0 } theirs && Game(phones) is { } ours
               && theirs.user_pseudo == ours.user_pseudo && theirs.level_process <= ours.level_process;
    }

    /// <summary>
    /// Why a phone's kept sign-in (its uid and the secret it holds, which does not sign in) cannot be mended by the
    /// runner: its uid is not one runner.json records for the phone, or the cloud has no such account. Null when the
    /// runner can give the account a new secret.
    /// </summary>
    public static string? Refusal(string uid, string held, string deviceId, RunnerState state, AuthServer auth)
    {
        var what = held.Length == 0 ? $"holds the uid {uid} without its secret" : $"holds the uid {uid} with a secret that no longer signs in";
        if (state.UidOf(deviceId) != uid && !state.FormerUidsOf(deviceId).Contains(uid))
            return $"{what}, and {RunnerState.FileName} does not record it for {deviceId}";
        return auth.UserExists(uid) ? null : $"{what}, and the cloud has no account {uid}";
    }

    /// <summary>
    /// The accounts runner.json records the phone was signed in as before: the game claims its name again for its
    /// account where one of them still holds it (a folder played before the name followed the game).
    /// </summary>
    private static void KeepFormerUids(FilePreferences preferences, string deviceId, RunnerState state, Log log)
    {
        var text = preferences.GetString(FirebaseData.FormerUidsPreference, "");
        var known = FirebaseData.ReadFormerUids(text);
        var next = state.FormerUidsOf(deviceId).Where(u => !known.Contains(u)).Aggregate(text, FirebaseData.WithFormerUid);
        if (next == text) return;
        preferences.SetString(FirebaseData.FormerUidsPreference, next);
        preferences.Save();
        Written(preferences, log, "the phone's former accounts");
    }

    private static void Written(FilePreferences preferences, Log log, string what)
    {
        if (preferences.HasUnsavedChanges)
            throw new PlayStoppedException($"{what} could not be written into {preferences.FilePath} ({(log.Lines.Count > 0 ? log.Lines[^1].Text : "the write failed")}); free some space on its disk or make it writable, then run again");
    }
}
