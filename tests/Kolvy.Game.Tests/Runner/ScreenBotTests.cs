/*
 * Runs chosen bot moves on a booted game and compares what the bot counted with the live record
 * and with what was stored. A typical test boots a device, prepares a situation through Do, waits
 * with PlayUntil for a counter to change, then waits again for the stored game, because a save
 * follows the change it keeps. PlayUntil returns false when its limit runs out, so its result is
 * asserted, often with what the bot was doing as the message. Passing botPlays: false lets the
 * game go on while the bot stays still. The last test starts the whole runner instead and reads
 * the cloud folder it leaves.
 */
using Kolvy.Cli;
using Kolvy.Cli.Bot;
using Kolvy.Engine.Json;
using Kolvy.Game.Data;
using Kolvy.Game.MainScreen;
using Grid = Kolvy.Game.Inventory.Inventory;

namespace Kolvy.Game.Tests.Runner;

/// <summary>
/// The bot's moves on the screens beside the fight, one at a time on a booted game: what it presses, and what the
/// stored game holds afterwards.
/// </summary>
public sealed class ScreenBotTests
{
    /// <summary>
    /// Puts the onboarding ahead of the given moves and returns once the main scene is active, the
    /// grid is ready and the player has a name. Tests rely on this when they use the record and the
    /// uid without a null check. The caller owns the device and disposes it.
    /// </summary>
    private static BotDevice Booted(params IBotMove[] moves)
    {
        var d = new BotDevice([new OnboardingMove(), .. moves], tutorialsDone: true);
        Assert.True(d.PlayUntil(() => d.World.Scenes.ActiveSceneName == "Scene-Dev" && Grid.Instance is { is_ready: true }
                                      && d.Record is { user_pseudo.Length: > 0 }, 60));
        return d;
    }

    /// <summary>
    /// Parses the stored text anew at each call, so a PlayUntil condition that calls it sees the
    /// latest save. A game must have been stored before.
    /// </summary>
    private static UserDataNSToSecure Stored(BotDevice d) => JsonRecord.FromJson<UserDataNSToSecure>(d.StoredGame()!);

    [Fact]
    public void Worlds_the_bot_moves_up_to_the_highest_open_world_through_the_world_button()
    {
        using var d = Booted(new LevelUpMove(), new WorldMove { BackEvery = 1000 });
        d.Do(() => d.Record!.level_process = 30);
        Assert.True(d.PlayUntil(() => d.Record!.currentWorld == 3, 120), d.Bot.Doing);
        Assert.True(d.PlayUntil(() => Stored(d).currentWorld == 3, 10), "the world is saved");
        // One choice is enough: the bot goes straight to world 3 instead of stopping at the worlds
        // between.
        Assert.Equal(1, d.Bot.Stats.WorldsChosen);
        Assert.Equal(3, d.Bot.Stats.HighestWorld);
    }

