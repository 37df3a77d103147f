using System.Collections.Immutable;

namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// The database's security rules, in one table. A write is checked at each path it sets (each path of a
/// multi-path update): the first row whose pattern matches decides; a path no row matches is refused. Every node
/// below a written path that an earlier row of the table judges is held to that row as well, whatever path the
/// write names. Trusted server-side writes (<see cref="DatabaseInstance"/>) skip the rules. A row reads its subject
/// (the node its pattern names up to its last variable) by keys of the subject's shape, and its bound variables.
/// Whatever another player may write is held to what the game itself writes: its writer a real player, its keys and
/// times the server's, its fields only, each of its kind and within its bounds, one fight's worth between those two
/// players at the levels they may stand at, one fight at a time per writer whoever the player. The server keeps when
/// each profile started (<see cref="ServerWrites"/>); levels rise from there at the game's fastest pace.
/// </summary>
internal static partial class SecurityRules
{
    // the quotas of another player's points and defence history, which also remember whose a writer changed lately
    private const string PointsQuota = "points";
    private const string DefenceQuota = "defence";

    private static ImmutableArray<RuleQuota> PointsQuotas =>
    [
        // one fight at a time: another player's points once a fight, whoever the player
        new(PointsQuota, "uid", SecurityLimits.FightMinInterval, c => !c.IsOwner("uid"), PerWriter: true),
        // a fight against one's own profile (a search's last resort) writes one's own points twice: two at once, two a fight
        new("own-points", null, SecurityLimits.FightMinInterval / 2, c => c.IsOwner("uid"), Burst: 2),
    ];

    // one's own profile, whichever of its rows a write reaches: one write counts once
    private static ImmutableArray<RuleQuota> ProfileQuotas =>
        [new("profile", null, SecurityLimits.ProfileMinInterval, c => c.IsOwner("uid"), Burst: SecurityLimits.ProfileBurst)];

