using System.CommandLine;
using System.CommandLine.Parsing;
using System.Runtime.CompilerServices;

namespace Kolvy.Cli;

/// <summary>
/// What an option's value may be ("a whole number from 1 to 16"), as a refused command line names it: the option's
/// own reader refuses a value with it, and a missing or repeated value is told with it too.
/// </summary>
internal static class OptionRange
{
    private static readonly ConditionalWeakTable<Option, string> Ranges = new();

    /// <summary>The option, its values read by <paramref name="parse"/> and refused with <paramref name="range"/>.</summary>
    public static Option<T> Read<T>(this Option<T> option, string range, Func<string, T?> parse) where T : struct =>
        option.Wants(range, r => Value(r, range, parse));

    /// <summary>The option, its values read by <paramref name="read"/>, which refuses them in words of its own.</summary>
    public static Option<T> Wants<T>(this Option<T> option, string range, Func<ArgumentResult, T> read)
    {
        Ranges.AddOrUpdate(option, range);
        option.CustomParser = r => read(r);
        return option;
    }

    /// <summary>The option that takes one of <paramref name="words"/>.</summary>
    public static Option<string> OneOf(this Option<string> option, params string[] words)
    {
        var range = string.Join(" or ", words);
        return option.Wants(range, r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (words.Contains(text, StringComparer.Ordinal)) return text;
            r.AddError($"{NameOf(r)} wants {range}, not '{text}'");
            return "";
        });
    }

    /// <summary>What the option's value may be; null for a flag or an option without a stated range.</summary>
    public static string? Of(Option option) => Ranges.TryGetValue(option, out var range) ? range : null;

    /// <summary>The value <paramref name="parse"/> reads; refused with the range when it reads none.</summary>
    public static T Value<T>(ArgumentResult r, string range, Func<string, T?> parse) where T : struct
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        if (parse(text) is { } v) return v;
        r.AddError($"{NameOf(r)} wants {range}, not '{text}'");
        return default;
    }

    private static string NameOf(ArgumentResult r) => (r.Parent as OptionResult)?.Option.Name ?? "the option";
}
