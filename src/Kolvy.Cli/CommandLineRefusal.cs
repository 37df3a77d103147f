using System.CommandLine;
using System.CommandLine.Parsing;

namespace Kolvy.Cli;

/// <summary>
/// The one line a refused command line gets, made from what the parse found rather than from its messages: each
/// word it did not know with the words it may stand for, and each option missing its value, given more than once
/// or given a value out of its range, named with the range its help states.
/// </summary>
internal static class CommandLineRefusal
{
    public static string Line(ParseResult parse, Command root)
    {
        var parts = new List<string>();
        parts.AddRange(UnknownWords(parse, root));
        var told = new HashSet<Symbol>();
        foreach (var error in parse.Errors)
        {
            var symbol = error.SymbolResult;
            // an option's value is read by its argument: the option is the one to name
            if (symbol is ArgumentResult { Parent: OptionResult owner }) symbol = owner;
            switch (symbol)
            {
                case OptionResult o when told.Add(o.Option):
                    parts.Add(OptionPart(o, error));
                    break;
                case ArgumentResult { Parent: CommandResult c } a when told.Add(a.Argument):
                    parts.Add(a.Tokens.Count == 0
                        ? $"{c.Command.Name} wants its {a.Argument.Name}: {a.Argument.Description}"
                        : error.Message.TrimEnd('.'));
                    break;
                case OptionResult or ArgumentResult:
                    break;
                case CommandResult when parse.UnmatchedTokens.Count > 0:
                    // the words not known are told above
                    break;
                default:
                    if (!parts.Contains(error.Message.TrimEnd('.'))) parts.Add(error.Message.TrimEnd('.'));
                    break;
            }
        }
        // a message of the parser's own may hold several lines: the refusal is one
        return string.Join("; ", parts.Select(KolvyCommand.OneLine).Distinct()) + $" (see `{string.Join(' ', CommandPath(parse.CommandResult.Command, root))} --help`)";
    }

    /// <summary>An option refused: given more than once, without its value, or with a value its reader refused (whose own words are ours).</summary>
    private static string OptionPart(OptionResult o, ParseError error)
    {
        var name = o.Option.Name;
        var range = OptionRange.Of(o.Option);
        if (o.IdentifierTokenCount > 1) return $"{name} is given {o.IdentifierTokenCount} times; give it once{(range is null ? "" : $" ({range})")}";
        if (o.Tokens.Count == 0 && o.Option.Arity.MinimumNumberOfValues > 0) return $"{name} wants {range ?? "a value"}; no value was given";
        // the option's own reader (or the command's check of it) made the error with its range
        return error.Message.TrimEnd('.');
    }

    /// <summary>Each word the parse did not match, with the words it may stand for; a value after an unknown option is that option's.</summary>
    private static IEnumerable<string> UnknownWords(ParseResult parse, Command root)
    {
        var unmatched = parse.UnmatchedTokens;
        var command = parse.CommandResult.Command;
        var words = Words(command, root).ToList();
        for (var i = 0; i < unmatched.Count; i++)
        {
            var word = unmatched[i];
            // a word after one not known is its value, or the arguments of a command not known
            if (i > 0 && !word.StartsWith('-')) continue;
            var meant = Meant(word, words).ToList();
            yield return meant.Count > 0
                ? $"'{word}' is not known; did you mean {string.Join(" or ", meant)}?"
                : $"'{word}' is not known; {string.Join(' ', CommandPath(command, root))} takes {string.Join(", ", Words(command, command).Where(w => w.StartsWith("--", StringComparison.Ordinal) || char.IsLetter(w[0])).Distinct())}";
        }
    }

    /// <summary>The words the command takes: its commands, its options and those of the commands above it that apply to it too.</summary>
    private static IEnumerable<string> Words(Command command, Command root)
    {
        foreach (var c in command.Subcommands.Where(c => !c.Hidden))
        {
            yield return c.Name;
            foreach (var a in c.Aliases) yield return a;
        }
        var above = ReferenceEquals(command, root) ? [] : root.Options.Where(o => o.Recursive);
        foreach (var o in command.Options.Concat(above).Where(o => !o.Hidden))
        {
            yield return o.Name;
            foreach (var a in o.Aliases) yield return a;
        }
    }

    /// <summary>The words close to the one typed: one or two letters off (by its length), or starting with it.</summary>
    private static IEnumerable<string> Meant(string word, IReadOnlyList<string> words)
    {
        var typed = word.TrimStart('-').ToLowerInvariant();
        if (typed.Length == 0) return [];
        var most = typed.Length <= 4 ? 1 : 2;
        var close = words.Where(w => w.Length > 2 || !w.StartsWith('-'))
            .Select(w => (Word: w, Off: Distance(typed, w.TrimStart('-').ToLowerInvariant()), Starts: w.TrimStart('-').StartsWith(typed, StringComparison.OrdinalIgnoreCase)))
            .Where(w => w.Off <= most || w.Starts)
            .OrderBy(w => w.Starts ? 0 : w.Off).ThenBy(w => w.Word, StringComparer.Ordinal)
            .Select(w => w.Word).Distinct().ToList();
        return close;
    }

    /// <summary>Letters to insert, delete, change or swap with the next to turn one word into the other.</summary>
    internal static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (var j = 0; j <= b.Length; j++) d[0, j] = j;
        for (var i = 1; i <= a.Length; i++)
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }

    /// <summary>"kolvy cloud get": the names from the program to the command.</summary>
    internal static IEnumerable<string> CommandPath(Command command, Command root)
    {
        var names = new List<string>();
        for (Symbol? s = command; s is Command c; s = c.Parents.FirstOrDefault())
        {
            names.Insert(0, ReferenceEquals(c, root) ? "kolvy" : c.Name);
            if (ReferenceEquals(c, root)) break;
        }
        return names;
    }
}
