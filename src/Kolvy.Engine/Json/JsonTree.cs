/*
 * Parses JSON by recursive descent in one forward pass, with no separate token stage. Parse and
 * TryParse take a whole document, while IsNumberText runs just the number scanner over a string.
 * The nested Reader holds the one piece of shared state, a position in the text that each method
 * moves past whatever it consumes. ReadValue picks a branch from the first character, and
 * ReadObject and ReadArray call back into it with the depth raised by one. Malformed text ends the
 * pass with a JsonFormatException carrying a position, which TryParse turns into a message.
 */
using System.Globalization;
using System.Text;

namespace Kolvy.Engine.Json;

/// <summary>
/// Reads JSON text into an ordered <see cref="JsonNode"/> tree. Strict JSON (no comments, no trailing
/// commas); a repeated key keeps its first position and takes the last value.
/// </summary>
public static class JsonTree
{
    /// <summary>Deeper nesting than this is refused rather than risking the stack.</summary>
    public const int MaxDepth = 256;

    public static JsonNode Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var reader = new Reader(text);
        reader.SkipSpace();
        if (reader.AtEnd) throw new JsonFormatException("empty JSON text", 0);
        var node = reader.ReadValue(0);
        reader.SkipSpace();
        // One value is the whole document, so leftovers such as the 2 in "1 2" are refused here,
        // as is the 1 in "01", because the number scan stops after a leading zero.
        if (!reader.AtEnd) throw new JsonFormatException("unexpected text after the JSON value", reader.Position);
        return node;
    }

    public static bool TryParse(string? text, out JsonNode node, out string error)
    {
        // Set before parsing so that a failure hands back a JSON null node, not a null reference;
        // the error text stays empty on success.
        node = JsonNode.NewNull();
        error = "";
        if (text is null) { error = "no text"; return false; }
        try
        {
            node = Parse(text);
            return true;
        }
        catch (JsonFormatException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>True when the text is one number in JSON form: -?(0|[1-9][0-9]*)(.[0-9]+)?([eE][+-]?[0-9]+)?</summary>
    public static bool IsNumberText(string text)
    {
        var r = new Reader(text);
        // Both halves matter: the scan alone accepts a valid prefix, so "12x" scans as 12 and
        // fails only because text remains. Surrounding spaces make it false too.
        return r.ScanNumber() && r.AtEnd;
    }

    private sealed class Reader(string text)
    {
        /// <summary>
        /// A leading byte order mark is stepped over, yet it still counts in reported positions,
        /// which index the text as given.
        /// </summary>
        private int _pos = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;

        public int Position => _pos;
        public bool AtEnd => _pos >= text.Length;

        public void SkipSpace()
        {
            while (_pos < text.Length && text[_pos] is ' ' or '\t' or '\n' or '\r') _pos++;
        }

        private JsonFormatException Error(string message) => new(message, _pos);

        public JsonNode ReadValue(int depth)
        {
            // The root is depth 0, so a value inside 256 enclosing containers still passes and one
            // inside 257 is refused.
            if (depth > MaxDepth) throw Error($"JSON nested deeper than {MaxDepth}");
            SkipSpace();
            if (AtEnd) throw Error("unexpected end of JSON text");
            var c = text[_pos];
            switch (c)
            {
                case '{': return ReadObject(depth);
                case '[': return ReadArray(depth);
                case '"': return JsonNode.FromString(ReadString());
                case 't': Expect("true"); return JsonNode.FromBool(true);
                case 'f': Expect("false"); return JsonNode.FromBool(false);
                case 'n': Expect("null"); return JsonNode.NewNull();
                default:
                    if (c == '-' || c is >= '0' and <= '9')
                    {
                        var start = _pos;
                        // A failed scan leaves the position part way through, so the error uses
                        // the saved start of the number.
                        if (!ScanNumber()) throw new JsonFormatException("malformed number", start);
                        // The digits are handed on as written, so no range or precision is decided
                        // while parsing.
                        return JsonNode.FromNumberText(text[start.._pos]);
                    }
                    throw Error($"unexpected character '{c}'");
            }
        }

        private void Expect(string word)
        {
            // Text shorter than the word, such as "tru", compares as unequal instead of running
            // past the end. A longer one such as "truex" passes, and the x is left for the caller
            // to refuse.
            if (string.CompareOrdinal(text, _pos, word, 0, word.Length) != 0) throw Error("unknown literal");
            _pos += word.Length;
        }

        private JsonNode ReadObject(int depth)
        {
            var node = JsonNode.NewObject();
            _pos++; // {
            SkipSpace();
            // The empty object is settled before the loop, because the loop insists on a member
            // name; that is also why a comma followed by '}' is refused.
            if (!AtEnd && text[_pos] == '}') { _pos++; return node; }
            while (true)
            {
                SkipSpace();
                if (AtEnd || text[_pos] != '"') throw Error("expected a member name in quotes");
                var key = ReadString();
                SkipSpace();
                if (AtEnd || text[_pos] != ':') throw Error("expected ':' after a member name");
                _pos++;
                node.Set(key, ReadValue(depth + 1));
                SkipSpace();
                if (AtEnd) throw Error("unexpected end of JSON text in an object");
                if (text[_pos] == ',') { _pos++; continue; }
                if (text[_pos] == '}') { _pos++; return node; }
                throw Error("expected ',' or '}' in an object");
            }
        }

        private JsonNode ReadArray(int depth)
        {
            var node = JsonNode.NewArray();
            _pos++; // [
            SkipSpace();
            if (!AtEnd && text[_pos] == ']') { _pos++; return node; }
            while (true)
            {
                // After a comma a value is required, so "[1,]" fails inside ReadValue on the ']'.
                node.Add(ReadValue(depth + 1));
                SkipSpace();
                if (AtEnd) throw Error("unexpected end of JSON text in an array");
                if (text[_pos] == ',') { _pos++; continue; }
                if (text[_pos] == ']') { _pos++; return node; }
                throw Error("expected ',' or ']' in an array");
            }
        }

        private string ReadString()
        {
            _pos++; // opening quote
            // Created at the first escape only; a string without one is returned as a single slice
            // of the text.
            StringBuilder? sb = null;
            var runStart = _pos;
            while (true)
            {
                if (AtEnd) throw Error("unterminated string");
                var c = text[_pos];
                if (c == '"')
                {
                    var tail = text[runStart.._pos];
                    _pos++;
                    return sb is null ? tail : sb.Append(tail).ToString();
                }
                if (c < 0x20) throw Error("control character in a string");
                if (c != '\\') { _pos++; continue; }

                sb ??= new StringBuilder();
                // Copies the plain characters since the last escape: for a\nb written with an
                // escape, "a" is appended here, then the newline, and "b" becomes the tail at the
                // closing quote.
                sb.Append(text, runStart, _pos - runStart);
                _pos++;
                if (AtEnd) throw Error("unterminated escape");
                var e = text[_pos++];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        // Exactly four hex digits are needed, and the length test must come first
                        // or the slice would throw its own exception.
                        if (_pos + 4 > text.Length ||
                            !ushort.TryParse(text.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                            throw Error("bad \\u escape");
                        // Each escape adds one UTF-16 unit, so a character beyond U+FFFF arrives
                        // as two escapes in a row; the pairing is not checked.
                        sb.Append((char)code);
                        _pos += 4;
                        break;
                    default:
                        // Steps back so the error position is that of the unknown escape letter.
                        _pos--;
                        throw Error($"unknown escape '\\{e}'");
                }
                // The next plain run starts after the whole escape, keeping its raw characters out
                // of the result.
                runStart = _pos;
            }
        }

        /// <summary>
        /// Consumes the longest number from the position on and does not look at what follows,
        /// which is the caller's check. False means a required digit is missing, as in "-", "1." or
        /// "2e+".
        /// </summary>
        public bool ScanNumber()
        {
            if (!AtEnd && text[_pos] == '-') _pos++;
            if (AtEnd) return false;
            if (text[_pos] == '0') _pos++;
            else if (text[_pos] is >= '1' and <= '9') Digits();
            else return false;
            if (!AtEnd && text[_pos] == '.')
            {
                _pos++;
                if (Digits() == 0) return false;
            }
            if (!AtEnd && text[_pos] is 'e' or 'E')
            {
                _pos++;
                if (!AtEnd && text[_pos] is '+' or '-') _pos++;
                if (Digits() == 0) return false;
            }
            return true;
        }

        /// <summary>
        /// Returns how many digits were passed, so callers can treat zero as an error after a point
        /// or an exponent.
        /// </summary>
        private int Digits()
        {
            var start = _pos;
            while (!AtEnd && text[_pos] is >= '0' and <= '9') _pos++;
            return _pos - start;
        }
    }
}
