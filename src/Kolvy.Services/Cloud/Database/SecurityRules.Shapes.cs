using Kolvy.Figures;

namespace Kolvy.Services.Cloud.Database;

/// <summary>The shapes of what the game stores, and the checks of times, points, levels and shields the rules share.</summary>
internal static partial class SecurityRules
{
    private static readonly RuleShape Name = RuleShape.Text(GameFigures.NameMaxLength, IsGameName);
    private static readonly RuleShape Uid = RuleShape.Text(GameFigures.UidMaxLength);
    private static readonly RuleShape Short = RuleShape.Text(SecurityLimits.ShortTextMaxLength);
    private static readonly RuleShape ItemLevel = RuleShape.DecimalText(0, GameFigures.ItemLevelMax);
    private static readonly RuleShape DateText = RuleShape.Text(GameFigures.DateFormat.Length, s => RuleShape.TryReadDate(new LeafNode(s), out _));
    private static readonly RuleShape Points = RuleShape.Int(0, GameFigures.MaxPoints);
    private static readonly RuleShape ServerNow = RuleShape.ServerTime(SecurityLimits.ServerTimeMargin);

    /// <summary>"users"/&lt;uid&gt;: the public profile as a save writes it, with the arena's points and shield.</summary>
    private static readonly RuleShape Profile = RuleShape.Object(
        ("pseudo", RuleShape.Text(GameFigures.NameMaxLength, s => s.Length == 0 || IsGameName(s))),
        ("level", RuleShape.Int(0, GameFigures.MaxLevel)),
        ("score", RuleShape.Int32),
        ("lastSigninDatetime", ServerNow),
        ("user_device", Short),
        ("character", RuleShape.Int(0, GameFigures.HeroIdMax)),
        ("country", Short),
        ("equipedCurrent", RuleShape.Object(
            ("equipedArmor", ItemLevel), ("equipedShield", ItemLevel), ("equipedWeapon", ItemLevel),
            ("equipedTrinket", ItemLevel), ("equipedCape", RuleShape.DecimalText(0, GameFigures.CapeIdMax)),
            ("equipedHelmet", RuleShape.DecimalText(0, GameFigures.HelmetIdMax)))),
        ("MaxEquiped", RuleShape.Object(
            ("MaxEquipedArmor", ItemLevel), ("MaxEquipeShield", ItemLevel), ("MaxEquipeWeapon", ItemLevel),
            ("MaxEquipeTrinket", ItemLevel))),
        ("unlockedHelmets", RuleShape.DecimalText(0, GameFigures.HelmetIdMax)),
        ("messagingFirebaseToken", RuleShape.Text(SecurityLimits.TokenMaxLength)),
        ("stats", RuleShape.Object(
            ("dmg", RuleShape.DamageText(GameFigures.StatDamageMax)),
            ("def", RuleShape.DecimalText(0, GameFigures.StatDefenceMax)),
            ("spd", RuleShape.NumberText(0, GameFigures.StatSpeedMax)),
            ("block_change", RuleShape.NumberText(0, GameFigures.StatBlockMax)),
            ("leech_life", RuleShape.NumberText(0, GameFigures.StatLeechMax)),
            ("crit_rate", RuleShape.NumberText(0, GameFigures.StatCritRateMax)),
            ("hp", RuleShape.NumberText(GameFigures.StatHpMin, GameFigures.StatHpMax)),
            ("crit_damage", RuleShape.NumberText(0, GameFigures.StatCritDamageMax)))),
        ("pvpoints", Points),
        ("PVPDefenseShield", DateText));

    /// <summary>"bonus"/&lt;uid&gt;/&lt;code&gt;: a code prepared server-side.</summary>
    private static readonly RuleShape BonusCode = RuleShape.Object(
        ("type", Short), ("value", RuleShape.Int32), ("used", RuleShape.Flag), ("usedDate", RuleShape.Int(0, long.MaxValue)));

    /// <summary>"pseudos"/&lt;name&gt;: the claiming uid and the server time of the claim, both.</summary>
    private static readonly RuleShape NameClaim = RuleShape.Record(("uid", Uid), ("updatedat", ServerNow));

