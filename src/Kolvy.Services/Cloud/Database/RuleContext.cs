namespace Kolvy.Services.Cloud.Database;

/// <summary>What a rule sees of one written path: the writer, the bound path variables, and the tree before and after.</summary>
internal sealed class RuleContext
{
    public RuleContext(string? uid, bool isAdmin, WriteKind kind, IReadOnlyDictionary<string, string> vars,
        DataNode? oldRoot, DataNode? newRoot)
    {
        Uid = uid;
        IsAdmin = isAdmin;
        Kind = kind;
        Vars = vars;
        OldRoot = oldRoot;
        NewRoot = newRoot;
    }

    public string? Uid { get; }
    public bool IsAdmin { get; }
    public WriteKind Kind { get; }
    public IReadOnlyDictionary<string, string> Vars { get; }
    public DataNode? OldRoot { get; }
    public DataNode? NewRoot { get; }

    /// <summary>The path variable <paramref name="name"/> (without "$") equals the writer's uid.</summary>
    public bool IsOwner(string name) => Uid is not null && Vars.TryGetValue(name, out var v) && v == Uid;

    public DataNode? Old(string template) => NodeTree.Get(OldRoot, Resolve(template));
    public DataNode? New(string template) => NodeTree.Get(NewRoot, Resolve(template));

    private string[] Resolve(string template) =>
        template.Split('/').Select(s => s.StartsWith('$') ? Vars[s[1..]] : s).ToArray();

    public static bool IsString(DataNode? n) => n is LeafNode { Value: string };
    public static bool IsFalse(DataNode? n) => n is LeafNode { Value: false };
    public static bool IsTrue(DataNode? n) => n is LeafNode { Value: true };
    public static bool IsBool(DataNode? n) => n is LeafNode { Value: bool };
    public static bool IsTextUpTo(DataNode? n, int maxLength) => n is LeafNode { Value: string s } && s.Length <= maxLength;
    public static bool IsNonNegativeInteger(DataNode? n) => n is LeafNode { Value: long l } && l >= 0;
    public static bool TextEquals(DataNode? n, string? text) => text is not null && n is LeafNode { Value: string s } && s == text;

    public static IEnumerable<string> Keys(DataNode? n) => n is ObjectNode o ? o.Children.Keys : [];
}
