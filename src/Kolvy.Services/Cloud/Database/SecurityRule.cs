namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// One row of the rules table: a path pattern ("users/$uid/pvpoints"; "$name" binds one key, a final "**"
/// matches the node and everything below it) and the predicate a write at a matching path must pass.
/// </summary>
internal sealed record SecurityRule(RuleScope Scope, string Pattern, string Meaning, Func<RuleContext, bool> Allow)
{
    private string[] Segments { get; } = Pattern.Split('/');

    /// <summary>The variable name of each "$name" segment, null for the others.</summary>
    private string?[] Names { get; } = Pattern.Split('/').Select(s => s.StartsWith('$') ? s[1..] : null).ToArray();

    private bool Deep => Segments[^1] == "**";

    /// <summary>True when <paramref name="path"/> matches; the bound variables are then in <paramref name="vars"/> (cleared first).</summary>
    public bool Match(IReadOnlyList<string> path, Dictionary<string, string> vars)
    {
        var deep = Deep;
        var fixedCount = deep ? Segments.Length - 1 : Segments.Length;
        if (path.Count < fixedCount || (!deep && path.Count != fixedCount)) return false;
        for (var i = 0; i < fixedCount; i++)
            if (Names[i] is null && !string.Equals(Segments[i], path[i], StringComparison.Ordinal)) return false;
        vars.Clear();
        for (var i = 0; i < fixedCount; i++)
            if (Names[i] is { } name) vars[name] = path[i];
        return true;
    }
}
