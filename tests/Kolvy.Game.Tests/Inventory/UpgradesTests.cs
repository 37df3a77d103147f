/*
 * Drives the booted main scene through its buttons and checks the screen, the live record and the
 * stored game against each other. A test passes BootedMainScene a callback that edits the record,
 * or the gear data, then clicks and reads game state through s.W.Do. Where HoldSave is used, the
 * result is checked while the save is held, and the save is released before
 * AssertStoredEqualsLive. Video payments are steered by s.Ads: VideoReady decides whether a video
 * can play, and NextOutcome how it ends.
 */
using System.Numerics;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Game.MainScreen;
using Kolvy.Services.Ads;
using Grid = Kolvy.Game.Inventory.Inventory;

namespace Kolvy.Game.Tests.Inventory;

/// <summary>The tab bar, the gears dialog and the craft level panel in the booted main scene, through their buttons.</summary>
public class TabsGearsAndCraftLevelTests
{
    /// <summary>
    /// The button sits on the same game object as the tab's image, so the image leads to it.
    /// </summary>
    private static Kolvy.Engine.UI.Button TabButton(BootedMainScene s, TabInventoryId kind) =>
        s.W.Do(() => s.Tabs.TabImage(kind)!.GameObject.GetComponent<Kolvy.Engine.UI.Button>()!);

    [Theory]
    // tab, best worn weapon / armor / shield, unlock level, opens
    [InlineData(TabInventoryId.Armor, 3, 0, 0, 4, false)]
    [InlineData(TabInventoryId.Armor, 4, 0, 0, 4, true)]
    [InlineData(TabInventoryId.Shield, 9, 3, 0, 4, false)]
    [InlineData(TabInventoryId.Shield, 0, 4, 0, 4, true)]
    [InlineData(TabInventoryId.Trinket, 9, 9, 2, 3, false)]
    [InlineData(TabInventoryId.Trinket, 0, 0, 3, 3, true)]
    [InlineData(TabInventoryId.Weapons, 0, 0, 0, 30, true)]
    public void A_tab_opens_once_the_previous_kind_was_worn_at_the_unlock_level(TabInventoryId tab, int weapon, int armor, int shield, int unlock, bool opens)
    {
        // The kinds unlock in the order weapon, armor, shield, trinket, and only the kind just
        // before counts. With weapon 9 and armor 3 the shield tab stays shut at unlock level 4;
        // with weapon 0 and armor 4 it opens.
        using var s = new BootedMainScene(r =>
        {
            r.MaxEquipeWeapon = weapon;
            r.MaxEquipedArmor = armor;
            r.MaxEquipeShield = shield;
        });
        s.Freeze();
        s.W.Do(() => GameConfig.Instance!.minItemLevelCraft = unlock);
        // Weapons is the tab open at the start, so another one is opened first to make the click a
        // real change. It goes through SwitchTab, as the armor button would be refused with a worn
        // weapon level of 0.
        if (tab == TabInventoryId.Weapons) s.W.Do(() => s.Grid.SwitchTab(TabInventoryId.Armor));
        // Kept for the refused case, where the open tab must stay as it was.
        var before = s.W.Do(() => s.Grid.tab_inventory_id);
        s.Click(TabButton(s, tab));
        Assert.Equal(opens ? tab : before, s.W.Do(() => s.Grid.tab_inventory_id));
        Assert.Equal(opens, s.W.Do(() => ReferenceEquals(s.Tabs.image_icon_tab, s.Tabs.TabImage(tab))));
        if (!opens)
        {
            // Weapons has no locked row in the data, so the last arm stands for the trinket tab
            // alone.
            var format = s.W.Do(() => tab switch
            {
                TabInventoryId.Armor => AppLanguages.tuto_lock_armor,
                TabInventoryId.Shield => AppLanguages.tuto_lock_shield,
                _ => AppLanguages.tuto_lock_trinket,
            });
            Assert.Equal(Helper.Format(format, unlock), s.Toast);
        }
        else
        {
            var chest = tab switch
            {
                TabInventoryId.Armor => s.Tabs.chestArmor,
                TabInventoryId.Shield => s.Tabs.chestShield,
                TabInventoryId.Trinket => s.Tabs.chestTrinket,
                _ => s.Tabs.chestWeapon,
            };
            Assert.Same(chest, s.Tabs.chestActivMain!.Sprite);
        }
    }

    [Fact]
    public void Tabs_do_nothing_while_a_merge_chain_runs()
    {
        // The worn weapon level is high, so that the refusal comes from the running merge flag and
        // not from the unlock level.
        using var s = new BootedMainScene(r => r.MaxEquipeWeapon = 9);
        s.Freeze();
        s.W.Do(() => s.Grid.autoMergingRunning = true);
        s.Click(TabButton(s, TabInventoryId.Armor));
        Assert.Equal(TabInventoryId.Weapons, s.W.Do(() => s.Grid.tab_inventory_id));
    }

