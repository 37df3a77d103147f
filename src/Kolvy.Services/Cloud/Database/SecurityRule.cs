namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// One row of the rules table: a path pattern ("users/$uid/pvpoints"; "$name" binds one key, a final "**"
/// matches the node and everything below it) and the predicate a write at a matching path must pass.
/// Its predicate is judged at each path it decides. A row <paramref name="OnePerWrite"/> takes one node of its pattern per write; a row with a
/// quota (<paramref name="Quotas"/>) takes its writes no more often than the quota's pace. The row's subject is the
/// node its pattern names up to its last variable; its predicate reads below it only keys of <paramref name="Subject"/>.
/// </summary>
internal sealed record SecurityRule(RuleScope Scope, string Pattern, string Meaning, Func<RuleContext, bool> Allow,
    bool OnePerWrite = false, IReadOnlyList<RuleQuota>? Quotas = null, RuleShape? Subject = null)
{
    private string[] Segments { get; } = Pattern.Split('/');

    /// <summary>The variable name of each "$name" segment, null for the others.</summary>
    private string?[] Names { get; } = Pattern.Split('/').Select(s => s.StartsWith('$') ? s[1..] : null).ToArray();

    private bool Deep { get; } = Pattern.EndsWith("/**", StringComparison.Ordinal) || Pattern == "**";

    /// <summary>Keys of the pattern before a final "**": the depth of the nodes the row judges.</summary>
    public int FixedLength => Deep ? Segments.Length - 1 : Segments.Length;

    /// <summary>Keys of the pattern up to its last variable (all its fixed keys when it has none): the depth of its subject.</summary>
    public int SubjectLength => Array.FindLastIndex(Names, n => n is not null) is var last and >= 0 ? last + 1 : FixedLength;

    /// <summary>True when <paramref name="path"/> matches; the bound variables are then in <paramref name="vars"/> (cleared first).</summary>
    public bool Match(string[] path, Dictionary<string, string> vars)
    {
        var segments = Segments;
        var names = Names;
        var fixedCount = FixedLength;
        if (path.Length < fixedCount || (!Deep && path.Length != fixedCount)) return false;
        // the last fixed key first: it tells most paths apart
        for (var i = fixedCount - 1; i >= 0; i--)
            if (names[i] is null && !string.Equals(segments[i], path[i], StringComparison.Ordinal)) return false;
        vars.Clear();
        for (var i = 0; i < fixedCount; i++)
            if (names[i] is { } name) vars[name] = path[i];
        return true;
    }

    /// <summary>True when the key at <paramref name="index"/> of a path may stand at that place of the pattern.</summary>
    public bool KeyFits(int index, string key) => index < FixedLength && (Names[index] is not null || Segments[index] == key);

    /// <summary>True when the pattern's nodes lie below <paramref name="path"/> (a write there changes them).</summary>
    public bool LiesBelow(string[] path)
    {
        if (path.Length >= FixedLength) return false;
        for (var i = 0; i < path.Length; i++)
            if (!KeyFits(i, path[i])) return false;
        return true;
    }
}

/// <summary>
/// How often a row takes writes, per writer (and per the player bound to <paramref name="TargetVar"/>, when given):
/// <paramref name="Burst"/> at once, then one each <paramref name="Interval"/>; counted for the writes
/// <paramref name="Applies"/> to.
/// A quota <paramref name="PerWriter"/> counts a writer's writes whoever the player, and still remembers the players.
/// </summary>
internal sealed record RuleQuota(string Name, string? TargetVar, TimeSpan Interval, Func<RuleContext, bool> Applies, int Burst = 1,
    bool PerWriter = false);
