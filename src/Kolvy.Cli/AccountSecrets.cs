using Kolvy.Engine;
using Kolvy.Services.Cloud.Auth;

namespace Kolvy.Cli;

/// <summary>
/// The sign-in a phone keeps is its uid and the secret the cloud gave with it; a uid alone signs in as nobody.
/// A folder made before secrets were kept left the uid alone in each phone's preferences: the runner holds the
/// folder, so before a phone's world starts it writes in the secret of the uid runner.json records for the
/// phone, once per account.
/// </summary>
internal static class AccountSecrets
{
    /// <summary>
    /// Writes the missing secret into the phone's preferences file; a line for the progress when there is
    /// something to tell, else null.
    /// </summary>
    public static string? Restore(string preferencesFile, string deviceId, RunnerState state, AuthServer auth)
    {
        if (!File.Exists(preferencesFile)) return null;
        var preferences = new FilePreferences(preferencesFile);
        var uid = preferences.GetString(AuthClient.PreferenceKey, "");
        if (uid.Length == 0 || preferences.GetString(AuthClient.SecretKey, "").Length > 0) return null;
        if (state.UidOf(deviceId) != uid && !state.FormerUidsOf(deviceId).Contains(uid))
            return $"{preferencesFile} holds the uid {uid} without its secret, and {RunnerState.FileName} does not record it for {deviceId}: the phone starts signed out";
        if (auth.IssueSecretOnce(uid) is not { } secret)
            return $"{preferencesFile} holds the uid {uid} without its secret, and the cloud gave that account its secret before: the phone starts signed out";
        var log = new Log(() => 0);
        preferences.Log = log;
        AuthClient.Remember(preferences, uid, secret);
        // the secret given cannot be given again: a failed write stops the run
        if (preferences.HasUnsavedChanges)
            throw new PlayStoppedException($"the secret of {uid} could not be written into {preferencesFile} ({(log.Lines.Count > 0 ? log.Lines[^1].Text : "the write failed")}); free some space on its disk or make it writable, then run again");
        return $"{deviceId} keeps its sign-in as {uid}: its secret was written into {preferencesFile}";
    }
}