    [Fact]
    public void Bag_gears_add_whole_slots_and_a_bought_level_raises_the_capacity_at_once()
    {
        using var s = new BootedMainScene(r =>
        {
            // 1.9 slots: one whole slot.
            r.SetGear((int)GearEnum.GearId.IncreaseSlotShield, 1, 1.9f);
            r.Coin = 1000;
            // Owning returns a set-up callback of its own, so it is called on r here to combine it
            // with the other edits.
            BootedMainScene.Owning(TabInventoryId.Shield, 2, 1)(r);
        });
        s.Freeze();
        // Two shields are owned. The capacity is 5 slots plus the whole part of 1.9, which makes
        // 6.
        Assert.Equal("2/6", s.W.Do(() => s.Tabs.text_inventory_shield_space!.Text));
        Assert.Equal(6, s.W.Do(() => Kolvy.Game.Inventory.Inventory.GetCapacity(TabInventoryId.Shield)));

        // Through the gears button, the shield bag's card: level 2 of the content costs 300 coins and gives 2 slots.
        s.Click(s.W.Do(() => s.Bottom.image_gears_screen!.GameObject.GetComponent<Kolvy.Engine.UI.Button>()));
        s.Run(0.2);
        Assert.True(s.W.Do(() => DialogExtension.IsDialogEnabled(DialogEnum.DialogId.Gears)));
        var card = s.W.Do(() => s.Gears.cards.Single(c => c.GearId == GearEnum.GearId.IncreaseSlotShield));
        Assert.Equal((2, 3, 300), (card.level, card.currency_id, card.price));
        // With the save held, the coins, capacity and texts below have to follow from the live
        // record.
        var held = s.HoldSave();
        s.Click(card.buy_btn);
        Assert.Equal(700, s.Record.Coin);
        // The new value replaces the old one and is not added to it: 5 + 2 gives 7 slots, while
        // 1.9 + 2 would have given 8.
        Assert.Equal((2, 2f), (s.Record.GetLevelGear(3), s.Record.GetValueGear(3)));
        Assert.Equal(7, s.W.Do(() => Kolvy.Game.Inventory.Inventory.GetCapacity(TabInventoryId.Shield)));
        Assert.Equal("2/7", s.W.Do(() => s.Tabs.text_inventory_shield_space!.Text));
        // The card now offers the level after the one just bought.
        Assert.Equal(3, card.level);
        Assert.Equal(1, s.Events("Gears_Level_Up"));
        held.Release();
        s.AssertStoredEqualsLive();
    }

    /// <summary>
    /// The first level costs 250 coins, so the first two rows sit on both sides of the price. The
    /// last row has coins to spare, which leaves the maximum as the only reason to refuse.
    /// </summary>
    public static TheoryData<string, int, int, bool> GearEdges => new()
    {
        // case, owned level of the cool-down gear, coins, bought
        { "affordable", 0, 250, true },
        { "one coin short", 0, 249, false },
        { "at the maximum", 10, 1_000_000, false },
    };

    [Theory]
    [MemberData(nameof(GearEdges))]
    public void A_gear_level_is_bought_only_when_paid_and_never_past_the_maximum(string edge, int owned, int coins, bool bought)
    {
        using var s = new BootedMainScene(r =>
        {
            if (owned > 0) r.SetGear(1, owned, 0.4f);
            r.Coin = coins;
            // Enough gems for the 50-gem button, so an unwanted gem payment would show in the
            // final balance.
            r.Diamond = 500;
        });
        s.Freeze();
        s.Click(s.W.Do(() => s.Bottom.image_gears_screen!.GameObject.GetComponent<Kolvy.Engine.UI.Button>()));
        s.Run(0.2);
        var card = s.W.Do(() => s.Gears.cards.Single(c => c.GearId == GearEnum.GearId.DecreaseCraftCoolDown));
        var held = s.HoldSave();
        if (edge == "at the maximum")
        {
            Assert.False(card.buy_btn!.Interactable);
            Assert.True(card.transform_max!.ActiveSelf);
            // The 50-gem button of a card at its maximum pays nothing.
            s.W.Do(card.InteractBuyWithGems);
            // Called directly because the button is disabled: the method has to refuse by itself.
            s.W.Do(card.InteractBuy);
        }
        else s.Click(card.buy_btn);
        Assert.Equal(bought ? owned + 1 : owned, s.Record.GetLevelGear(1));
        Assert.Equal(bought ? 0 : coins, s.Record.Coin);
        Assert.Equal(500, s.Record.Diamond);
        // Level 1 has the value 0.04, a share of the 9 second base: 9 * 0.04 = 0.36 seconds.
        if (bought) Assert.Equal(9f * 0.04f, s.W.Do(() => GenericGameParams.time_craft_reduced), 4);
        held.Release();
        s.AssertStoredEqualsLive();
    }

    [Fact]
    public void The_fifty_gem_button_buys_the_next_level_whatever_its_own_price()
    {
        using var s = new BootedMainScene(r => r.Diamond = 60);
        s.Freeze();
        s.Click(s.W.Do(() => s.Bottom.image_gears_screen!.GameObject.GetComponent<Kolvy.Engine.UI.Button>()));
        var card = s.W.Do(() => s.Gears.cards.Single(c => c.GearId == GearEnum.GearId.IncreaseSlotWeapon));
        // The next level is priced as a video, so the card shows its video part and hides the
        // normal price text. The gem button works beside either.
        Assert.Equal((int)Currency.CurrencyId.Ads, card.currency_id);
        Assert.True(card.GObuyWithAds!.ActiveSelf);
        Assert.False(card.GONormalBuyText!.ActiveSelf);
        s.Click(card.buy_with_gems_btn);
        // 60 gems less the fixed 50.
        Assert.Equal(10, s.Record.Diamond);
        Assert.Equal(1, s.Record.GetLevelGear(5));
        Assert.Equal(6, s.W.Do(() => Kolvy.Game.Inventory.Inventory.GetCapacity(TabInventoryId.Weapons)));
    }

