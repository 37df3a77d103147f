/*
 * Checks how an arena opponent is picked from profile snapshots, and how one profile with
 * malformed numbers is read into battle figures. Profiles builds the snapshots from JSON bodies in
 * a short-lived cloud, and Choose runs battleManager.ChooseCandidate on them inside a GameHarness,
 * against a fixed server date. Tables feeds that pair with an expected key and the profiles to
 * search. The last two tests call ArenaRead directly, without a search.
 */
using Kolvy.Game.Arena;
using Kolvy.Game.Data;
using Kolvy.Game.Tests.Harness;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;
using Xunit;

namespace Kolvy.Game.Tests.Arena;

public class OpponentSearchTests
{
    /// <summary>
    /// Passed to the search as the server date, so the shield cases don't hang on the real clock.
    /// The PVPDefenseShield texts in Tables are written around this instant and must move with it.
    /// </summary>
    private static readonly DateTime Server = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The inside of a JSON object, without its braces, so it can follow other fields in a body. It
    /// holds both nodes a fit profile needs, stats and MaxEquiped.
    /// </summary>
    private const string Fightable = "\"stats\":{\"dmg\":\"12 - 30\",\"def\":\"15.9\",\"hp\":\"250.7\",\"crit_rate\":\"0,15\"},\"MaxEquiped\":{\"MaxEquipeWeapon\":\"4\"}";

    private static List<DataSnapshot> Profiles(params (string Uid, string Body)[] profiles)
    {
        using var cloud = new CloudBackend(new CloudOptions { Seed = 1 });
        // The tripled braces leave one literal brace on each side of the body: uid a1 with body
        // "x":1 becomes "a1":{"x":1}.
        var json = "{" + string.Join(",", profiles.Select(p => $"\"{p.Uid}\":{{{p.Body}}}")) + "}";
        cloud.Database().SetRawJson("users", json);
        // ToList reads the children while the backend is still open; a lazy sequence would be read
        // after the using has disposed it.
        return cloud.Database().Get("users").Children.ToList();
    }

    /// <summary>
    /// Gives the chosen profile's key, or null when the search finds nobody. The record is named
    /// Me, the pseudo of the profile the cases treat as the player's own, and setup can change it
    /// before the search runs.
    /// </summary>
    private static string? Choose(List<DataSnapshot> candidates, Action<UserDataSecure>? setup = null)
    {
        using var h = new GameHarness();
        return h.Do(() =>
        {
            var record = new UserDataSecure { user_pseudo = "Me" };
            setup?.Invoke(record);
            return battleManager.ChooseCandidate(candidates, record, Server)?.Key;
        });
    }

    /// <summary>
    /// Each row is the expected key, then the (uid, body) pairs, in the order of the test's
    /// parameters.
    /// </summary>
    public static IEnumerable<object[]> Tables() =>
    [
        // The first fit candidate in key order is taken.
        ["a1", new[] { ("a1", $"\"pseudo\":\"A\",{Fightable}"), ("b2", $"\"pseudo\":\"B\",{Fightable}") }],
        // Own profile, a shield one second after the server date, a flagged player and a profile without stats are passed over.
        ["d4", new[] { ("me", $"\"pseudo\":\"Me\",{Fightable}"), ("a1", $"\"PVPDefenseShield\":\"2026-03-01 12:00:01\",{Fightable}"),
            ("b2", $"\"isCheater\":true,{Fightable}"), ("c3", "\"pseudo\":\"C\",\"MaxEquiped\":{\"MaxEquipeWeapon\":\"4\"}"), ("d4", Fightable) }],
        // Best levels without stats, and stats without best levels, are unfit each on its own.
        ["d4", new[] { ("c3", "\"pseudo\":\"C\",\"MaxEquiped\":{\"MaxEquipeWeapon\":\"4\"}"), ("d4", Fightable) }],
        ["d4", new[] { ("c3", "\"pseudo\":\"C\",\"stats\":{\"dmg\":\"1 - 2\",\"hp\":\"10\"}"), ("d4", Fightable) }],
        // A shield ending at the server date does not shield.
        ["a1", new[] { ("a1", $"\"PVPDefenseShield\":\"2026-03-01 12:00:00\",{Fightable}") }],
        ["a1", new[] { ("a1", $"\"PVPDefenseShield\":\"2026-03-01 12:00:00\",{Fightable}"), ("b2", Fightable) }],
        // Every one passed over: the last one all the same, even the player's own profile.
        ["me", new[] { ("a1", $"\"isCheater\":true,{Fightable}"), ("c3", "\"pseudo\":\"C\""), ("me", $"\"pseudo\":\"Me\",{Fightable}") }],
        // ... or a profile without stats or best levels, or a shielded one.
        ["c3", new[] { ("b2", $"\"isCheater\":true,{Fightable}"), ("c3", "\"pseudo\":\"C\"") }],
        ["c3", new[] { ("b2", "\"pseudo\":\"B\""), ("c3", $"\"PVPDefenseShield\":\"2026-03-01 12:05:00\",{Fightable}") }],
        // A lone player meets itself.
        ["me", new[] { ("me", $"\"pseudo\":\"Me\",{Fightable}") }],
    ];