    /// <summary>"Chat"/&lt;key&gt;: one message, its seven fields.</summary>
    private static readonly RuleShape ChatMessage = RuleShape.Record(
        ("senderPseudo", Name),
        ("senderUID", Uid),
        ("text", RuleShape.Text(GameFigures.ChatTextMaxLength)),
        ("dt", RuleShape.Int(0, long.MaxValue)),
        ("charID", RuleShape.Int32),
        ("isAnnoucement", RuleShape.Flag),
        ("isCheater", RuleShape.Flag));

    /// <summary>A fight's history record, its eleven fields.</summary>
    private static readonly RuleShape HistoryRecord = RuleShape.Record(
        ("isWinner", RuleShape.Flag),
        ("isCheater", RuleShape.Flag),
        ("resultPoints", RuleShape.Int(-GameFigures.MaxPointsLoss, GameFigures.MaxPointsGain)),
        ("stars", RuleShape.Int(0, 3)),
        ("charID", RuleShape.Int(0, GameFigures.HeroIdMax)),
        ("opponentUID", Uid),
        ("opponentLevel", RuleShape.Int(0, GameFigures.MaxLevel)),
        ("opponentPseudo", RuleShape.Text(GameFigures.NameMaxLength)),
        ("opponentCountry", Short),
        ("revenged", RuleShape.Flag),
        ("datetime", DateText));

    private static readonly RuleShape History = RuleShape.Map(HistoryRecord, int.MaxValue, PushKeyGenerator.LooksGenerated);

    /// <summary>&lt;uid&gt; in the save-game database: the saved game, the daily counters and the fight history, nothing else.</summary>
    private static readonly RuleShape SaveTree = RuleShape.Object(
        ("gameData", RuleShape.Tree(SecurityLimits.SavedDepthMax, SecurityLimits.SavedTextMaxLength, SecurityLimits.SavedChildrenMax)),
        ("RTData", RuleShape.Object(
            ("freeAdsEnergyRemainsToday", RuleShape.Int(0, GameFigures.DailyQuotaMax)),
            ("freeAdsAutomergeRemainsToday", RuleShape.Int(0, GameFigures.DailyQuotaMax)),
            ("sharedToRsRewardedToday", RuleShape.Flag))),
        ("PVPHistory", RuleShape.Object(("Attacks", History), ("Defends", History))));

    /// <summary>The written value has the shape that <paramref name="shape"/> gives its path from key <paramref name="from"/> on, or is removed.</summary>
    private static bool FitsShape(RuleShape shape, RuleContext c, int from) =>
        shape.At(c.Path, from) is { } at && (c.Written is not { } value || at.Allows(value, c.Now));

    /// <summary>
    /// A name the game itself takes: a key (not empty, whole UTF-16, short enough) of name characters only (no
    /// control or format character: no lookalike of another name), no blank around it (the game trims).
    /// </summary>
    public static bool IsGameName(string name) =>
        name.All(GameFigures.IsNameCharacter) && DataPath.IsValidKey(name)
        && !char.IsWhiteSpace(name[0]) && !char.IsWhiteSpace(name[^1]);

    /// <summary>
    /// A key of the generator's shape made no later than a few seconds past the server's now. An older key is taken: a
    /// write made offline arrives with the key of its making, and an old key sorts before the newer ones it cannot hide.
    /// </summary>
    private static bool GeneratedNow(string key, long now) =>
        PushKeyGenerator.TimeOf(key) is { } at && at <= now + (long)SecurityLimits.KeyTimeAhead.TotalMilliseconds;

    /// <summary>
    /// A date in the arena's form, in any past or at most a few seconds ahead of the server's now: the game dates the
    /// records it writes into another player's history on its estimate of the server's time.
    /// </summary>
    private static bool DatedNotAhead(DataNode? date, long now) =>
        RuleShape.TryReadDate(date, out var d) && CloudBackend.Millis(d) <= now + (long)SecurityLimits.DeviceTimeAhead.TotalMilliseconds;

    // ---------------------------------------------------------------- points