    [Theory]
    // owned level of the weapon bag (10 levels), gems left at the end
    [InlineData(9, 100)]
    [InlineData(8, 50)]
    public void A_gem_payment_behind_a_waiting_video_is_refused_when_the_video_takes_the_last_level(int owned, int gems)
    {
        using var s = new BootedMainScene(r =>
        {
            r.SetGear((int)GearEnum.GearId.IncreaseSlotWeapon, owned, owned);
            r.Diamond = 100;
            // The level after the owned one is paid with a video.
            var gear = AppManager.Instance!.gear_skill_data.Single(g => g.gear_id == (int)GearEnum.GearId.IncreaseSlotWeapon);
            // The details are indexed from 0, so index owned holds level owned + 1. With 9 owned,
            // index 9 is level 10, the last one.
            gear.gear_detail[owned] = new Gear.detail { value = owned + 1, currency_id = (int)Currency.CurrencyId.Ads, price = 0 };
        });
        s.Freeze();
        // Kept in a variable because the dialog may have to be opened a second time below.
        var gearsButton = s.W.Do(() => s.Bottom.image_gears_screen!.GameObject.GetComponent<Kolvy.Engine.UI.Button>());
        s.Click(gearsButton);
        var card = s.W.Do(() => s.Gears.cards.Single(c => c.GearId == GearEnum.GearId.IncreaseSlotWeapon));
        Assert.Equal((owned + 1, (int)Currency.CurrencyId.Ads), (card.level, card.currency_id));

        // No video loaded yet: the payment waits for one.
        s.Ads.VideoReady = false;
        s.Click(card.buy_btn);
        s.Run(0.5);
        // The waiting video counts as a payment under way for the level the card offered.
        Assert.True(s.W.Do(() => card.IsVideoPending));
        // The dialog may have closed while the video waits. The test accepts both states and opens
        // it only if needed.
        if (!s.W.Do(() => DialogExtension.IsDialogEnabled(DialogEnum.DialogId.Gears))) s.Click(gearsButton);
        s.Run(0.5);
        s.Click(card.buy_with_gems_btn);
        s.Run(0.5);
        // With 9 owned, the waiting video already claims level 10, so the gem payment is refused
        // and 100 gems remain. With 8 owned there is room for one more level, so 50 gems are
        // taken.
        Assert.Equal(owned == 9 ? 100 : 50, s.Record.Diamond);

        // The video comes and pays for its level: every gem taken bought a level, and the bag reached its last one.
        s.Ads.VideoReady = true;
        s.Run(1);
        Assert.Equal(1, s.Ads.ShowCount);
        Assert.False(s.W.Do(() => card.IsVideoPending));
        Assert.Equal(gems, s.Record.Diamond);
        // Both rows end at level 10: from 9 the video adds one level, from 8 the gems and the
        // video add one each.
        Assert.Equal(10, s.Record.GetLevelGear((int)GearEnum.GearId.IncreaseSlotWeapon));
        Assert.True(card.IsMaxLevel);
        // 5 base slots plus the value 10 of the last level.
        Assert.Equal(5 + 10, s.W.Do(() => Kolvy.Game.Inventory.Inventory.GetCapacity(TabInventoryId.Weapons)));
        s.AssertStoredEqualsLive();
    }

    [Fact]
    public void After_a_video_closed_without_its_reward_the_gem_button_buys_the_last_level()
    {
        using var s = new BootedMainScene(r =>
        {
            r.SetGear((int)GearEnum.GearId.IncreaseSlotWeapon, 9, 9);
            r.Diamond = 100;
            // The last of the weapon bag's 10 levels is paid with a video.
            var gear = AppManager.Instance!.gear_skill_data.Single(g => g.gear_id == (int)GearEnum.GearId.IncreaseSlotWeapon);
            // Index 9 is level 10, the only level still to buy.
            gear.gear_detail[9] = new Gear.detail { value = 10, currency_id = (int)Currency.CurrencyId.Ads, price = 0 };
        });
        s.Freeze();
        var gearsButton = s.W.Do(() => s.Bottom.image_gears_screen!.GameObject.GetComponent<Kolvy.Engine.UI.Button>());
        s.Click(gearsButton);
        var card = s.W.Do(() => s.Gears.cards.Single(c => c.GearId == GearEnum.GearId.IncreaseSlotWeapon));

        // The video plays and is closed before its reward: nothing is bought, and nothing waits any more.
        s.Ads.VideoReady = true;
        s.Ads.NextOutcome = RewardedVideoOutcome.ClosedWithoutReward;
        s.Click(card.buy_btn);
        s.Run(1);
        Assert.Equal(1, s.Ads.ShowCount);
        Assert.Equal(9, s.Record.GetLevelGear((int)GearEnum.GearId.IncreaseSlotWeapon));
        // The pending mark must be gone here. If it stayed, the gem payment below would be refused
        // as one level too many.
        Assert.False(s.W.Do(() => card.IsVideoPending));

        if (!s.W.Do(() => DialogExtension.IsDialogEnabled(DialogEnum.DialogId.Gears))) s.Click(gearsButton);
        s.Run(0.5);
        s.Click(card.buy_with_gems_btn);
        s.Run(0.5);
        // The closed video cost nothing, so the single gem payment leaves 100 - 50.
        Assert.Equal(50, s.Record.Diamond);
        Assert.Equal(10, s.Record.GetLevelGear((int)GearEnum.GearId.IncreaseSlotWeapon));
        Assert.True(card.IsMaxLevel);
        s.AssertStoredEqualsLive();
    }

    /// <summary>The skills dialog opened, and its card of that ability.</summary>
    private static SkillProperty SkillCard(BootedMainScene s, int abilityId) => s.W.Do(() =>
    {
        // The search runs after the dialog is enabled and looks in the scene loaded at that
        // moment. A call after a scene reload therefore returns the new card.
        DialogExtension.EnableDialog(DialogEnum.DialogId.Skills);
        return s.W.World.FindObjectOfType<UISkill>()!.cards.Single(c => c.skill!.ability_id == abilityId);
    });

    [Fact]
    public void A_skill_card_shows_its_owned_effect_and_its_price_and_a_bought_level_moves_both()
    {
        // Leech life: level 2 costs 100 coins, level 3 is a video.
        using var s = new BootedMainScene(r => { r.SetSkill(1, 1, 0.01f); r.Coin = 1000; });
        s.Freeze();
        var card = SkillCard(s, 1);
        // The four labels are joined into one string, so a single comparison covers them and a
        // failure shows them together.
        string Texts() => s.W.Do(() => string.Join(" | ", card.txt_lvl!.Text, card.txt_description!.Text, card.txt_next_value!.Text, card.txt_price!.Text));
        // Built with the game's own formatters and language texts, so the test checks which
        // numbers reach the labels and doesn't depend on their wording.
        string Expected(int owned, float value, float next, string price) => s.W.Do(() => string.Join(" | ", Helper.Format(AppLanguages.Text_lvl, owned),
            Helper.GetTextDescriptionAbility(AbilityEnum.AbilityId.IncreaseLeechLife, value), Helper.GetTextNextValueAbility(AbilityEnum.AbilityId.IncreaseLeechLife, next), price));
        Assert.Equal(Expected(1, 0.01f, 0.02f, "100"), Texts());
        s.Click(card.buy_btn);
        Assert.Equal(900, s.Record.Coin);
        Assert.Equal((2, 0.02f), (s.Record.GetLevelSkill(1), s.Record.GetValueSkill(1)));
        // Level 3 is paid with a video, so the price label changes from a number to the watch
        // text.
        Assert.Equal(Expected(2, 0.02f, 0.03f, s.W.Do(() => AppLanguages.Text_watch_ads)), Texts());
        Assert.True(card.buy_btn!.Interactable);
        s.AssertStoredEqualsLive();
    }

