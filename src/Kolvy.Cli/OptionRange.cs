using System.CommandLine;
using System.CommandLine.Parsing;

namespace Kolvy.Cli;

/// <summary>An option that states what its value may be, as a refused command line names it.</summary>
internal interface IRangedOption
{
    /// <summary>What the value may be: "a whole number from 1 to 16".</summary>
    string Range { get; }
}

/// <summary>
/// An option with its range: its reader refuses a value with it, and a missing or repeated value is told with it too
/// (its description is for the help).
/// </summary>
internal sealed class RangedOption<T>(string name, string range) : Option<T>(name), IRangedOption
{
    public string Range { get; } = range;
}

internal static class OptionRange
{
    /// <summary>What the option's value may be; null for a flag or an option without a stated range.</summary>
    public static string? Of(Option option) => (option as IRangedOption)?.Range;

    /// <summary>The option, its values read by <paramref name="parse"/> and refused with its range.</summary>
    public static RangedOption<T> Reads<T>(this RangedOption<T> option, Func<string, T?> parse) where T : struct =>
        option.Reads(r => Value(r, option.Range, parse));

    /// <summary>The option of a value that may be absent, its values read by <paramref name="parse"/> and refused with its range.</summary>
    public static RangedOption<T?> ReadsSome<T>(this RangedOption<T?> option, Func<string, T?> parse) where T : struct =>
        option.Reads(r => (T?)Value(r, option.Range, parse));

    /// <summary>The option, its values read by <paramref name="read"/>, which refuses them in words of its own.</summary>
    public static RangedOption<T> Reads<T>(this RangedOption<T> option, Func<ArgumentResult, T> read)
    {
        option.CustomParser = r => read(r);
        return option;
    }

    /// <summary>The option that takes one of <paramref name="words"/>.</summary>
    public static RangedOption<string> Among(this RangedOption<string> option, params string[] words) =>
        option.Reads(r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (words.Contains(text, StringComparer.Ordinal)) return text;
            r.AddError($"{option.Name} wants {option.Range}, not '{text}'");
            return "";
        });

    /// <summary>The value <paramref name="parse"/> reads; refused with the range when it reads none.</summary>
    private static T Value<T>(ArgumentResult r, string range, Func<string, T?> parse) where T : struct
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        if (parse(text) is { } v) return v;
        r.AddError($"{(r.Parent as OptionResult)?.Option.Name ?? "the option"} wants {range}, not '{text}'");
        return default;
    }
}
