/*
 * Checks the arena scene and the readers that turn cloud data into rows and opponents. The scene
 * test loads "Scene-PVP" for a given hero and compares the figures on screen with the catalogue
 * row. The other tests never load the scene: they put raw JSON into a seeded in-memory style
 * CloudBackend, take a DataSnapshot from it and pass that to PVPHistoryElement.Init or
 * ArenaRead.Snapshot, or hand text straight to ArenaRead.DamageRange. What they pin is that bad
 * values end up clamped or defaulted instead of throwing. Game code runs through GameHarness.Do,
 * and each test disposes its own harness.
 */
using Kolvy.Engine;
using Kolvy.Figures;
using Kolvy.Game.Adventure;
using Kolvy.Game.Arena;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Scenes;
using Kolvy.Game.Tests.Harness;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;
using Xunit;

namespace Kolvy.Game.Tests.Arena;

/// <summary>"Scene-PVP" on its own: figures from the hero catalogue, and history rows from whatever the cloud holds.</summary>
public class ArenaSceneTests
{
    /// <summary>
    /// Returns a running arena whose player last used heroId. The caller owns the harness and must
    /// dispose it.
    /// </summary>
    private static GameHarness Arena(int heroId)
    {
        var h = new GameHarness();
        // The user record has to be in place before the scene loads, because the prepare screen's
        // hero is expected to follow last_id_char_played.
        h.Do(() => UserDataSecure.Instance = new UserDataSecure { last_id_char_played = heroId, user_pseudo = "Me" });
        h.Scene("Scene-PVP", ScenePvp.Build);
        h.Load("Scene-PVP");
        h.Step(2);
        return h;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(9)]
    public void Fighters_and_the_hero_model_are_the_catalogue_rows_figures(int heroId)
    {
        using var h = Arena(heroId);
        // The expected name is read from the catalogue at run time, so renaming a figure there
        // does not break the test.
        var expected = h.Do(() => heroesList.Instance!.GetRow(heroId)!.selectedHero!.Name);

        // The prepare screen's hero model.
        Assert.Equal(expected, h.Do(() => PVPUIManager.Instance!.currentCharacter!.GameObject.Name));

        // Both sides' fighters, dressed from the same row.
        foreach (var opponent in new[] { false, true })
        {
            var figure = h.Do(() =>
            {
                // Player and opponent fighters come from separate pools and have different
                // component types, but share the ArenaFighter base, so one Init call and one set
                // of checks serve both.
                var pooled = PoolGlobalExtension.GetPool(opponent ? PoolEnums.PoolGlobalId.OpponentBattle : PoolEnums.PoolGlobalId.PlayerBattle, true)!;
                ArenaFighter fighter = opponent ? pooled.GetComponent<OpponentBattle>()! : pooled.GetComponent<PlayerBattle>()!;
                fighter.Init(true, heroId, opponent);
                return fighter.Character_v2!;
            });
            Assert.Equal(expected, figure.GameObject.Name);
            Assert.NotNull(h.Do(() => figure.GetComponent<HeroFigureInfo>()));

            // Every parameter the arena drives exists on the figure's animator: nothing is logged.
            h.Do(() =>
            {
                // The parameters are set by the same constants the fighter class exposes, so one
                // missing from a hero's animator shows up here for that hero.
                var animator = figure.Animator!;
                animator.SetBool(ArenaFighter.ParamWalk, true);
                animator.SetBool(ArenaFighter.ParamRun, true);
                animator.SetBool(ArenaFighter.ParamRun, false);
                animator.SetTrigger(ArenaFighter.ParamJab);
                animator.SetTrigger(ArenaFighter.ParamSlash);
                animator.SetInteger(ArenaFighter.ParamDead, 1);
                animator.SetBool(ArenaFighter.ParamDieBack, true);
            });
            // Runs the world on for a second with the parameters set, so that anything logged
            // while animating is also caught by the checks after the loop.
            h.RunFor(1);
        }
        // Messages are matched by their opening words, so these prefixes must change together with
        // the log texts.
        Assert.DoesNotContain(h.LogLines, l => l.Text.StartsWith("animator on", StringComparison.Ordinal));
        Assert.DoesNotContain(h.LogLines, l => l.Text.StartsWith("no figure for hero", StringComparison.Ordinal));
    }