    private static GearProperty GearCard(BootedMainScene s, GearEnum.GearId id) =>
        s.W.Do(() => s.Gears.cards.Single(c => c.GearId == id));

    /// <summary>
    /// The filter keeps the order of the recorded events, which the callers compare as a sequence.
    /// </summary>
    private static List<IReadOnlyDictionary<string, string>> Sent(BootedMainScene s, string name) =>
        s.Attribution.Events.Where(e => e.Name == name).Select(e => e.Values).ToList();

    [Fact]
    public void Gear_cards_show_the_owned_level_and_the_next_price_and_each_purchase_reports_its_kind_and_level()
    {
        using var s = new BootedMainScene(r =>
        {
            r.SetGear((int)GearEnum.GearId.IncreaseSlotShield, 1, 1f);
            r.Coin = 1000;
            // The trinket bag's first level is free here.
            var trinket = AppManager.Instance!.gear_skill_data.Single(g => g.gear_id == (int)GearEnum.GearId.IncreaseSlotTrinket);
            // Index 0 is level 1, so the card of this unowned gear offers the free level first.
            trinket.gear_detail[0] = new Gear.detail { value = 1f, currency_id = (int)Currency.CurrencyId.Free, price = 0 };
        });
        s.Freeze();
        s.Click(s.W.Do(() => s.Bottom.image_gears_screen!.GameObject.GetComponent<Kolvy.Engine.UI.Button>()));
        var shield = GearCard(s, GearEnum.GearId.IncreaseSlotShield);
        var weapon = GearCard(s, GearEnum.GearId.IncreaseSlotWeapon);
        var trinket = GearCard(s, GearEnum.GearId.IncreaseSlotTrinket);
        string Texts(GearProperty c) => s.W.Do(() => string.Join(" | ", c.txt_lvl!.Text, c.txt_description!.Text, c.txt_next_value!.Text, c.txt_price!.Text));
        string Expected(GearEnum.GearId id, int owned, float value, float next, string price) => s.W.Do(() =>
            string.Join(" | ", Helper.Format(AppLanguages.Text_lvl, owned), Helper.GetDescriptionGear(id, value), Helper.GetTextNextValueGear(id, next), price));
        Assert.Equal(Expected(GearEnum.GearId.IncreaseSlotShield, 1, 1f, 2f, "300"), Texts(shield));
        // A gear that isn't owned shows level 0 and the effect 0, with level 1 as its next value.
        Assert.Equal(Expected(GearEnum.GearId.IncreaseSlotWeapon, 0, 0f, 1f, s.W.Do(() => AppLanguages.Text_watch_ads)), Texts(weapon));
        Assert.Equal(Expected(GearEnum.GearId.IncreaseSlotTrinket, 0, 0f, 1f, s.W.Do(() => AppLanguages.Text_free)), Texts(trinket));

        // A video closed before its reward: the start is reported, no end, no level.
        s.Ads.NextOutcome = RewardedVideoOutcome.ClosedWithoutReward;
        s.Click(weapon.buy_btn);
        s.Run(1);
        Assert.Equal(["Start"], Sent(s, "Reward_Video_adsGearsUp").Select(v => v["mode"]));
        Assert.Equal(0, s.Record.GetLevelGear((int)GearEnum.GearId.IncreaseSlotWeapon));
        s.Ads.NextOutcome = RewardedVideoOutcome.Rewarded;
        s.Click(weapon.buy_btn);
        s.Run(1);
        // The closed video left one Start; the rewarded one adds a Start and an End.
        Assert.Equal(["Start", "Start", "End"], Sent(s, "Reward_Video_adsGearsUp").Select(v => v["mode"]));
        // The video events carry the gear's number, 5 for the weapon bag, while the level-up
        // events below carry a word.
        Assert.All(Sent(s, "Reward_Video_adsGearsUp"), v => Assert.Equal("5", v["Type"]));

        s.Click(shield.buy_btn);
        s.Click(trinket.buy_btn);
        // Only the shield bag costs coins, 300 of the 1000. The weapon bag was paid with a video
        // and the trinket bag was free.
        Assert.Equal(700, s.Record.Coin);
        // The reported level is the one the card offers after the purchase, one above the owned
        // level: the weapon bag is at 1 and reports 2, the shield bag at 2 and reports 3.
        Assert.Equal([("Weapon", "2"), ("Shield", "3"), ("Trinket", "2")], Sent(s, "Gears_Level_Up").Select(v => (v["Type"], v["Lv"])));
        Assert.Equal(Expected(GearEnum.GearId.IncreaseSlotShield, 2, 2f, 3f, "570"), Texts(shield));
        Assert.Equal((1, 1f), (s.Record.GetLevelGear((int)GearEnum.GearId.IncreaseSlotTrinket), s.Record.GetValueGear((int)GearEnum.GearId.IncreaseSlotTrinket)));
        s.AssertStoredEqualsLive();
    }

