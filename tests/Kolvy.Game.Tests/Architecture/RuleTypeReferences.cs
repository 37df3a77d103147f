using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;
using System.Text.RegularExpressions;

namespace Kolvy.Game.Tests.Architecture;

/// <summary>
/// The rule that keeps the game apart from the server: no code of the game names a type of the database's
/// security rules. Those are the types of <see cref="RulesNamespace"/> named "Security…", "Rule…" or "Quota…",
/// and <see cref="OtherRuleTypes"/>. The client types of that namespace (references, snapshots, paths) are the
/// game's to use. A reference shows in the compiled assembly's type references, except a constant, which the
/// compiler copies: the source is read for those.
/// </summary>
public static class RuleTypeReferences
{
    public const string RulesNamespace = "Kolvy.Services.Cloud.Database";

    /// <summary>Rule types whose names do not say so: the server's evidence of fights and its write-size cap.</summary>
    public static readonly ImmutableArray<string> OtherRuleTypes = ["ProfileReads", "WriteSize"];

    private static readonly ImmutableArray<string> RulePrefixes = ["Security", "Rule", "Quota"];

    /// <summary>The names of the rule types declared in <paramref name="services"/> (top-level types, no generic arity).</summary>
    public static ImmutableHashSet<string> RuleTypeNames(Assembly services) =>
        StaticFieldRule.TypesOf(services)
            .Where(t => t.Namespace == RulesNamespace && !t.IsNested && !t.Name.Contains('<'))
            .Select(t => t.Name.Split('`')[0])
            .Where(IsRuleTypeName)
            .ToImmutableHashSet(StringComparer.Ordinal);

    private static bool IsRuleTypeName(string name) =>
        RulePrefixes.Any(p => name.StartsWith(p, StringComparison.Ordinal)) || OtherRuleTypes.Contains(name);

    /// <summary>
    /// One line per rule type the assembly at <paramref name="path"/> refers to in its metadata, with the members it
    /// uses: "SecurityLimits (FightMinInterval, ...)".
    /// </summary>
    public static List<string> InMetadata(string path, ISet<string> ruleTypes)
    {
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var found = new List<string>();
        foreach (var handle in md.TypeReferences)
        {
            var outer = Outermost(md, handle);
            var type = md.GetTypeReference(outer);
            if (md.GetString(type.Namespace) != RulesNamespace) continue;
            var name = md.GetString(type.Name).Split('`')[0];
            if (!ruleTypes.Contains(name)) continue;
            var members = md.MemberReferences
                .Select(md.GetMemberReference)
                .Where(m => m.Parent.Kind == HandleKind.TypeReference && (TypeReferenceHandle)m.Parent == handle)
                .Select(m => md.GetString(m.Name))
                .Distinct()
                .Order(StringComparer.Ordinal);
            var shown = outer == handle ? name : $"{name}.{md.GetString(md.GetTypeReference(handle).Name)}";
            found.Add($"{shown} ({string.Join(", ", members)})");
        }
        return found;
    }

    private static TypeReferenceHandle Outermost(MetadataReader md, TypeReferenceHandle handle)
    {
        while (md.GetTypeReference(handle).ResolutionScope is { Kind: HandleKind.TypeReference } scope) handle = (TypeReferenceHandle)scope;
        return handle;
    }

    /// <summary>One line per use of a rule type's name in the code of a source file (comments left out): "file:line: Name".</summary>
    public static List<string> InSource(string file, string text, ISet<string> ruleTypes)
    {
        var code = WithoutComments(text);
        var found = new List<string>();
        foreach (Match m in Identifier.Matches(code))
        {
            if (!ruleTypes.Contains(m.Value)) continue;
            var line = 1 + code.AsSpan(0, m.Index).Count('\n');
            found.Add($"{file}:{line}: {m.Value}");
        }
        return found;
    }

    /// <summary>One line per use of a rule type's name in the C# files under <paramref name="folder"/> (build output left out).</summary>
    public static List<string> InSourceFolder(string folder, ISet<string> ruleTypes) =>
        Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(Path.GetRelativePath(folder, f)))
            .Order(StringComparer.Ordinal)
            .SelectMany(f => InSource(Path.GetRelativePath(folder, f), File.ReadAllText(f), ruleTypes))
            .ToList();

    private static bool IsBuildOutput(string relative) =>
        relative.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar)[0] is "obj" or "bin";

    /// <summary>The folder of the solution the tests were built from.</summary>
    public static string SolutionFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kolvy.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no Kolvy.slnx above {AppContext.BaseDirectory}: the game's source is not at hand");
    }

    private static readonly Regex Identifier = new(@"(?<![\w@])@?[\p{L}_][\p{L}\p{Nd}_]*", RegexOptions.CultureInvariant);

    /// <summary>
    /// The text with each comment blanked (its line breaks kept, so line numbers hold). Texts and characters are kept,
    /// and a "//" or "/*" inside one starts no comment.
    /// </summary>
    public static string WithoutComments(string text)
    {
        var sb = new StringBuilder(text.Length);
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            var next = i + 1 < text.Length ? text[i + 1] : '\0';
            if (c == '/' && next == '/')
            {
                while (i < text.Length && text[i] != '\n') i++;
            }
            else if (c == '/' && next == '*')
            {
                var end = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? text.Length : end + 2;
                foreach (var ch in text.AsSpan(i, end - i)) if (ch == '\n') sb.Append('\n');
                i = end;
            }
            else if (c is '"' or '\'')
            {
                var start = i;
                i = QuotedEnd(text, i);
                sb.Append(text, start, i - start);
            }
            else
            {
                sb.Append(c);
                i++;
            }
        }
        return sb.ToString();
    }

    // The end of a text or character literal starting at i: raw ("""…"""), verbatim (@"…", "" inside) or plain (\ escapes).
    private static int QuotedEnd(string text, int i)
    {
        var quote = text[i];
        if (quote == '"' && string.CompareOrdinal(text, i, "\"\"\"", 0, 3) == 0)
        {
            var run = 0;
            while (i + run < text.Length && text[i + run] == '"') run++;
            var end = text.IndexOf(new string('"', run), i + run, StringComparison.Ordinal);
            return end < 0 ? text.Length : end + run;
        }
        var verbatim = quote == '"' && i > 0 && (text[i - 1] == '@' || (text[i - 1] == '$' && i > 1 && text[i - 2] == '@'));
        for (i++; i < text.Length; i++)
        {
            var c = text[i];
            if (verbatim)
            {
                if (c != '"') continue;
                if (i + 1 < text.Length && text[i + 1] == '"') { i++; continue; }
                return i + 1;
            }
            if (c == '\\') { i++; continue; }
            if (c == quote || c == '\n') return i + 1;
        }
        return text.Length;
    }
}
