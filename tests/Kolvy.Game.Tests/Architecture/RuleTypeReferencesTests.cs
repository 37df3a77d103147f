/*
 * Checks that the game refers to no rule type of the cloud database, and that the scanner proving
 * it works. Two tests run RuleTypeReferences over the game, one on its compiled assembly and one
 * on its source folder, because a constant leaves no trace in metadata. The others feed the
 * scanner known input, so that an empty result means a clean scan and not a blind one. The set of
 * forbidden names is read from the services assembly by reflection.
 */
using System.Reflection;
using Kolvy.Game.Data;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Game.Tests.Architecture;

public class RuleTypeReferencesTests
{
    private static readonly Assembly Services = typeof(DataSnapshot).Assembly;
    /// <summary>
    /// Rebuilt from the assembly on each access, so a test that needs it more than once keeps it in
    /// a local.
    /// </summary>
    private static HashSet<string> RuleTypes => [.. RuleTypeReferences.RuleTypeNames(Services)];

    [Fact]
    public void The_game_names_no_rule_type_in_its_compiled_code()
    {
        var game = typeof(UserDataSecure).Assembly.Location;
        // the scan reads the game's references to that namespace: the client types it uses are there
        Assert.NotEmpty(RuleTypeReferences.InMetadata(game, new HashSet<string> { "DataSnapshot" }));
        var found = RuleTypeReferences.InMetadata(game, RuleTypes);
        Assert.True(found.Count == 0,
            "The game refers to the server's rule types (take the figure from Kolvy.Figures instead):\n  " + string.Join("\n  ", found));
    }

    [Fact]
    public void The_game_names_no_rule_type_in_its_source()
    {
        var folder = Path.Combine(RuleTypeReferences.SolutionFolder(), "src", "Kolvy.Game");
        // Without this check a folder that exists but holds no game source would yield no findings
        // and pass.
        Assert.True(File.Exists(Path.Combine(folder, "Kolvy.Game.csproj")), $"no game project in {folder}");
        var found = RuleTypeReferences.InSourceFolder(folder, RuleTypes);
        Assert.True(found.Count == 0,
            "The game's code names the server's rule types (take the figure from Kolvy.Figures instead):\n  " + string.Join("\n  ", found));
    }

    [Fact]
    public void The_rule_types_are_those_of_the_rules_and_not_the_client()
    {
        var names = RuleTypes;
        // The first argument is the required subset, so new rule types may appear without breaking
        // this, while a renamed or removed one fails.
        Assert.Superset(new HashSet<string> { "SecurityLimits", "SecurityRules", "SecurityRule", "RuleContext", "RuleQuotas", "RuleQuota",
            "RuleScope", "RuleShape", "QuotaTake", "ProfileReads", "WriteSize" }, names);
        Assert.Empty(names.Intersect(["DataSnapshot", "DatabaseReference", "DataPath", "Query", "ServerValue", "TransactionResult", "DatabaseError"]));
        // the arena's points are the game's: they live with its figures, not with the rules
        Assert.Null(Services.GetType($"{RuleTypeReferences.RulesNamespace}.FightPoints"));
    }

    [Fact]
    public void A_compiled_reference_is_seen_with_its_member()
    {
        // Scans the test assembly itself, where NamesRuleTypes reads a static field and so leaves
        // a member reference.
        var found = RuleTypeReferences.InMetadata(typeof(Fixtures.NamesRuleTypes).Assembly.Location, RuleTypes);
        Assert.Contains(found, f => f.StartsWith("SecurityLimits (", StringComparison.Ordinal) && f.Contains("FightMinInterval", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives a label, a source text and the names expected in order of appearance. Most
    /// rows with quotes check where a literal ends. In the verbatim row the doubled quote stays
    /// inside and the backslash escapes nothing, so the text closes before WriteSize; read as a
    /// plain text it would run on over the comment and ProfileReads would be found too.
    /// </summary>
    public static TheoryData<string, string, string[]> Sources => new()
    {
        { "a constant", "const int L = SecurityLimits.MaxLevel;", ["SecurityLimits"] },
        { "a static using", "using static Kolvy.Services.Cloud.Database.SecurityLimits;", ["SecurityLimits"] },
        { "an alias and a typeof", "using R = Kolvy.Services.Cloud.Database.RuleContext;\nvar t = typeof(SecurityRules);", ["RuleContext", "SecurityRules"] },
        { "after a text holding //", "var u = \"http://a\"; var p = RuleShape.Flag;", ["RuleShape"] },
        { "after a verbatim text", "var u = @\"a\"\"//\\\"; var p = WriteSize.Check; // ProfileReads", ["WriteSize"] },
        { "after a character", "var q = '\"'; var p = ProfileReads.Count; // '\"", ["ProfileReads"] },
        { "after a raw text", "var r = \"\"\"a \" // \"\"\"; var n = SecurityLimits.SaveBurst;", ["SecurityLimits"] },
        { "in a line comment", "int a; // SecurityLimits.MaxLevel", [] },
        { "in a block comment", "/* RuleContext\n SecurityRules */ int a;", [] },
        { "in a doc comment", "/// <see cref=\"SecurityLimits\"/>\nint a;", [] },
        { "a longer name", "int SecurityLimitsSeen; var x = MyRuleShape.A;", [] },
        { "a client type", "DataSnapshot s; DatabaseReference r;", [] },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void A_name_in_code_is_seen_and_one_in_a_comment_is_not(string shape, string source, string[] expected)
    {
        // A finding reads "f.cs:1: SecurityLimits", so the part after the first ": " is the name.
        var found = RuleTypeReferences.InSource("f.cs", source, RuleTypes).Select(f => f.Split(": ")[1]).ToArray();
        Assert.True(expected.SequenceEqual(found), $"{shape}: expected [{string.Join(", ", expected)}], found [{string.Join(", ", found)}]");
    }

    [Fact]
    public void A_name_is_found_at_its_line()
    {
        var found = RuleTypeReferences.InSource("f.cs", "/* one\ntwo */\nvar s = \"x\";\n  SecurityLimits.X", RuleTypes);
        Assert.Equal(["f.cs:4: SecurityLimits"], found);
    }

    [Fact]
    public void The_figures_both_share_depend_on_no_project_of_ours()
    {
        var figures = typeof(Kolvy.Figures.GameFigures).Assembly;
        Assert.DoesNotContain(figures.GetReferencedAssemblies(), a => a.Name?.StartsWith("Kolvy", StringComparison.OrdinalIgnoreCase) == true);
        // The compiler records only assemblies whose types are used, so this shows that the game
        // really draws on the figures.
        Assert.Contains(typeof(UserDataSecure).Assembly.GetReferencedAssemblies(), a => a.Name == figures.GetName().Name);
    }
}
