/*
 * Plays whole matches between phones on one cloud and checks what they leave in the stored points,
 * the history records, the saved game and the arena's panels. A test first sets up levels, points
 * or looks, then opens the arena, and Fight drives the match to a chosen Outcome and returns the
 * battleManager whose texts and stolen item are read. The tests of a refused or cancelled friend
 * fight call startPVPFigth directly instead, as no battle comes of them. What is put in the cloud
 * goes in before the fight, since the match reads its opponent from there.
 */
using Kolvy.Game.Arena;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Game.Tests.Runner;
using Xunit;

namespace Kolvy.Game.Tests.Arena;

/// <summary>What a match leaves behind for a flagged player, at two levels, and for a friend or a revenge target.</summary>
public sealed partial class ArenaMatchTests
{
    /// <summary>
    /// Gives null while no message is up, so waiting for a text cannot succeed on an old one left
    /// in a hidden toast.
    /// </summary>
    private static string? Toast(BotDevice d) => d.Do(() =>
        UIMessage.Instance is { IsAlive: true } m && m.transform_ui_message!.GameObject.ActiveSelf ? m.text_message!.Text : null);

    private static string Progress(BotDevice d) => d.Do(() => battleManager.Instance!.TxtLoadingProgress!.Text);

    /// <summary>Puts the phone at a level at once: the stored profile as the server would (the rules let a level rise only
    /// at the pace of level-ups), then the record and its save.</summary>
    private void Level(BotDevice d, int level)
    {
        _cloud.Database().Set($"users/{d.Uid}/level", (long)level);
        d.Do(() =>
        {
            d.Record!.level_process = level;
            SaveGame.Save();
        });
        // Gives the save a second of game time to go out before the test goes on.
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
        // The stored totals stay at StartPoints on both sides, so the flag costs the defender
        // nothing and earns it nothing.
        Assert.Equal((StartPoints, StartPoints), (Points(attacker), Points(defender)));
        var (earned, before, after, winner, looser) = attacker.Do(() => (battle.TXTPointsEarned!.Text, battle.TXTPointsBefore!.Text,
            battle.TXTPointsAfter!.Text, battle.TxtWinnerPoint!.Text, battle.TxtLooserPoint!.Text));
        Assert.Equal("0", earned);
        Assert.Equal(before, after);
        // The battle panel offered nothing either.
        Assert.Equal(attacker.Do(() => AppLanguages.TXT_PVP_winner + "0 " + AppLanguages.TXT_PVP_battlepoint), winner);
        // The winner's line joins label and number directly while this one puts a space between
        // them, and the expected texts copy that.
        Assert.Equal(attacker.Do(() => AppLanguages.TXT_PVP_looser + " 0 " + AppLanguages.TXT_PVP_battlepoint), looser);
        foreach (var written in new[] { Assert.Single(History(attacker, "Attacks")), Assert.Single(History(defender, "Defends")) })
        {
            Assert.True((bool)written.Child("isCheater").Value!);
            Assert.Equal("0", written.Child("resultPoints").ValueText);
        }
    }

