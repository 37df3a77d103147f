namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// What a rule sees of one written path: the writer, the row's bound variables, and its subject (the node its
/// pattern names up to its last variable) before and after the write. A row reads below its subject only by keys
/// its subject's shape holds, so a mistyped key fails the row at once instead of reading nothing.
/// </summary>
internal sealed class RuleContext
{
    private readonly Func<string, string, DateTime?, bool>? _succeeds;
    private readonly SecurityRule? _row;
    private readonly string[] _path;
    private readonly DataNode? _oldRoot, _newRoot;
    private DataNode? _oldSubject, _newSubject;
    private bool _subjectsFound;

    public RuleContext(string? uid, bool isAdmin, WriteKind kind, IReadOnlyDictionary<string, string> vars,
        DataNode? oldRoot, DataNode? newRoot, string[]? path = null, long now = 0,
        DataNode? profiles = null, RuleQuotas? quotas = null, Func<string, string, DateTime?, bool>? succeeds = null,
        SecurityRule? row = null, DataNode? saves = null)
    {
        _succeeds = succeeds;
        _path = path ?? [];
        _row = row;
        Profiles = profiles;
        Saves = saves;
        Quotas = quotas;
        Now = now;
        Uid = uid;
        IsAdmin = isAdmin;
        Kind = kind;
        Vars = vars;
        _oldRoot = oldRoot;
        _newRoot = newRoot;
    }

    public string? Uid { get; }
    public bool IsAdmin { get; }
    public WriteKind Kind { get; }
    public IReadOnlyDictionary<string, string> Vars { get; }

    /// <summary>
    /// The default instance's tree as it was before the write: the public profiles and names the rules of either
    /// instance look up (read only).
    /// </summary>
    public DataNode? Profiles { get; }

    /// <summary>The save-game instance's tree (read only), which the default instance's rules look saved games up in.</summary>
    public DataNode? Saves { get; }

    /// <summary>The write paces of both instances, for rules that look at what the writer wrote lately.</summary>
    public RuleQuotas? Quotas { get; }

    /// <summary>The server's time of the write, in milliseconds since 1970 (what its timestamps resolved to).</summary>
    public long Now { get; }

    // ---------------------------------------------------------------- the row's subject

    /// <summary>The row's subject before the write.</summary>
    public DataNode? Old() => Subjects().Old;

    /// <summary>The node at <paramref name="key"/> (a key its subject's shape holds) below the row's subject before the write.</summary>
    public DataNode? Old(string key) => Below(Subjects().Old, key);

    public DataNode? Old(string key, string next) => Below(Subjects().Old, key, next);

    /// <summary>The row's subject after the write.</summary>
    public DataNode? New() => Subjects().New;

    /// <summary>The node at <paramref name="key"/> below the row's subject after the write.</summary>
    public DataNode? New(string key) => Below(Subjects().New, key);

    public DataNode? New(string key, string next) => Below(Subjects().New, key, next);

    private SecurityRule Row => _row ?? throw new InvalidOperationException("a rule read its subject outside a row");

    private (DataNode? Old, DataNode? New) Subjects()
    {
        if (!_subjectsFound)
        {
            // the subject's keys are the pattern's, bound alike for every path of the write the row matches
            var length = Row.SubjectLength;
            _oldSubject = Prefix(_oldRoot, length);
            _newSubject = Prefix(_newRoot, length);
            _subjectsFound = true;
        }
        return (_oldSubject, _newSubject);
    }

    private DataNode? Prefix(DataNode? root, int length)
    {
        var node = root;
        for (var i = 0; i < length && node is not null; i++)
            node = node is ObjectNode o && o.TryGetChild(_path[i], out var child) ? child : null;
        return node;
    }

    private DataNode? Below(DataNode? subject, string key, string? next = null)
    {
        if (Row.Subject is not { } shape || shape.Child(key) is not { } child || (next is not null && child.Child(next) is null))
            throw new InvalidOperationException($"the row {Row.Pattern} reads {key}{(next is null ? "" : "/" + next)}, which its subject does not hold");
        if (subject is not ObjectNode o || !o.TryGetChild(key, out var node)) return null;
        return next is null ? node : node is ObjectNode n && n.TryGetChild(next, out var deeper) ? deeper : null;
    }

    // ---------------------------------------------------------------- the writer and other players

