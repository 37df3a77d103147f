using System.Text;

namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// The size of one client write, counted while its value is converted and refused as soon as it passes a cap, before
/// any rule looks at it, as a hosted database caps a request: bytes of its JSON text (of the text itself when the
/// write is JSON, else of the text the value would make) and values: leaves, and each null or empty member or item
/// (a removal in an update is one), so that an object or list holds at least as many values as members.
/// The game's largest write is a saved game, which the rules hold to <see cref="SecurityLimits.SavedGameMaxBytes"/>.
/// </summary>
public sealed class WriteSize
{
    /// <summary>
    /// Most bytes of JSON one write holds: 32 times the largest saved game the rules take, so that a text too long
    /// for its place is still the rules' to refuse, while the values' cap bounds what reading a write costs.
    /// </summary>
    public const int MaxBytes = 32 * SecurityLimits.SavedGameMaxBytes;

    /// <summary>
    /// Most values one write holds: as many numbers as the largest saved game the rules take holds (8 bytes each, as
    /// they count them); a late game's save holds some hundreds.
    /// </summary>
    public const int MaxLeaves = SecurityLimits.SavedGameMaxBytes / 8;

    /// <summary>Bytes counted so far.</summary>
    public long Bytes { get; private set; }

    /// <summary>Values counted so far.</summary>
    public int Leaves { get; internal set; }

    /// <summary>Refuses at once an object or list of more members than the values left (each member holds one at least).</summary>
    internal void Expect(int members)
    {
        if ((long)Leaves + members > MaxLeaves) throw TooLarge(FormattableString.Invariant($"over {MaxLeaves:N0} values"));
    }

    /// <summary>Counts bytes of text already in hand (a JSON write's whole text).</summary>
    internal void AddBytes(long bytes)
    {
        Bytes += bytes;
        if (Bytes > MaxBytes) throw TooLarge(FormattableString.Invariant($"over {MaxBytes:N0} bytes"));
    }

    /// <summary>Counts one value that the bytes already counted hold.</summary>
    internal void AddLeaf()
    {
        if (++Leaves > MaxLeaves) throw TooLarge(FormattableString.Invariant($"over {MaxLeaves:N0} values"));
    }

    /// <summary>Counts a member's key, as its text ("key": and a comma) would hold it.</summary>
    internal void AddKey(string key) => AddBytes(Encoding.UTF8.GetByteCount(key) + 4);

    /// <summary>Counts a value and the bytes of its text.</summary>
    internal void AddLeaf(LeafNode leaf)
    {
        AddLeaf();
        AddBytes(TextBytes(leaf));
    }

    /// <summary>
    /// Counts the values (and, unless <paramref name="bytesCounted"/>, the bytes) of a node made before. An object's
    /// size is worked out once, walking it only until a cap is passed: a node shared by a later write costs nothing.
    /// </summary>
    internal void AddNode(DataNode? node, bool bytesCounted = false)
    {
        switch (node)
        {
            case LeafNode when bytesCounted: AddLeaf(); break;
            case LeafNode leaf: AddLeaf(leaf); break;
            case ObjectNode o:
                var (values, bytes) = o.SizeAsWritten();
                Leaves = (int)Math.Min((long)Leaves + values, int.MaxValue);
                if (Leaves > MaxLeaves) throw TooLarge(FormattableString.Invariant($"over {MaxLeaves:N0} values"));
                if (!bytesCounted) AddBytes(bytes);
                break;
        }
    }

    /// <summary>An object's values and bytes, its children's as they were worked out once.</summary>
    internal static (int Values, long Bytes) Measure(ObjectNode o)
    {
        long values = 0, bytes = 2;
        foreach (var (key, child) in o.Ordered)
        {
            bytes += Encoding.UTF8.GetByteCount(key) + 4;
            if (child is LeafNode leaf)
            {
                values++;
                bytes += TextBytes(leaf) + 1;
            }
            else if (child is ObjectNode c)
            {
                var (v, b) = c.SizeAsWritten();
                values += v;
                bytes += b;
            }
            // past a cap the rest is not walked: the node is too large for any write
            if (values > MaxLeaves || bytes > MaxBytes) break;
        }
        return ((int)Math.Min(values, int.MaxValue), bytes);
    }

    /// <summary>Refuses writes whose values together pass a cap, whoever made their nodes.</summary>
    internal static void Check(IReadOnlyList<KeyValuePair<string[], DataNode?>> writes)
    {
        var size = new WriteSize();
        foreach (var (_, value) in writes)
        {
            if (value is null) size.AddLeaf();
            else size.AddNode(value);
        }
    }

    /// <summary>The longest text of a real number ("-1.2345678901234567E-308").</summary>
    private const int RealBytes = 24;

    /// <summary>Bytes of a value's JSON text: a text's UTF-8 bytes and quotes, an integer's digits, at most <see cref="RealBytes"/> for a real.</summary>
    private static long TextBytes(LeafNode leaf) => leaf.Value switch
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

    private static CloudException TooLarge(string what) =>
        new(CloudErrorCode.InvalidData,
            FormattableString.Invariant($"the write is too large ({what}; one write holds at most {MaxBytes:N0} bytes of JSON and {MaxLeaves:N0} values): nothing was written"));
}