    [Theory]
    [InlineData("weapon", 0)]
    [InlineData("armor", 0)]
    [InlineData("armor", 2)] // the new look is worn already: chosen once it would come off
    [InlineData("shield", 0)]
    [InlineData("trinket", 0)]
    [InlineData("cape", 0)]
    [InlineData("cape", 2)]
    public void Looks_the_bot_opens_the_panel_whose_slot_shows_the_new_look_mark_and_chooses_the_new_look(string kind, int worn)
    {
        using var d = Booted(new HeroScreenMove { BrowseEvery = 1000 });
        // The look lists are built at the hero screen's first show; then a new look of level 2 is unlocked, as a
        // new best item (or the hero's level, for capes) does.
        Assert.True(d.PlayUntil(() => Kolvy.Game.Inventory.publicCharHeroList.Instance is { CapeisInit: true, WeaponisInit: true }
                                      && !d.Do(() => Kolvy.Game.Frame.Dialog.IsEnabled), 120));
        // The unlocking and the worn look are set in one Do, so the bot does not act between the
        // two.
        d.Do(() =>
        {
            var registry = Kolvy.Game.Inventory.publicCharHeroList.Instance!;
            // Capes take the default arm, so a kind added to the test data needs an arm of its own
            // or it would be tested as a cape.
            var list = kind switch
            {
                "weapon" => registry.instanceWeaponTransmoList,
                "armor" => registry.instanceArmorTransmoList,
                "shield" => registry.instanceShieldTransmoList,
                "trinket" => registry.instanceTrinketTransmoList,
                _ => registry.instanceCapeTransmoList,
            };
            // The index starts at zero, so list[1] is the look of level 2, the number expected in
            // the preference key and in the stored game.
            registry.updateSuffMaxStranmo(list[1]);
            // With worn at 2 the stored look must be the same at the end as at the start: a press
            // that took it off would fail the check on the stored game.
            if (kind == "armor") d.Record!.transmo_armor_equipment_char_level = worn;
            if (kind == "cape") d.Record!.cape_equipment_char_level = worn;
        });
        // A kind has no entry in LooksChosen until its first choice, hence the default of zero.
        Assert.True(d.PlayUntil(() => d.Bot.Stats.LooksChosen.GetValueOrDefault(kind) >= 1, 180), d.Bot.Doing);
        // The key joins the kind and the look's level, such as "armor_2".
        Assert.Equal(1, d.Do(() => d.World.Preferences.GetInt(kind + "_2", 0)));
        // Worn has no field to read for a trinket and gives 0, so for that kind the evidence is
        // the counter and the preference above.
        var expected = kind == "trinket" ? 0 : 2;
        Assert.True(d.PlayUntil(() => Worn(Stored(d), kind) == expected, 10), $"stored {kind} look {Worn(Stored(d), kind)}");
        // The sum runs over all kinds, so a look chosen in another panel, or a second choice in
        // this one, would show here.
        Assert.Equal(1, d.Bot.Stats.LooksChosen.Values.Sum());
    }

    private static int Worn(UserDataNSToSecure g, string kind) => kind switch
    {
        "weapon" => g.transmo_weapon_equipment_char_level,
        "armor" => g.transmo_armor_equipment_char_level,
        "shield" => g.transmo_shield_equipment_char_level,
        "cape" => g.cape_equipment_char_level,
        _ => 0,
    };

    [Fact]
    public void Settings_the_bot_types_a_waiting_bonus_code_once_and_the_gems_are_saved()
    {
        using var d = Booted(new SettingsMove { FirstVisitAfter = 5, VisitEvery = 30 });
        // The code is put in the cloud under this player's uid before the bot is told of it, so it
        // is there to be redeemed when the bot types it.
        WelcomeCode.Prepare(d.Cloud, d.Uid!);
        // As the trusted server writes it: its type and value only.
        Assert.Equal("{\"type\":\"gem\",\"value\":50}", d.Cloud.Database().Get(WelcomeCode.PathOf(d.Uid!)).RawJson);
        d.Bot.Context.BonusCode = WelcomeCode.Code;
        var gems = d.Record!.Diamond;
        Assert.True(d.PlayUntil(() => d.Bot.Stats.CodesRedeemed == 1, 120), d.Bot.Doing);
        // The waiting code is cleared once redeemed; this is what leaves later visits nothing to
        // type.
        Assert.Null(d.Bot.Context.BonusCode);
        Assert.True(d.PlayUntil(() => Stored(d).Diamond == gems + WelcomeCode.Gems, 10));
        Assert.Equal(true, d.Cloud.Database().Get(WelcomeCode.PathOf(d.Uid!)).Child("used").Value);
        // Later visits mute a switch now and then and unmute it at the next visit, move a volume, and type no code again.
        var muted = 0;
        // Each round reads the switches with the dialog closed, waits for the visit count to rise
        // and the dialog to close again, then reads them once more. Reading while the dialog is
        // open could catch a visit half done.
        for (var visit = 0; visit < 6; visit++)
        {
            var visits = d.Bot.Stats.SettingsVisits;
            Assert.True(d.PlayUntil(() => !d.Do(() => Kolvy.Game.Frame.DialogExtension.IsDialogEnabled(Kolvy.Game.Frame.DialogEnum.DialogId.Setting)), 30));
            var (sound, music) = d.Do(() => (GenericGameParams.IsSoundOn, GenericGameParams.IsMusicOn));
            Assert.True(d.PlayUntil(() => d.Bot.Stats.SettingsVisits > visits
                                          && !d.Do(() => Kolvy.Game.Frame.DialogExtension.IsDialogEnabled(Kolvy.Game.Frame.DialogEnum.DialogId.Setting)), 120));
            var after = d.Do(() => (GenericGameParams.IsSoundOn, GenericGameParams.IsMusicOn));
            // Checked only for a switch that was off before the visit. One that was on may be
            // muted by this visit, which the count below allows for.
            if (!sound) Assert.True(after.IsSoundOn, "the sound muted at the visit before is unmuted");
            if (!music) Assert.True(after.IsMusicOn, "the music muted at the visit before is unmuted");
            if (!after.IsSoundOn || !after.IsMusicOn) muted++;
        }
        Assert.True(muted >= 1, "a switch was muted now and then");
        Assert.Equal(1, d.Bot.Stats.CodesRedeemed);
        Assert.Equal(gems + WelcomeCode.Gems, d.Record!.Diamond);
    }