    [Fact]
    public void A_skill_card_behind_a_level_bought_by_a_late_video_takes_nothing_and_shows_the_next_level()
    {
        // Leech life: level 3 is paid with a video, level 4 with 290 coins.
        using var s = new BootedMainScene(r => { r.SetSkill(1, 2, 0.02f); r.Coin = 1000; });
        var first = SkillCard(s, 1);
        // Two levels are owned, so this card offers level 3, and its click leaves a video waiting.
        Assert.Equal((3, (int)Currency.CurrencyId.Ads), (first.level, first.currency_id));
        s.Ads.VideoReady = false;
        s.Click(first.buy_btn);

        // The main scene loads again while the video waits; the new card shows level 3 too.
        var grid = s.Grid;
        s.W.Do(() => LoadingManagerExtension.ExecuteLoading(SceneEnum.SceneId.Scene_Dev));
        // The old grid may still be the current instance for some frames, so wait for a live one
        // that is a different object.
        Assert.True(s.W.RunUntil(() => s.W.Do(() => Grid.InstanceAwake()) is { IsAlive: true } g && !ReferenceEquals(g, grid), 10));
        s.Run(1);
        s.Freeze();
        // Read after the reload, so the checks below compare with the balance the new scene really
        // starts from.
        var coins = s.Record.Coin;
        var card = SkillCard(s, 1);
        Assert.Equal(3, card.level);
        s.Ads.VideoReady = true;
        s.Run(1);
        Assert.Equal(1, s.Ads.ShowCount);
        // The late video still pays for level 3, although the card that asked for it belongs to
        // the scene before. The new card was opened earlier and goes on offering level 3.
        Assert.Equal(3, s.Record.GetLevelSkill(1));

        // Its press shows level 4 and pays nothing; the next one buys it.
        s.Click(card.buy_btn);
        s.Run(1);
        // The press finds its offered level already owned. It starts no video, takes no coins and
        // only moves the card on to level 4.
        Assert.Equal((1, coins, 3), (s.Ads.ShowCount, s.Record.Coin, s.Record.GetLevelSkill(1)));
        Assert.Equal((4, (int)Currency.CurrencyId.Coins, 290), (card.level, card.currency_id, card.price));
        s.Click(card.buy_btn);
        Assert.Equal((coins - 290, 4), (s.Record.Coin, s.Record.GetLevelSkill(1)));
        s.AssertStoredEqualsLive();
    }

    [Fact]
    public void Taking_craft_level_3_clears_the_items_below_it_and_crafts_of_level_3_follow()
    {
        using var s = new BootedMainScene(BootedMainScene.Owning(TabInventoryId.Weapons, 1, 2, 3, 4));
        s.Freeze();
        var held = s.HoldSave();
        s.Click(s.CraftLevel.craft3BlockBtn);
        Assert.Equal(3, s.Record.user_item_craft_level);
        // Going straight to level 3 marks level 2 as taken too, which is why both buttons are
        // disabled below.
        Assert.True(s.Record.get_craft_level2);
        // Levels 1 and 2 are removed and 3 itself stays. Both lists have to agree, since one left
        // behind would bring items back or lose them.
        Assert.Equal([4, 3], s.Levels(TabInventoryId.Weapons));
        Assert.Equal([4, 3], s.OwnedLevels(TabInventoryId.Weapons));
        Assert.Equal("2/5", s.W.Do(() => s.Tabs.text_inventory_weapon_space!.Text));
        Assert.False(s.CraftLevel.craft2BlockBtn!.Interactable);
        Assert.False(s.CraftLevel.craft3BlockBtn!.Interactable);
        Assert.Equal(CraftLevelPanel.OwnedColor, s.CraftLevel.craft3Block!.Color);
        held.Release();
        s.AssertStoredEqualsLive();

        s.Click(s.W.Do(() => s.W.World.FindObjectOfType<Kolvy.Game.MainScreen.enableManager>()!.chestBtn));
        // The chest now gives a level 3 item, so a second 3 joins the list.
        Assert.Equal([4, 3, 3], s.OwnedLevels(TabInventoryId.Weapons));
    }

    [Theory]
    [InlineData(119, false)]
    [InlineData(120, true)]
    public void Craft_level_2_is_bought_once_with_gems(int gems, bool bought)
    {
        // The price is 120 gems, so 119 changes nothing and 120 leaves 0. The level 1 armor is
        // cleared only when the purchase goes through.
        using var s = new BootedMainScene(r =>
        {
            r.Diamond = gems;
            BootedMainScene.Owning(TabInventoryId.Armor, 1, 2)(r);
        });
        s.Freeze();
        s.Click(s.CraftLevel.craft2BlockBtn);
        Assert.Equal(bought ? 2 : 1, s.Record.user_item_craft_level);
        Assert.Equal(bought ? 0 : gems, s.Record.Diamond);
        Assert.Equal(bought ? new List<int> { 2 } : new List<int> { 2, 1 }, s.OwnedLevels(TabInventoryId.Armor));
        // A bought level disables its button, which rules out a second payment; after a refusal it
        // stays usable.
        Assert.Equal(!bought, s.CraftLevel.craft2BlockBtn!.Interactable);
        s.AssertStoredEqualsLive();
    }
}

/// <summary>The craft box's interval with the cool-down gear, the craft-speed bonus and both; the capacity refresh.</summary>
public class CraftIntervalTests
{
    /// <summary>
    /// Without the bonus the interval is (9 - 9 * gear) / 2, so 0.15 gives 7.65 / 2 = 3.825. With
    /// the bonus, the reduced time is cut to whole seconds and divided by 3 as integers: 7.65
    /// becomes 7, and 7 / 3 is 2.
    /// </summary>
    [Theory]
    // gear value, bonus running, interval
    [InlineData(0f, false, 4.5f)]
    [InlineData(0.15f, false, 3.825f)]
    [InlineData(0f, true, 3f)]
    [InlineData(0.15f, true, 2f)]
    [InlineData(0.7f, true, 0f)]  // 2.7 s in whole seconds is 2, divided by 3 is 0: no floor
    [InlineData(1f, false, 0f)]
    public void The_interval_follows_the_gear_and_the_bonus(float gear, bool bonus, float interval)
    {
        // With gear value 0 the gear is left unowned instead of being stored at level 1 without
        // effect.
        using var s = new BootedMainScene(r => { if (gear > 0) r.SetGear(1, 1, gear); });
        // 300 seconds is far longer than this test runs, so the bonus can't end between the two
        // checks.
        if (bonus) s.W.Do(() => s.Bonuses.RewardedCraftBonus(300));
        s.Run(0.1);
        Assert.Equal(interval, s.Bottom.max_time_craft, 4);
        // A refresh of the gear keeps the bonus interval while the bonus runs.
        s.W.Do(() => UIGame.Instance!.refreshChestCoolDown());
        Assert.Equal(interval, s.Bottom.max_time_craft, 4);
    }

