/*
 * Boots a game for each test, lets onboarding run until the grid is ready, then hands the bot
 * single moves through Try. A move's return value says only whether it acted; drags run on over
 * later frames, so a test settles the device before it reads the record. The last test instead
 * lets a whole bot play and compares the stored game with the live one.
 */
using Kolvy.Cli.Bot;
using Kolvy.Engine.Json;
using Kolvy.Game.Data;
using Kolvy.Game.Inventory;
using Kolvy.Game.MainScreen;
using Grid = Kolvy.Game.Inventory.Inventory;

namespace Kolvy.Game.Tests.Runner;

/// <summary>Each move of the bot, one at a time, on the booted game: what it presses or drags and what the game made of it.</summary>
public class InventoryBotTests : IDisposable
{
    /// <summary>
    /// The device's own bot gets only the onboarding move, so crafts, merges and equips happen when
    /// a test asks for them.
    /// </summary>
    private readonly BotDevice _d = new([new OnboardingMove()], tutorialsDone: true);

    public InventoryBotTests()
    {
        // The active scene alone is not enough, as moves decline while the grid is not ready.
        Assert.True(_d.PlayUntil(() => _d.World.Scenes.ActiveSceneName == "Scene-Dev" && Grid.Instance is { is_ready: true }, 60));
        _d.Settle(1);
    }

    public void Dispose() => _d.Dispose();

    private BotContext Bot => _d.Bot.Context;
    private List<EquipementUserDataDetail> Weapons => _d.Record!.weaponsEquipement;
    private int Charges => _d.Do(() => _d.World.FindObjectOfType<UIBottom>()!.number_item_craft);

    private bool Try(IBotMove move) => _d.Do(() => move.TryAct(Bot));

    /// <summary>
    /// Needs at least as many charges as times, since a craft that does not act fails the test; the
    /// pause lets each item land before the next press.
    /// </summary>
    private void Craft(int times)
    {
        for (var i = 0; i < times; i++)
        {
            Assert.True(Try(new CraftMove()));
            _d.Settle(0.5);
        }
    }

    [Fact]
    public void Craft_presses_the_craft_box_which_spends_a_charge_for_an_item()
    {
        var charges = Charges;
        Assert.True(charges > 0);
        Craft(1);
        Assert.Equal(charges - 1, Charges);
        Assert.Single(Weapons);
        Assert.Equal(1, Bot.Stats.Crafts);
    }

    [Fact]
    public void Merge_drags_one_item_onto_its_equal_with_the_pointer()
    {
        Craft(2);
        // Two level 1 items are the smallest grid that can merge: 1 and 1 become a single level 2.
        Assert.Equal([1, 1], Weapons.Select(w => w.level));
        Assert.True(Try(new MergeMove()));
        Assert.True(_d.World.Pointer.IsScripted, "the merge is a drag of the pointer");
        _d.Settle();
        Assert.Equal(2, Assert.Single(Weapons).level);
        Assert.False(Try(new MergeMove()), "a single item has nothing to merge with");
    }

    [Fact]
    public void Equip_drags_a_better_item_onto_the_bar_and_leaves_a_worse_one_in_the_grid()
    {
        Craft(2);
        Assert.True(Try(new MergeMove()));
        _d.Settle();
        Assert.True(Try(new EquipMove()));
        Assert.True(_d.World.Pointer.IsScripted);
        _d.Settle();
        Assert.Equal(2, _d.Record!.EquipmentEquipedWeapon!.level);
        // Equipping moves the item out of the grid's list, so the list is empty rather than
        // holding a worn copy.
        Assert.Empty(Weapons);
        // The new best level's merge reward is answered first.
        Assert.True(Try(new MergeRewardMove()));
        _d.Settle();

        Craft(1);
        Assert.False(Try(new EquipMove()), "a level 1 item does not beat the worn level 2");
        Assert.Equal(2, _d.Record.EquipmentEquipedWeapon.level);
    }

    [Fact]
    public void Boss_presses_the_notice_only_while_it_shows()
    {
        var stage = _d.Do(() => _d.World.FindObjectOfType<UIPlay>()!);
        Assert.False(Try(new BossMove()));
        // Shows the notice directly, without playing up to a boss. The press hides it again, which
        // is why the last try must decline.
        _d.Do(stage.EnableNoticeBoss);
        Assert.True(Try(new BossMove()));
        Assert.False(stage.isNoticeBossEnabled());
        Assert.Equal(1, Bot.Stats.BossCalls);
        Assert.False(Try(new BossMove()));
    }

    [Fact]
    public void Moves_wait_while_the_grid_is_busy()
    {
        // Two equal items give the merge something to do, so only the busy grid can hold it back.
        Craft(2);
        _d.Do(() => Grid.Instance!.is_ready = false);
        Assert.False(Try(new MergeMove()));
        Assert.False(Try(new CraftMove()));
        Assert.False(Try(new EquipMove()));
        Assert.False(_d.World.Pointer.IsScripted);
    }

    [Fact]
    public void The_whole_bot_plays_and_the_stored_game_follows_the_live_one()
    {
        // A second bot with a fixed seed; botPlays: false below keeps the device's own bot from
        // acting in the same frames, 5760 in all.
        var bot = new PlayerBot(_d.World, new Random(3), 1);
        for (var i = 0; i < 64 * 90; i++)
        {
            _d.Do(bot.Act);
            _d.Device.Frame(botPlays: false);
        }
        _d.Settle(3);
        Assert.True(bot.Stats.Crafts >= 10 && bot.Stats.Merges >= 5 && bot.Stats.Equips >= 1,
            $"crafts {bot.Stats.Crafts}, merges {bot.Stats.Merges}, equips {bot.Stats.Equips}");
        Assert.True(_d.Record!.EquipmentEquipedWeapon!.level >= 4);
        // Gold of kills is credited without a save of its own: the items and the level are what every save carries.
        string Items(UserDataNSToSecure r) => string.Join(" ",
            r.weaponsEquipement.Select(JsonRecord.ToJson).Append(JsonRecord.ToJson(r.EquipmentEquipedWeapon!)).Append(r.level_process.ToString()));
        // The live record is copied into the stored type first, so both sides are written out from
        // the same form; the order of the items counts too.
        var live = _d.Do(() => Items(new UserDataNSToSecure(_d.Record)));
        Assert.Equal(live, Items(JsonRecord.FromJson<UserDataNSToSecure>(_d.StoredGame()!)));
    }
}
