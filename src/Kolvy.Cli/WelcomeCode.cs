using Kolvy.Services.Cloud;

namespace Kolvy.Cli;

/// <summary>
/// The welcome bonus code the game's trusted server prepares for each new player of a run, as `kolvy cloud set`
/// writes one: at "bonus"/uid/code in the default database, with its type and value only.
/// </summary>
public static class WelcomeCode
{
    public const string Code = "WELCOME50";
    public const int Gems = 50;

    public static string PathOf(string uid) => $"bonus/{uid}/{Code}";

    /// <summary>The code as the server writes it.</summary>
    public const string Json = "{\"type\":\"gem\",\"value\":50}";

    /// <summary>Writes the code for a new player, unless one was prepared already.</summary>
    internal static void Prepare(CloudBackend cloud, string uid)
    {
        var db = cloud.Database();
        if (!db.Get(PathOf(uid)).Exists) db.SetRawJson(PathOf(uid), Json);
    }

    /// <summary>The code when it waits for the player: prepared and not marked used.</summary>
    internal static string? Waiting(CloudBackend cloud, string uid)
    {
        var node = cloud.Database().Get(PathOf(uid));
        return node.Exists && node.Child("used").Value is not true ? Code : null;
    }
}
