using Kolvy.Figures;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

/// <summary>
/// The rules as one table: a row reads what it needs through its own subject and bound variables, so a mistyped key
/// or variable fails the row at once; the server keeps each profile's start, from which a level rises.
/// </summary>
public sealed class RuleTableTests
{
    private const string Me = "me0000000000000000000000000A";
    private const long Now = 1_800_000_000_000;

    private static readonly RuleShape Points = RuleShape.Object(("pvpoints", RuleShape.Int(0, 100)), ("level", RuleShape.Int(0, 10)));

    private static DataNode? Tree(string json) => NodeConverter.FromJson(json);

    /// <summary>Judges one write of <paramref name="value"/> at <paramref name="path"/> by the given rows.</summary>
    private static void Judge(IEnumerable<SecurityRule> rows, string path, string value, string before = """{"users":{"me0000000000000000000000000A":{"pvpoints":5}}}""")
    {
        var old = Tree(before);
        var segments = DataPath.Split(path);
        var written = NodeConverter.FromJson(value);
        var updated = NodeTree.Set(old, segments, written);
        SecurityRules.Check([.. rows], "default", [new(segments, written)], Me, null, WriteKind.Set, old, updated, Now);
    }

    public static TheoryData<string, string> Typos => new()
    {
        // what the row reads, the typo its refusal names
        { "key", "pvpointz" },
        { "nested key", "pvpoints/x" },
        { "variable", "$uidd" },
    };

    [Theory]
    [MemberData(nameof(Typos))]
    public void A_row_reading_a_key_its_subject_does_not_hold_or_an_unbound_variable_fails_at_once(string reads, string typo)
    {
        Func<RuleContext, bool> allow = reads switch
        {
            "key" => c => c.IsOwner("uid") && c.New("pvpointz") is null,
            "nested key" => c => c.IsOwner("uid") && c.New("pvpoints", "x") is null,
            _ => c => c.IsOwner("uidd"),
        };
        var row = new SecurityRule(RuleScope.Default, "users/$uid/pvpoints", "points", allow, Subject: Points);
        var error = Assert.Throws<InvalidOperationException>(() => Judge([row], $"users/{Me}/pvpoints", "6"));
        Assert.Contains(typo, error.Message);
        Assert.Contains("users/$uid/pvpoints", error.Message);
        // the same row spelled right judges
        var right = new SecurityRule(RuleScope.Default, "users/$uid/pvpoints", "points", c => c.IsOwner("uid") && c.New("pvpoints") is LeafNode { Value: 6L },
            Subject: Points);
        Judge([right], $"users/{Me}/pvpoints", "6");
        Assert.Throws<PermissionDeniedException>(() => Judge([right], $"users/{Me}/pvpoints", "7"));
    }

    [Fact]
    public void Every_row_of_the_table_that_reads_below_its_subject_declares_the_subjects_shape()
    {
        // a row without a shape reads no key: only the counters (their subject is the counter) and the reads
        Assert.All(SecurityRules.Table.Where(r => r.Subject is null), r => Assert.Equal("$uid/RTData/$name", r.Pattern));
    }

    public static TheoryData<string, string?, long, long?> Starts => new()
    {
        // the server's records before the profile's first write; the level it starts at; when it started (null: now)
        { "a new game", null, 1, null },
        { "a new game saved ten minutes ago", """{"since":{"me0000000000000000000000000A":{"saved":1799999400000}}}""", 1, 1799999400000 },
        { "a saved game from before the server kept its start", "save", 40, null },
        { "the successor of a player started an hour ago at level 5", """{"since":{"former0000000000000000000000":{"at":1799996400000,"level":5}}}""", 150, null },
        { "the successor of a player from before", """{"users":{"former0000000000000000000000":{"level":77}}}""", GameFigures.MaxLevel, null },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_new_profile_starts_at_a_new_games_level_or_what_its_predecessor_could_have(string start, string? records, long level, long? at)
    {
        var profiles = records is null or "save" ? null : Tree(records);
        var saves = records == "save" ? Tree("""{"me0000000000000000000000000A":{"gameData":{"level_process":40}}}""") : null;
        var claims = Tree("""{"pseudos":{"ann":{"uid":"former0000000000000000000000"}}}""");
        var kept = SecurityRules.ProfileStart(profiles, saves, Me, 40, "ann", n => NodeTree.Get(claims, ["pseudos", n, "uid"]),
            (successor, former) => successor == Me && former == "former0000000000000000000000", Now);
        Assert.True(level == kept.Level, start);
        Assert.True((at ?? Now) == kept.At, start);
    }
}
