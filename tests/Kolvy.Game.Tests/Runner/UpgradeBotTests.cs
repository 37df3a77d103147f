/*
 * Lets the bot play 600 seconds with its default moves and the tutorials done, then judges it by
 * what was saved: the stored game record and the auto-merge quota in the cloud database.
 */
using Kolvy.Cli.Bot;
using Kolvy.Engine.Json;
using Kolvy.Game.Data;
using Kolvy.Game.Inventory;

namespace Kolvy.Game.Tests.Runner;

/// <summary>The bot with all its moves on a fresh game: the inventory's upgrades are used as a person would.</summary>
public class UpgradeBotTests
{
    [Fact]
    public void In_ten_minutes_the_bot_crafts_into_two_tabs_buys_gears_and_takes_auto_merge_by_video()
    {
        using var d = new BotDevice(PlayerBot.DefaultMoves(), tutorialsDone: true);
        d.Play(600);
        var stored = JsonRecord.FromJson<UserDataNSToSecure>(d.StoredGame()!);
        // A list counts once however many items it holds, so sizes 3, 1, 0, 0 give 2 and pass.
        var tabsWithItems = new[] { stored.weaponsEquipement, stored.armorEquipement, stored.shieldEquipement, stored.trinketEquipement }
            .Count(list => list.Count > 0);
        Assert.True(tabsWithItems >= 2, $"items in {tabsWithItems} tab(s)");
        Assert.Contains(stored.player_gear_data, g => g.level >= 1);
        // The quota is stored as text under the player's id, so it is parsed before the
        // comparison.
        var quota = d.Cloud.Database(d.Cloud.Options.SaveInstanceName).Get(d.Uid + "/RTData/" + SyncRTData.AutomergeKey).ValueText;
        Assert.True(int.Parse(quota!) < 5, $"auto-merge quota left: {quota}");
        Assert.Equal(3, stored.user_item_craft_level);
    }
}
