namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// One row of the rules table: a path pattern ("users/$uid/pvpoints"; "$name" binds one key, a final "**"
/// matches the node and everything below it) and the predicate a write at a matching path must pass.
/// A rule that <paramref name="ReadsPath"/> judges each written path on its own, not only by its bound keys.
/// </summary>
internal sealed record SecurityRule(RuleScope Scope, string Pattern, string Meaning, Func<RuleContext, bool> Allow, bool ReadsPath = false)
{
    private string[] Segments { get; } = Pattern.Split('/');

    /// <summary>The variable name of each "$name" segment, null for the others.</summary>
    private string?[] Names { get; } = Pattern.Split('/').Select(s => s.StartsWith('$') ? s[1..] : null).ToArray();

    private bool Deep { get; } = Pattern.EndsWith("/**", StringComparison.Ordinal) || Pattern == "**";

    /// <summary>True when <paramref name="path"/> matches; the bound variables are then in <paramref name="vars"/> (cleared first).</summary>
    public bool Match(string[] path, Dictionary<string, string> vars)
    {
        var segments = Segments;
        var names = Names;
        var deep = Deep;
        var fixedCount = deep ? segments.Length - 1 : segments.Length;
        if (path.Length < fixedCount || (!deep && path.Length != fixedCount)) return false;
        // the last fixed key first: it tells most paths apart
        for (var i = fixedCount - 1; i >= 0; i--)
            if (names[i] is null && !string.Equals(segments[i], path[i], StringComparison.Ordinal)) return false;
        vars.Clear();
        for (var i = 0; i < fixedCount; i++)
            if (names[i] is { } name) vars[name] = path[i];
        return true;
    }
}