    [Fact]
    public void Buying_the_cool_down_gear_during_the_bonus_keeps_the_bonus_and_its_end_restores_the_normal_interval()
    {
        // Level 4 with the value 0.16 takes 1.44 seconds off the 9. The coins are there for level
        // 5.
        using var s = new BootedMainScene(r => { r.Coin = 5000; r.SetGear(1, 4, 0.16f); });
        var card = s.W.Do(() => s.Gears.cards.Single(c => c.GearId == GearEnum.GearId.DecreaseCraftCoolDown));
        s.Click(s.Bonuses.CraftTimeBonusBtn);
        s.Run(0.2);
        s.Click(s.W.Do(() => s.Menu.GOCraftSpeedUI!.Transform.Find("VideoButton")!.GameObject.GetComponent<Kolvy.Engine.UI.Button>()));
        // The bonus starts only after the video has been shown, so wait for the flag before
        // reading the countdown.
        Assert.True(s.W.RunUntil(() => s.Record.isActiveCraftBonus, 5));
        Assert.Equal("05:00", s.Bonuses.CraftTimeBonusCountdownTxt!.Text);
        Assert.False(s.Bonuses.CraftTimeBonusBtn!.Interactable);
        // (9 - 1.44) = 7.56 -> 7 / 3 = 2 s.
        Assert.Equal(2f, s.Bottom.max_time_craft);
        // Uses up part of the bonus, so that a purchase which restarted it would show in the
        // remaining time.
        s.Run(10);
        s.W.Do(() => card.InteractBuy());
        Assert.Equal(5, s.Record.GetLevelGear(1));
        Assert.True(s.Record.isActiveCraftBonus);
        // (9 - 1.8) = 7.2 -> 7 / 3 = 2 s, still the bonus.
        Assert.Equal(2f, s.Bottom.max_time_craft);
        // About 290 of the 300 seconds are left. The range allows for the short waits around the
        // purchase and excludes a restart at 300.
        Assert.InRange(s.Record.CraftBoostremainTime, 288, 291);
        // Longer than the upper end of that range, so the bonus has surely ended.
        s.Run(292);
        Assert.False(s.Record.isActiveCraftBonus);
        Assert.True(s.Bonuses.CraftTimeBonusBtn!.Interactable);
        // Level 5 has the value 0.2, so the normal interval is (9 - 1.8) / 2 = 3.6 seconds.
        Assert.Equal((9f - 9f * 0.2f) / 2f, s.Bottom.max_time_craft, 4);
        s.AssertStoredEqualsLive();
    }

    [Fact]
    public void A_raised_capacity_restarts_a_full_craft_box()
    {
        using var s = new BootedMainScene();
        s.Run(5);
        // The box is full at 10 items, so its timer rests and is_ready is false.
        Assert.False(s.Bottom.is_ready);
        Assert.Equal(10, s.Bottom.number_item_craft);
        s.W.Do(() =>
        {
            GameConfig.Instance!.maximum_item_craft = 6;
            // Changing the setting alone is not enough here: this call brings the new maximum to
            // the box and its label.
            UIGame.Instance!.refreshMaxItemCraftSize();
        });
        Assert.Equal("10/11", s.Bottom.text_number_craft_item!.Text);
        Assert.True(s.Bottom.is_ready);
        // One interval and a small margin, enough for the single missing item.
        s.Run(s.Bottom.max_time_craft + 0.1);
        Assert.Equal(11, s.Bottom.number_item_craft);
    }
}

/// <summary>Auto-merge runs bought through the bonus menu, with the quota in the cloud.</summary>
public class AutoMergeTests
{
    /// <summary>
    /// Looks the button up by its child name under the pop-up, so the names passed in must match
    /// the scene's objects.
    /// </summary>
    private static Kolvy.Engine.UI.Button PopupButton(BootedMainScene s, string name) =>
        s.W.Do(() => s.Menu.GOAutomergeUI!.Transform.Find(name)!.GameObject.GetComponent<Kolvy.Engine.UI.Button>()!);

    /// <summary>
    /// Goes the player's way: the main button opens the pop-up, then the named button pays. The
    /// main button has to be usable, so an earlier run must be over. Whether the payment succeeded
    /// is left to the caller, as the failing cases use this method too.
    /// </summary>
    private static void Buy(BootedMainScene s, string button)
    {
        s.Click(s.W.Do(() => s.Grid.autoMergeCTA));
        s.Run(0.2);
        Assert.True(s.W.Do(() => s.Menu.GOAutomergeUI!.ActiveSelf));
        s.Click(PopupButton(s, button));
        s.Run(0.1);
    }

