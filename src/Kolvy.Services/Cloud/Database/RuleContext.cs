namespace Kolvy.Services.Cloud.Database;

/// <summary>What a rule sees of one written path: the writer, the bound path variables, and the tree before and after.</summary>
internal sealed class RuleContext
{
    private readonly RuleTemplates? _templates;

    public RuleContext(string? uid, bool isAdmin, WriteKind kind, IReadOnlyDictionary<string, string> vars,
        DataNode? oldRoot, DataNode? newRoot, RuleTemplates? templates = null)
    {
        Uid = uid;
        IsAdmin = isAdmin;
        Kind = kind;
        Vars = vars;
        OldRoot = oldRoot;
        NewRoot = newRoot;
        _templates = templates;
    }

    public string? Uid { get; }
    public bool IsAdmin { get; }
    public WriteKind Kind { get; }
    public IReadOnlyDictionary<string, string> Vars { get; }
    public DataNode? OldRoot { get; }
    public DataNode? NewRoot { get; }

    /// <summary>The path variable <paramref name="name"/> (without "$") equals the writer's uid.</summary>
    public bool IsOwner(string name) => Uid is not null && Vars.TryGetValue(name, out var v) && v == Uid;

    public DataNode? Old(string template) => At(OldRoot, template);
    public DataNode? New(string template) => At(NewRoot, template);

    /// <summary>The node at the template's path, its "$name" keys replaced by the bound variables.</summary>
    private DataNode? At(DataNode? root, string template)
    {
        var keys = (_templates ?? new RuleTemplates()).Parse(template);
        var node = root;
        foreach (var (key, isVar) in keys)
        {
            if (node is not ObjectNode o || !o.Children.TryGetValue(isVar ? Vars[key] : key, out node)) return null;
        }
        return node;
    }

    public static bool IsString(DataNode? n) => n is LeafNode { Value: string };
    public static bool IsFalse(DataNode? n) => n is LeafNode { Value: false };
    public static bool IsTrue(DataNode? n) => n is LeafNode { Value: true };
    public static bool IsBool(DataNode? n) => n is LeafNode { Value: bool };
    public static bool IsTextUpTo(DataNode? n, int maxLength) => n is LeafNode { Value: string s } && s.Length <= maxLength;
    public static bool IsNonNegativeInteger(DataNode? n) => n is LeafNode { Value: long l } && l >= 0;
    public static bool TextEquals(DataNode? n, string? text) => text is not null && n is LeafNode { Value: string s } && s == text;

    public static IEnumerable<string> Keys(DataNode? n) => n is ObjectNode o ? o.Children.Keys : [];
}

/// <summary>Rule path templates split once: each key, or the name of the variable standing for it (used under the backend's lock).</summary>
internal sealed class RuleTemplates
{
    private readonly Dictionary<string, (string Key, bool IsVar)[]> _parsed = new(StringComparer.Ordinal);

    public (string Key, bool IsVar)[] Parse(string template)
    {
        if (_parsed.TryGetValue(template, out var keys)) return keys;
        keys = template.Split('/').Select(s => s.StartsWith('$') ? (s[1..], true) : (s, false)).ToArray();
        _parsed[template] = keys;
        return keys;
    }
}