    // Built on each use: the rows hold predicates, which a static field could not keep immutable.
    public static ImmutableArray<SecurityRule> Table =>
    [
        // ---- default database: public profiles
        new(RuleScope.Default, "users/$uid/pvpoints",
            "a player's arena points: another player with a real profile, by transaction on an existing profile, within "
            + "what one fight between the writer and that player gives at the levels they may stand at, one fight at a "
            + "time whoever the player; the owner within one fight's worth against a player it fought lately (or "
            + "itself); a whole number from 0 to the most points, never removed",
            c => c.IsOwner("uid")
                ? OwnPointsAllowed(c)
                : c.Kind == WriteKind.Transaction && ProfileExists(c, c.Var("uid")) && c.IsRealProfile(c.Uid!)
                  && PointsMoveAllowed(c.Old("pvpoints"), c.New("pvpoints"), FightRange(c.StoredLevel(c.Uid!), c.StoredLevel(c.Var("uid")))),
            Quotas: PointsQuotas, Subject: Profile),
        new(RuleScope.Default, "users/$uid/PVPDefenseShield",
            "a player's defence shield: another player with a real profile that wrote this player's defence record of a "
            + "fight within a fight's length, on an existing profile, ending no later than the shield time from the "
            + "server's now (a newer shield overwrites an older one), one fight at a time whoever the player; an end "
            + "already past where no shield runs (a date read before the phone slept) changes nothing and needs no "
            + "fight; never the owner, never removed",
            c => !c.IsOwner("uid") && ProfileExists(c, c.Var("uid")) && c.IsRealProfile(c.Uid!)
                 && ShieldAllowed(c.New("PVPDefenseShield"), c.Now)
                 && (FoughtLately(c, c.Var("uid")) || (!Shields(c.New("PVPDefenseShield"), c.Now) && !Shields(c.Old("PVPDefenseShield"), c.Now))),
            Quotas: [new("shield", "uid", SecurityLimits.FightMinInterval, c => !c.IsOwner("uid"), PerWriter: true)],
            Subject: Profile),
        new(RuleScope.Default, "users/$uid/level",
            "a player's level: the owner; a whole number up to the highest level, any lower one (a lost save harms no "
            + "one else), or higher by no more than the game's fastest level-ups give in the time the server has kept "
            + "since the profile was made, from the level a new game has (or the account it succeeds could have)",
            c => c.IsOwner("uid") && LevelAllowed(c),
            Quotas: ProfileQuotas, Subject: Profile),
        new(RuleScope.Default, "users/$uid/pseudo",
            "a player's profile name: the owner; none yet, the one it holds, or a name whose claim holds the owner's uid "
            + "or that of the account it succeeds (signed in anew on the same device, it plays on with that game)",
            c => c.IsOwner("uid") && c.New("pseudo") is LeafNode { Value: string name }
                 && (name.Length == 0 || DataNode.AreEqual(c.Old("pseudo"), c.New("pseudo"))
                     || (IsGameName(name) && c.NameHolder(name) is { } holder
                         && (RuleContext.TextEquals(holder, c.Uid) || c.Succeeds(holder, c.NameClaimTime(name))))),
            Quotas: ProfileQuotas, Subject: Profile),
        new(RuleScope.Default, "users/$uid/**",
            "the rest of a public profile: the owner only, its fields only, each of its kind and within what the game's "
            + "tables give, no faster than the game saves; points, shield, level and name follow their own rows",
            c => c.IsOwner("uid") && FitsShape(Profile, c, 2),
            Quotas: ProfileQuotas, Subject: Profile),

        // ---- default database: player names
        new(RuleScope.Default, "pseudos/$name/**",
            "a name: one per write, a name the game takes, created when absent, rewritten when already the writer's or "
            + "taken over from the account the writer succeeds; it holds its owner's uid and the server time of the claim, "
            + "both, and is never removed; new claims as often as renames come, and a day's renames at most; rewrites "
            + "no faster than the game claims",
            c => IsGameName(c.Var("name"))
                 && (c.Old() is null || RuleContext.TextEquals(c.Old("uid"), c.Uid)
                     || c.Succeeds(c.Old("uid"), RuleContext.ClaimTime(c.Old("updatedat"))))
                 && c.New() is { } claim && RuleContext.TextEquals(c.New("uid"), c.Uid)
                 && NameClaim.Allows(claim, c.Now),
            OnePerWrite: true,
            Quotas:
            [
                new("name", null, SecurityLimits.NameClaimMinInterval, c => c.Old() is null),
                new("names-a-day", null, TimeSpan.FromDays(1) / SecurityLimits.NameClaimsPerDay, c => c.Old() is null,
                    Burst: SecurityLimits.NameClaimsPerDay),
                new("own-name", null, SecurityLimits.ClaimRewriteMinInterval, c => c.Old() is not null, Burst: SecurityLimits.ClaimRewriteBurst),
            ],
            Subject: NameClaim),

        // ---- default database: chat
        new(RuleScope.Default, "Chat/$msg/**",
            "a new chat message, one per write: under a key generated now, exactly the message's fields, each of its "
            + "kind and size, sent under the writer's own uid and profile name, not an announcement, dated by the "
            + "server; a few in a row, then one every few seconds; the administrator writes anything",
            c => c.IsAdmin
                 || (c.Old() is null
                     && c.New() is { } m && ChatMessage.Allows(m, c.Now)
                     && RuleContext.TextEquals(c.New("senderUID"), c.Uid)
                     && c.New("senderPseudo") is LeafNode { Value: string { Length: > 0 } sender }
                     && c.ProfileName(c.Uid!) == sender
                     && RuleContext.IsFalse(c.New("isAnnoucement"))
                     && RuleContext.IsNumber(c.New("dt"), c.Now)
                     && GeneratedNow(c.Var("msg"), c.Now)),
            OnePerWrite: true,
            Quotas: [new("chat", null, SecurityLimits.ChatMinInterval, c => !c.IsAdmin, Burst: SecurityLimits.ChatBurst)],
            Subject: ChatMessage),

        // ---- default database: bonus codes (prepared server-side)
        new(RuleScope.Default, "bonus/$uid/$code/**",
            "a bonus code: its owner marks an existing unused code used (absent or false to true) and dates it with the "
            + "server's time; nothing else changes",
            c => c.IsOwner("uid")
                 && c.Old() is not null
                 && (c.Old("used") is null || RuleContext.IsFalse(c.Old("used")))
                 && c.New() is not null
                 && RuleContext.Keys(c.New()).All(k => BonusCode.Child(k) is not null)
                 && DataNode.AreEqual(c.Old("type"), c.New("type"))
                 && DataNode.AreEqual(c.Old("value"), c.New("value"))
                 && (DataNode.AreEqual(c.Old("usedDate"), c.New("usedDate")) || RuleContext.IsNumber(c.New("usedDate"), c.Now))
                 && RuleContext.IsBool(c.New("used")),
            Subject: BonusCode),

        // ---- save-game database
        new(RuleScope.Save, "$uid/PVPHistory/Defends/$key/**",
            "a defence record, one per write: a new one written by the fight's attacker (the record's opponent, with a "
            + "real profile, shown as its profile shows it) into an existing player's tree under a key generated now, "
            + "the record's fields only, its points within one fight between the two, dated no later than the server's "
            + "now, not yet revenged, one fight at a time whoever the player; its owner marks it revenged and changes nothing else",
            c => (c.IsOwner("uid") && c.Old() is ObjectNode before && c.New() is ObjectNode after
                  && RuleContext.IsTrue(c.New("revenged")) && OnlyChanged(before, after, "revenged"))
                 || (c.Old() is null
                     && c.New() is { } r && HistoryRecord.Allows(r, c.Now)
                     && RuleContext.TextEquals(c.New("opponentUID"), c.Uid)
                     && ProfileExists(c, c.Var("uid")) && c.IsRealProfile(c.Uid!)
                     && RuleContext.IsFalse(c.New("revenged"))
                     && InRange(c.New("resultPoints"), FightRange(c.StoredLevel(c.Uid!), c.StoredLevel(c.Var("uid"))))
                     && ShowsTheWriter(c)
                     && DatedNotAhead(c.New("datetime"), c.Now)
                     && GeneratedNow(c.Var("key"), c.Now)),
            OnePerWrite: true,
            Quotas: [new(DefenceQuota, "uid", SecurityLimits.FightMinInterval, c => !c.IsOwner("uid"), PerWriter: true)],
            Subject: HistoryRecord),
        new(RuleScope.Save, "$uid/PVPHistory/Attacks/$key/**",
            "an attack record, one per write: its owner writes a new one under a key generated now, the record's "
            + "fields only, of a fight against an existing player (its level and points as one fight gives them), "
            + "dated by any clock (its own list), not revenged, once a fight; never changed or removed",
            c => c.IsOwner("uid") && c.Old() is null
                 && c.New() is { } r && HistoryRecord.Allows(r, c.Now)
                 && RuleContext.IsFalse(c.New("revenged"))
                 && AttackAllowed(c)
                 && GeneratedNow(c.Var("key"), c.Now),
            OnePerWrite: true,
            Quotas: [new("attack", null, SecurityLimits.FightMinInterval, _ => true)],
            Subject: HistoryRecord),
        new(RuleScope.Save, "$uid/RTData/$name",
            "a daily counter: its owner creates it within a day's quota and then only spends it (a quota goes down, "
            + "the share flag goes to true); the daily reset is the server's",
            c => c.IsOwner("uid") && CounterAllowed(c.Var("name"), c.Old(), c.New())),
        new(RuleScope.Save, "$uid/gameData/**",
            "a player's saved game: the owner only, held to the sizes of a saved game, no faster than the game saves",
            c => c.IsOwner("uid") && FitsShape(SaveTree, c, 1) && SavedGameFits(c.New("gameData")),
            Quotas: [new("save", null, SecurityLimits.SaveMinInterval, _ => true, Burst: SecurityLimits.SaveBurst)],
            Subject: SaveTree),
        new(RuleScope.Save, "$uid/**",
            "a player's own save tree: the owner only; its saved game, daily counters and history records only, each of its shape",
            c => c.IsOwner("uid") && FitsShape(SaveTree, c, 1),
            Subject: SaveTree),
    ];