    [Fact]
    public void Rename_a_name_another_player_holds_is_refused_then_a_new_one_is_paid_for_and_claimed()
    {
        // The name source gives the same name at each call, so the stored name and its claim can
        // be checked exactly.
        using var d = Booted(new RenameMove(_ => "Fresh1234") { After = 5 });
        const string taken = "Taken5678";
        // Another player of the cloud holds that name, and the bot has read it in the chat.
        d.Cloud.Database().SetRawJson("pseudos/" + taken, "{\"uid\":\"someone-else\",\"updatedat\":1}");
        d.Bot.Context.SeenNames.Add(taken);
        d.Do(() => d.Record!.Diamond = 1000);
        var before = d.Record!.user_pseudo;
        Assert.True(d.PlayUntil(() => d.Bot.Stats.Renames == 1, 120), d.Bot.Doing);
        Assert.Equal(1, d.Bot.Stats.NamesRefused);
        Assert.True(d.PlayUntil(() => Stored(d).user_pseudo == "Fresh1234", 10));
        // Two names were tried but one price is gone from the 1000 gems: the refused attempt cost
        // nothing.
        Assert.Equal(1000 - FirebaseData.RenamePriceGems, Stored(d).Diamond);
        Assert.Equal(d.Uid, d.Cloud.Database().Get("pseudos/Fresh1234/uid").Value);
        Assert.Equal("someone-else", d.Cloud.Database().Get("pseudos/" + taken + "/uid").Value);
        // The player's earlier name stays claimed by the same uid after the rename, so the player
        // now holds two claims.
        Assert.Equal(d.Uid, d.Cloud.Database().Get("pseudos/" + before + "/uid").Value);
        // Once a run.
        d.Play(60);
        Assert.Equal(1, d.Bot.Stats.Renames);
    }

    [Fact]
    public void Sign_in_the_bot_signs_in_with_the_games_service_on_the_hero_screen_and_plays_on_with_the_same_game()
    {
        using var d = Booted(new GamesSignInMove { After = 5 }, new EquipMove(), new MergeMove(), new CraftMove());
        // Both are read before the sign-in, which changes the uid: the old uid is needed later to
        // find the former account's game and claim.
        var before = d.Uid!;
        var name = d.Record!.user_pseudo;
        Assert.True(d.PlayUntil(() => d.Bot.Stats.SignIns == 1, 120), d.Bot.Doing);
        Assert.NotEqual(before, d.Uid);
        d.Play(30);
        var stored = Stored(d);
        Assert.Equal(name, stored.user_pseudo);
        // The new account's profile carries the name, which the former account's claim holds: it succeeds that account.
        Assert.Equal(name, d.Cloud.Database().Get($"users/{d.Uid}/pseudo").ValueText);
        Assert.True(d.Cloud.Auth.Succeeds(d.Uid!, before, d.Device.Services.Cloud.Auth.PhoneId, null));
        Assert.DoesNotContain(d.World.Log.Lines, l => l.Text.Contains("permission denied", StringComparison.Ordinal));
        // The bot is held still while the last save goes out; otherwise its next move could change
        // the live game again and keep it from matching the stored one.
        d.Device.RequestFinalSave();
        Assert.True(d.PlayUntil(() => !d.Device.SavesPending && d.Device.StoredMatchesLive, 10, botPlays: false),
            "the game in play is the one stored under the new account");
        // Saved games lie in a database instance of their own, named by the cloud's options and
        // keyed by uid, so the old uid still leads to the anonymous account's copy.
        Assert.True(d.Cloud.Database(d.Cloud.Options.SaveInstanceName).Get(before + "/gameData").Exists, "the anonymous account keeps its game");
        Assert.Equal(d.Uid, d.Cloud.Auth.UidOf(Kolvy.Services.Cloud.Auth.ExternalProvider.GamesService, "games-" + d.Device.DeviceId));
    }