    /// <summary>
    /// With levels 7 and 12 a win is worth 140 and a loss -105. An early win gives the attacker 140
    /// and the defender -105, and a loss swaps the two.
    /// </summary>
    [Theory]
    [InlineData(Outcome.WinEarly, 140, -105)]
    [InlineData(Outcome.Loss, -105, 140)]
    public void Each_record_names_the_other_players_level_hero_and_country_and_the_points_follow_both_levels(Outcome outcome, int own, int theirs)
    {
        var attacker = Phone();
        var defender = Phone();
        _cloud.Database().Set($"users/{attacker.Uid}/pvpoints", StartPoints);
        _cloud.Database().Set($"users/{defender.Uid}/pvpoints", StartPoints);
        attacker.Do(() => attacker.Record!.last_id_char_played = 2);
        // The defender's country is set only on its own phone, and the attack record is expected
        // to leave the country empty all the same.
        defender.World.Preferences.SetString(FirebaseData.UserCountryPreference, "Chile");
        Level(attacker, 7);
        Level(defender, 12);
        // The attacker sees the defender's hero through this stored value, which becomes charID 3
        // in the attack record.
        _cloud.Database().Set($"users/{defender.Uid}/character", 3L);
        attacker.World.Preferences.SetString(FirebaseData.UserCountryPreference, "France");
        var ui = EnterArena(attacker);

        var battle = Fight(attacker, () => ui.startPVPFigth(defender.Record!.user_pseudo, defender.Uid!, false), outcome);

        Assert.Equal(12, battle.opponent!.levelOpponent);
        var attack = Assert.Single(History(attacker, "Attacks"));
        var defence = Assert.Single(History(defender, "Defends"));
        Assert.Equal("12", attack.Child("opponentLevel").ValueText);
        Assert.Equal("7", defence.Child("opponentLevel").ValueText);
        Assert.Equal(("3", ""), (attack.Child("charID").ValueText, attack.Child("opponentCountry").ValueText));
        // Each record describes the other player: the defender's copy holds the attacker's last
        // played hero, 2, and the country from the attacker's preferences.
        Assert.Equal(("2", "France"), (defence.Child("charID").ValueText, defence.Child("opponentCountry").ValueText));
        Assert.Equal(own.ToString(), attack.Child("resultPoints").ValueText);
        Assert.Equal(theirs.ToString(), defence.Child("resultPoints").ValueText);
        Assert.Equal((StartPoints + own, StartPoints + theirs), (Points(attacker), Points(defender)));
        // The panel shows what a win and a loss are worth, so both numbers are the same in either
        // outcome.
        Assert.Equal(attacker.Do(() => AppLanguages.TXT_PVP_winner + "140 " + AppLanguages.TXT_PVP_battlepoint),
            attacker.Do(() => battle.TxtWinnerPoint!.Text));
        Assert.Equal(attacker.Do(() => AppLanguages.TXT_PVP_looser + " -105 " + AppLanguages.TXT_PVP_battlepoint),
            attacker.Do(() => battle.TxtLooserPoint!.Text));
    }

    /// <summary>
    /// The list is exactly at its limit, so a fight that added an opponent would change it, whether
    /// or not an old entry was dropped. Each call builds a new list, so a change made in place to
    /// the record's list cannot reach the expected one.
    /// </summary>
    private static List<string> FullRecentList() => Enumerable.Range(0, battleManager.RecentOpponentsLimit).Select(i => $"recent-{i:00}").ToList();

    [Fact]
    public void A_friend_fight_leaves_the_recent_opponents_as_they_were()
    {
        var attacker = Phone();
        var friend = Phone();
        attacker.Do(() => attacker.Record!.s_lastPlayersIDFigth = FullRecentList());
        var ui = EnterArena(attacker);
        Fight(attacker, () => ui.startPVPFigth(friend.Record!.user_pseudo, friend.Uid!, false), Outcome.WinEarly);
        Assert.Equal(FullRecentList(), attacker.Record!.s_lastPlayersIDFigth);
        // The saved game is checked as well as the record in memory, since a later load would
        // bring back what was saved.
        Assert.Equal(FullRecentList(), Stored(attacker).s_lastPlayersIDFigth);
    }

    [Fact]
    public void A_revenge_leaves_the_recent_opponents_as_they_were()
    {
        // Here b is the player who was attacked by a, and row is the entry in b's defence list
        // that carries the revenge button.
        var (a, b, _, row) = DefenceRow();
        b.Do(() => b.Record!.s_lastPlayersIDFigth = FullRecentList());
        Fight(b, () => row.btn_Revenge!.Click(), Outcome.WinEarly);
        // Shows that the click really led to a fight against a; without one the unchanged list
        // would prove nothing.
        Assert.Equal(a.Uid, Assert.Single(History(b, "Attacks")).Child("opponentUID").ValueText);
        Assert.Equal(FullRecentList(), b.Record!.s_lastPlayersIDFigth);
        Assert.Equal(FullRecentList(), Stored(b).s_lastPlayersIDFigth);
    }