    /// <summary>The rows of one scope, in table order.</summary>
    public static ImmutableArray<SecurityRule> For(RuleScope scope) => [.. Table.Where(r => r.Scope == scope)];

    /// <summary>
    /// Throws <see cref="PermissionDeniedException"/> unless every written path, and every node below it that a row
    /// judges, passes <paramref name="rules"/> (the rows of the instance's scope; none for an instance without rules),
    /// and no quota is spent. Returns the quotas the write spends once it is stored.
    /// </summary>
    public static IReadOnlyList<QuotaTake> Check(ImmutableArray<SecurityRule> rules, string instance, IReadOnlyList<KeyValuePair<string[], DataNode?>> writes,
        string? uid, string? adminUid, WriteKind kind, DataNode? oldRoot, DataNode? newRoot, long now,
        DataNode? profiles = null, RuleQuotas? quotas = null, Func<string, string, DateTime?, bool>? succeeds = null, DataNode? saves = null)
    {
        var judge = new Judge(rules, instance, uid, adminUid is not null && uid == adminUid, kind, oldRoot, newRoot, now,
            profiles ?? oldRoot, quotas, succeeds, saves);
        for (var w = 0; w < writes.Count; w++)
        {
            var path = writes[w].Key;
            if (uid is null) throw new PermissionDeniedException($"{Shown(instance, path)}: permission denied (not signed in)");
            var decider = judge.FirstMatch(path);
            if (decider < 0) throw new PermissionDeniedException($"{Shown(instance, path)}: permission denied");
            judge.Decide(decider, path);
            // nodes below the path that an earlier (narrower) row judges: each changed one is held to that row
            for (var r = 0; r < decider; r++)
            {
                if (!rules[r].LiesBelow(path)) continue;
                foreach (var below in ChangedBelow(rules[r], oldRoot, newRoot, path))
                    if (judge.FirstMatch(below) == r) judge.Decide(r, below);
            }
        }
        return judge.Takes;
    }

