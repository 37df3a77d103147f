namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// Sizes and ranges the security rules enforce, for clients that check before writing and for readers that
/// clamp what other players wrote. Each is a bound the game's own writes stay within.
/// </summary>
public static class SecurityLimits
{
    /// <summary>Longest text of a chat message.</summary>
    public const int ChatTextMaxLength = 200;

    /// <summary>Longest player name, in UTF-8 bytes: a name is a key of the name registry.</summary>
    public const int NameMaxBytes = DataPath.MaxKeyBytes;

    /// <summary>Longest player name in characters (each character is at least one byte).</summary>
    public const int NameMaxLength = NameMaxBytes;

    /// <summary>Longest uid.</summary>
    public const int UidMaxLength = 128;

    /// <summary>Longest short profile text: device, country, a number or damage text.</summary>
    public const int ShortTextMaxLength = 256;

    /// <summary>Longest push token.</summary>
    public const int TokenMaxLength = 4096;

    /// <summary>Longest text anywhere in a saved game.</summary>
    public const int SavedTextMaxLength = 4096;

    /// <summary>Most children of one object of a saved game (an item list, for instance).</summary>
    public const int SavedChildrenMax = 10_000;

    /// <summary>Deepest a saved game nests, in levels of objects below its node.</summary>
    public const int SavedDepthMax = 6;

    /// <summary>
    /// Highest hero level another player's data is taken at: a hundred times the enemy table, a boss fight per
    /// level. Readers clamp levels to it; the points of one fight are bounded from it.
    /// </summary>
    public const int MaxLevel = 10_000;

    /// <summary>Most arena points a player holds.</summary>
    public const long MaxPoints = int.MaxValue;

    /// <summary>
    /// The most points one fight can give a player: a win of a level-L player over a level-O one pays
    /// L × (O − L), largest at L = O / 2.
    /// </summary>
    public const long MaxPointsGain = (long)MaxLevel * MaxLevel / 4;

    /// <summary>The most points one fight can take from a player: a loss takes at most 40 × the attacker's level.</summary>
    public const long MaxPointsLoss = 40L * MaxLevel;

    /// <summary>Minutes a defence shield lasts from the server date.</summary>
    public const int ShieldMinutes = 15;

    /// <summary>How far from the server's now a generated key's time, a shield end or a server time may be.</summary>
    public static readonly TimeSpan ServerTimeMargin = TimeSpan.FromMinutes(1);

    /// <summary>How far ahead of the server's now a history record's device date may be.</summary>
    public static readonly TimeSpan DeviceTimeAhead = TimeSpan.FromMinutes(10);

    /// <summary>How far behind the server's now a history record's device date may be.</summary>
    public static readonly TimeSpan DeviceTimeBehind = TimeSpan.FromDays(1);

    /// <summary>The form of arena dates: "yyyy-MM-dd HH:mm:ss".</summary>
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";
}