    /// <summary>
    /// The levels a player of stored level <paramref name="stored"/> may fight at: its game may be ahead of the
    /// stored level (a profile write on the way, or refused once) and the stored level may have moved since the
    /// other side read it, by as many levels as one fight's time gives, either way.
    /// </summary>
    internal static (int Low, int High) FightLevels(int stored) =>
        (Math.Max(0, stored - SecurityLimits.LevelsPerFight), Math.Min(GameFigures.MaxLevel, stored + SecurityLimits.LevelsPerFight));

    /// <summary>
    /// The lowest and highest points change one fight between an attacker of stored level <paramref name="attacker"/>
    /// and a defender of stored level <paramref name="defender"/> gives either of them (a win, a loss, or nothing
    /// against a protected or flagged player), each at a level it may stand at during the fight.
    /// </summary>
    internal static (long Min, long Max) FightRange(int attacker, int defender)
    {
        var (lowest, highest) = FightLevels(defender);
        var (from, to) = FightLevels(attacker);
        long min = 0, max = 0;
        // a win pays more the higher the defender, a loss takes more the lower it is
        for (var l = from; l <= to; l++)
        {
            min = Math.Min(min, FightPoints.Loss(l, lowest));
            max = Math.Max(max, FightPoints.Win(l, highest));
        }
        return (min, max);
    }

    private static (long Min, long Max) Union((long Min, long Max) a, (long Min, long Max) b) => (Math.Min(a.Min, b.Min), Math.Max(a.Max, b.Max));

    private static bool InRange(DataNode? value, (long Min, long Max) range) =>
        value is LeafNode { Value: long n } && n >= range.Min && n <= range.Max;

    /// <summary>A player's own points: within one fight against a player it changed the points of lately, or against itself.</summary>
    private static bool OwnPointsAllowed(RuleContext c)
    {
        var own = c.StoredLevel(c.Uid!);
        var range = FightRange(own, own);
        if (c.Quotas is { } quotas)
            foreach (var name in (ReadOnlySpan<string>)[PointsQuota, DefenceQuota])
            foreach (var target in quotas.RecentTargets(name, c.Uid!, c.Now, SecurityLimits.FightMaxDuration))
                range = Union(range, FightRange(own, c.StoredLevel(target)));
        return PointsMoveAllowed(c.Old("pvpoints"), c.New("pvpoints"), range);
    }

    /// <summary>A player's profile exists (the arena fights any stored profile, named or not).</summary>
    private static bool ProfileExists(RuleContext c, string uid) => NodeTree.Get(c.Profiles, ["users", uid]) is not null;

    /// <summary>
    /// The writer wrote this player's defence record within a fight's length: every fight writes both records in the
    /// update it starts with its shield's date request, so the record is stored before the shield.
    /// </summary>
    private static bool FoughtLately(RuleContext c, string target) =>
        c.Quotas?.RecentTargets(DefenceQuota, c.Uid!, c.Now, SecurityLimits.FightMaxDuration).Contains(target) == true;

    /// <summary>Two records alike but for <paramref name="key"/>.</summary>
    private static bool OnlyChanged(ObjectNode before, ObjectNode after, string key)
    {
        foreach (var k in before.Children.Keys.Union(after.Children.Keys))
        {
            if (k == key) continue;
            before.TryGetChild(k, out var b);
            after.TryGetChild(k, out var a);
            if (!DataNode.AreEqual(b, a)) return false;
        }
        return true;
    }

    /// <summary>
    /// A defence record shows its writer as the writer's profile shows it: one of the writer's own names (claimed by
    /// it or by the account it succeeds), a level it may stand at during the fight, its profile's hero, and its
    /// profile's country when the profile holds one (the game takes the record's from a device preference).
    /// </summary>
    private static bool ShowsTheWriter(RuleContext c)
    {
        var me = c.Uid!;
        if (c.New("opponentPseudo") is not LeafNode { Value: string name } || c.NameHolder(name) is not LeafNode { Value: string holder }
            || (holder != me && !c.Succeeds(holder, null)))
            return false;
        var (low, high) = FightLevels(c.StoredLevel(me));
        if (c.New("opponentLevel") is not LeafNode { Value: long level } || level < low || level > high) return false;
        if (c.StoredProfile(me, "character") is LeafNode { Value: long hero } && !RuleContext.IsNumber(c.New("charID"), hero)) return false;
        return c.StoredProfile(me, "country") is not LeafNode { Value: string { Length: > 0 } country }
               || RuleContext.TextEquals(c.New("opponentCountry"), country) || RuleContext.TextEquals(c.New("opponentCountry"), "");
    }