    /// <summary>One write's judging: the nodes of one-per-write rows and the quotas spent.</summary>
    private sealed class Judge(ImmutableArray<SecurityRule> rules, string instance, string? uid, bool isAdmin, WriteKind kind,
        DataNode? oldRoot, DataNode? newRoot, long now, DataNode? profiles, RuleQuotas? quotas,
        Func<string, string, DateTime?, bool>? succeeds, DataNode? saves)
    {
        // one set of bound variables for all paths: a rule only reads them while it decides
        private readonly Dictionary<string, string> _vars = new(StringComparer.Ordinal);

        // the node each one-per-write row took, by the row's index
        private Dictionary<int, string>? _onePerWrite;

        public List<QuotaTake> Takes { get; } = new();

        /// <summary>The index of the first row matching the path (-1: none), its variables bound for <see cref="Decide"/>.</summary>
        public int FirstMatch(string[] path)
        {
            for (var r = 0; r < rules.Length; r++)
                if (rules[r].Match(path, _vars)) return r;
            return -1;
        }

        /// <summary>Judges a path by the row <see cref="FirstMatch"/> just found for it, with the variables it bound.</summary>
        public void Decide(int index, string[] path)
        {
            var rule = rules[index];
            var context = new RuleContext(uid, isAdmin, kind, _vars, oldRoot, newRoot, path, now, profiles, quotas, succeeds, rule, saves);
            // every path is judged: no verdict is taken over from another path
            if (!rule.Allow(context)) throw new PermissionDeniedException($"{Shown(instance, path)}: permission denied");
            if (rule.OnePerWrite)
            {
                var node = string.Join('/', path, 0, rule.FixedLength);
                _onePerWrite ??= new();
                if (_onePerWrite.TryGetValue(index, out var first) && first != node)
                    throw new PermissionDeniedException($"{Shown(instance, path)}: permission denied (one {rule.Pattern} per write)");
                _onePerWrite[index] = node;
            }
            if (rule.Quotas is not { } list || quotas is null || uid is null) return;
            foreach (var quota in list)
            {
                if (!quota.Applies(context)) continue;
                var take = new QuotaTake(quota.Name, uid, quota.TargetVar is null ? null : _vars[quota.TargetVar], (long)quota.Interval.TotalMilliseconds,
                    quota.PerWriter);
                if (Takes.Contains(take)) continue;
                // a counter this write spends already (another player, for a quota counted per writer) counts as spent
                var pending = Takes.Count(t => t.Key == take.Key);
                if (!quotas.Allows(take.Key, now, quota.Interval, quota.Burst, pending))
                    throw new PermissionDeniedException($"{Shown(instance, path)}: permission denied (too often)");
                Takes.Add(take);
            }
        }
    }