    [Theory]
    [MemberData(nameof(Tables))]
    public void Search_takes_the_right_profile(string? expected, (string, string)[] profiles) =>
        Assert.Equal(expected, Choose(Profiles(profiles)));

    /// <summary>
    /// The fallback to the last profile needs at least one candidate, so an empty list gives null.
    /// </summary>
    [Fact]
    public void No_candidates_no_opponent() => Assert.Null(Choose([]));

    [Fact]
    public void Recent_opponents_and_the_flag_decide()
    {
        // One recent opponent, one flagged player and one plain profile: with a1 met lately and b2
        // flagged, the search is left with c3.
        var profiles = Profiles(("a1", Fightable), ("b2", $"\"isCheater\":true,{Fightable}"), ("c3", Fightable));
        Assert.Equal("c3", Choose(profiles, r => r.s_lastPlayersIDFigth = ["a1"]));
        // For a flagged player the choice turns round: the unflagged a1 is passed over and the
        // flagged b2 is taken.
        Assert.Equal("b2", Choose(profiles, r => r.isCheater = true));
    }

    [Fact]
    public void Snapshot_reads_numbers_leniently_and_clamps_bad_values()
    {
        // One bad or odd value per field: "lots" reads as 0, -50 is raised to 0, the text "7"
        // still counts as 7, 15.9 and 250.7 lose their fraction, "0,15" is taken with a decimal
        // comma, 9 is cut to 1, NaN becomes 0, and an item level beyond the int range ends at
        // MaxItemLevel.
        var p = Profiles(("a1", "\"pseudo\":\"A\",\"level\":\"lots\",\"pvpoints\":-50,\"character\":\"7\"," +
                                "\"stats\":{\"dmg\":\"12 - 30\",\"def\":\"15.9\",\"hp\":\"250.7\",\"crit_rate\":\"0,15\",\"block_change\":\"9\",\"spd\":\"NaN\"}," +
                                "\"MaxEquiped\":{\"MaxEquipeWeapon\":\"99999999999\"}"))[0];
        using var h = new GameHarness();
        var o = h.Do(() => ArenaRead.Snapshot(p, "a1", false));
        Assert.Equal(0, o.levelOpponent);
        Assert.Equal(0, o.pointsOpponent);
        Assert.Equal(7, o.characterOpponent);
        Assert.Equal(15f, o.def);
        Assert.Equal(250f, o.hp);
        Assert.Equal(0.15f, o.crit_rate, 5);
        Assert.Equal(1f, o.block_change);
        Assert.Equal(0f, o.spd);
        Assert.Equal(ArenaRead.MaxItemLevel, o.MaxEquipeWeapon);
        Assert.True(h.Logged(Kolvy.Engine.LogLevel.Warning, "lots"));
        Assert.Equal((12, 30), ArenaRead.DamageRange(o.dmg));
        // A damage text without numbers falls back to the range 1 to 1 instead of throwing.
        Assert.Equal((1, 1), h.Do(() => ArenaRead.DamageRange("twelve")));
    }

    /// <summary>
    /// A uid becomes one segment of a database path, so a slash, dots, a space or an empty text
    /// must be turned down.
    /// </summary>
    [Theory]
    [InlineData("abc-DEF_123", true)]
    [InlineData("", false)]
    [InlineData("a/b", false)]
    [InlineData("..", false)]
    [InlineData("a b", false)]
    public void Uids_are_checked_before_they_become_paths(string uid, bool safe) => Assert.Equal(safe, ArenaRead.IsSafeUid(uid));
}