    /// <summary>
    /// One's own attack record: of a fight against an existing profile (or one's own), the opponent's level one it may
    /// stand at, the points within one fight between the two.
    /// </summary>
    private static bool AttackAllowed(RuleContext c)
    {
        if (c.New("opponentUID") is not LeafNode { Value: string opponent } || !DataPath.IsValidKey(opponent)
            || (opponent != c.Uid && !ProfileExists(c, opponent)))
            return false;
        var (low, high) = FightLevels(c.StoredLevel(opponent));
        return c.New("opponentLevel") is LeafNode { Value: long level } && level >= low && level <= high
               && InRange(c.New("resultPoints"), FightRange(c.StoredLevel(c.Uid!), c.StoredLevel(opponent)));
    }

    /// <summary>Points as the arena's readers take them: absent or malformed as 0, out of range clamped.</summary>
    private static long PointsValue(DataNode? node) => node switch
    {
        LeafNode { Value: long l } => Math.Clamp(l, 0, GameFigures.MaxPoints),
        LeafNode { Value: double d } when double.IsFinite(d) => (long)Math.Clamp(d, 0, GameFigures.MaxPoints),
        _ => 0L,
    };

    /// <summary>
    /// New points: a whole number from 0 to the most points, the old ones (as a reader takes them) moved by a change
    /// within <paramref name="range"/>, with the arena's floor at 0 and its ceiling at the most points.
    /// </summary>
    private static bool PointsMoveAllowed(DataNode? old, DataNode? now, (long Min, long Max) range)
    {
        if (now is not LeafNode { Value: long n } || n < 0 || n > GameFigures.MaxPoints) return false;
        var before = PointsValue(old);
        var lowest = Math.Clamp(before + range.Min, 0, GameFigures.MaxPoints);
        var highest = Math.Clamp(before + range.Max, 0, GameFigures.MaxPoints);
        return n >= lowest && n <= highest;
    }

    /// <summary>A stored level as the arena's readers take it: a whole number (or a real truncated), clamped to 0 and the highest level; otherwise 0.</summary>
    internal static int LevelValue(DataNode? node) => node switch
    {
        LeafNode { Value: long l } => (int)Math.Clamp(l, 0, GameFigures.MaxLevel),
        LeafNode { Value: double d } when double.IsFinite(d) => (int)Math.Clamp(Math.Truncate(d), 0, GameFigures.MaxLevel),
        // a whole number's text reads as its real number: clamped, the two agree
        LeafNode { Value: string s } when RuleShape.TryReadNumber(s, out var r) => (int)Math.Clamp(Math.Truncate(r), 0, GameFigures.MaxLevel),
        _ => 0,
    };

    /// <summary>
    /// A level: a whole number up to the highest level, any lower one (a profile ahead of a lost save), or up to what
    /// the game's fastest level-ups give from the profile's start in the time since (see <see cref="ProfileStart"/>).
    /// </summary>
    private static bool LevelAllowed(RuleContext c)
    {
        if (c.New("level") is not LeafNode { Value: long n } || n < 0 || n > GameFigures.MaxLevel) return false;
        var uid = c.Var("uid");
        var name = c.New("pseudo") is LeafNode { Value: string s } ? s : null;
        return n <= Reachable(ProfileStart(c.Profiles, c.Saves, uid, n, name, c.NameHolder, (s, f) => c.Succeeds(s, f, null), c.Now), c.Now);
    }

    /// <summary>The highest level a game that started at <paramref name="start"/> reaches by <paramref name="now"/>.</summary>
    private static long Reachable((long At, long Level) start, long now) =>
        Math.Min(GameFigures.MaxLevel, start.Level + 1 + Math.Max(0, now - start.At) / (long)SecurityLimits.LevelUpMinInterval.TotalMilliseconds);