    // ---------------------------------------------------------------- malformed history records

    private static DataSnapshot Record(string body)
    {
        // The backend is disposed on return, so the snapshot has to stay readable without it.
        using var cloud = new CloudBackend(new CloudOptions { Seed = 1 });
        // The body is spliced in as the members of record k1, so it must be a list of JSON pairs
        // without the outer braces.
        cloud.Database().SetRawJson("h", "{\"k1\":{" + body + "}}");
        return cloud.Database().Get("h/k1");
    }

    /// <summary>
    /// Each array follows the parameter order of the test below: body, points, stars, revenge, uid,
    /// level.
    /// </summary>
    public static IEnumerable<object[]> MalformedRecords() =>
    [
        // Text where numbers belong, stars above 3, an unsafe uid: clamped or defaulted, no revenge on a path.
        ["\"isWinner\":true,\"resultPoints\":\"lots\",\"stars\":9,\"opponentUID\":\"../users\",\"opponentLevel\":-4,\"revenged\":false,\"datetime\":\"soon\"",
            "0", 3, false, "", 0],
        // A huge loss, an unreadable flag: a loss without stars; a sound uid can be revenged.
        ["\"isWinner\":\"maybe\",\"resultPoints\":-99999999999,\"stars\":\"two\",\"opponentUID\":\"abc-1\",\"revenged\":\"x\",\"opponentLevel\":12.0",
            "-" + ArenaRead.MaxPoints, 0, true, "abc-1", 12],
        // Nothing at all.
        ["\"x\":1", "0", 0, false, "", 0],
    ];

    [Theory]
    [MemberData(nameof(MalformedRecords))]
    public void Malformed_history_records_show_sane_rows(string body, string points, int stars, bool revenge, string uid, int level)
    {
        using var h = new GameHarness();
        var snapshot = Record(body);
        var row = h.Do(() =>
        {
            // The row is built from its template without a parent, so no history list or scene is
            // needed.
            var go = ArenaTemplates.HistoryRow().Instantiate(null);
            var r = go.GetComponent<PVPHistoryElement>()!;
            r.Init(snapshot, defense: true);
            return r;
        });
        Assert.Equal(points, row.txt_battlepoints!.Text);
        // Stars are counted by active objects: a stored 9 lights all three, and the text "two"
        // lights none.
        Assert.Equal(stars, new[] { row.GO_star1, row.GO_star2, row.GO_star3 }.Count(s => s!.ActiveSelf));
        Assert.Equal(revenge, row.GPObtn_Revenge!.ActiveSelf);
        // Only a visible button needs to be clickable; a hidden one is left unchecked.
        if (revenge) Assert.True(row.btn_Revenge!.Interactable);
        Assert.Equal(uid, row.opponentUID);
        Assert.Equal(h.Do(() => AppLanguages.Text_lvl_short_point) + level, row.txt_lvl!.Text);
        // The date is "soon" or absent in these records, and both must give an empty age instead
        // of an exception.
        Assert.Equal("", h.Do(() => row.ConvertDTToAgoString(ArenaRead.Text(snapshot, "datetime", 32))));
    }

    // ---------------------------------------------------------------- malformed profiles

    [Theory]
    [InlineData("12 - 30", 12, 30)]
    [InlineData("30-12", 12, 30)]
    [InlineData(" 7 -  7 ", 7, 7)]
    [InlineData("0 - 0", 0, 0)]
    [InlineData("0 - 9", 0, 9)]
    [InlineData("-5 - 3", 1, 1)]
    [InlineData("12", 1, 1)]
    [InlineData("", 1, 1)]
    [InlineData("1 - 99999999999", 1, 1)]
    public void Opponent_damage_text_reads_or_falls_back(string text, int min, int max)
    {
        using var h = new GameHarness();
        // Spaces are ignored and the ends are sorted, so "30-12" gives (12, 30), and zero is a
        // valid end. A negative end, a single number, empty text or an end too big for an int
        // drops the whole text to (1, 1); no half of it is kept.
        Assert.Equal((min, max), h.Do(() => ArenaRead.DamageRange(text)));
    }