    [Fact]
    public void A_run_merges_the_tab_down_to_no_equal_pair_and_merges_later_crafts_too()
    {
        using var s = new BootedMainScene(BootedMainScene.Owning(TabInventoryId.Weapons, 5, 5, 3, 3, 1));
        // The label has two uses: the remaining quota while idle, and the seconds left during a
        // run.
        Assert.Equal("5/5", s.W.Do(() => s.Grid.autoMergeCountdown!.Text));
        var held = s.HoldSave();
        Buy(s, "VideoButton");
        // A run lasts 300 seconds, and a moment of it has already passed.
        Assert.Equal("299", s.W.Do(() => s.Grid.autoMergeCountdown!.Text));
        Assert.False(s.W.Do(() => s.Grid.autoMergeCTA!.Interactable));
        s.Run(3);
        Assert.False(s.W.Do(() => s.Menu.GOAutomergeUI!.ActiveSelf));
        // 5 + 5 gives 6 and 3 + 3 gives 4. The 1 has no partner, so the chain stops with three
        // different levels.
        Assert.Equal([6, 4, 1], s.Levels(TabInventoryId.Weapons));
        Assert.Equal([6, 4, 1], s.OwnedLevels(TabInventoryId.Weapons));
        held.Release();
        s.AssertStoredEqualsLive();

        // The craft box goes on adding items; a later tick merges them (level 1 + the new level 1).
        s.Click(s.W.Do(() => s.W.World.FindObjectOfType<enableManager>()!.chestBtn));
        s.Run(3);
        Assert.Equal([6, 4, 2], s.Levels(TabInventoryId.Weapons));
        Assert.Equal(4, s.StoredQuota());
        // Outlasts the rest of the run, so the label returns to the quota, now one lower.
        s.Run(300);
        Assert.Equal("4/5", s.W.Do(() => s.Grid.autoMergeCountdown!.Text));
        Assert.True(s.W.Do(() => s.Grid.autoMergeCTA!.Interactable));
        s.AssertStoredEqualsLive();
    }

    [Theory]
    [InlineData(TabInventoryId.Weapons)]
    [InlineData(TabInventoryId.Trinket)]
    public void Two_items_at_the_maximum_level_are_never_merged_by_a_run(TabInventoryId kind)
    {
        // Set inside the callback, where the kind's maximum is looked up, and used again in the
        // final checks.
        var max = 0;
        using var s = new BootedMainScene(r =>
        {
            max = Grid.MaxLevel(kind);
            BootedMainScene.Owning(kind, max, max, max - 1, 2, 2)(r);
            // High worn levels unlock the later tabs, so that the trinket row can switch to its
            // tab.
            r.MaxEquipeWeapon = r.MaxEquipedArmor = r.MaxEquipeShield = 9;
        });
        s.W.Do(() => s.Grid.SwitchTab(kind));
        s.Run(0.5);
        Assert.Equal(kind, s.W.Do(() => s.Grid.tab_inventory_id));
        Buy(s, "VideoButton");
        s.Run(5);
        // The pair of 2s shows that the run did work: it became a 3. The two items at the maximum
        // stay apart, and the one just below it has no partner.
        Assert.Equal([max, max, max - 1, 3], s.Levels(kind));
        Assert.Equal([max, max, max - 1, 3], s.OwnedLevels(kind));
    }

    [Fact]
    public void A_tick_that_finds_no_pair_lays_the_tab_out_and_saves()
    {
        using var s = new BootedMainScene(BootedMainScene.Owning(TabInventoryId.Weapons, 3, 1));
        s.Freeze();
        // A changed value that serves as a marker: it can reach the stored game only through a
        // later save.
        var energy = s.Record.energy + 7;
        s.W.Do(() =>
        {
            // Out of their laid-out order and slots, and a change not saved yet.
            var nodes = s.Grid.GetNodes(TabInventoryId.Weapons)!;
            nodes.Reverse();
            nodes[0].SetPosition(Grid.SlotPosition(6));
            nodes[1].SetPosition(Grid.SlotPosition(9));
            s.Record.energy = energy;
        });
        // Makes sure the change isn't stored yet. Otherwise the check after the tick would prove
        // nothing.
        Assert.NotEqual(energy, s.Stored().energy);
        s.W.Do(() => s.Grid.IautoMergeItems(false));
        s.Run(0.5);
        // Without a pair no chain goes on, so the flag is down again.
        Assert.False(s.W.Do(() => s.Grid.autoMergingRunning));
        Assert.Equal(energy, s.Stored().energy);
        // The scene was frozen, so time has to run again for the items to reach their slots.
        s.W.World.Time.TimeScale = 1f;
        s.Run(0.5);
        var laid = s.W.Do(() => s.Grid.GetNodes(TabInventoryId.Weapons)!.Select(n => (n.level, n.position)).ToList());
        // The reversed list is sorted again, 3 before 1, and the items move from slots 6 and 9 to
        // slots 0 and 1.
        Assert.Equal([(3, Grid.SlotPosition(0)), (1, Grid.SlotPosition(1))], laid);
    }

    [Fact]
    public void No_chain_step_starts_while_the_player_holds_an_item_and_the_held_item_stays_the_players()
    {
        // The two 2s could merge, so only the held item stands in the way of a chain.
        using var s = new BootedMainScene(BootedMainScene.Owning(TabInventoryId.Weapons, 2, 2, 1));
        s.Freeze();
        var held = s.W.Do(() => s.Grid.GetNodes(TabInventoryId.Weapons)!.First(n => n.level == 2));
        var from = s.ToScreen(held.position);
        s.W.World.Pointer.Press(from);
        // The grid needs frames between the press and the move to take in each step of the
        // pointer.
        s.W.World.RunFrames(2);
        s.W.World.Pointer.Move(from + new Vector2(30f, 0f));
        s.W.World.RunFrames(2);
        Assert.True(s.W.Do(() => s.Grid.is_touch_begin));
        s.W.Do(() => s.Grid.IautoMergeItems(false));
        Assert.False(s.W.Do(() => s.Grid.autoMergingRunning));
        // The player's hold must survive the refused call, with the same object and both 2s still
        // present.
        Assert.Same(held, s.W.Do(() => s.Grid.hold_node));
        Assert.Equal([2, 2, 1], s.Levels(TabInventoryId.Weapons));
        s.W.World.Pointer.Release();
    }