    /// <summary>
    /// "since"/&lt;uid&gt; in the default database, kept by the server: "at" and "level", when it first stored the
    /// profile's level and the level the profile started at; "saved", when it first stored the saved game.
    /// </summary>
    internal const string ProfileSince = "since";

    /// <summary>
    /// When a profile started and at what level, as the server keeps it: the time of its first stored write and the
    /// level it started at. A profile without that time starts now: a profile or saved game stored before the server
    /// kept the time takes the level written (up to the highest); a new one the level a new game has, or the level
    /// the account whose name it takes (which it succeeds on the device) could have by now.
    /// </summary>
    internal static (long At, long Level) ProfileStart(DataNode? profiles, DataNode? saves, string uid, long? written, string? name,
        Func<string, DataNode?> holderOf, Func<string, string, bool> succeeds, long now)
    {
        if (Kept(profiles, uid) is { } kept) return kept;
        if (NodeTree.Get(profiles, ["users", uid, "level"]) is { } stored)
            return (now, Math.Max(LevelValue(stored), written ?? 0));
        if (SavedBefore(profiles, saves, uid)) return (now, written ?? GameFigures.NewGameLevel);
        // a new game: at its level when its first save was stored (or now)
        var at = NodeTree.Get(profiles, [ProfileSince, uid, "saved"]) is LeafNode { Value: long saved } ? Math.Min(saved, now) : now;
        var level = (long)GameFigures.NewGameLevel;
        if (name is not null && holderOf(name) is LeafNode { Value: string holder } && holder != uid && succeeds(uid, holder))
        {
            var former = Kept(profiles, holder) is { } k ? Reachable(k, now)
                : NodeTree.Get(profiles, ["users", holder, "level"]) is not null || SavedBefore(profiles, saves, holder) ? GameFigures.MaxLevel
                : GameFigures.NewGameLevel;
            level = Math.Max(level, former);
        }
        return (at, level);
    }

    private static (long At, long Level)? Kept(DataNode? profiles, string uid) =>
        NodeTree.Get(profiles, [ProfileSince, uid]) is ObjectNode o && o.TryGetChild("at", out var at) && at is LeafNode { Value: long t }
        && o.TryGetChild("level", out var level) && level is LeafNode { Value: long l }
            ? (t, l) : null;

