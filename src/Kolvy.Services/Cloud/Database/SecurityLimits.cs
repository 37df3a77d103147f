using Kolvy.Figures;

namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// Sizes, margins and paces the security rules enforce, the server's own. Each is a bound the game's own writes stay
/// within. What the game and the rules must agree on (levels, points, stats, names, the number grammar) is in
/// <see cref="Kolvy.Figures.GameFigures"/>.
/// </summary>
internal static class SecurityLimits
{
    /// <summary>
    /// New names one player claims a day at most (the first is free, each rename costs 100 gems): a few renames in a
    /// row, then one every few hours; claimed names are never freed.
    /// </summary>
    public const int NameClaimsPerDay = 10;

    /// <summary>Longest short profile text: device, country, a number or damage text.</summary>
    public const int ShortTextMaxLength = 256;

    /// <summary>Longest push token.</summary>
    public const int TokenMaxLength = 4096;

    /// <summary>Longest text anywhere in a saved game: a late game's save holds none longer than 64 units.</summary>
    public const int SavedTextMaxLength = 4096;

    /// <summary>Most children of one object of a saved game (an item list, for instance): a late game's save holds 46 at most.</summary>
    public const int SavedChildrenMax = 10_000;

    /// <summary>Deepest a saved game nests, in levels of objects below its node: a late game's save nests 3.</summary>
    public const int SavedDepthMax = 6;

    /// <summary>
    /// Largest saved game, in bytes of the JSON text stored for it, escapes included (<see cref="WriteSize"/>): a late
    /// game's save (two days of play, level 1,838, every item of the best level, every look bought) is 8,611 bytes and
    /// 383 values, 22 times under this bound.
    /// </summary>
    public const int SavedGameMaxBytes = 192 * 1024;

    /// <summary>How far from the server's now a server time or the end of a new shield (past its 15 minutes) may be.</summary>
    public static readonly TimeSpan ServerTimeMargin = TimeSpan.FromSeconds(5);

    /// <summary>How far ahead of the server's now a generated key's time may be (keys are made on the server's time).</summary>
    public static readonly TimeSpan KeyTimeAhead = TimeSpan.FromSeconds(5);

    /// <summary>
    /// How far ahead of the server's now the date of a record written into another player's history may be (the game
    /// dates it on its estimate of the server's time); any past date is taken. One's own attack records take any date.
    /// </summary>
    public static readonly TimeSpan DeviceTimeAhead = TimeSpan.FromSeconds(5);

    // ---------------------------------------------------------------- paces

    /// <summary>
    /// Shortest time between two fights of one player: the pre-fight countdown alone takes 2 s, and a resign may
    /// follow it at once. Another player's points and defence history take one fight's writes per writer in this
    /// time.
    /// </summary>
    public static readonly TimeSpan FightMinInterval = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Longest one fight lasts from the opponent's read to its result: the search's server date (its 5 s time-out),
    /// the 2 s countdown, the fight itself (<see cref="GameFigures.ArenaFightSeconds"/>), the 1.4 s end, the result's
    /// server date (5 s again) and 2.6 s for the reads and writes around them: 215 s with a fight of 199 s.
    /// </summary>
    public static readonly TimeSpan FightMaxDuration = TimeSpan.FromMilliseconds(5_000 + 2_000 + GameFigures.ArenaFightSeconds * 1_000 + 1_400 + 5_000 + 2_600);

    /// <summary>
    /// Shortest time between two level-ups: for each of a level's 10 kills and its boss the hero walks at least half
    /// the 12 units to its enemy at 2.5 a second, 2.4 s each: 26.4 s a level even for a hero that kills with one blow.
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
    /// Shortest time between two name claims of one player: the name pop-up closes once a name is stored, so a
    /// rename opens it again, types a name it does not hold yet and sends it with a tap;
    /// then its look-up, its payment and its claim take a round trip each.
    /// </summary>
    public static readonly TimeSpan NameClaimMinInterval = TimeSpan.FromSeconds(1);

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
