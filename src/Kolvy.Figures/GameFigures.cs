using System.Globalization;

namespace Kolvy.Figures;

/// <summary>
/// The game's figures that the game and the cloud's rules must agree on: the highest level, the arena's points,
/// shield and fight length, the stats the tables give, the lengths of names, uids and chat texts, and the grammar of a number text.
/// The game writes and reads by them; the rules bound what they store by them, so a write the game makes is never
/// refused for a figure the two disagree on. The game's tests check the figures taken from its tables against them.
/// </summary>
public static class GameFigures
{
    // ---------------------------------------------------------------- texts

    /// <summary>Longest text of a chat message: the chat field stops at it.</summary>
    public const int ChatTextMaxLength = 200;

    /// <summary>
    /// Longest player name, in UTF-8 bytes: a name is a key of the name registry, and a key holds up to 768 bytes.
    /// </summary>
    public const int NameMaxBytes = 768;

    /// <summary>Longest player name in characters (each character is at least one byte).</summary>
    public const int NameMaxLength = NameMaxBytes;

    /// <summary>
    /// A character a player name may hold: none of "/", ".", "#", "$", "[", "]" (a name is a key), no control
    /// character and no format character (zero-width joiners and spaces, direction overrides: a name that looks like
    /// another). The game's toast for a refused name says as much.
    /// </summary>
    public static bool IsNameCharacter(char c) =>
        c is not ('.' or '#' or '$' or '[' or ']' or '/')
        && CharUnicodeInfo.GetUnicodeCategory(c) is not (UnicodeCategory.Control or UnicodeCategory.Format);

    /// <summary>Longest uid the sign-in hands out.</summary>
    public const int UidMaxLength = 128;

    /// <summary>The form of arena dates (shields, fight records): "yyyy-MM-dd HH:mm:ss".</summary>
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>
    /// Reads a number text of a profile, written in any culture's general form ("1.5", "1,5", "1٫5", "−1,5E−07",
    /// with or without direction marks): its decimal separator ".", "," or "٫", its minus "-" or "−", and the
    /// direction marks some cultures put around signs. False unless finite.
    /// </summary>
    public static bool TryReadNumberText(string text, out double value)
    {
        value = 0;
        if (text.Length > 64) return false;
        Span<char> plain = stackalloc char[text.Length];
        var n = 0;
        foreach (var ch in text)
        {
            switch (ch)
            {
                case '\u200E' or '\u200F' or '\u061C': continue; // left-to-right, right-to-left and Arabic letter marks
                case ',' or '\u066B': plain[n++] = '.'; break;
                case '\u2212': plain[n++] = '-'; break;
                default: plain[n++] = ch; break;
            }
        }
        return double.TryParse(plain[..n], NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
    }

    // ---------------------------------------------------------------- levels and the arena

    /// <summary>The level a new game starts at.</summary>
    public const int NewGameLevel = 1;

    /// <summary>
    /// Highest hero level the arena counts: twice the highest level the game's tables name (the enemy table's 100
    /// levels, the last cape at level 150). Readers clamp levels to it; the points of one fight are bounded from it.
    /// </summary>
    public const int MaxLevel = 300;

    /// <summary>Most arena points a player holds.</summary>
    public const long MaxPoints = int.MaxValue;

    /// <summary>
    /// The most points one fight can give a player: a win of a level-L player over a level-O one pays
    /// L × (O − L), largest at L = O / 2.
    /// </summary>
    public const long MaxPointsGain = (long)MaxLevel * MaxLevel / 4;

    /// <summary>The most points one fight can take from a player: a loss takes at most 40 × the attacker's level.</summary>
    public const long MaxPointsLoss = 40L * MaxLevel;

    /// <summary>Minutes a defence shield lasts from the server date of the fight that set it.</summary>
    public const int ShieldMinutes = 15;

    /// <summary>
    /// Seconds an arena fight lasts at most, from its first blow to the end of its timer: the rules bound how long a
    /// fight's writes may follow its opponent's read from it.
    /// </summary>
    public const int ArenaFightSeconds = 199;

    // ---------------------------------------------------------------- what the game's tables give
    // The stat bounds are about 1.5 times the best final sheet of the item, skill and hero tables (every skill at its
    // top, every hero and helmet owned): a profile's stats are the hero's final sheet, boosts apply at blow time.

    /// <summary>Highest hero id of the hero catalogue.</summary>
    public const int HeroIdMax = 9;

    /// <summary>Highest item level of the four item tables (and of their looks).</summary>
    public const int ItemLevelMax = 30;

    /// <summary>Highest cape look.</summary>
    public const int CapeIdMax = 30;

    /// <summary>Highest helmet id, and the most helmets a player buys.</summary>
    public const int HelmetIdMax = 20;

    /// <summary>Most free rewarded videos of one kind a day: the remote auto-merge limit a new day starts with.</summary>
    public const int DailyQuotaMax = 50;

    /// <summary>Highest final damage (its maximum end) the best weapon, skills, heroes and helmets give.</summary>
    public const int StatDamageMax = 2_500; // the tables give 1,549

    /// <summary>Highest final defence.</summary>
    public const int StatDefenceMax = 300; // the tables give 167

    /// <summary>Highest final HP.</summary>
    public const double StatHpMax = 6_000; // the tables give 3,796

    /// <summary>Lowest final HP: the stat engine keeps at least 1 HP when an armor comes off.</summary>
    public const double StatHpMin = 1;

    /// <summary>Highest final attack speed.</summary>
    public const double StatSpeedMax = 2.5; // the tables give 1.50

    /// <summary>Highest final block chance.</summary>
    public const double StatBlockMax = 1; // the tables give 0 (no shield blocks)

    /// <summary>Highest final life leech.</summary>
    public const double StatLeechMax = 0.4; // the tables give 0.25

    /// <summary>Highest final critical rate.</summary>
    public const double StatCritRateMax = 0.8; // the tables give 0.49

    /// <summary>Highest final critical damage.</summary>
    public const double StatCritDamageMax = 3; // the tables give 1.85
}
