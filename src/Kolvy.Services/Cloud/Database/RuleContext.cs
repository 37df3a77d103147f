namespace Kolvy.Services.Cloud.Database;

/// <summary>What a rule sees of one written path: the writer, the bound path variables, and the tree before and after.</summary>
internal sealed class RuleContext
{
    private readonly RuleTemplates _templates;
    private readonly Func<string, string, bool>? _succeeds;

    public RuleContext(string? uid, bool isAdmin, WriteKind kind, IReadOnlyDictionary<string, string> vars,
        DataNode? oldRoot, DataNode? newRoot, RuleTemplates templates, string[]? path = null, long now = 0,
        DataNode? profiles = null, RuleQuotas? quotas = null, Func<string, string, bool>? succeeds = null)
    {
        _succeeds = succeeds;
        _path = path ?? [];
        Profiles = profiles;
        Quotas = quotas;
        Now = now;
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

    /// <summary>
    /// The default instance's tree as it was before the write: the public profiles and names the rules of either
    /// instance look up (read only).
    /// </summary>
    public DataNode? Profiles { get; }

    /// <summary>The instance's write paces, for rules that look at what the writer wrote lately.</summary>
    public RuleQuotas? Quotas { get; }

    /// <summary>
    /// The writer was signed in on a device signed in as the uid held by <paramref name="holder"/> (a text): it plays
    /// on with that account's game and may take over what the game holds under its name.
    /// </summary>
    public bool Succeeds(DataNode? holder) => holder is LeafNode { Value: string former } && Succeeds(former);

    /// <summary>The writer was signed in on a device signed in as <paramref name="former"/>.</summary>
    public bool Succeeds(string former) => Uid is not null && former != Uid && _succeeds?.Invoke(Uid, former) == true;

    /// <summary>The value of a bound path variable.</summary>
    public string Var(string name) => Vars[name];

    /// <summary>A player's profile exists: it holds a name, as every profile the game makes does.</summary>
    public bool IsRealProfile(string uid) =>
        NodeTree.Get(Profiles, ["users", uid, "pseudo"]) is LeafNode { Value: string { Length: > 0 } };

    /// <summary>A player's stored level as the arena's readers take it: 0 when absent or malformed, clamped to the highest level.</summary>
    public int StoredLevel(string uid) => SecurityRules.LevelValue(NodeTree.Get(Profiles, ["users", uid, "level"]));

    private readonly string[] _path;

    /// <summary>The written path. A predicate that reads it (or <see cref="Written"/>) is judged at each path.</summary>
    public string[] Path
    {
        get
        {
            ReadPath = true;
            return _path;
        }
    }

    /// <summary>
    /// The predicate read the written path or the value at it: its verdict holds for this path only. One that did
    /// not read them decided from its bound variables, the trees and the write, and holds for every path binding
    /// the same variables.
    /// </summary>
    public bool ReadPath { get; private set; }

    /// <summary>The server's time of the write, in milliseconds since 1970 (what its timestamps resolved to).</summary>
    public long Now { get; }

    /// <summary>The node at the written path after the write.</summary>
    public DataNode? Written => NodeTree.Get(NewRoot, Path);

    /// <summary>The path variable <paramref name="name"/> (without "$") equals the writer's uid.</summary>
    public bool IsOwner(string name) => Uid is not null && Vars.TryGetValue(name, out var v) && v == Uid;

    public DataNode? Old(string template) => At(OldRoot, template);
    public DataNode? New(string template) => At(NewRoot, template);

    /// <summary>The node at the template's path, its "$name" keys replaced by the bound variables.</summary>
    private DataNode? At(DataNode? root, string template)
    {
        var templates = _templates;
        var keys = templates.Parse(template);
        // the bound values the template reads (at most two are remembered)
        string? v0 = null, v1 = null;
        var bound = 0;
        foreach (var (key, isVar) in keys)
        {
            if (!isVar) continue;
            // an unbound name: walked as before, not remembered
            if (!Vars.TryGetValue(key, out var v)) bound = 3;
            if (bound == 0) v0 = v;
            else if (bound == 1) v1 = v;
            bound++;
        }
        if (bound <= 2 && templates.TryRecall(root, template, v0, v1, out var known)) return known;
        var node = root;
        foreach (var (key, isVar) in keys)
        {
            if (node is not ObjectNode o || !o.TryGetChild(isVar ? Vars[key] : key, out node))
            {
                node = null;
                break;
            }
        }
        if (bound <= 2) templates.Remember(root, template, v0, v1, node);
        return node;
    }

    /// <summary>The size <paramref name="size"/> gives a node, measured once per write however many paths ask for it.</summary>
    public long SizeOf(DataNode? node, Func<DataNode?, long> size) => _templates.Measure(node, size);

    public static bool IsFalse(DataNode? n) => n is LeafNode { Value: false };
    public static bool IsTrue(DataNode? n) => n is LeafNode { Value: true };
    public static bool IsBool(DataNode? n) => n is LeafNode { Value: bool };
    public static bool IsNumber(DataNode? n, long value) => n is LeafNode { Value: long l } && l == value;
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

    private readonly record struct Found(DataNode? Root, string Template, string? V0, string? V1, DataNode? Node);

    // Nodes found at templates lately: the trees never change, so a root, a template and its bound values name one node.
    private readonly Found[] _found = new Found[8];
    private int _nextFound;

    public bool TryRecall(DataNode? root, string template, string? v0, string? v1, out DataNode? node)
    {
        foreach (var f in _found)
        {
            if (f.Template is not null && ReferenceEquals(f.Root, root) && ReferenceEquals(f.Template, template)
                && string.Equals(f.V0, v0, StringComparison.Ordinal) && string.Equals(f.V1, v1, StringComparison.Ordinal))
            {
                node = f.Node;
                return true;
            }
        }
        node = null;
        return false;
    }

    public void Remember(DataNode? root, string template, string? v0, string? v1, DataNode? node)
    {
        _found[_nextFound] = new Found(root, template, v0, v1, node);
        _nextFound = (_nextFound + 1) % _found.Length;
    }

    // the node measured last and its size
    private DataNode? _measured;
    private long _size;

    public long Measure(DataNode? node, Func<DataNode?, long> size)
    {
        if (node is not null && ReferenceEquals(node, _measured)) return _size;
        _size = size(node);
        _measured = node;
        return _size;
    }

    /// <summary>Lets go of the trees remembered.</summary>
    public void Forget()
    {
        Array.Clear(_found);
        _nextFound = 0;
        _measured = null;
    }
}
