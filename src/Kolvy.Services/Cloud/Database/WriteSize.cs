using System.Globalization;
using System.Text;

namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// The size of one client write, as a hosted database caps a request before any rule looks at it: its values (each
/// leaf, and each null or empty member or item, so that a removal in an update is one) and the bytes of the JSON text
/// that is stored for it: the text <see cref="NodeConverter.ToJson"/> writes, without blanks, each text escaped as the
/// writer escapes it (a control character takes six bytes, a character outside the basic plane twelve), each number
/// as it is written. That one figure is worked out once for each node from its children's (<see cref="NodeFacts"/>),
/// as a client's value is read or as the server first asks it of a node it made, and kept on it: the cap on a write
/// and the rules' bound on a saved game (<see cref="SecurityLimits.SavedGameMaxBytes"/>) both read it. While a value is read only its values are counted, so the read stops at the first value past the
/// cap; JSON text is held to the cap on bytes as sent before it is read.
/// </summary>
internal sealed class WriteSize
{
    /// <summary>
    /// Most bytes of JSON one write holds, as sent and as stored: 32 times the largest saved game the rules take, so
    /// that a text too long for its place is still the rules' to refuse, while the values' cap bounds what reading a
    /// write costs.
    /// </summary>
    public const int MaxBytes = 32 * SecurityLimits.SavedGameMaxBytes;

    /// <summary>Fewest bytes one value of an object takes: a one-character key ("k":, and a comma) and a digit.</summary>
    internal const int SmallestValueBytes = 6;

    /// <summary>
    /// Most values one write holds: as many as the largest saved game the rules take holds at the fewest bytes a value
    /// takes (32,768); a late game's save holds 383, a save of the seeded hour of 8 phones 252 at most.
    /// </summary>
    public const int MaxLeaves = SecurityLimits.SavedGameMaxBytes / SmallestValueBytes;

    /// <summary>Bytes of JSON text counted so far, as sent.</summary>
    public long Bytes { get; private set; }

    /// <summary>Values counted so far.</summary>
    public int Leaves { get; private set; }

    /// <summary>Refuses at once an object or list of more members than the values left (each member holds one at least).</summary>
    internal void Expect(int members)
    {
        if ((long)Leaves + members > MaxLeaves) throw TooManyValues();
    }

    /// <summary>Counts bytes of text already in hand (a JSON write's whole text, as sent).</summary>
    internal void AddBytes(long bytes)
    {
        Bytes += bytes;
        if (Bytes > MaxBytes) throw TooManyBytes();
    }

    /// <summary>Counts one value: a leaf, a removal, an empty object or list.</summary>
    internal void AddLeaf()
    {
        if (++Leaves > MaxLeaves) throw TooManyValues();
    }

    /// <summary>Counts the values of a node made before (a snapshot written back, a part of the text read before).</summary>
    internal void AddNode(DataNode? node)
    {
        Leaves = (int)Math.Min(Leaves + Of(node).Values, int.MaxValue);
        if (Leaves > MaxLeaves) throw TooManyValues();
    }

    /// <summary>Goes back to a count taken before (a text read again from its start).</summary>
    internal void Reset(int leaves, long bytes) => (Leaves, Bytes) = (leaves, bytes);

    /// <summary>A value's size: kept on an object; a leaf's from its value; a removal's one value, "null".</summary>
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
        long values = 0, bytes = 0;
        foreach (var (_, value) in writes)
        {
            var (v, b) = Of(value);
            values += v;
            bytes += b;
        }
        if (values > MaxLeaves) throw TooManyValues();
        if (bytes > MaxBytes) throw TooManyBytes();
    }

    private const int NullBytes = 4;

    /// <summary>Bytes of a member's key in its object's stored text: the key escaped, its quotes, the colon, and its value's comma.</summary>
    internal static long KeyBytes(string key) => StoredTextBytes(key) + 4;

    /// <summary>Bytes of a value's stored JSON text: a text escaped and quoted, a number as it is written.</summary>
    internal static long TextBytes(LeafNode leaf) => leaf.Value switch
    {
        string s => StoredTextBytes(s) + 2,
        long l => Digits(l),
        double d => RealBytes(d),
        bool b => b ? 4 : 5,
        _ => ServerValue.TimestampJson.Length,
    };

    /// <summary>UTF-8 bytes of a text between its quotes, escaped by the encoder the stored text is written with.</summary>
    private static int StoredTextBytes(string s) => Encoding.UTF8.GetByteCount(NodeConverter.Escaper.Encode(s));

    /// <summary>A real as the writer writes it: its shortest text that reads back as it.</summary>
    private static int RealBytes(double d)
    {
        Span<byte> text = stackalloc byte[32];
        return d.TryFormat(text, out var written, default, CultureInfo.InvariantCulture) ? written : 24;
    }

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
