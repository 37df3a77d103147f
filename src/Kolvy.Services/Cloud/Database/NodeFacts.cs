namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// What a subtree holds, worked out once from its children's facts: its size (the bytes of the JSON stored for it,
/// see <see cref="WriteSize"/>), how deep it nests, its longest text and largest object, and whether its keys and
/// texts are whole UTF-16. A reader works them out as it reads a client's value, before the write waits for the
/// backend's lock; a node the write shares with the stored tree brings its own.
/// </summary>
/// <param name="Values">Values below: its leaves.</param>
/// <param name="Bytes">Bytes of its stored JSON text, escapes included.</param>
/// <param name="Depth">Levels of objects: 1 for an object of leaves, and so on.</param>
/// <param name="LongestText">The longest text below, in UTF-16 units (keys aside).</param>
/// <param name="MostChildren">The most children one object holds, this one or one below.</param>
/// <param name="Utf16">Every key and text below is valid UTF-16.</param>
/// <param name="ServerValues">A server-value placeholder is somewhere below.</param>
internal sealed record NodeFacts(long Values, long Bytes, int Depth, int LongestText, int MostChildren, bool Utf16, bool ServerValues)
{
    public static NodeFacts Of(ObjectNode node)
    {
        // as its stored text holds it: "{" and each member with a comma after it (the last one's stands for the "}");
        // a list ("[", each item with its comma) without its keys, a null in each slot it leaves empty
        var list = NodeConverter.IsListLike(node, out var length);
        long values = 0, bytes = list ? 1 + (length - node.Children.Count) * 5L : 1;
        int depth = 0, longest = 0, most = node.Children.Count;
        bool utf16 = true, server = false;
        foreach (var (key, child) in node.Ordered)
        {
            bytes += list ? 1 : WriteSize.KeyBytes(key);
            utf16 &= DataPath.IsValidUtf16(key);
            if (child is ObjectNode o)
            {
                var f = o.Facts;
                values += f.Values;
                bytes += f.Bytes;
                depth = Math.Max(depth, f.Depth);
                longest = Math.Max(longest, f.LongestText);
                most = Math.Max(most, f.MostChildren);
                utf16 &= f.Utf16;
                server |= f.ServerValues;
            }
            else if (child is LeafNode leaf)
            {
                values++;
                bytes += WriteSize.TextBytes(leaf);
                if (leaf.Value is string s)
                {
                    longest = Math.Max(longest, s.Length);
                    utf16 &= DataPath.IsValidUtf16(s);
                }
                server |= leaf.Value is ServerTimestamp;
            }
        }
        return new NodeFacts(values, bytes, depth + 1, longest, most, utf16, server);
    }
}