    /// <summary>
    /// A profile's level or last write set by the server itself (an operator's tool, a test's fixture): its start
    /// is what the server then holds, the level stored at the time of the last write (or now).
    /// </summary>
    internal static List<KeyValuePair<string[], DataNode?>> TrustedServerWrites(IReadOnlyList<KeyValuePair<string[], DataNode?>> writes,
        DataNode? old, DataNode? updated, long now)
    {
        var stamps = new List<KeyValuePair<string[], DataNode?>>();
        var users = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (path, _) in writes)
        {
            if (path.Length >= 2 && path[0] == "users" && (path.Length == 2 || path[2] is "level" or "lastSigninDatetime")) users.Add(path[1]);
            else if (path.Length < 2 && (path.Length == 0 || path[0] == "users") && NodeTree.Get(updated, ["users"]) is ObjectNode all)
                foreach (var (u, node) in all.Children)
                    if (!ReferenceEquals(NodeTree.Get(old, ["users", u]), node)) users.Add(u);
        }
        foreach (var u in users)
        {
            if (NodeTree.Get(updated, ["users", u, "level"]) is not { } level) continue;
            var at = NodeTree.Get(updated, ["users", u, "lastSigninDatetime"]) is LeafNode { Value: long t } && t < now ? t : now;
            stamps.Add(new([ProfileSince, u, "at"], new LeafNode(at)));
            stamps.Add(new([ProfileSince, u, "level"], new LeafNode((long)LevelValue(level))));
        }
        return stamps;
    }

    /// <summary>A saved game stored before the server kept the time of its first write.</summary>
    private static bool SavedBefore(DataNode? profiles, DataNode? saves, string uid) =>
        NodeTree.Get(saves, [uid, "gameData"]) is not null && NodeTree.Get(profiles, [ProfileSince, uid, "saved"]) is null;

    /// <summary>
    /// The server's own writes that follow a client's stored write, none of which a client makes: the time (and the
    /// level) a profile started at its first stored write, and the time of a saved game's first write.
    /// </summary>
    internal static List<KeyValuePair<string[], DataNode?>> ServerWrites(RuleScope scope, string? uid, DataNode? old, DataNode? updated,
        DataNode? profiles, long now, Func<string, string, DateTime?, bool> succeeds, DataNode? saves = null)
    {
        var stamps = new List<KeyValuePair<string[], DataNode?>>();
        if (uid is null || !DataPath.IsValidKey(uid)) return stamps;
        if (scope == RuleScope.Default && Kept(old, uid) is null && NodeTree.Get(updated, ["users", uid]) is not null
            && !ReferenceEquals(NodeTree.Get(old, ["users", uid]), NodeTree.Get(updated, ["users", uid])))
        {
            var written = NodeTree.Get(updated, ["users", uid, "level"]) is LeafNode { Value: long l } ? l : (long?)null;
            var name = NodeTree.Get(updated, ["users", uid, "pseudo"]) is LeafNode { Value: string s } ? s : null;
            var start = ProfileStart(old, saves, uid, written, name, n => NodeTree.Get(updated, ["pseudos", n, "uid"]),
                (s, f) => succeeds(s, f, null), now);
            stamps.Add(new([ProfileSince, uid, "at"], new LeafNode(start.At)));
            stamps.Add(new([ProfileSince, uid, "level"], new LeafNode(start.Level)));
        }
        else if (scope == RuleScope.Save && NodeTree.Get(old, [uid, "gameData"]) is null && NodeTree.Get(updated, [uid, "gameData"]) is not null
                 && NodeTree.Get(profiles, [ProfileSince, uid, "saved"]) is null)
        {
            stamps.Add(new([ProfileSince, uid, "saved"], new LeafNode(now)));
        }
        return stamps;
    }

    // ---------------------------------------------------------------- shields, counters, sizes

    /// <summary>
    /// A shield end in the arena's form, within the shield time (and a few seconds) from the server's now, over a
    /// running shield or none. An end already past is a shield already over, which protects no one: the game writes
    /// one when its server date was read long before the write is served (a phone asleep in between).
    /// </summary>
    private static bool ShieldAllowed(DataNode? now, long serverNow) =>
        RuleShape.TryReadDate(now, out var end)
        && CloudBackend.Millis(end) <= serverNow + GameFigures.ShieldMinutes * 60_000L + (long)SecurityLimits.ServerTimeMargin.TotalMilliseconds;

    /// <summary>A shield end in the arena's form that still protects at the server's now.</summary>
    private static bool Shields(DataNode? end, long serverNow) => RuleShape.TryReadDate(end, out var d) && CloudBackend.Millis(d) > serverNow;

    /// <summary>
    /// A daily counter: a quota from 0 to a day's most, which once there only goes down; the share flag, which once
    /// true stays true. Nothing else is a counter.
    /// </summary>
    private static bool CounterAllowed(string name, DataNode? old, DataNode? now) => name switch
    {
        "freeAdsEnergyRemainsToday" or "freeAdsAutomergeRemainsToday" =>
            // a run paid as the quota reached 0 leaves it below 0
            now is LeafNode { Value: long n } && n <= GameFigures.DailyQuotaMax
            && (old is LeafNode { Value: long before } ? n <= before && n >= -GameFigures.DailyQuotaMax : n >= 0),
        "sharedToRsRewardedToday" => now is LeafNode { Value: bool flag } && (flag || !RuleContext.IsTrue(old)),
        _ => false,
    };

    /// <summary>
    /// A saved game within the most bytes one takes, by the size its nodes keep (<see cref="WriteSize"/>): the merged
    /// save's unchanged parts are the stored nodes, so only the nodes the write made are looked at.
    /// </summary>
    private static bool SavedGameFits(DataNode? game) => WriteSize.Of(game).Bytes <= SecurityLimits.SavedGameMaxBytes;
}
