using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;

namespace Kolvy.Engine.Json;

/// <summary>
/// How the record serializer escapes texts and field names: the quote, the backslash, control characters (the
/// short forms where JSON has them, else \u00xx), U+2028 and U+2029; everything else as it is. A lone surrogate
/// becomes U+FFFD, as a UTF-8 store makes it.
/// </summary>
internal sealed class RecordEncoder : JavaScriptEncoder
{
    /// <summary>Characters a text can hold as they are: printable ASCII but the quote and the backslash.</summary>
    private static readonly SearchValues<char> Plain = SearchValues.Create(
        " !#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[]^_`abcdefghijklmnopqrstuvwxyz{|}~");

    public override int MaxOutputCharactersPerInputCharacter => 6;

    public override bool WillEncode(int unicodeScalar) =>
        unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\' || unicodeScalar == 0x2028 || unicodeScalar == 0x2029;

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        var s = new ReadOnlySpan<char>(text, textLength);
        var i = s.IndexOfAnyExcept(Plain);
        if (i < 0) return -1;
        for (; i < s.Length; i++)
        {
            var c = s[i];
            if (WillEncode(c)) return i;
            if (!char.IsSurrogate(c)) continue;
            // A pair stays as it is; a lone half is replaced by the encoding step.
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else return i;
        }
        return -1;
    }

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        var dest = new Span<char>(buffer, bufferLength);
        numberOfCharactersWritten = 0;
        if (!WillEncode(unicodeScalar))
        {
            if (!new Rune(unicodeScalar).TryEncodeToUtf16(dest, out var n)) return false;
            numberOfCharactersWritten = n;
            return true;
        }
        var shortForm = unicodeScalar switch
        {
            '"' => '"', '\\' => '\\', '\n' => 'n', '\r' => 'r', '\t' => 't', '\b' => 'b', '\f' => 'f', _ => '\0',
        };
        if (shortForm != '\0')
        {
            if (dest.Length < 2) return false;
            dest[0] = '\\';
            dest[1] = shortForm;
            numberOfCharactersWritten = 2;
            return true;
        }
        if (dest.Length < 6) return false;
        const string hex = "0123456789abcdef";
        dest[0] = '\\';
        dest[1] = 'u';
        dest[2] = hex[(unicodeScalar >> 12) & 0xF];
        dest[3] = hex[(unicodeScalar >> 8) & 0xF];
        dest[4] = hex[(unicodeScalar >> 4) & 0xF];
        dest[5] = hex[unicodeScalar & 0xF];
        numberOfCharactersWritten = 6;
        return true;
    }
}