    [Fact]
    public void A_profile_of_wrong_types_reads_as_defaults_and_clamped_values()
    {
        using var cloud = new CloudBackend(new CloudOptions { Seed = 1 });
        // Each field is wrong in its own way: an object for a name, a bool for a level, text for
        // numbers, a string where equipedCurrent is expected to hold members. The name and points
        // are not asserted, but reading them must not throw.
        cloud.Database().SetRawJson("users", "{\"a1\":{\"pseudo\":{\"x\":1},\"level\":true,\"character\":-3,\"pvpoints\":\"9e99\"," +
            "\"stats\":{\"dmg\":5,\"hp\":\"-10\",\"spd\":\"-3\",\"def\":\"Infinity\",\"crit_rate\":\"2\",\"leech_life\":\"-1\"}," +
            "\"MaxEquiped\":{\"MaxEquipeWeapon\":\"-2\",\"MaxEquipedArmor\":\"3.7\"},\"equipedCurrent\":\"none\"}}");
        var profile = cloud.Database().Get("users/a1");
        using var h = new GameHarness();
        var o = h.Do(() => ArenaRead.Snapshot(profile, "a1", false));
        Assert.Equal(0, o.levelOpponent);
        // Hero ids start at 1, so -3 becomes 1, whereas the unreadable level above becomes 0.
        Assert.Equal(1, o.characterOpponent);
        // Health and speed are held to what a hero has: some health, no backward swings.
        Assert.Equal(ArenaRead.MinHp, o.hp);
        Assert.Equal(0f, o.spd);
        // "Infinity" counts as unreadable and gives 0; it is not cut to the upper bound as a large
        // finite defence is.
        Assert.Equal(0f, o.def);
        // a crit rate of 2 is held to the most the rules let a profile hold
        Assert.Equal((float)GameFigures.StatCritRateMax, o.crit_rate);
        Assert.Equal(0f, o.leech_life);
        Assert.Equal(0, o.MaxEquipeWeapon);
        // The fraction of "3.7" is dropped, not rounded up to 4.
        Assert.Equal(3, o.MaxEquipedArmor);
        Assert.Equal(0, o.equipedWeapon);
        // The stored damage is the lone number 5, which is no range, so it reads as (1, 1).
        Assert.Equal((1, 1), h.Do(() => ArenaRead.DamageRange(o.dmg)));
    }

    [Fact]
    public void A_profile_stored_past_the_rules_bounds_fights_at_those_bounds()
    {
        // stored before the rules bounded them: a reader holds each stat to what a profile may hold now
        using var cloud = new CloudBackend(new CloudOptions { Seed = 1 });
        // Every value here is well formed and merely too large, so each must land on its maximum
        // and not on a default.
        cloud.Database().SetRawJson("users", "{\"a1\":{\"pseudo\":\"Old\",\"level\":99999,\"character\":77," +
            "\"stats\":{\"dmg\":\"5 - 90000000\",\"hp\":\"100000000\",\"spd\":\"900\",\"def\":\"100000\",\"crit_damage\":\"50\",\"leech_life\":\"9\",\"block_change\":\"5\"}}}");
        var profile = cloud.Database().Get("users/a1");
        using var h = new GameHarness();
        var o = h.Do(() => ArenaRead.Snapshot(profile, "a1", false));
        Assert.Equal(GameFigures.MaxLevel, o.levelOpponent);
        Assert.Equal(GameFigures.HeroIdMax, o.characterOpponent);
        Assert.Equal((float)GameFigures.StatHpMax, o.hp);
        Assert.Equal((float)GameFigures.StatSpeedMax, o.spd);
        Assert.Equal((float)GameFigures.StatDefenceMax, o.def);
        Assert.Equal((float)GameFigures.StatCritDamageMax, o.crit_damage);
        Assert.Equal((float)GameFigures.StatLeechMax, o.leech_life);
        Assert.Equal((float)GameFigures.StatBlockMax, o.block_change);
        // Only the upper end is cut and the 5 survives. 90000000 still fits an int, so the text is
        // clamped and does not fall back to (1, 1).
        Assert.Equal((5, GameFigures.StatDamageMax), h.Do(() => ArenaRead.DamageRange(o.dmg)));
    }
}
