using Kolvy.Cli.Bot;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Grid = Kolvy.Game.Inventory.Inventory;

namespace Kolvy.Game.Tests.Runner;

/// <summary>A full tab that neither a merge nor the equipment bar can empty: the bot deletes through the information panel.</summary>
public class DeleteBotTests : IDisposable
{
    private readonly BotDevice _d = new([new OnboardingMove()], tutorialsDone: true);

    public DeleteBotTests()
    {
        Assert.True(_d.PlayUntil(() => _d.World.Scenes.ActiveSceneName == "Scene-Dev" && Grid.Instance is { is_ready: true }, 60));
        _d.Settle(1);
    }

    public void Dispose() => _d.Dispose();

    private BotContext Bot => _d.Bot.Context;
    private int[] Levels => _d.Record!.weaponsEquipement.Select(w => w.level).OrderDescending().ToArray();
    private bool Try(IBotMove move) => _d.Do(() => move.TryAct(Bot));
    private UIMessage Panel => _d.Do(() => UIMessage.Instance!);

    /// <summary>Weapons of these levels in the grid and one of <paramref name="worn"/> on the bar (0: none).</summary>
    internal static void Fill(BotDevice d, int worn, params int[] levels)
    {
        d.Do(() =>
        {
            var grid = Grid.Instance!;
            foreach (var level in levels) grid.InstanceEquipmentIcon(level, null, TabInventoryId.Weapons, grid.GetRandomPosition(), false);
            // Not a new best level: the merge reward stays closed.
            if (worn > 0) UserDataSecure.Instance!.MaxEquipeWeapon = Math.Max(UserDataSecure.Instance.MaxEquipeWeapon, worn);
            if (worn > 0) grid._UiMid!.SetEquipment(TabInventoryId.Weapons, new EquipementUserDataDetail(worn), false);
            grid.orderItemsByLevel();
        });
        d.Settle(1.5);
    }

    [Theory]
    [InlineData(6, new[] { 5, 4, 3, 2, 1 }, true)]
    [InlineData(6, new[] { 5, 4, 3, 1, 1 }, false)] // a pair to merge
    [InlineData(6, new[] { 5, 4, 3, 2 }, false)] // room to craft
    [InlineData(0, new[] { 5, 4, 3, 2, 1 }, false)] // the best item is worth wearing
    [InlineData(5, new[] { 5, 4, 3, 2, 1 }, false)] // the best item merges into the slot
    public void Deletes_only_when_the_full_tab_has_no_way_to_make_room(int worn, int[] levels, bool deletes)
    {
        Fill(_d, worn, levels);
        Assert.Equal(deletes, Try(new DeleteMove()));
        _d.Settle(0.5);
        Assert.Equal(deletes, Panel.is_enabled_information);
        Assert.Equal(levels.OrderDescending(), Levels);
    }

    [Fact]
    public void Taps_the_lowest_item_then_presses_delete_on_its_panel()
    {
        Fill(_d, 6, 5, 4, 3, 2, 1);
        var move = new DeleteMove();
        Assert.True(Try(move));
        Assert.StartsWith("opening a level 1 item", Bot.Doing);
        _d.Settle(0.05); // the tap lands; the panel is still popping in
        Assert.True(Try(move));
        Assert.Equal("waiting for the item's information", Bot.Doing);
        Assert.Equal([5, 4, 3, 2, 1], Levels);

        _d.Settle(0.5);
        var lowest = _d.Record!.weaponsEquipement.Single(w => w.level == 1).id;
        Assert.Equal(lowest, Panel.itemID);
        Assert.True(Try(move));
        Assert.Equal("deleting a level 1 item", Bot.Doing);
        _d.Settle(0.5);
        Assert.Equal([5, 4, 3, 2], Levels);
        Assert.False(Panel.is_enabled_information);
        Assert.Equal(1, Bot.Stats.Deletes);
        Assert.False(Try(move), "the tab has room now");
        Assert.True(_d.PlayUntil(() => _d.StoredGame() is { } s && !s.Contains(lowest, StringComparison.Ordinal), 5),
            "the deletion is saved");
    }

    [Theory]
    [InlineData(new[] { 5, 4, 3, 2, 1 })] // stuck, but the panel shows another item than the lowest
    [InlineData(new[] { 5, 4, 3, 3, 1 })] // a pair to merge once the panel is closed
    public void A_panel_it_did_not_open_to_delete_is_closed_without_deleting(int[] levels)
    {
        Fill(_d, 6, levels);
        _d.Do(() =>
        {
            var grid = Grid.Instance!;
            var node = grid.GetNodes(TabInventoryId.Weapons)!.First(n => n.level == 3);
            _d.World.Pointer.Tap(grid.camera!.WorldToScreen(node.position));
        });
        _d.Settle(0.5);
        Assert.True(Panel.is_enabled_information);
        Assert.False(Try(new MergeMove()), "the other moves wait while the panel is open");

        Assert.True(Try(new DeleteMove()));
        Assert.Equal("closing the item's information", Bot.Doing);
        _d.Settle(0.2);
        Assert.False(Panel.is_enabled_information);
        Assert.Equal(levels, Levels);
        Assert.Equal(0, Bot.Stats.Deletes);
    }

    [Fact]
    public void The_whole_bot_unblocks_a_full_tab_and_goes_on_crafting_and_its_status_follows_its_moves()
    {
        Fill(_d, 6, 5, 4, 3, 2, 1);
        // A player on this one tab without upgrades: a tab switch, bag gears or a craft level would also unblock it.
        var bot = new PlayerBot(_d.World, new Random(5), 1, [new LevelUpMove(), new EquipMove(), new MergeMove(), new CraftMove(), new DeleteMove()]);
        var seen = new List<string>();
        for (var i = 0; i < 64 * 20; i++)
        {
            var before = (bot.Stats.Deletes, bot.Stats.Crafts);
            _d.Do(bot.Act);
            if (bot.Stats.Deletes > before.Deletes) Assert.StartsWith("deleting a level 1 item", bot.Doing);
            if (bot.Stats.Crafts > before.Crafts) Assert.StartsWith("crafting", bot.Doing);
            if (seen.Count == 0 || seen[^1] != bot.Doing) seen.Add(bot.Doing);
            _d.Device.Frame(botPlays: false);
        }
        Assert.True(bot.Stats.Deletes >= 1 && bot.Stats.Crafts >= 1, $"deletes {bot.Stats.Deletes}, crafts {bot.Stats.Crafts}");
        Assert.Equal([5, 4, 3, 2], Levels.Take(4));
        Assert.DoesNotContain(seen, s => s.StartsWith("onboarding", StringComparison.Ordinal));

        // With the craft box spent and nothing else to do, the status is what the bot watches, not its last move.
        _d.Do(() => _d.World.FindObjectOfType<UIBottom>()!.number_item_craft = 0);
        for (var i = 0; i < 64 * 2; i++)
        {
            _d.Do(bot.Act);
            _d.Device.Frame(botPlays: false);
        }
        Assert.Equal("watching the fight (craft box empty)", bot.Doing);
    }
}
