namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// One row of the rules table: a path pattern ("users/$uid/pvpoints"; "$name" binds one key, a final "**"
/// matches the node and everything below it) and the predicate a write at a matching path must pass.
/// </summary>
internal sealed record SecurityRule(RuleScope Scope, string Pattern, string Meaning, Func<RuleContext, bool> Allow)
{
    private string[] Segments { get; } = Pattern.Split('/');

    private bool Deep => Segments[^1] == "**";

    /// <summary>The bound variables when <paramref name="path"/> matches, else null.</summary>
    public Dictionary<string, string>? Match(IReadOnlyList<string> path)
    {
        var deep = Deep;
        var fixedCount = deep ? Segments.Length - 1 : Segments.Length;
        if (path.Count < fixedCount || (!deep && path.Count != fixedCount)) return null;
        for (var i = 0; i < fixedCount; i++)
        {
            var s = Segments[i];
            if (s[0] != '$' && !string.Equals(s, path[i], StringComparison.Ordinal)) return null;
        }
        var vars = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < fixedCount; i++)
        {
            var s = Segments[i];
            if (s[0] == '$') vars[s[1..]] = path[i];
        }
        return vars;
    }
}
