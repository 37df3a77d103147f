using System.Globalization;
using Kolvy.Engine;

namespace Kolvy.Services.Cloud.RemoteConfig;

/// <summary>One configuration value, kept as text; conversions log a warning and give 0 / false on a bad value.</summary>
public sealed class ConfigValue
{
    private readonly string _key;
    private readonly Log? _log;

    internal ConfigValue(string key, string? text, ValueSource source, Log? log)
    {
        _key = key;
        StringValue = text ?? "";
        Source = source;
        _log = log;
    }

    public ValueSource Source { get; }

    /// <summary>The text; "" for a static (unknown) key.</summary>
    public string StringValue { get; }

    /// <summary>The text read as an integer (a real is truncated toward zero); 0 when it is no number.</summary>
    public long LongValue
    {
        get
        {
            var t = StringValue.Trim();
            if (long.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
            if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && Math.Abs(d) < 9.2e18)
                return (long)Math.Truncate(d);
            Warn("an integer");
            return 0;
        }
    }

    /// <summary>The text read as a real; 0 when it is no number.</summary>
    public double DoubleValue
    {
        get
        {
            if (double.TryParse(StringValue.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
            Warn("a number");
            return 0;
        }
    }

    /// <summary>"true", "1", "yes", "y", "on" are true; "false", "0", "no", "n", "off" and "" are false (any case).</summary>
    public bool BooleanValue
    {
        get
        {
            switch (StringValue.Trim().ToLowerInvariant())
            {
                case "true" or "1" or "yes" or "y" or "on": return true;
                case "false" or "0" or "no" or "n" or "off" or "": return false;
                default:
                    Warn("a boolean");
                    return false;
            }
        }
    }

    private void Warn(string kind)
    {
        if (Source != ValueSource.Static)
            _log?.Warning($"remote config: \"{_key}\" = \"{StringValue}\" is not {kind}; using the empty value");
    }

    public override string ToString() => $"{StringValue} ({Source})";
}
