namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// Sizes, ranges and paces the security rules enforce, for clients that check before writing and for readers that
/// clamp what other players wrote. Each is a bound the game's own writes stay within; the game's tests check the
/// bounds taken from its content tables against those tables.
/// </summary>
public static class SecurityLimits
{
    /// <summary>Longest text of a chat message.</summary>
    public const int ChatTextMaxLength = 200;

    /// <summary>Longest player name, in UTF-8 bytes: a name is a key of the name registry.</summary>
    public const int NameMaxBytes = DataPath.MaxKeyBytes;

    /// <summary>Longest player name in characters (each character is at least one byte).</summary>
    public const int NameMaxLength = NameMaxBytes;

    /// <summary>
    /// A character a player name may hold: one a key may hold, no control character and no format character
    /// (zero-width joiners and spaces, direction overrides: a name that looks like another).
    /// </summary>
    public static bool IsNameCharacter(char c) =>
        DataPath.IsKeyCharacter(c)
        && System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) is not (System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format);

    /// <summary>
    /// New names one player claims a day at most (the first is free, each rename costs 100 gems): a few renames in a
    /// row, then one every few hours; claimed names are never freed.
    /// </summary>
    public const int NameClaimsPerDay = 10;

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
    /// Largest saved game, in bytes of its keys and texts (8 for a number or flag): a late game's save is about
    /// 6 KB, a full inventory of every kind some tens of KB.
    /// </summary>
    public const int SavedGameMaxBytes = 256 * 1024;

    /// <summary>The level a new game starts at.</summary>
    public const int NewGameLevel = 1;

    /// <summary>
    /// Highest hero level: twice the highest level the game's tables name (the enemy table's 100 levels, the last
    /// cape at level 150). Readers clamp levels to it; the points of one fight are bounded from it.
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

    /// <summary>Minutes a defence shield lasts from the server date.</summary>
    public const int ShieldMinutes = 15;

    /// <summary>How far from the server's now a server time or the end of a new shield (past its 15 minutes) may be.</summary>
    public static readonly TimeSpan ServerTimeMargin = TimeSpan.FromSeconds(5);

    /// <summary>How far ahead of the server's now a generated key's time may be (keys are made on the server's time).</summary>
    public static readonly TimeSpan KeyTimeAhead = TimeSpan.FromSeconds(5);

    /// <summary>
    /// How far ahead of the server's now the date of a record written into another player's history may be (the game
    /// dates it on its estimate of the server's time); any past date is taken. One's own attack records take any date.
    /// </summary>
    public static readonly TimeSpan DeviceTimeAhead = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Reads a number text of a profile as the rules take it, written in any culture's general form ("1.5", "1,5",
    /// "1٫5", "−1,5E−07", with or without direction marks); false unless finite.
    /// </summary>
    public static bool TryReadNumberText(string text, out double value) => RuleShape.TryReadNumber(text, out value);

    /// <summary>The form of arena dates: "yyyy-MM-dd HH:mm:ss".</summary>
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";

    // ---------------------------------------------------------------- paces

    /// <summary>
    /// Shortest time between two fights of one player: the pre-fight countdown alone takes 2 s, and a resign may
    /// follow it at once. The bots' fights come 5 s apart at the fastest. Another player's points and defence
    /// history take one fight's writes per writer in this time.
    /// </summary>
    public static readonly TimeSpan FightMinInterval = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Longest one fight lasts from the opponent's read to its result: the search, the 2 s countdown, the 199 s
    /// fight, the 1.4 s end and the writes.
    /// </summary>
    public static readonly TimeSpan FightMaxDuration = TimeSpan.FromSeconds(215);

    /// <summary>
    /// Shortest time between two level-ups: each of a level's 10 kills and its boss walks the hero 12 units to its
    /// enemy at 2.5 a second, about 4 s each even for a hero that kills with one blow (the seeded runs level up about
    /// once a minute at the fastest).
    /// </summary>
    public static readonly TimeSpan LevelUpMinInterval = TimeSpan.FromSeconds(25);

    /// <summary>Levels a defender may gain while a fight against it runs: its stored level then differs from the one fought.</summary>
    public static readonly int LevelsPerFight = (int)Math.Ceiling(FightMaxDuration / LevelUpMinInterval);

    /// <summary>Shortest time between two chat messages of one player over a while: a person types no faster.</summary>
    public static readonly TimeSpan ChatMinInterval = TimeSpan.FromSeconds(2);

    /// <summary>Chat messages one player may send in a row before the pace holds: people send two short lines at once.</summary>
    public const int ChatBurst = 3;

    /// <summary>
    /// Shortest time between two saves of one's own game over a while: 100 a second. The game keeps one write in
    /// flight and writes again on its answer, so on a connection that answers the next frame it saves once every 2
    /// frames (32 a second at 64 frames a second); this takes one every frame and more.
    /// </summary>
    public static readonly TimeSpan SaveMinInterval = TimeSpan.FromMilliseconds(10);

    /// <summary>Saves of one's own game in a row before its pace holds, while the server's clock stands still.</summary>
    public const int SaveBurst = 50;

    /// <summary>
    /// Shortest time between two name claims of one player: a rename's look-up, its payment and its claim take a
    /// round trip each, and the bots rename within seconds of their first name.
    /// </summary>
    public static readonly TimeSpan NameClaimMinInterval = TimeSpan.FromSeconds(1);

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

    // ---------------------------------------------------------------- paces of one's own profile and name

    /// <summary>
    /// Shortest time between two writes of one's own public profile over a while: 100 a second. The game writes it
    /// with each save, one write in flight and again on its answer: once every 2 frames at the fastest (32 a second
    /// at 64 frames a second); this takes one every frame and more.
    /// </summary>
    public static readonly TimeSpan ProfileMinInterval = TimeSpan.FromMilliseconds(10);

    /// <summary>Writes of one's own profile in a row before its pace holds, while the server's clock stands still.</summary>
    public const int ProfileBurst = 50;

    /// <summary>
    /// Shortest time between two rewrites of a name claim the writer holds (or takes over from the account it
    /// succeeds) over a while: 100 a second. The game claims a name after its look-up has answered, one claim of a
    /// name at a time: once every 4 frames at the fastest (16 a second); this takes one every frame and more.
    /// </summary>
    public static readonly TimeSpan ClaimRewriteMinInterval = TimeSpan.FromMilliseconds(10);

    /// <summary>Rewrites of one's own name claims in a row before their pace holds, while the server's clock stands still.</summary>
    public const int ClaimRewriteBurst = 50;
}
