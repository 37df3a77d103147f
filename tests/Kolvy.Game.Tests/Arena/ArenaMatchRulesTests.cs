using Kolvy.Game.Arena;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Tests.Runner;
using Xunit;

namespace Kolvy.Game.Tests.Arena;

/// <summary>What a match leaves behind for a flagged player, at two levels, and for a friend or a revenge target.</summary>
public sealed partial class ArenaMatchTests
{
    private static string? Toast(BotDevice d) => d.Do(() =>
        UIMessage.Instance is { IsAlive: true } m && m.transform_ui_message!.GameObject.ActiveSelf ? m.text_message!.Text : null);

    private static string Progress(BotDevice d) => d.Do(() => battleManager.Instance!.TxtLoadingProgress!.Text);

    /// <summary>Sets the hero level and saves it, so that the public profile carries it too.</summary>
    private static void Level(BotDevice d, int level)
    {
        d.Do(() =>
        {
            d.Record!.level_process = level;
            SaveGame.Save();
        });
        d.Play(1, botPlays: false);
    }

    [Theory]
    [InlineData(Outcome.WinEarly)]
    [InlineData(Outcome.Loss)]
    public void A_flagged_players_fight_moves_no_points_and_both_records_carry_the_flag(Outcome outcome)
    {
        var attacker = Phone();
        var defender = Phone();
        _cloud.Database().Set($"users/{attacker.Uid}/pvpoints", StartPoints);
        _cloud.Database().Set($"users/{defender.Uid}/pvpoints", StartPoints);
        // Far apart levels: every points formula gives a delta that is not 0.
        Level(attacker, 7);
        Level(defender, 12);
        attacker.Do(() => attacker.Record!.isCheater = true);
        var ui = EnterArena(attacker);

        var battle = Fight(attacker, () => ui.startPVPFigth(defender.Record!.user_pseudo, defender.Uid!, false), outcome);

        Assert.Equal(outcome == Outcome.WinEarly, battle.LastWon);
        Assert.Equal((StartPoints, StartPoints), (Points(attacker), Points(defender)));
        var (earned, before, after, winner, looser) = attacker.Do(() => (battle.TXTPointsEarned!.Text, battle.TXTPointsBefore!.Text,
            battle.TXTPointsAfter!.Text, battle.TxtWinnerPoint!.Text, battle.TxtLooserPoint!.Text));
        Assert.Equal("0", earned);
        Assert.Equal(before, after);
        // The battle panel offered nothing either.
        Assert.Equal(attacker.Do(() => AppLanguages.TXT_PVP_winner + "0 " + AppLanguages.TXT_PVP_battlepoint), winner);
        Assert.Equal(attacker.Do(() => AppLanguages.TXT_PVP_looser + " 0 " + AppLanguages.TXT_PVP_battlepoint), looser);
        foreach (var written in new[] { Assert.Single(History(attacker, "Attacks")), Assert.Single(History(defender, "Defends")) })
        {
            Assert.True((bool)written.Child("isCheater").Value!);
            Assert.Equal("0", written.Child("resultPoints").ValueText);
        }
    }

    [Theory]
    [InlineData(Outcome.WinEarly, 140, -105)]
    [InlineData(Outcome.Loss, -105, 140)]
    public void Each_record_names_the_other_players_level_and_the_points_follow_both_levels(Outcome outcome, int own, int theirs)
    {
        var attacker = Phone();
        var defender = Phone();
        _cloud.Database().Set($"users/{attacker.Uid}/pvpoints", StartPoints);
        _cloud.Database().Set($"users/{defender.Uid}/pvpoints", StartPoints);
        Level(attacker, 7);
        Level(defender, 12);
        var ui = EnterArena(attacker);

        var battle = Fight(attacker, () => ui.startPVPFigth(defender.Record!.user_pseudo, defender.Uid!, false), outcome);

        Assert.Equal(12, battle.opponent!.levelOpponent);
        var attack = Assert.Single(History(attacker, "Attacks"));
        var defence = Assert.Single(History(defender, "Defends"));
        Assert.Equal("12", attack.Child("opponentLevel").ValueText);
        Assert.Equal("7", defence.Child("opponentLevel").ValueText);
        Assert.Equal(own.ToString(), attack.Child("resultPoints").ValueText);
        Assert.Equal(theirs.ToString(), defence.Child("resultPoints").ValueText);
        Assert.Equal((StartPoints + own, StartPoints + theirs), (Points(attacker), Points(defender)));
        Assert.Equal(attacker.Do(() => AppLanguages.TXT_PVP_winner + "140 " + AppLanguages.TXT_PVP_battlepoint),
            attacker.Do(() => battle.TxtWinnerPoint!.Text));
        Assert.Equal(attacker.Do(() => AppLanguages.TXT_PVP_looser + " -105 " + AppLanguages.TXT_PVP_battlepoint),
            attacker.Do(() => battle.TxtLooserPoint!.Text));
    }

