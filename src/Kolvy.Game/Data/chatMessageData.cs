using System.Globalization;
using Kolvy.Engine.Json;
using Kolvy.Figures;

namespace Kolvy.Game.Data;

/// <summary>One chat message as stored under "Chat"/&lt;generated key&gt;; "dt" is the server's time of the write in ms since 1970.</summary>
#pragma warning disable CS8981 // the class keeps the game's own name
public sealed class chatMessageData
#pragma warning restore CS8981
{
    /// <summary>Latest time a message may carry: the last millisecond a date can hold.</summary>
    public const long MaxDt = 253_402_300_799_999;

    public string senderPseudo = "";
    public string senderUID = "";
    public string text = "";
    public long dt;
    public int charID;
    public bool isAnnoucement;
    public bool isCheater;

    /// <summary>False when the stored "dt" was missing or out of range: the row shows no time.</summary>
    public bool HasValidTime { get; private set; } = true;

    /// <summary>True when a name or text longer than the database lets a player write was cut on reading.</summary>
    public bool WasCut { get; private set; }

    /// <summary>
    /// Reads a stored message. A child that is not an object, or a field of the wrong kind, gives none and the
    /// reason; a bad or missing "dt" keeps the message with no time. Missing fields keep their defaults.
    /// </summary>
    public static chatMessageData? TryRead(string? rawJson, out string error)
    {
        error = "";
        if (!JsonTree.TryParse(rawJson, out var node, out var parseError))
        {
            error = "not JSON: " + parseError;
            return null;
        }
        if (!node.IsObject)
        {
            error = "not an object";
            return null;
        }
        var m = new chatMessageData();
        if (!Text(node, "senderPseudo", ref m.senderPseudo, ref error)
            || !Text(node, "senderUID", ref m.senderUID, ref error)
            || !Text(node, "text", ref m.text, ref error)
            || !Flag(node, "isAnnoucement", ref m.isAnnoucement, ref error)
            || !Flag(node, "isCheater", ref m.isCheater, ref error))
            return null;
        if (node.Find("charID") is { } charId)
        {
            if (charId.Kind != JsonKind.Number || !int.TryParse(charId.NumberText, NumberStyles.Integer, CultureInfo.InvariantCulture, out m.charID))
            {
                error = "charID is not a whole number";
                return null;
            }
        }
        m.HasValidTime = node.Find("dt") is { Kind: JsonKind.Number } dt
                         && long.TryParse(dt.NumberText, NumberStyles.Integer, CultureInfo.InvariantCulture, out m.dt)
                         && m.dt >= 0 && m.dt <= MaxDt;
        if (!m.HasValidTime) m.dt = 0;
        m.senderPseudo = Cut(m.senderPseudo, GameFigures.NameMaxLength, m);
        m.senderUID = Cut(m.senderUID, GameFigures.UidMaxLength, m);
        m.text = Cut(m.text, GameFigures.ChatTextMaxLength, m);
        return m;
    }

    private static string Cut(string text, int maxLength, chatMessageData m)
    {
        if (text.Length <= maxLength) return text;
        m.WasCut = true;
        return text[..maxLength];
    }

    private static bool Text(JsonNode node, string key, ref string field, ref string error)
    {
        if (node.Find(key) is not { } value) return true;
        if (value.Kind is not JsonKind.String)
        {
            error = key + " is not a text";
            return false;
        }
        field = value.AsString();
        return true;
    }

    private static bool Flag(JsonNode node, string key, ref bool field, ref string error)
    {
        if (node.Find(key) is not { } value) return true;
        if (value.Kind is not JsonKind.Bool)
        {
            error = key + " is not true or false";
            return false;
        }
        field = value.AsBool();
        return true;
    }
}