    [Fact]
    public void Arena_the_bot_cancels_a_search_it_started_and_the_spent_energy_is_saved()
    {
        // A chance of 1 makes the cancelling certain, so the test does not depend on the bot's
        // random draws.
        using var d = Booted(new ArenaMove { FirstVisitAfter = 5f, VisitInterval = 30f, CancelSearchChance = 1 });
        Assert.True(d.PlayUntil(() => d.Bot.Stats.ArenaSearchesCancelled == 1, 120), d.Bot.Doing);
        // Taken after the cancelling and compared after some idle play: a fight started by the
        // cancelled search would raise the count or show as fighting.
        var matches = d.Do(() => Kolvy.Game.Arena.battleManager.Instance!.MatchesEnded);
        // Back on the prepare screen; the cancelled search brings no fight.
        Assert.True(d.PlayUntil(() => d.Do(() => Kolvy.Game.Arena.PVPUIManager.Instance is { } ui && ui.GOUIPrepareBattle is { ActiveSelf: true }), 5, botPlays: false));
        d.Play(5, botPlays: false);
        Assert.Equal(matches, d.Do(() => Kolvy.Game.Arena.battleManager.Instance!.MatchesEnded));
        Assert.False(d.Do(() => Kolvy.Game.Arena.battleManager.Instance!.IsFighting));
        var energy = d.Record!.energy;
        // At most 15 may be left: cancelling does not give the energy back.
        Assert.True(energy <= 20 - 5, $"energy {energy}");
        // Compares with the live record at each try, not with the value read above, so energy that
        // changes in the meantime does not break the wait.
        Assert.True(d.PlayUntil(() => Stored(d).energy == d.Record!.energy, 10), "the energy spent is saved");
    }

    [Fact]
    public void Arena_the_bot_resigns_a_fight_it_is_losing_badly()
    {
        // Another player of the same cloud to fight.
        using var other = new BotDevice([new OnboardingMove(), new EquipMove(), new MergeMove(), new CraftMove()], seed: 7, tutorialsDone: true);
        other.Play(60);
        // Built without Booted because it needs the other player's cloud and an index and seed of
        // its own. Locals are disposed in reverse order, so this device goes before the one whose
        // cloud it shares. With ResignChance at 1, a fight that goes on shows the bot judged it
        // even, not that a draw went its way.
        using var d = new BotDevice([new OnboardingMove(), new ArenaMove { FirstVisitAfter = 5f, VisitInterval = 30f, CancelSearchChance = 0, ResignChance = 1 }],
            seed: 8, cloud: other.Cloud, index: 2, tutorialsDone: true);
        Assert.True(d.PlayUntil(() => Kolvy.Game.Arena.battleManager.Instance is { IsFighting: true }, 120), d.Bot.Doing);
        // Not while the fight is even, high or low.
        foreach (var (mine, theirs) in new[] { (1f, 1f), (0.2f, 0.3f) })
        {
            // The health bars are set directly instead of waiting for blows. The pair 0.2 against
            // 0.3 shows that low health alone is no reason to resign; the gap to the opponent
            // counts too.
            d.Do(() =>
            {
                var battle = Kolvy.Game.Arena.battleManager.Instance!;
                battle.playerBattle!.hp_bar!.DoFill(mine, false);
                battle.opponentBattle!.hp_bar!.DoFill(theirs, false);
            });
            d.Play(1.5);
            Assert.Equal(0, d.Bot.Stats.ArenaResigns);
            Assert.True(d.Do(() => Kolvy.Game.Arena.battleManager.Instance!.IsFighting), "the fight goes on");
        }
        // The opponent's blows have left the hero a tenth of its health, the opponent untouched.
        d.Do(() =>
        {
            var battle = Kolvy.Game.Arena.battleManager.Instance!;
            battle.playerBattle!.hp_bar!.DoFill(0.1f, false);
            battle.opponentBattle!.hp_bar!.DoFill(1f, false);
        });
        Assert.True(d.PlayUntil(() => d.Bot.Stats.ArenaResigns == 1, 30), d.Bot.Doing);
        Assert.True(d.PlayUntil(() => d.Bot.Stats.ArenaLosses == 1, 30), "the match ends lost");
        Assert.False(d.Do(() => Kolvy.Game.Arena.battleManager.Instance!.LastWon));
    }