    private static List<string> FullRecentList() => Enumerable.Range(0, battleManager.RecentOpponentsLimit).Select(i => $"recent-{i:00}").ToList();

    private static List<string> StoredRecent(BotDevice d)
    {
        var plain = Kolvy.Engine.Json.JsonRecord.FromJson<UserDataNSToSecure>(d.StoredGame()!);
        return plain.s_lastPlayersIDFigth;
    }

    [Fact]
    public void A_friend_fight_leaves_the_recent_opponents_as_they_were()
    {
        var attacker = Phone();
        var friend = Phone();
        attacker.Do(() => attacker.Record!.s_lastPlayersIDFigth = FullRecentList());
        var ui = EnterArena(attacker);
        Fight(attacker, () => ui.startPVPFigth(friend.Record!.user_pseudo, friend.Uid!, false), Outcome.WinEarly);
        Assert.Equal(FullRecentList(), attacker.Record!.s_lastPlayersIDFigth);
        Assert.Equal(FullRecentList(), StoredRecent(attacker));
    }

    [Fact]
    public void A_revenge_leaves_the_recent_opponents_as_they_were()
    {
        var (a, b, _, row) = DefenceRow();
        b.Do(() => b.Record!.s_lastPlayersIDFigth = FullRecentList());
        Fight(b, () => row.btn_Revenge!.Click(), Outcome.WinEarly);
        Assert.Equal(a.Uid, Assert.Single(History(b, "Attacks")).Child("opponentUID").ValueText);
        Assert.Equal(FullRecentList(), b.Record!.s_lastPlayersIDFigth);
        Assert.Equal(FullRecentList(), StoredRecent(b));
    }

    [Theory]
    [InlineData("\"MaxEquiped\":{\"MaxEquipeWeapon\":\"2\"}")]
    [InlineData("\"stats\":{\"dmg\":\"3 - 5\",\"def\":\"1\",\"hp\":\"40\"}")]
    public void A_friend_with_an_outdated_profile_is_not_fought_and_keeps_the_fights_energy(string body)
    {
        const string Old = "old-friend-1";
        var me = Phone();
        _cloud.Database().SetRawJson($"users/{Old}", "{\"pseudo\":\"Old\",\"level\":3," + body + "}");
        var ui = EnterArena(me);
        me.Do(() => me.Record!.energy = 20);

        me.Do(() => ui.startPVPFigth("Old", Old, false));
        var outdated = me.Do(() => AppLanguages.TXT_PVP_friendoutdated);
        Assert.True(me.PlayUntil(() => Toast(me) == outdated, 5, botPlays: false), "the outdated toast shows");
        Assert.Equal(outdated, Progress(me));
        Assert.True(me.PlayUntil(() => me.Do(() => Shown(ui.GOUIPrepareBattle) && !Shown(ui.GOUILoadBattle)), 2, botPlays: false),
            "back on the prepare screen");
        me.Play(5, botPlays: false);
        Assert.Equal(15, me.Record!.energy);
        Assert.Null(me.Do(() => battleManager.Instance!.opponent));
        Assert.False(me.Do(() => Shown(ui.GOUIBattle)));
    }

    [Fact]
    public void A_cancel_while_the_friends_profile_is_read_gives_the_energy_back_and_starts_no_fight()
    {
        var me = Phone();
        var friend = Phone();
        var ui = EnterArena(me);
        me.Do(() => me.Record!.energy = 20);
        var hold = me.Device.Services.Cloud.Faults.HoldNext($"users/{friend.Uid}");

        me.Do(() => ui.startPVPFigth(friend.Record!.user_pseudo, friend.Uid!, false));
        Assert.True(me.PlayUntil(() => hold.IsHolding, 5, botPlays: false), "the profile read waits");
        Assert.Equal(15, me.Record!.energy);
        me.Do(() => battleManager.Instance!.cancelBattleLoading());
        me.Play(1, botPlays: false);
        Assert.Equal(15, me.Record!.energy);

        hold.Release();
        me.Play(5, botPlays: false);
        Assert.Equal(20, me.Record!.energy);
        Assert.Null(me.Do(() => battleManager.Instance!.opponent));
        Assert.False(me.Do(() => Shown(ui.GOUIBattle) || Shown(ui.GOUILoadBattle)));
        Assert.True(me.Do(() => Shown(ui.GOUIPrepareBattle)));
    }
}
