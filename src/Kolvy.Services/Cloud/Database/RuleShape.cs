using System.Globalization;
using Kolvy.Figures;

namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// What a rule lets be stored at a place: a kind (text, whole number, flag, object) with its bounds, and for an
/// object the fields it may carry. A shape judges a written value and finds the shape of a path below it.
/// </summary>
internal abstract class RuleShape
{
    /// <summary>True when <paramref name="node"/> (present) has this shape; <paramref name="now"/> is the write's server time.</summary>
    public abstract bool Allows(DataNode node, long now);

    /// <summary>The shape of the child at <paramref name="key"/>; none where nothing may be.</summary>
    public virtual RuleShape? Child(string key) => null;

    /// <summary>The shape at the keys of <paramref name="path"/> from <paramref name="from"/> on; none where nothing may be.</summary>
    public RuleShape? At(string[] path, int from)
    {
        var shape = this;
        for (var i = from; i < path.Length && shape is not null; i++) shape = shape.Child(path[i]);
        return shape;
    }

    // ---------------------------------------------------------------- the kinds

    public static RuleShape Text(int maxLength) => new TextShape(maxLength, null);

    /// <summary>A text of at most <paramref name="maxLength"/> characters that <paramref name="form"/> accepts.</summary>
    public static RuleShape Text(int maxLength, Func<string, bool> form) => new TextShape(maxLength, form);

    /// <summary>A whole number in [min, max], stored as a number.</summary>
    public static RuleShape Int(long min, long max) => new IntShape(min, max, null);

    /// <summary>A whole number of the 32-bit range.</summary>
    public static readonly RuleShape Int32 = Int(int.MinValue, int.MaxValue);

    /// <summary>A server time: a whole number within <paramref name="margin"/> of the write's time.</summary>
    public static RuleShape ServerTime(TimeSpan margin) => new IntShape(long.MinValue, long.MaxValue, (long)margin.TotalMilliseconds);

    public static readonly RuleShape Flag = new FlagShape();

    /// <summary>An object holding only the given fields, each of its shape.</summary>
    public static RuleShape Object(params (string Key, RuleShape Shape)[] fields) => new ObjectShape(fields, required: false);

    /// <summary>An object holding exactly the given fields, each of its shape.</summary>
    public static RuleShape Record(params (string Key, RuleShape Shape)[] fields) => new ObjectShape(fields, required: true);

    /// <summary>An object of at most <paramref name="maxChildren"/> children under keys <paramref name="key"/> accepts, each of one shape.</summary>
    public static RuleShape Map(RuleShape child, int maxChildren, Func<string, bool>? key = null) => new MapShape(child, maxChildren, key);

    /// <summary>Any value nested at most <paramref name="depth"/> objects deep, with bounded texts and children.</summary>
    public static RuleShape Tree(int depth, int maxText, int maxChildren) => new TreeShape(depth, maxText, maxChildren);

    /// <summary>The decimal text of a whole number from <paramref name="min"/> to <paramref name="max"/>, as "12".</summary>
    public static RuleShape DecimalText(int min, int max) =>
        new TextShape(11, s => IsDecimalText(s) && int.Parse(s, CultureInfo.InvariantCulture) is var n && n >= min && n <= max);

    /// <summary>
    /// A number text as a device's culture writes it (see <see cref="TryReadNumber"/>), finite and from
    /// <paramref name="min"/> to <paramref name="max"/>.
    /// </summary>
    public static RuleShape NumberText(double min, double max) =>
        new TextShape(32, s => TryReadNumber(s, out var v) && v >= min && v <= max);

    /// <summary>A damage text "min - max": two whole numbers from 0 to <paramref name="max"/>, the first no larger.</summary>
    public static RuleShape DamageText(int max) => new TextShape(32, s =>
    {
        var parts = s.Replace(" ", "", StringComparison.Ordinal).Split('-');
        return parts.Length == 2 && IsDecimalText(parts[0]) && IsDecimalText(parts[1])
               && int.Parse(parts[0], CultureInfo.InvariantCulture) is var low && int.Parse(parts[1], CultureInfo.InvariantCulture) is var high
               && low >= 0 && low <= high && high <= max;
    });

    /// <summary>A number text in the game's grammar (<see cref="GameFigures.TryReadNumberText"/>); false unless finite.</summary>
    public static bool TryReadNumber(string s, out double value) => GameFigures.TryReadNumberText(s, out value);

    /// <summary>The decimal text of a 32-bit whole number, as "12" or "-3".</summary>
    public static bool IsDecimalText(string s) =>
        s.Length is > 0 and <= 11 && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
        && n.ToString(CultureInfo.InvariantCulture) == s;

    /// <summary>A date in the arena's form "yyyy-MM-dd HH:mm:ss".</summary>
    public static bool TryReadDate(DataNode? node, out DateTime date)
    {
        date = default;
        return node is LeafNode { Value: string s } && s.Length == GameFigures.DateFormat.Length
               && DateTime.TryParseExact(s, GameFigures.DateFormat, CultureInfo.InvariantCulture,
                   DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out date);
    }


    private sealed class TextShape(int maxLength, Func<string, bool>? form) : RuleShape
    {
        public override bool Allows(DataNode node, long now) =>
            node is LeafNode { Value: string s } && s.Length <= maxLength && (form is null || form(s));
    }

    private sealed class IntShape(long min, long max, long? nearNow) : RuleShape
    {
        public override bool Allows(DataNode node, long now) =>
            node is LeafNode { Value: long n } && n >= min && n <= max
            && (nearNow is not { } margin || Math.Abs(n - now) <= margin);
    }

    private sealed class FlagShape : RuleShape
    {
        public override bool Allows(DataNode node, long now) => node is LeafNode { Value: bool };
    }

    private sealed class ObjectShape : RuleShape
    {
        private readonly Dictionary<string, RuleShape> _fields;
        private readonly bool _required;

        public ObjectShape((string Key, RuleShape Shape)[] fields, bool required)
        {
            _fields = fields.ToDictionary(f => f.Key, f => f.Shape, StringComparer.Ordinal);
            _required = required;
        }

        public override RuleShape? Child(string key) => _fields.GetValueOrDefault(key);

        public override bool Allows(DataNode node, long now)
        {
            if (node is not ObjectNode o || (_required && o.Children.Count != _fields.Count)) return false;
            foreach (var (key, child) in o.Children)
                if (Child(key) is not { } shape || !shape.Allows(child, now)) return false;
            return true;
        }
    }

    private sealed class MapShape(RuleShape child, int maxChildren, Func<string, bool>? key) : RuleShape
    {
        public override RuleShape? Child(string k) => key is null || key(k) ? child : null;

        public override bool Allows(DataNode node, long now)
        {
            if (node is not ObjectNode o || o.Children.Count > maxChildren) return false;
            foreach (var (k, c) in o.Children)
                if ((key is not null && !key(k)) || !child.Allows(c, now)) return false;
            return true;
        }
    }

    private sealed class TreeShape(int depth, int maxText, int maxChildren) : RuleShape
    {
        public override RuleShape? Child(string key) => depth > 0 ? new TreeShape(depth - 1, maxText, maxChildren) : null;

        /// <summary>Judged on the facts its reader kept on the value: no walk, however large the value.</summary>
        public override bool Allows(DataNode node, long now) => node switch
        {
            LeafNode { Value: string s } => s.Length <= maxText,
            LeafNode => true,
            ObjectNode o => o.Facts is var f && f.Depth <= depth && f.MostChildren <= maxChildren && f.LongestText <= maxText,
            _ => false,
        };
    }
}