    /// <summary>The paths of the nodes at <paramref name="rule"/>'s depth below <paramref name="path"/> that the write changes.</summary>
    private static List<string[]> ChangedBelow(SecurityRule rule, DataNode? oldRoot, DataNode? newRoot, string[] path)
    {
        var found = new List<string[]>();
        var keys = new List<string>(path);
        Walk(NodeTree.Get(oldRoot, path), NodeTree.Get(newRoot, path));
        return found;

        void Walk(DataNode? before, DataNode? after)
        {
            if (ReferenceEquals(before, after)) return;
            if (keys.Count == rule.FixedLength)
            {
                if (!DataNode.AreEqual(before, after)) found.Add([.. keys]);
                return;
            }
            var children = new SortedSet<string>(StringComparer.Ordinal);
            if (before is ObjectNode b) children.UnionWith(b.Children.Keys);
            if (after is ObjectNode a) children.UnionWith(a.Children.Keys);
            foreach (var key in children)
            {
                if (!rule.KeyFits(keys.Count, key)) continue;
                DataNode? from = null, to = null;
                (before as ObjectNode)?.TryGetChild(key, out from);
                (after as ObjectNode)?.TryGetChild(key, out to);
                keys.Add(key);
                Walk(from, to);
                keys.RemoveAt(keys.Count - 1);
            }
        }
    }

    // ---------------------------------------------------------------- reads

    /// <summary>Who reads what: a row's pattern and whether a reader (signed in or not) may read there.</summary>
    private static ImmutableArray<SecurityRule> ReadTable =>
    [
        // public profiles: the arena's search and fights, the friend's shield
        new(RuleScope.Default, "users/**", "profiles: any signed-in player", c => c.Uid is not null),
        // the name registry: the onboarding looks a name up before its sign-in
        new(RuleScope.Default, "pseudos/$name/**", "a name: anyone", _ => true),
        new(RuleScope.Default, "pseudos", "the whole registry: any signed-in player", c => c.Uid is not null),
        new(RuleScope.Default, "Chat/**", "the chat: any signed-in player", c => c.Uid is not null),
        // the account a games-service sign-in made plays on with its former account's game, which it reads as its own
        new(RuleScope.Default, "bonus/$uid/**", "bonus codes: their owner or the account that succeeds it",
            c => c.IsOwner("uid") || c.Succeeds(c.Var("uid"), null)),
        new(RuleScope.Save, "$uid/**", "a save tree: its owner or the account that succeeds it",
            c => c.IsOwner("uid") || c.Succeeds(c.Var("uid"), null)),
    ];

    /// <summary>The read rows of one scope, in table order.</summary>
    public static ImmutableArray<SecurityRule> ReadsFor(RuleScope scope) => [.. ReadTable.Where(r => r.Scope == scope)];

    /// <summary>
    /// Throws <see cref="PermissionDeniedException"/> unless <paramref name="uid"/> (none: nobody signed in) may read at
    /// the path: the first of <paramref name="rows"/> (the read rows of the instance's scope) that matches decides.
    /// </summary>
    public static void CheckRead(ImmutableArray<SecurityRule> rows, string instance, IReadOnlyList<string> path, string? uid,
        Func<string, string, DateTime?, bool>? succeeds = null)
    {
        var segments = path as string[] ?? [.. path];
        var vars = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            if (!row.Match(segments, vars)) continue;
            if (row.Allow(new RuleContext(uid, false, WriteKind.Set, vars, null, null, segments, succeeds: succeeds))) return;
            break;
        }
        throw new PermissionDeniedException(uid is null
            ? $"{Shown(instance, segments)}: permission denied (reads need a signed-in user)"
            : $"{Shown(instance, segments)}: permission denied (not readable by this user)");
    }

    /// <summary>A path as the rules' refusals show it: "instance:/a/b".</summary>
    internal static string Shown(string instance, IReadOnlyList<string> path) => $"{instance}:/{DataPath.Join(path)}";
}