    /// <summary>
    /// The first profile has no stats and the second no MaxEquiped, and either gap is enough to be
    /// refused as outdated.
    /// </summary>
    [Theory]
    [InlineData("\"MaxEquiped\":{\"MaxEquipeWeapon\":\"2\"}")]
    [InlineData("\"stats\":{\"dmg\":\"3 - 5\",\"def\":\"1\",\"hp\":\"40\"}")]
    public void A_friend_with_an_outdated_profile_is_not_fought_and_keeps_the_fights_energy(string body)
    {
        const string Old = "old-friend-1";
        var me = Phone();
        // This friend exists only as a stored profile, with no phone behind it, so its body can be
        // just what the row gives.
        _cloud.Database().SetRawJson($"users/{Old}", "{\"pseudo\":\"Old\",\"level\":3," + body + "}");
        var ui = EnterArena(me);
        me.Do(() => me.Record!.energy = 20);

        me.Do(() => ui.startPVPFigth("Old", Old, false));
        var outdated = me.Do(() => AppLanguages.TXT_PVP_friendoutdated);
        Assert.True(me.PlayUntil(() => Toast(me) == outdated, 5, botPlays: false), "the outdated toast shows");
        Assert.Equal(outdated, Progress(me));
        Assert.True(me.PlayUntil(() => me.Do(() => Shown(ui.GOUIPrepareBattle) && !Shown(ui.GOUILoadBattle)), 2, botPlays: false),
            "back on the prepare screen");
        // The extra seconds would let a late refund or a late start show: energy must stay at 20 -
        // 5 = 15 and no opponent may be set.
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
        // The trap has to be set before the fight is asked for, as it catches the next call on the
        // friend's profile.
        var hold = me.Device.Services.Cloud.Faults.HoldNext($"users/{friend.Uid}");

        me.Do(() => ui.startPVPFigth(friend.Record!.user_pseudo, friend.Uid!, false));
        Assert.True(me.PlayUntil(() => hold.IsHolding, 5, botPlays: false), "the profile read waits");
        Assert.Equal(15, me.Record!.energy);
        me.Do(() => battleManager.Instance!.cancelBattleLoading());
        me.Play(1, botPlays: false);
        // The cancel alone refunds nothing while the read is still held. The 5 energy comes back,
        // 15 to 20, only after the reply arrives below.
        Assert.Equal(15, me.Record!.energy);

        hold.Release();
        me.Play(5, botPlays: false);
        Assert.Equal(20, me.Record!.energy);
        Assert.Null(me.Do(() => battleManager.Instance!.opponent));
        // The late reply must not open the battle or leave the loading screen up.
        Assert.False(me.Do(() => Shown(ui.GOUIBattle) || Shown(ui.GOUILoadBattle)));
        Assert.True(me.Do(() => Shown(ui.GOUIPrepareBattle)));
    }

    [Fact]
    public void A_loss_worth_more_than_the_points_held_leaves_0_on_screen_and_in_the_cloud()
    {
        var attacker = Phone();
        var defender = Phone();
        _cloud.Database().Set($"users/{attacker.Uid}/pvpoints", 50L);
        Level(attacker, 7);
        Level(defender, 12);
        var ui = EnterArena(attacker);
        // The arena must have read the 50 first, as the before and after texts are worked out from
        // it.
        Assert.True(attacker.PlayUntil(() => attacker.Do(() => ui.pvpBattlePoints) == 50, 5, botPlays: false), "the points are read");

        var battle = Fight(attacker, () => ui.startPVPFigth(defender.Record!.user_pseudo, defender.Uid!, false), Outcome.Loss);

        // The earned text keeps the full -105, while the total stops at 0 rather than 50 - 105 =
        // -55.
        Assert.Equal(("50", "-105", "0"), attacker.Do(() => (battle.TXTPointsBefore!.Text, battle.TXTPointsEarned!.Text, battle.TXTPointsAfter!.Text)));
        Assert.Equal(0, attacker.Do(() => ui.pvpBattlePoints));
        Assert.Equal(0, Points(attacker));
    }

