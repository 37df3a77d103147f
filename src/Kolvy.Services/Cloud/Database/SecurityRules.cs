using System.Collections.Immutable;

namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// The database's security rules, in one table. A write is checked at each path it sets (each path of a
/// multi-path update): the first row whose pattern matches decides; a path no row matches is refused.
/// Reads are open to signed-in users. Trusted server-side writes (<see cref="DatabaseInstance"/>) skip the rules.
/// Whatever another player may write is held to what the game itself writes: its writer, its keys and times
/// the server's, its fields only, each of its kind and within its bounds.
/// </summary>
internal static partial class SecurityRules
{
    private static readonly ImmutableHashSet<string> BonusKeys = ["type", "value", "used", "usedDate"];

    // Built on each use: the rows hold predicates, which a static field could not keep immutable.
    public static ImmutableArray<SecurityRule> Table =>
    [
        // ---- default database: public profiles
        new(RuleScope.Default, "users/$uid/pvpoints",
            "a player's arena points: the owner, or another player by transaction; a whole number from 0 to the most "
            + "points, never removed, changed by no more than one fight can give",
            c => (c.IsOwner("uid") || c.Kind == WriteKind.Transaction)
                 && PointsChangeAllowed(c.Old("users/$uid/pvpoints"), c.New("users/$uid/pvpoints"))),
        new(RuleScope.Default, "users/$uid/PVPDefenseShield",
            "a player's defence shield, by anyone: an end date in the arena's form, within the shield time from the "
            + "server's now, not shortening a running shield; never removed",
            c => ShieldAllowed(c.Old("users/$uid/PVPDefenseShield"), c.New("users/$uid/PVPDefenseShield"), c.Now)),
        new(RuleScope.Default, "users/$uid/**",
            "the rest of a public profile: the owner only, its fields only, each of its kind and size; points and "
            + "shield written with the whole profile follow their own rows",
            c => c.IsOwner("uid") && FitsShape(Profile, c, 2)
                 && (c.Path.Length > 2
                     || ((DataNode.AreEqual(c.Old("users/$uid/pvpoints"), c.New("users/$uid/pvpoints"))
                          || PointsChangeAllowed(c.Old("users/$uid/pvpoints"), c.New("users/$uid/pvpoints")))
                         && (DataNode.AreEqual(c.Old("users/$uid/PVPDefenseShield"), c.New("users/$uid/PVPDefenseShield"))
                             || ShieldAllowed(c.Old("users/$uid/PVPDefenseShield"), c.New("users/$uid/PVPDefenseShield"), c.Now)))),
            ReadsPath: true),

        // ---- default database: player names
        new(RuleScope.Default, "pseudos/$name/**",
            "a name: created when absent or changed when already the writer's, and it must stay the writer's (no ownerless "
            + "names); it holds its owner's uid and the server time of the claim only",
            c => (c.Old("pseudos/$name") is null || RuleContext.TextEquals(c.Old("pseudos/$name/uid"), c.Uid))
                 && (c.New("pseudos/$name") is null
                     || (RuleContext.TextEquals(c.New("pseudos/$name/uid"), c.Uid) && NameClaim.Allows(c.New("pseudos/$name")!, c.Now)))),

        // ---- default database: chat
        new(RuleScope.Default, "Chat/$msg/**",
            "a new chat message: under a key generated now, exactly the message's fields, each of its kind and size, "
            + "sent under the writer's own uid, not an announcement, dated by the server; the administrator writes anything",
            c => c.IsAdmin
                 || (c.Old("Chat/$msg") is null
                     && c.New("Chat/$msg") is { } m && ChatMessage.Allows(m, c.Now)
                     && RuleContext.TextEquals(c.New("Chat/$msg/senderUID"), c.Uid)
                     && RuleContext.IsFalse(c.New("Chat/$msg/isAnnoucement"))
                     && RuleContext.IsNumber(c.New("Chat/$msg/dt"), c.Now)
                     && GeneratedNow(c.Vars["msg"], c.Now))),

        // ---- default database: bonus codes (prepared server-side)
        new(RuleScope.Default, "bonus/$uid/$code/**",
            "a bonus code: its owner marks an existing unused code used (absent or false to true) and dates it; nothing else changes",
            c => c.IsOwner("uid")
                 && c.Old("bonus/$uid/$code") is not null
                 && (c.Old("bonus/$uid/$code/used") is null || RuleContext.IsFalse(c.Old("bonus/$uid/$code/used")))
                 && c.New("bonus/$uid/$code") is not null
                 && RuleContext.Keys(c.New("bonus/$uid/$code")).All(BonusKeys.Contains)
                 && DataNode.AreEqual(c.Old("bonus/$uid/$code/type"), c.New("bonus/$uid/$code/type"))
                 && DataNode.AreEqual(c.Old("bonus/$uid/$code/value"), c.New("bonus/$uid/$code/value"))
                 && RuleContext.IsBool(c.New("bonus/$uid/$code/used"))),

        // ---- save-game database
        new(RuleScope.Save, "$uid/PVPHistory/Defends/$key/**",
            "a defence record: a new one written by the fight's attacker (the record's opponent) under a key generated "
            + "now, the record's fields only, dated near the server's now, not yet revenged; its owner marks it revenged",
            c => (c.IsOwner("uid") && c.Old("$uid/PVPHistory/Defends/$key") is ObjectNode
                  && c.Path.Length == 5 && c.Path[4] == "revenged" && RuleContext.IsTrue(c.Written))
                 || (c.Old("$uid/PVPHistory/Defends/$key") is null
                     && c.New("$uid/PVPHistory/Defends/$key") is { } r && HistoryRecord.Allows(r, c.Now)
                     && RuleContext.TextEquals(c.New("$uid/PVPHistory/Defends/$key/opponentUID"), c.Uid)
                     && RuleContext.IsFalse(c.New("$uid/PVPHistory/Defends/$key/revenged"))
                     && DatedNow(c.New("$uid/PVPHistory/Defends/$key/datetime"), c.Now)
                     && GeneratedNow(c.Vars["key"], c.Now)),
            ReadsPath: true),
        new(RuleScope.Save, "$uid/**",
            "a player's own save tree: the owner only; its saved game, daily counters and history records, each of its shape",
            c => c.IsOwner("uid") && FitsShape(SaveTree, c, 1),
            ReadsPath: true),
    ];

