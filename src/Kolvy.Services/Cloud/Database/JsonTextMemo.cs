namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// The UTF-8 text last read at one location, and where in it stood each object or list that read back as the
/// node it was read against (with how deep its brackets nest, when known): the same bytes read against that node
/// again give that node, so they can be skipped.
/// </summary>
internal sealed class JsonTextMemo
{
    public byte[] Text { get; private set; } = [];

    /// <summary>The node the last read made.</summary>
    public DataNode? Basis { get; set; }

    /// <summary>Lists a read at this location works in, kept for the next read.</summary>
    internal NodeConverter.JsonScratch? Scratch { get; set; }

    public Dictionary<ObjectNode, (int Start, int Length, int Nesting)> Spans { get; private set; } = new();

    /// <summary>The spans of the text being read.</summary>
    public Dictionary<ObjectNode, (int Start, int Length, int Nesting)> Next { get; private set; } = new();

    /// <summary>Takes the text just read (and its spans) as the one to match next time.</summary>
    public void Keep(ReadOnlySpan<byte> text)
    {
        if (Text.Length < text.Length || Text.Length > 4 * text.Length + 4096) Text = new byte[text.Length];
        text.CopyTo(Text);
        (Spans, Next) = (Next, Spans);
        Next.Clear();
    }
}