    /// <summary>
    /// The writer's phone was signed in as it while signed in as the uid held by <paramref name="holder"/> (a text),
    /// and that account held the thing then (<paramref name="heldAt"/>: a name's claim time; null: its save, its
    /// codes): it plays on with that account's game and may take over what the game holds under its name.
    /// </summary>
    public bool Succeeds(DataNode? holder, DateTime? heldAt) => holder is LeafNode { Value: string former } && Succeeds(former, heldAt);

    /// <summary>The writer takes over what <paramref name="former"/> held at <paramref name="heldAt"/>, on the writer's phone.</summary>
    public bool Succeeds(string former, DateTime? heldAt) => Uid is not null && Succeeds(Uid, former, heldAt);

    /// <summary><paramref name="successor"/> takes over what <paramref name="former"/> held at <paramref name="heldAt"/>, on the writer's phone.</summary>
    public bool Succeeds(string successor, string former, DateTime? heldAt) =>
        former != successor && _succeeds?.Invoke(successor, former, heldAt) == true;

    /// <summary>
    /// The time a claim's "updatedat" (milliseconds since 1970) gives; a missing or malformed one the earliest time,
    /// as a claim kept before its time was.
    /// </summary>
    public static DateTime ClaimTime(DataNode? updatedAt) =>
        updatedAt is LeafNode { Value: long ms } && ms >= MinMillis && ms <= MaxMillis
            ? DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime : DateTime.MinValue;

    private static readonly long MinMillis = DateTimeOffset.MinValue.ToUnixTimeMilliseconds();
    private static readonly long MaxMillis = DateTimeOffset.MaxValue.ToUnixTimeMilliseconds();

    /// <summary>The value of a bound path variable; a name the row's pattern does not bind is a fault of the row.</summary>
    public string Var(string name) => Vars.TryGetValue(name, out var v) ? v
        : throw new InvalidOperationException($"the row {_row?.Pattern} reads ${name}, which its pattern does not bind");

    /// <summary>The path variable <paramref name="name"/> (without "$") equals the writer's uid.</summary>
    public bool IsOwner(string name) => Uid is not null && Var(name) == Uid;

    /// <summary>A player's profile exists: it holds a name, as every profile the game makes does.</summary>
    public bool IsRealProfile(string uid) => ProfileName(uid) is { Length: > 0 };

    /// <summary>The name a player's stored profile holds; none when it holds no text.</summary>
    public string? ProfileName(string uid) => NodeTree.Get(Profiles, ["users", uid, "pseudo"]) is LeafNode { Value: string s } ? s : null;

    /// <summary>The profile field <paramref name="key"/> of a player as stored (before the write).</summary>
    public DataNode? StoredProfile(string uid, string key) => NodeTree.Get(Profiles, ["users", uid, key]);

    /// <summary>A player's stored level as the arena's readers take it: 0 when absent or malformed, clamped to the highest level.</summary>
    public int StoredLevel(string uid) => SecurityRules.LevelValue(StoredProfile(uid, "level"));

    /// <summary>The uid a name's claim holds once the write is stored (the write may make the claim).</summary>
    public DataNode? NameHolder(string name) => NameClaim(name, "uid");

    /// <summary>The time of a name's claim once the write is stored (see <see cref="ClaimTime"/>).</summary>
    public DateTime NameClaimTime(string name) => ClaimTime(NameClaim(name, "updatedat"));

    private DataNode? NameClaim(string name, string key) =>
        DataPath.IsValidKey(name) ? NodeTree.Get(_row?.Scope == RuleScope.Default ? _newRoot : Profiles, ["pseudos", name, key]) : null;

    /// <summary>The written path.</summary>
    public string[] Path => _path;

    /// <summary>The node at the written path after the write.</summary>
    public DataNode? Written => NodeTree.Get(_newRoot, Path);

    public static bool IsFalse(DataNode? n) => n is LeafNode { Value: false };
    public static bool IsTrue(DataNode? n) => n is LeafNode { Value: true };
    public static bool IsBool(DataNode? n) => n is LeafNode { Value: bool };
    public static bool IsNumber(DataNode? n, long value) => n is LeafNode { Value: long l } && l == value;
    public static bool TextEquals(DataNode? n, string? text) => text is not null && n is LeafNode { Value: string s } && s == text;

    public static IEnumerable<string> Keys(DataNode? n) => n is ObjectNode o ? o.Children.Keys : [];
}
