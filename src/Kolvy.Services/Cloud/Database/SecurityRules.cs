using System.Collections.Immutable;

namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// The database's security rules, in one table. A write is checked at each path it sets (each path of a
/// multi-path update): the first row whose pattern matches decides; a path no row matches is refused.
/// Reads are open to signed-in users. Trusted server-side writes (<see cref="DatabaseInstance"/>) skip the rules.
/// </summary>
internal static class SecurityRules
{
    private static readonly ImmutableHashSet<string> BonusKeys = ["type", "value", "used", "usedDate"];

    // Built on each use: the rows hold predicates, which a static field could not keep immutable.
    public static ImmutableArray<SecurityRule> Table =>
    [
        // ---- default database: public profiles
        new(RuleScope.Default, "users/$uid/pvpoints",
            "a player's arena points: the owner, or another player by transaction; always a whole number >= 0",
            c => (c.IsOwner("uid") || c.Kind == WriteKind.Transaction)
                 && (c.New("users/$uid/pvpoints") is null || RuleContext.IsNonNegativeInteger(c.New("users/$uid/pvpoints")))),
        new(RuleScope.Default, "users/$uid/PVPDefenseShield",
            "a player's defence shield: the owner, or another player setting its end time text",
            c => c.IsOwner("uid") || RuleContext.IsString(c.New("users/$uid/PVPDefenseShield"))),
        new(RuleScope.Default, "users/$uid/**",
            "the rest of a public profile: the owner only; points stay a whole number >= 0",
            c => c.IsOwner("uid")
                 && (c.New("users/$uid/pvpoints") is null || RuleContext.IsNonNegativeInteger(c.New("users/$uid/pvpoints")))),

        // ---- default database: player names
        new(RuleScope.Default, "pseudos/$name/**",
            "a name: created when absent or changed when already the writer's, and it must stay the writer's (no ownerless names)",
            c => (c.Old("pseudos/$name") is null || RuleContext.TextEquals(c.Old("pseudos/$name/uid"), c.Uid))
                 && (c.New("pseudos/$name") is null || RuleContext.TextEquals(c.New("pseudos/$name/uid"), c.Uid))),

        // ---- default database: chat
        new(RuleScope.Default, "Chat/$msg/**",
            "a chat message: written under the writer's own uid, not an announcement, its text at most the chat's length; the administrator writes anything",
            c => c.IsAdmin
                 || ((c.Old("Chat/$msg") is null || RuleContext.TextEquals(c.Old("Chat/$msg/senderUID"), c.Uid))
                     && (c.New("Chat/$msg") is null
                         || (RuleContext.TextEquals(c.New("Chat/$msg/senderUID"), c.Uid)
                             && !RuleContext.IsTrue(c.New("Chat/$msg/isAnnoucement"))
                             && RuleContext.IsTextUpTo(c.New("Chat/$msg/text"), SecurityLimits.ChatTextMaxLength))))),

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
            "a defence record: the owner, or an attacker adding a new record under a generated key",
            c => c.IsOwner("uid")
                 || (c.Uid is not null && c.Old("$uid/PVPHistory/Defends/$key") is null
                     && c.New("$uid/PVPHistory/Defends/$key") is ObjectNode
                     && PushKeyGenerator.LooksGenerated(c.Vars["key"]))),
        new(RuleScope.Save, "$uid/**",
            "a player's own save tree: the owner only",
            c => c.IsOwner("uid")),
    ];

    /// <summary>The rows of one scope, in table order.</summary>
    public static ImmutableArray<SecurityRule> For(RuleScope scope) => [.. Table.Where(r => r.Scope == scope)];

    /// <summary>
    /// Throws <see cref="PermissionDeniedException"/> unless every written path passes <paramref name="rules"/>
    /// (the rows of the instance's scope; none for an instance without rules).
    /// </summary>
    public static void Check(ImmutableArray<SecurityRule> rules, string instance, IReadOnlyList<KeyValuePair<string[], DataNode?>> writes,
        string? uid, string? adminUid, WriteKind kind, DataNode? oldRoot, DataNode? newRoot, RuleTemplates templates)
    {
        try
        {
            var isAdmin = adminUid is not null && uid == adminUid;
            // one set of bound variables for all paths: a rule only reads them while it decides
            var vars = new Dictionary<string, string>(StringComparer.Ordinal);
            // A rule reads nothing but the write's context and its bound variables: a row that allowed one path
            // allows every other path of the write it matches with the same variables (a profile's fields).
            List<(SecurityRule Rule, KeyValuePair<string, string>[] Vars)>? passed = null;
            for (var w = 0; w < writes.Count; w++)
            {
                var path = writes[w].Key;
                if (uid is null) throw new PermissionDeniedException($"{Shown(instance, path)}: permission denied (not signed in)");
                var allowed = false;
                foreach (var rule in rules)
                {
                    if (!rule.Match(path, vars)) continue;
                    if (Passed(passed, rule, vars))
                    {
                        allowed = true;
                        break;
                    }
                    allowed = rule.Allow(new RuleContext(uid, isAdmin, kind, vars, oldRoot, newRoot, templates));
                    if (allowed) (passed ??= new()).Add((rule, [.. vars]));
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