    [Fact]
    public void Gem_offers_with_plenty_of_gems_the_bot_pays_the_gears_fifty_gem_button_and_the_bonus_offers_with_gems()
    {
        using var d = Booted(new BonusOfferMove(), new GearsMove(), new MergeMove(), new CraftMove());
        const int gems = 5000;
        d.Do(() => d.Record!.Diamond = gems);
        Assert.True(d.PlayUntil(() => d.Bot.Stats.GemOffers >= 3, 900), $"{d.Bot.Stats.GemOffers} offer(s) paid with gems");
        var stored = Stored(d);
        // An upper bound, not an exact sum: at least one payment of 50 gems must show in the
        // stored game, whatever the other offers cost.
        Assert.True(stored.Diamond <= gems - 50, $"gems {stored.Diamond}");
        // A gear of level 1 or more shows that a payment reached the gears and not just the gem
        // count.
        Assert.Contains(stored.player_gear_data, g => g.level >= 1);
    }

    [Fact]
    public void Full_tabs_a_tab_granted_past_its_capacity_is_opened_and_brought_under_it_by_deleting_its_lowest_items()
    {
        // The repair screen too: a tap low on the grid lands on its main-screen button as well.
        using var d = Booted(new DailyRewardMove(), new MergeRewardMove(), new RepairMove(), new EquipMove(), new MergeMove(), new TabMove(), new CraftMove(), new DeleteMove());
        // Asked of the game, so the counts and levels below follow if the capacity changes.
        var capacity = d.Do(() => Grid.GetCapacity(Kolvy.Game.Inventory.TabInventoryId.Armor));
        d.Do(() =>
        {
            // The armor tab opens with a level-3 weapon worn; then rewards grant it armors of distinct levels past its places.
            d.Record!.MaxEquipeWeapon = 3;
            var grid = Grid.Instance!;
            // Each level occurs once, so a level identifies one granted armor in the checks at the
            // end. An armor goes both into the record and onto the grid with the same detail
            // object, which keeps the two in step.
            for (var level = 1; level <= capacity + 3; level++)
            {
                var record = new Kolvy.Game.Inventory.EquipementUserDataDetail(level);
                d.Record.armorEquipement.Add(record);
                grid.InstanceEquipmentIcon(level, record, Kolvy.Game.Inventory.TabInventoryId.Armor, grid.GetRandomPosition(), true);
            }
            grid.orderItemsByLevel(Kolvy.Game.Inventory.TabInventoryId.Armor);
            SaveGame.Save();
        });
        // This wait must come before the next one: the game stored before the grant could already
        // hold fewer armors than the capacity, and the wait for fewer would then pass before the
        // bot had done anything.
        Assert.True(d.PlayUntil(() => Stored(d).armorEquipement.Count == capacity + 3, 5, botPlays: false));
        Assert.True(d.PlayUntil(() => Stored(d).armorEquipement.Count < capacity, 120), $"{d.Bot.Doing}: {Stored(d).armorEquipement.Count}/{capacity}");
        // The best is worn, the lowest a finger reaches went (a screen button lies over one slot of the grid).
        var stored = Stored(d);
        Assert.Equal(capacity + 3, stored.EquipmentEquipedArmor?.level);
        // Going from capacity + 3 to below the capacity takes at least four armors off the list:
        // the best one, now worn, and three deleted.
        Assert.True(d.Bot.Stats.Deletes >= 3, $"{d.Bot.Stats.Deletes} deleted");
        Assert.Contains(stored.armorEquipement, a => a.level == capacity + 2);
        Assert.Contains(stored.armorEquipement, a => a.level == capacity + 1);
        Assert.DoesNotContain(stored.armorEquipement, a => a.level == 2);
    }

