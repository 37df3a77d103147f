using System.Text;

namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// The size of one client write, as a hosted database caps a request before any rule looks at it: its values (each
/// leaf, and each null or empty member or item, so that a removal in an update is one) and the bytes of its JSON
/// text written without blanks, as the reader meets them: an object's "{" and a list's "[", each member's key with
/// its quotes and colon, each value and the comma after it (the last one's stands for the closing bracket); a text's
/// UTF-8 bytes and quotes, an integer's digits, a real at most <see cref="RealBytes"/>. A node's size is the length of
/// its compact JSON text (reals aside, and escapes, which only lengthen it). A node's size is worked out once, as its reader reads
/// it (<see cref="NodeFacts"/>), and kept on it: the cap on a write and the rules' bound on a saved game
/// (<see cref="SecurityLimits.SavedGameMaxBytes"/>) both read that one figure. While a value is read its size is
/// counted as it comes, and the read stops at the first value past a cap; JSON text counts its own bytes as sent.
/// </summary>
internal sealed class WriteSize
{
    /// <summary>
    /// Most bytes of JSON one write holds: 32 times the largest saved game the rules take, so that a text too long
    /// for its place is still the rules' to refuse, while the values' cap bounds what reading a write costs.
    /// </summary>
    public const int MaxBytes = 32 * SecurityLimits.SavedGameMaxBytes;

    /// <summary>Fewest bytes one value of an object takes: a one-character key ("k":, and a comma) and a digit.</summary>
    internal const int SmallestValueBytes = 6;

    /// <summary>
    /// Most values one write holds: as many as the largest saved game the rules take holds at the fewest bytes a value
    /// takes (32,768); a late game's save holds some hundreds.
    /// </summary>
    public const int MaxLeaves = SecurityLimits.SavedGameMaxBytes / SmallestValueBytes;

    /// <summary>Bytes counted so far.</summary>
    public long Bytes { get; private set; }

    /// <summary>Values counted so far.</summary>
    public int Leaves { get; private set; }

    /// <summary>Refuses at once an object or list of more members than the values left (each member holds one at least).</summary>
    internal void Expect(int members)
    {
        if ((long)Leaves + members > MaxLeaves) throw TooManyValues();
    }

    /// <summary>Counts bytes of text already in hand (a JSON write's whole text).</summary>
    internal void AddBytes(long bytes)
    {
        Bytes += bytes;
        if (Bytes > MaxBytes) throw TooManyBytes();
    }

    /// <summary>Counts one value that the bytes already counted hold.</summary>
    internal void AddLeaf()
    {
        if (++Leaves > MaxLeaves) throw TooManyValues();
    }

    /// <summary>Counts a member's key, as its text ("key": and a comma) holds it.</summary>
    internal void AddKey(string key) => AddBytes(KeyBytes(key));

    /// <summary>Counts a value and the bytes of its text.</summary>
    internal void AddLeaf(LeafNode leaf)
    {
        AddLeaf();
        AddBytes(TextBytes(leaf));
    }

    /// <summary>Counts an empty object or list: a value, its closing bracket.</summary>
    internal void AddEmpty()
    {
        AddLeaf();
        AddBytes(1);
    }

    /// <summary>Counts a removal: a value, its text "null".</summary>
    internal void AddNull()
    {
        AddLeaf();
        AddBytes(NullBytes);
    }

    /// <summary>Counts a node made before by its kept size (without its bytes when the text holding it is counted).</summary>
    internal void AddNode(DataNode? node, bool bytesCounted = false)
    {
        var (values, bytes) = Of(node);
        Leaves = (int)Math.Min(Leaves + values, int.MaxValue);
        if (Leaves > MaxLeaves) throw TooManyValues();
        if (!bytesCounted) AddBytes(bytes);
    }

    /// <summary>Goes back to a count taken before (a text read again from its start).</summary>
    internal void Reset(int leaves, long bytes) => (Leaves, Bytes) = (leaves, bytes);

    /// <summary>A value's size: kept on an object; a leaf's from its value; a removal's one value.</summary>
    internal static (long Values, long Bytes) Of(DataNode? node) => node switch
    {
        null => (1, NullBytes),
        LeafNode leaf => (1, TextBytes(leaf)),
        ObjectNode o => (o.Facts.Values, o.Facts.Bytes),
        _ => (0, 0),
    };

    /// <summary>Refuses writes whose values together pass a cap, whoever made their nodes (their kept sizes, no walk).</summary>
    internal static void Check(IReadOnlyList<KeyValuePair<string[], DataNode?>> writes)
    {
        var size = new WriteSize();
        foreach (var (_, value) in writes) size.AddNode(value);
    }

    /// <summary>The longest text of a real number ("-1.2345678901234567E-308").</summary>
    private const int RealBytes = 24;

    private const int NullBytes = 4;

    /// <summary>Bytes of a member's key in its object's text: its UTF-8 bytes, its quotes, the colon, and its value's comma.</summary>
    internal static long KeyBytes(string key) => Encoding.UTF8.GetByteCount(key) + 4;

    /// <summary>Bytes of a value's JSON text: a text's UTF-8 bytes and quotes, an integer's digits, at most <see cref="RealBytes"/> for a real.</summary>
    internal static long TextBytes(LeafNode leaf) => leaf.Value switch
    {
        string s => Encoding.UTF8.GetByteCount(s) + 2,
        long l => Digits(l),
        double => RealBytes,
        bool b => b ? 4 : 5,
        _ => ServerValue.TimestampJson.Length,
    };

    private static int Digits(long l)
    {
        var n = l < 0 ? 2 : 1;
        for (var v = l; v is >= 10 or <= -10; v /= 10) n++;
        return n;
    }

    private static CloudException TooManyValues() => TooLarge(FormattableString.Invariant($"over {MaxLeaves:N0} values"));

    private static CloudException TooManyBytes() => TooLarge(FormattableString.Invariant($"over {MaxBytes:N0} bytes"));

    private static CloudException TooLarge(string what) =>
        new(CloudErrorCode.InvalidData,
            FormattableString.Invariant($"the write is too large ({what}; one write holds at most {MaxBytes:N0} bytes of JSON and {MaxLeaves:N0} values): nothing was written"));
}