    [Fact]
    public void A_release_under_a_pop_up_leaves_the_press_and_the_next_release_ends_it()
    {
        using var s = new BootedMainScene(BootedMainScene.Owning(TabInventoryId.Weapons, 2, 1));
        s.Freeze();
        var held = s.W.Do(() => s.Grid.GetNodes(TabInventoryId.Weapons)!.First(n => n.level == 2));
        // Vector2 is a value type, so this keeps the slot's position while the item is dragged
        // away.
        var slot = held.position;
        var from = s.ToScreen(slot);
        s.W.World.Pointer.Press(from);
        s.W.World.RunFrames(2);
        s.W.World.Pointer.Move(from + new Vector2(40f, 0f));
        s.W.World.RunFrames(2);
        var popup = s.W.Do(() => enableManager.Instance!.popupLogin!);
        s.W.Do(() => popup.SetActive(true));
        s.W.World.Pointer.Release();
        s.W.World.RunFrames(2);
        // The grid ignored the release under the pop-up, so it still regards the item as held.
        Assert.True(s.W.Do(() => s.Grid.is_touch_begin));
        Assert.Same(held, s.W.Do(() => s.Grid.hold_node));

        // Once the pop-up is gone, the next release ends the press that went on: the item goes back to its slot.
        s.W.Do(() => popup.SetActive(false));
        // The pointer is already up, so it has to go down again before a second release can
        // happen.
        s.W.World.Pointer.Press(from);
        s.W.World.RunFrames(2);
        s.W.World.Pointer.Release();
        s.W.World.RunFrames(2);
        // Time runs again, so the item can travel back before its position is compared.
        s.W.World.Time.TimeScale = 1f;
        s.Run(0.5);
        Assert.False(s.W.Do(() => s.Grid.is_touch_begin));
        Assert.Equal(slot, held.position);
        Assert.Equal([2, 1], s.Levels(TabInventoryId.Weapons));
    }

    [Fact]
    public void Runs_paid_with_gems_and_by_video_each_use_one_unit_of_the_quota_in_the_cloud()
    {
        using var s = new BootedMainScene(r => r.Diamond = 25);
        Buy(s, "GemsButton");
        Assert.Equal(15, s.Record.Diamond);
        // One second more than a run lasts. A purchase during the first run would be refused.
        s.Run(301);
        Buy(s, "VideoButton");
        s.Run(1);
        // Both runs count alike: 5 - 2 = 3, in the cloud and in the local copy checked next.
        Assert.Equal(3, s.StoredQuota());
        Assert.Equal(3, s.W.Do(() => SyncRTData.Instance!.freeAdsAutomergeRemainsToday));
        Assert.Equal(1, s.Ads.ShowCount);
        // One purchase of either sort reports two events under its own name.
        Assert.Equal((2, 2), (s.Events("Reward_Video_autoMerge_gems"), s.Events("Reward_Video_autoMerge_ads")));
        s.AssertStoredEqualsLive();
    }

    [Fact]
    public void A_failed_payment_starts_no_run_and_uses_no_quota()
    {
        // A run costs 10 gems, so 5 are too few and the balance must stay as it is.
        using var s = new BootedMainScene(r => r.Diamond = 5);
        Buy(s, "GemsButton");
        // The video closes without its reward.
        s.Ads.NextOutcome = RewardedVideoOutcome.ClosedWithoutReward;
        Buy(s, "VideoButton");
        s.Run(1);
        Assert.Equal(1, s.Ads.ShowCount);
        s.Click(PopupButton(s, "CloseButton"));
        s.Run(0.5);
        Assert.Equal(5, s.Record.Diamond);
        // The quota drops only with a run that starts, so two failed attempts leave it at 5.
        Assert.Equal(5, s.StoredQuota());
        Assert.False(s.W.Do(() => s.Grid.IsAutoMergeRunActive));
    }

    [Theory]
    [InlineData("GemsButton")]
    [InlineData("VideoButton")]
    public void A_run_bought_from_a_pop_up_left_open_as_the_quota_reached_0_goes_through_and_a_run_going_on_refuses_another(string button)
    {
        using var s = new BootedMainScene(r => r.Diamond = 25);
        s.Click(s.W.Do(() => s.Grid.autoMergeCTA));
        s.Run(0.2);
        Assert.True(s.W.Do(() => s.Menu.GOAutomergeUI!.ActiveSelf));
        // Another device used the last run of the day meanwhile.
        s.W.Do(() => SyncRTData.Instance!.setDataToFirebase(0, SyncRTData.AutomergeKey));
        // Gives the changed quota time to come back to the game and update the label and the
        // button.
        s.Run(0.5);
        Assert.Equal("0/5", s.W.Do(() => s.Grid.autoMergeCountdown!.Text));
        // The main button is off at quota 0, but the pop-up opened before stays usable, and its
        // purchase is honoured.
        Assert.False(s.W.Do(() => s.Grid.autoMergeCTA!.Interactable));

        s.Click(PopupButton(s, button));
        s.Run(0.1);
        // Gems pay 10 of the 25; the video leaves them untouched.
        var gems = button == "GemsButton" ? 15 : 25;
        Assert.True(s.W.Do(() => s.Grid.IsAutoMergeRunActive));
        Assert.Equal(gems, s.Record.Diamond);
        // The run is subtracted from 0 without a floor, so the stored quota goes to -1.
        Assert.Equal(-1, s.StoredQuota());
        Assert.Equal("299", s.W.Do(() => s.Grid.autoMergeCountdown!.Text));

        // During the run another purchase is refused before anything is paid.
        var shows = s.Ads.ShowCount;
        // Called directly, since the main button is disabled during a run. Both methods have to
        // refuse before they take gems, show a video or touch the quota.
        s.W.Do(() => { s.Menu.buyAutoMergeWithGems(); s.Menu.buyAutoMergeWithAds(); });
        s.Run(1);
        Assert.Equal((gems, shows, -1), (s.Record.Diamond, s.Ads.ShowCount, s.StoredQuota()));
        // Only the one second that passed is gone, so the refused purchases didn't restart the
        // run.
        Assert.Equal("298", s.W.Do(() => s.Grid.autoMergeCountdown!.Text));

        // The run ends; the negative quota shows as 0 and keeps the button off.
        s.Run(300);
        Assert.False(s.W.Do(() => s.Grid.IsAutoMergeRunActive));
        Assert.Equal("0/5", s.W.Do(() => s.Grid.autoMergeCountdown!.Text));
        Assert.False(s.W.Do(() => s.Grid.autoMergeCTA!.Interactable));
        s.AssertStoredEqualsLive();
    }
}