    /// <summary>The looks a defender wears, and whether a win over it takes an item.</summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("equipedTrinket", false)]
    [InlineData("equipedShield", true)]
    [InlineData("equipedArmor", true)]
    public void Only_a_defender_wearing_an_armor_weapon_or_shield_look_can_be_robbed(string? look, bool robbed)
    {
        var attacker = Phone();
        var defender = Phone();
        // All four looks are written so that nothing the phone stored itself decides the result.
        // With a null look no key matches and every one becomes "0".
        foreach (var key in new[] { "equipedArmor", "equipedWeapon", "equipedShield", "equipedTrinket" })
            _cloud.Database().Set($"users/{defender.Uid}/equipedCurrent/{key}", key == look ? "2" : "0");
        var ui = EnterArena(attacker);
        var record = attacker.Record!;
        // Counted over the four kinds before the fight, because the kind of the stolen item is not
        // known in advance.
        var owned = Enumerable.Range(1, 4).Select(k => record.GetEquipmentArrayData((TabInventoryId)k)!.Count).Sum();

        var battle = Fight(attacker, () => ui.startPVPFigth(defender.Record!.user_pseudo, defender.Uid!, false), Outcome.WinEarly);

        Assert.True(battle.LastWon);
        Assert.Equal(owned + (robbed ? 1 : 0), Enumerable.Range(1, 4).Select(k => record.GetEquipmentArrayData((TabInventoryId)k)!.Count).Sum());
        // Doubling the reward is offered only when there is a stolen item to double.
        Assert.Equal(robbed, attacker.Do(() => battle.BTNDoubleReward!.Interactable));
        if (!robbed) Assert.Equal(attacker.Do(() => AppLanguages.TXT_PVP_dontstealnaked), attacker.Do(() => battle.TXTStolenText!.Text));
    }

    [Fact]
    public void Each_kind_is_stolen_at_the_defenders_best_level_of_that_kind_held_to_the_kinds_highest()
    {
        var attacker = Phone();
        var defender = Phone();
        // A worn weapon look makes the defender one that can be robbed at all.
        _cloud.Database().Set($"users/{defender.Uid}/equipedCurrent/equipedWeapon", "2");
        // Each best level tests another case: 3 lies in range, 0 is below the lowest, and 40 and
        // 50 are above the highest set further down.
        foreach (var (key, best) in new[] { ("MaxEquipeWeapon", "3"), ("MaxEquipedArmor", "0"), ("MaxEquipeShield", "40"), ("MaxEquipeTrinket", "50") })
            _cloud.Database().Set($"users/{defender.Uid}/MaxEquiped/{key}", best);
        var ui = EnterArena(attacker);
        var battle = Fight(attacker, () => ui.startPVPFigth(defender.Record!.user_pseudo, defender.Uid!, false), Outcome.WinEarly);
        // Weapon 3 as held; armor 0 raised to 1; shield and trinket held to their own highest levels.
        var expected = new Dictionary<int, int> { [1] = 3, [2] = 1, [3] = 27, [4] = 28 };
        var record = attacker.Record!;
        var seen = new HashSet<int>();
        attacker.Do(() =>
        {
            // The four highest levels all differ, so a kind held to another kind's limit would
            // give a wrong number.
            var config = GameConfig.Instance!;
            (config.max_weapons_level, config.max_armor_level, config.max_shield_level, config.max_trinket_level) = (25, 26, 27, 28);
            // The kind is drawn at random, so the theft is repeated. If the four kinds are equally
            // likely, 40 draws miss one of them only about once in 25,000 runs.
            for (var draw = 0; draw < 40; draw++)
            {
                battle.setStolenItem(true, false);
                var kind = battle.stolenItemType;
                seen.Add(kind);
                Assert.Equal(expected[kind], battle.stolenItemLevel);
                // A stolen item is added at the end of its kind's list, so the last entry is the
                // one from this draw.
                Assert.Equal(expected[kind], record.GetEquipmentArrayData((TabInventoryId)kind)![^1].level);
                // The price is the player's level plus five for each item level: a weapon of level
                // 3 adds 15, a shield of level 27 adds 135.
                Assert.Equal(record.level_process + 5 * expected[kind], battle.doubleRewardCost);
            }
        });
        // Without this, a kind that was never drawn would go unchecked and the test would still
        // pass.
        Assert.Equal(4, seen.Count);
    }
}
