using System.Security.Cryptography;
using System.Text;
using Kolvy.Engine;

namespace Kolvy.Game.Data;

/// <summary>
/// A sign-in on its way, as the phone's preferences keep it: written (and synced) before its first step, with the
/// new account's uid once it exists, and taken away once the game is stored under that account. A start that finds
/// one finishes it before the game loads, or undoes it where nothing was stored under the new account.
/// </summary>
/// <param name="Kind">"games-service", "social" or "anonymous".</param>
/// <param name="From">The account the phone played when the sign-in began; empty when it played none.</param>
/// <param name="To">The new account, once the cloud made or found it; empty before.</param>
public sealed record SignInPending(string Kind, string From, string To)
{
    /// <summary>The preference that holds the pending sign-in (kind, former uid, new uid: a line each).</summary>
    public const string PreferenceKey = "kolvy.signin.pending";

    /// <summary>
    /// The preference that holds the copies of this phone's game left under accounts it does not play (a uid and
    /// the stored game's fingerprint a line): a sign-in to one of them keeps the phone's game while the copy is unchanged.
    /// </summary>
    public const string CopiesPreferenceKey = "kolvy.signin.copies";

    public const string GamesService = "games-service";
    public const string Social = "social";
    public const string Anonymous = "anonymous";

    /// <summary>The pending sign-in the preferences hold; null when none, or when what they hold is not one (logged).</summary>
    public static SignInPending? Read(IPreferences preferences, Log? log = null)
    {
        var text = preferences.GetString(PreferenceKey);
        if (text.Length == 0) return null;
        var parts = text.Split('\n');
        if (parts.Length == 3 && parts[0] is GamesService or Social or Anonymous) return new SignInPending(parts[0], parts[1], parts[2]);
        log?.Warning($"sign-in: the pending sign-in the preferences hold is not one ('{Prefix(text)}', {text.Length} chars); dropped");
        return null;
    }

    private static string Prefix(string text) => text.Length <= 40 ? text.Replace('\n', ' ') : text[..40].Replace('\n', ' ');

    /// <summary>Writes the record and syncs it; the problem when the preferences did not take it, else null.</summary>
    public string? Write(IPreferences preferences)
    {
        if (From.Contains('\n') || To.Contains('\n')) return "a uid holds a line break";
        preferences.SetString(PreferenceKey, $"{Kind}\n{From}\n{To}");
        return Stored(preferences);
    }

    /// <summary>Takes the pending sign-in away; the problem when the preferences did not take that, else null.</summary>
    public static string? Clear(IPreferences preferences)
    {
        if (!preferences.HasKey(PreferenceKey)) return null;
        preferences.DeleteKey(PreferenceKey);
        return Stored(preferences);
    }

    /// <summary>Takes the pending sign-in away; preferences that cannot take that are logged (the next start looks at it again, harmlessly).</summary>
    public static void Drop(World world)
    {
        if (Clear(world.Preferences) is { } problem)
            world.Log.Warning($"sign-in: the pending sign-in could not be taken away ({problem}); the next start looks at it again");
    }

    /// <summary>Saves the preferences at once; what kept the change from the disk, or null once it is there.</summary>
    public static string? Stored(IPreferences preferences)
    {
        preferences.Save();
        if (preferences is FilePreferences { HasUnsavedChanges: true } file)
            return $"{file.FilePath} cannot be written ({file.WriteProblem ?? "the write failed"})";
        return null;
    }

    // ---------------------------------------------------------------- copies of the phone's game

    /// <summary>The fingerprint of a stored game's text, as the cloud gives it back.</summary>
    public static string Fingerprint(string rawJson) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(rawJson)))[..32];

    /// <summary>The copies the preferences note, by uid.</summary>
    public static IReadOnlyDictionary<string, string> Copies(IPreferences preferences)
    {
        var copies = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in preferences.GetString(CopiesPreferenceKey).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            if (line.Split('\t') is [var uid, var print] && uid.Length > 0) copies[uid] = print;
        return copies;
    }

    /// <summary>True when the game stored under <paramref name="uid"/> is the copy the phone notes, unchanged since.</summary>
    public static bool IsPhonesCopy(IPreferences preferences, string uid, string? rawJson) =>
        rawJson is not null && Copies(preferences).TryGetValue(uid, out var print) && print == Fingerprint(rawJson);

    /// <summary>Notes (or, with null, forgets) the copy of the phone's game under <paramref name="uid"/>; not saved.</summary>
    public static void NoteCopy(IPreferences preferences, string uid, string? rawJson)
    {
        if (uid.Contains('\n') || uid.Contains('\t')) return;
        var copies = Copies(preferences).Where(c => c.Key != uid).Select(c => $"{c.Key}\t{c.Value}").ToList();
        if (rawJson is not null) copies.Add($"{uid}\t{Fingerprint(rawJson)}");
        if (copies.Count == 0) preferences.DeleteKey(CopiesPreferenceKey);
        else preferences.SetString(CopiesPreferenceKey, string.Join('\n', copies.TakeLast(FirebaseData.FormerUidsKept)));
    }
}