    /// <summary>The rows of one scope, in table order.</summary>
    public static ImmutableArray<SecurityRule> For(RuleScope scope) => [.. Table.Where(r => r.Scope == scope)];

    /// <summary>
    /// Throws <see cref="PermissionDeniedException"/> unless every written path passes <paramref name="rules"/>
    /// (the rows of the instance's scope; none for an instance without rules).
    /// </summary>
    public static void Check(ImmutableArray<SecurityRule> rules, string instance, IReadOnlyList<KeyValuePair<string[], DataNode?>> writes,
        string? uid, string? adminUid, WriteKind kind, DataNode? oldRoot, DataNode? newRoot, RuleTemplates templates, long now)
    {
        try
        {
            var isAdmin = adminUid is not null && uid == adminUid;
            // one set of bound variables for all paths: a rule only reads them while it decides
            var vars = new Dictionary<string, string>(StringComparer.Ordinal);
            // A rule that reads nothing but the write's context and its bound variables allows every other path of
            // the write it matches with the same variables once it allowed one.
            List<(SecurityRule Rule, KeyValuePair<string, string>[] Vars)>? passed = null;
            for (var w = 0; w < writes.Count; w++)
            {
                var path = writes[w].Key;
                if (uid is null) throw new PermissionDeniedException($"{Shown(instance, path)}: permission denied (not signed in)");
                var allowed = false;
                foreach (var rule in rules)
                {
                    if (!rule.Match(path, vars)) continue;
                    if (!rule.ReadsPath && Passed(passed, rule, vars))
                    {
                        allowed = true;
                        break;
                    }
                    allowed = rule.Allow(new RuleContext(uid, isAdmin, kind, vars, oldRoot, newRoot, templates, path, now));
                    if (allowed && !rule.ReadsPath) (passed ??= new()).Add((rule, [.. vars]));
                    break;
                }
                if (!allowed) throw new PermissionDeniedException($"{Shown(instance, path)}: permission denied");
            }
        }
        finally
        {
            templates.Forget();
        }
    }

    private static bool Passed(List<(SecurityRule Rule, KeyValuePair<string, string>[] Vars)>? passed, SecurityRule rule,
        Dictionary<string, string> vars)
    {
        if (passed is null) return false;
        foreach (var (r, bound) in passed)
        {
            if (!ReferenceEquals(r, rule) || bound.Length != vars.Count) continue;
            var same = true;
            foreach (var (name, value) in bound)
            {
                if (!vars.TryGetValue(name, out var v) || !string.Equals(v, value, StringComparison.Ordinal))
                {
                    same = false;
                    break;
                }
            }
            if (same) return true;
        }
        return false;
    }

    private static string Shown(string instance, string[] path) => $"{instance}:/{string.Join('/', path)}";
}