    [Fact]
    public void Away_the_system_closes_the_app_in_the_pocket_it_starts_again_from_its_stored_game_and_a_long_absence_meets_the_one_day_cap()
    {
        using var d = Booted(new AwayMove { PlayBetween = 30, LongEvery = 1, ClosedEvery = 1 }, new OfflineRewardMove());
        // Kept to show that a restart builds a new world. Objects taken from the old one are of no
        // use afterwards, so later steps go through d.World again.
        var world = d.World;
        var name = d.Record!.user_pseudo;
        Assert.True(d.PlayUntil(() => d.Bot.Stats.AppRestarts == 1, 120), d.Bot.Doing);
        Assert.NotSame(world, d.World);
        // The record can be null while the app starts, so the pattern tests for it before the name
        // is compared.
        Assert.True(d.PlayUntil(() => d.World.Scenes.ActiveSceneName == "Scene-Dev" && d.Record is { } r && r.user_pseudo == name, 60),
            "started again from its stored game, without the onboarding");
        Assert.True(d.PlayUntil(() => d.Bot.Stats.OfflineClaims == 1, 60), "the offline earnings on return");
        // The second absence is longer than a day: the coins offered stop at one day's worth.
        Assert.True(d.PlayUntil(() => d.Bot.Stats.LongAbsences == 1, 120), d.Bot.Doing);
        Assert.True(d.PlayUntil(() => d.Bot.Stats.OfflineClaims == 2, 60), d.Bot.Doing);
        var level = d.Record!.level_process;
        // A day has 1440 minutes, and the offer is one coin per level for every three of them: at
        // level 10 that is 10 * 1440 / 3 = 4800, however much longer the absence lasted.
        Assert.Equal(level * 1440 / 3, d.Do(() => d.World.FindObjectOfType<SinginReward>(includeInactive: true)!.rewardSigning));
        // ClosedEvery is 1, so the long absence closed the app as well: two absences, two
        // restarts.
        Assert.Equal(2, d.Bot.Stats.AppRestarts);
    }

    [Fact]
    public async Task Welcome_code_the_runner_prepares_one_for_a_new_player_with_its_type_and_value_and_the_bot_redeems_it_once()
    {
        var data = Directory.CreateTempSubdirectory("kolvy-code-").FullName;
        try
        {
            var options = new PlayOptions { Seconds = 150, DataFolder = data };
            using (var progress = new Kolvy.Cli.Progress.PlainProgress(new StringWriter()))
            {
                var result = await new PlayRunner(options, progress).RunAsync();
                Assert.Equal(1, Assert.Single(result.Players).CodesRedeemed);
            }
            // Opens a second cloud on the folder after the run has ended, so the checks read what
            // was kept on disk. It is disposed at the end of the try block, before the folder is
            // deleted.
            using var cloud = new Kolvy.Services.Cloud.CloudBackend(new Kolvy.Services.Cloud.CloudOptions { DataFolder = PlayRunner.CloudFolder(data) });
            var codes = cloud.Database().Get("bonus");
            // The nested Single calls require one player under "bonus" and one code under that
            // player.
            var code = Assert.Single(Assert.Single(codes.Children).Children);
            Assert.Equal(WelcomeCode.Code, code.Key);
            Assert.Equal("gem", code.Child("type").Value);
            // The number is read back as a long, so the expected value is written as one too.
            Assert.Equal(50L, code.Child("value").Value);
            Assert.Equal(true, code.Child("used").Value);
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
