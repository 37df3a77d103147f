using System.Collections.Immutable;

namespace Kolvy.Services.Cloud.Database;

internal static partial class SecurityRules
{
    /// <summary>
    /// Throws <see cref="PermissionDeniedException"/> for what the rules refuse without reading a stored tree: a write
    /// while signed out, a path that no row of <paramref name="rules"/> matches, two nodes of a one-per-write row. It
    /// runs before the backend's lock, so that such a write costs the others nothing; <see cref="Check"/> judges the
    /// rest under the lock, and these again.
    /// </summary>
    public static void CheckUnstored(ImmutableArray<SecurityRule> rules, string instance, IReadOnlyList<KeyValuePair<string[], DataNode?>> writes,
        string? uid)
    {
        var vars = new Dictionary<string, string>(StringComparer.Ordinal);
        Dictionary<int, string>? taken = null;
        for (var w = 0; w < writes.Count; w++)
        {
            var path = writes[w].Key;
            if (uid is null) throw new PermissionDeniedException($"{Shown(instance, path)}: permission denied (not signed in)");
            var decider = 0;
            while (decider < rules.Length && !rules[decider].Match(path, vars)) decider++;
            if (decider == rules.Length) throw new PermissionDeniedException($"{Shown(instance, path)}: permission denied");
            var rule = rules[decider];
            if (!rule.OnePerWrite) continue;
            var node = string.Join('/', path, 0, rule.FixedLength);
            taken ??= new();
            if (taken.TryGetValue(decider, out var first) && first != node)
                throw new PermissionDeniedException($"{Shown(instance, path)}: permission denied (one {rule.Pattern} per write)");
            taken[decider] = node;
        }
    }
}
