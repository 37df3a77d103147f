/*
 * Plays whole tutorial scripts in a booted main scene and checks the locks, the gold, the record
 * and the stored game along the way. The nested Scene wraps the boot with helpers that follow a
 * script's rhythm: Read taps through the expected texts, WaitHand waits for the pointing hand,
 * then Press or DragAlongHand does what the hand shows. The record callback of MainSceneBoot
 * decides which tutorials are still open. For the skills and gears tutorials ToLevelUpStep stops
 * at the hand on the level-up button, from where the tests finish the script, abandon it or pull
 * its dialog away.
 */
using System.Numerics;
using System.Text.Json;
using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Tests.Harness;
using Id = Kolvy.Game.MainScreen.TutorialEnums.TutorialId;
using Grid = Kolvy.Game.Inventory.Inventory;

namespace Kolvy.Game.Tests.MainScreen;

/// <summary>The tutorial scripts driven through the pointer and the buttons of a booted "Scene-Dev".</summary>
public class TutorialScriptTests
{
    /// <summary>
    /// T, Board and Grid look up the current static instance at each access, so the helpers keep
    /// working after a test loads the main scene again.
    /// </summary>
    private sealed class Scene(MainSceneBoot boot)
    {
        public MainSceneBoot Boot { get; } = boot;
        public Tutorial T => Boot.Do(() => Tutorial.Instance!);
        public enableManager Board => Boot.Do(() => enableManager.Instance!);
        public UserDataSecure Record => Boot.Startup.Record!;
        public Grid Grid => Boot.Do(() => Grid.Instance!);

        public void Tap()
        {
            var screen = Boot.World.Screen;
            Boot.World.Pointer.Tap(new Vector2(screen.Width * 0.5f, screen.Height * 0.9f));
            Boot.Run(3 * Boot.World.Time.Step);
        }

        /// <summary>Taps through <paramref name="texts"/> message texts, checking each one's text and the layer's full size.</summary>
        public void Read(params string[] texts)
        {
            foreach (var text in texts)
            {
                // The tap must wait for this flag, since a text ignores taps in its first moments.
                // Checking the text before each tap also pins the order of the messages.
                Assert.True(Boot.Startup.RunUntil(() => T.isWaitingTap, 10), $"the message '{text}' waits for a tap");
                Assert.Equal(text, T._TextMessageDisplay!.Text);
                Assert.Equal(Vector3.One, T._TransformCanvasMessage!.LocalScale);
                Tap();
            }
        }

        /// <summary>
        /// Both conditions are needed: the hand has to be visible and no message may still be
        /// waiting, or the next press would come while a text is open.
        /// </summary>
        public void WaitHand() => Assert.True(Boot.Startup.RunUntil(() => T.IsHandShown && !T.isWaitingTap, 10), "the hand shows");

        public void Press(Button? button)
        {
            Assert.NotNull(button);
            // The result of Click is asserted, so a button that does not take the press fails here
            // by name and not as a timeout in a later step.
            Assert.True(Boot.Do(button!.Click), $"{button.Name} takes the press");
            Boot.Run(0.2);
        }

        /// <summary>Drags with the pointer along the hand's travel.</summary>
        public void DragAlongHand()
        {
            // The script unlocks the grid a little after the hand appears; a drag begun earlier
            // would be ignored. The hand's ends are world positions, so the grid's camera turns
            // them into the screen points the pointer needs.
            Assert.True(Boot.Startup.RunUntil(() => !T.blockInventoryAction, 1), "the grid takes the drag");
            var (from, to) = Boot.Do(() => (Grid.camera!.WorldToScreen(XY(T.handStartPosition)), Grid.camera!.WorldToScreen(XY(T.handEndPosition))));
            Boot.World.Pointer.Drag(from, to, 8);
            // The drag is spread over frames, so wait until the pointer has played it, then give
            // the merge or the equipping a second to take effect.
            Assert.True(Boot.Startup.RunUntil(() => !Boot.World.Pointer.IsScripted, 5));
            Boot.Run(1);
        }

        public int StoredEntries(Id id)
        {
            // Counts finished entries in the stored JSON and not in memory, so it fails both when
            // the save is missing and when an id was written twice.
            using var game = JsonDocument.Parse(Boot.Startup.StoredGame(MainSceneBoot.Uid)!);
            return game.RootElement.GetProperty("tutorial_data").EnumerateArray()
                .Count(e => e.GetProperty("id").GetInt32() == (int)id && e.GetProperty("state").GetBoolean());
        }

        /// <summary>Takes the fighters off, so that no kill pays gold while a test counts the tutorial's.</summary>
        public void StopFight()
        {
            Boot.Do(() => Kolvy.Game.Adventure.GameManager.Instance!.RemovePlayer());
            Boot.Run(1);
        }

        private static Vector2 XY(Vector3 p) => new(p.X, p.Y);
    }

    /// <summary>
    /// With no finished tutorial in the record, the first tutorial starts by itself during the
    /// boot; no test has to trigger it.
    /// </summary>
    private static Scene NewGame() => new(new MainSceneBoot(g => g.tutorial_data.Clear()));

    [Fact]
    public void The_first_tutorial_leads_a_new_game_from_the_craft_box_to_the_equipment_bar_and_is_stored_once()
    {
        var s = NewGame();
        // Scene is not disposable itself, so the test holds its boot in a using variable to tear
        // the world down at the end.
        using var _ = s.Boot;
        Assert.Equal(Id.HowToPlayGame, s.T._TutorialId);
        Assert.True(s.T.blockInventoryAction && s.T.blockEquipAction);
        // The chest button is locked as well while the messages are read; the script frees it only
        // for the craft steps.
        Assert.False(s.Board.chestBtn!.Interactable);
        Assert.False(s.Board.shopBtn!.Interactable);

        s.Read(AppLanguages.Text_tut_des_welcome, AppLanguages.Text_tut_des_start, AppLanguages.Text_tut_des_touch_box);
        s.WaitHand();
        Assert.Equal(s.Boot.Do(() => UIGame.Instance!.GetPositionCraftBox()), s.T.handStartPosition);
        // Two idle seconds show that this step waits for the craft and does not time out.
        s.Boot.Run(2);
        Assert.True(s.T.IsHandShown, "the hand waits for the craft");
        s.Press(s.Board.chestBtn);
        Assert.Single(s.Record.weaponsEquipement);
        Assert.False(s.T.IsHandShown);
        Assert.False(s.Board.chestBtn!.Interactable);

        s.Read(AppLanguages.Text_tut_des_touch_box_second);
        s.WaitHand();
        s.Press(s.Board.chestBtn);
        // Two weapons of level 1 are what the merge step needs. They become a single one of level
        // 2, since the drag uses up both.
        Assert.Equal([1, 1], s.Record.weaponsEquipement.Select(w => w.level));

        s.Read(AppLanguages.Text_tut_des_merge_box);
        s.WaitHand();
        Assert.True(s.T.isHandMoving);
        // Only the grid is freed for this step. Were the equipment bar open too, a weapon could be
        // equipped before the merge and the script would be left without its pair.
        Assert.True(s.Boot.Startup.RunUntil(() => !s.T.blockInventoryAction, 1));
        Assert.True(s.T.blockEquipAction, "the merge step keeps the equipment bar locked");
        s.DragAlongHand();
        Assert.Equal(2, Assert.Single(s.Record.weaponsEquipement).level);

        s.Read(AppLanguages.Text_tut_des_equip_item);
        s.WaitHand();
        Assert.False(s.T.blockEquipAction);
        // The hand now travels to the weapon slot of the equipment bar, so the next drag equips
        // the merged weapon.
        Assert.Equal(s.Boot.Do(() => UIGame.Instance!.GetBagEquipmentPosition(TabInventoryId.Weapons)), s.T.handEndPosition);
        s.DragAlongHand();
        Assert.Equal(2, s.Record.EquipmentEquipedWeapon!.level);
        Assert.True(s.T.runningTutorial);
        Assert.False(s.Board.shopBtn!.Interactable, "the locks hold until the end");

        s.Read(AppLanguages.Text_tut_craft_armor_p42, AppLanguages.Text_tut_end1, AppLanguages.Text_tut_end2);
        Assert.True(s.Boot.Startup.RunUntil(() => !s.T.runningTutorial, 2));
        Assert.True(s.Boot.Do(() => TutorialManagerExtension.IsTutorialCompleted(Id.HowToPlayGame)));
        Assert.False(s.T.blockInventoryAction || s.T.blockEquipAction);
        Assert.True(s.Board.shopBtn!.Interactable && s.Board.chestBtn!.Interactable);
        // The completion is in memory at once but is read from the stored game next, so the save
        // gets time to arrive.
        s.Boot.Run(2);
        Assert.Equal(1, s.StoredEntries(Id.HowToPlayGame));
        Assert.Single(s.Record.tutorial_data);
    }

    [Fact]
    public void A_start_is_refused_while_the_first_tutorial_runs()
    {
        var s = NewGame();
        using var _ = s.Boot;
        // Both a different id and the running one are asked for, since restarting the same script
        // must be refused just like starting another.
        s.Boot.Do(() =>
        {
            TutorialManagerExtension.ExecuteTutorial(Id.HowToCallBoss);
            TutorialManagerExtension.ExecuteTutorial(Id.HowToPlayGame);
        });
        Assert.Equal(Id.HowToPlayGame, s.T._TutorialId);
        // Not started twice: three taps still take the first box to the craft box.
        s.Read(AppLanguages.Text_tut_des_welcome, AppLanguages.Text_tut_des_start, AppLanguages.Text_tut_des_touch_box);
        s.WaitHand();
    }

    [Fact]
    public void The_boss_tutorial_ends_without_the_hand_when_the_boss_was_called_during_its_message()
    {
        var s = new Scene(new MainSceneBoot());
        using var _ = s.Boot;
        // Reporting 100 kills is what starts the boss tutorial here; the test does not start it by
        // id.
        s.Boot.Do(() => Kolvy.Game.Adventure.GameManager.Instance!.UpdateEnemyKilled(100));
        Assert.Equal(Id.HowToCallBoss, s.T._TutorialId);
        Assert.True(s.Boot.Startup.RunUntil(() => s.T.isWaitingTap, 5));
        Assert.Equal(AppLanguages.Text_tut_call_boss, s.T._TextMessageDisplay!.Text);
        // The boss is called while the message is still open, so by the time the tap closes it
        // there is nothing left for the hand to point at.
        s.Press(s.Board.GOBossCTA);
        s.Tap();
        var handShown = false;
        // The |= keeps a true once seen, so a hand shown for a single frame ends the wait and
        // fails the next assert. Checking only afterwards could miss it.
        Assert.True(s.Boot.Startup.RunUntil(() => (handShown |= s.T.IsHandShown) || !s.T.runningTutorial, 3));
        Assert.False(handShown);
        Assert.False(s.T.runningTutorial);
        Assert.Equal(1, s.Record.tutorial_data.Count(t => t.id == (int)Id.HowToCallBoss));
    }

    [Fact]
    public void The_boss_tutorial_points_at_the_notice_and_ends_when_the_boss_is_called()
    {
        var s = new Scene(new MainSceneBoot());
        using var _ = s.Boot;
        s.Boot.Do(() => Kolvy.Game.Adventure.GameManager.Instance!.UpdateEnemyKilled(100));
        s.Read(AppLanguages.Text_tut_call_boss);
        s.WaitHand();
        Assert.Equal(s.Boot.Do(() => UIGame.Instance!.GetPositionIconBoss()), s.T.handStartPosition);
        // A second without a press leaves the tutorial running: it ends on the call of the boss
        // and not by time.
        s.Boot.Run(1);
        Assert.True(s.T.runningTutorial);
        s.Press(s.Board.GOBossCTA);
        Assert.True(s.Boot.Startup.RunUntil(() => !s.T.runningTutorial, 1));
        Assert.False(s.T.IsHandShown);
    }

    /// <summary>A booted returning game whose gears tutorial is not done, with the fight stopped.</summary>
    private static Scene GearsScene()
    {
        // Only the gears entry is removed, so the other tutorials count as they did in the
        // returning game and the gears button starts this one.
        var s = new Scene(new MainSceneBoot(g => g.tutorial_data.RemoveAll(t => t.id == (int)Id.HowToGears)));
        s.StopFight();
        return s;
    }

    /// <summary>The level-up button of the gears dialog's first card.</summary>
    private static Button GearsBuy(Scene s) => s.Boot.Do(() => s.Boot.World.FindObjectOfType<UIGears>()!.cards[0].buy_btn!);

    /// <summary>
    /// Expects a scene whose gears tutorial is open. The one press both starts the tutorial and
    /// opens the dialog; on return the hand is on the level-up button and a press there is counted.
    /// </summary>
    private static void OpenGears(Scene s)
    {
        s.Press(s.Board.gearBtn);
        Assert.Equal(Id.HowToGears, s.T._TutorialId);
        Assert.True(s.Boot.IsDialogEnabled(DialogEnum.DialogId.Gears));
        s.Read(AppLanguages.Text_tut_gears_1, AppLanguages.Text_tut_gears_2, AppLanguages.Text_tut_gears_3);
        s.WaitHand();
        Assert.Equal(s.Boot.Do(() => s.T.gearCTA!.Position), s.T.handStartPosition);
        // The script waits 0.3 s with the hand shown before it clears the flag it waits for.
        s.Boot.Run(0.35);
    }

    [Fact]
    public void A_press_in_the_hand_s_first_moments_is_not_counted_by_the_flag_the_script_then_waits_for()
    {
        var s = GearsScene();
        using var _ = s.Boot;
        s.Press(s.Board.gearBtn);
        s.Read(AppLanguages.Text_tut_gears_1, AppLanguages.Text_tut_gears_2, AppLanguages.Text_tut_gears_3);
        s.WaitHand();
        // Raising the flag directly imitates a press that lands right after the hand appears,
        // before the script clears it. The 0.5 s run passes the clearing, so only the real press
        // further down can move the script on.
        s.Boot.Do(() => s.T.IsLevelupGears = true);
        s.Boot.Run(0.5);
        // The flag was cleared after the hand's 0.3 s: the script still waits with the hand shown.
        Assert.False(s.T.IsLevelupGears);
        Assert.True(s.T.IsHandShown);
        Assert.True(s.T.runningTutorial);
        s.Press(GearsBuy(s));
        s.Read(AppLanguages.Text_tut_gears_4);
        Assert.True(s.Boot.Startup.RunUntil(() => !s.T.runningTutorial, 1));
        Assert.True(s.Record.IsTutorialCompleted((int)Id.HowToGears));
    }

    [Fact]
    public void The_gears_tutorial_gives_up_and_unlocks_when_its_dialog_closes_under_it()
    {
        var s = GearsScene();
        using var _ = s.Boot;
        var spent = new CoinsSpent();
        s.Boot.World.Services.Set<ICurrencyObserver>(spent);
        var coins = s.Record.Coin;
        OpenGears(s);
        // The gold comes with the step that points at the level-up button.
        Assert.Equal(coins + Tutorial.GearsGold, s.Record.Coin);
        Assert.False(s.Board.shopBtn!.Interactable);

        // Closing the dialog takes away the button the script waits for. It must give up and
        // release the locks, or the player would be left with a locked screen.
        s.Boot.Do(() => DialogExtension.DisableDialog(DialogEnum.DialogId.Gears));
        Assert.True(s.Boot.Startup.RunUntil(() => !s.T.runningTutorial, 1), "the script does not wait for ever");
        Assert.False(s.T.IsHandShown);
        Assert.False(s.T.blockInventoryAction);
        Assert.True(s.Board.shopBtn!.Interactable && s.Board.gearBtn!.Interactable);
        Assert.Equal(coins + Tutorial.GearsGold, s.Record.Coin);
        // Giving up is not completion: neither the record nor the preference is marked, so the
        // tutorial stays open for a later load of the scene.
        Assert.False(s.Record.IsTutorialCompleted((int)Id.HowToGears));
        Assert.Equal(0, s.Boot.World.Preferences.GetInt(UIBottom.HowToGearsPreference, 0));

        // Having paid, it does not start again in this scene: the gears button opens the dialog as usual.
        s.Press(s.Board.gearBtn);
        Assert.False(s.T.runningTutorial);
        Assert.True(s.Boot.IsDialogEnabled(DialogEnum.DialogId.Gears));
        Assert.Equal(coins + Tutorial.GearsGold, s.Record.Coin);
        Assert.True(s.Board.shopBtn!.Interactable && s.Board.gearBtn!.Interactable);
    }

    /// <summary>Opens the tutorial's dialog by its button, as the player does outside the tutorial.</summary>
    private static void PressTutorialButton(Scene s, Id id) => s.Press(id == Id.HowToGears ? s.Board.gearBtn : s.Board.skillsBtn);

    private static DialogEnum.DialogId DialogOf(Id id) => id == Id.HowToGears ? DialogEnum.DialogId.Gears : DialogEnum.DialogId.Skills;

    /// <summary>
    /// The gold is written out as numbers here, while the abandoned-tutorial test uses the
    /// constants of Tutorial; changing a constant means changing these rows too.
    /// </summary>
    [Theory]
    [InlineData(Id.HowToSkills, 50)]
    [InlineData(Id.HowToGears, 250)]
    public void A_flying_wheel_tapped_under_a_paid_tutorial_pays_nothing_more_until_the_main_scene_loads_again(Id id, int gold)
    {
        var s = PaidTutorialScene(id, out var spent, out var coins);
        using var _ = s.Boot;
        var flying = s.Boot.Do(() => RandomFlyingLuckyWheel.Instance!);
        ToLevelUpStep(s, id);
        Assert.Equal(coins + gold, s.Record.Coin);

        // The cycle is repeated because the risk lies in repetition: if each restart paid again,
        // three flights under the gears tutorial would bring 3 x 250 coins on top of the first
        // 250.
        for (var flight = 0; flight < 3; flight++)
        {
            // The wheel's tap closes the dialog under the tutorial, which gives up; its button then opens the dialog.
            s.Boot.Do(flying.StartFlying);
            Assert.True(s.Boot.Click("FlyingWheelObject"));
            Assert.True(flying.isWheelOpen);
            Assert.True(s.Boot.Startup.RunUntil(() => !s.T.runningTutorial, 1), "the tutorial gives up");
            Assert.True(s.Boot.Click("Main/Rewards/LuckyWheelPopup/CloseButton"));
            Assert.False(flying.isWheelOpen);
            PressTutorialButton(s, id);
            Assert.False(s.T.runningTutorial);
            Assert.True(s.Boot.IsDialogEnabled(DialogOf(id)));
            s.Boot.Do(() => DialogExtension.DisableDialog(DialogOf(id)));
            s.Boot.Run(0.5);
        }
        // Nor does another trigger start it: the gold came once.
        s.Boot.Do(() => TutorialManagerExtension.ExecuteTutorial(id));
        Assert.False(s.T.runningTutorial);
        Assert.Equal(coins + gold, s.Record.Coin);
        Assert.False(s.Record.IsTutorialCompleted((int)id));

        // The next load of the main scene runs it again, and it pays again, to its end.
        s.Boot.Do(() => s.Boot.World.Scenes.Load(MainSceneBoot.MainScene));
        s.Boot.Run(1);
        // The loaded scene brings the fighters back, so they are removed again before coins are
        // compared.
        s.StopFight();
        ToLevelUpStep(s, id);
        Assert.Equal(coins + 2 * gold, s.Record.Coin);
        s.Press(LevelUp(s, id));
        s.Read(id == Id.HowToGears ? AppLanguages.Text_tut_gears_4 : AppLanguages.Text_tut_skills_4);
        Assert.True(s.Boot.Startup.RunUntil(() => !s.T.runningTutorial, 1));
        Assert.True(s.Record.IsTutorialCompleted((int)id));
        // The level-up press may buy the level with the tutorial's gold, so the coins spent are
        // taken off. For gears that is the start value + 500 - the price paid.
        Assert.Equal(coins + 2 * gold - spent.Total, s.Record.Coin);
    }

    /// <summary>Runs the skills or gears tutorial up to its hand on the first card's level-up button.</summary>
    private static void ToLevelUpStep(Scene s, Id id)
    {
        if (id == Id.HowToGears)
        {
            OpenGears(s);
            return;
        }
        // The skills tutorial uses the same button twice: this press starts the script, and after
        // its first message the second press opens the dialog.
        s.Press(s.Board.skillsBtn);
        Assert.Equal(Id.HowToSkills, s.T._TutorialId);
        s.Read(AppLanguages.Text_tut_skills_1);
        s.WaitHand();
        // Each waited-for flag is cleared once the hand has shown for 0.3 s.
        s.Boot.Run(0.35);
        s.Press(s.Board.skillsBtn);
        Assert.True(s.Boot.IsDialogEnabled(DialogEnum.DialogId.Skills));
        s.Read(AppLanguages.Text_tut_skills_2, AppLanguages.Text_tut_skills_3);
        s.WaitHand();
        Assert.Equal(s.Boot.Do(() => s.T.skillsCTA!.Position), s.T.handStartPosition);
        // The level-up step clears its own flag in the same way, so the caller's next press would
        // be lost without this wait.
        s.Boot.Run(0.35);
    }

    /// <summary>Coins taken as prices (a level-up press may buy the level with the tutorial's gold).</summary>
    private sealed class CoinsSpent : ICurrencyObserver
    {
        public int Total { get; private set; }
        /// <summary>
        /// Earnings are left out on purpose of the total: the tests compare them through the coin
        /// balance, and need from here just the part that was paid away.
        /// </summary>
        public void Earned(Currency.CurrencyId currency, int value, string reason) { }
        public void Spent(Currency.CurrencyId currency, int value, FirebaseData.SpentSource source)
        {
            if (currency == Currency.CurrencyId.Coins) Total += value;
        }
    }

    /// <summary>A booted game whose tutorial is not done, the fight stopped, the coins paid as prices counted.</summary>
    private static Scene PaidTutorialScene(Id id, out CoinsSpent spent, out int coins)
    {
        var s = new Scene(new MainSceneBoot(g => g.tutorial_data.RemoveAll(t => t.id == (int)id)));
        // The fight is stopped before the coins are read, so the returned start value is not
        // overtaken by gold from a kill.
        s.StopFight();
        spent = new CoinsSpent();
        s.Boot.World.Services.Set<ICurrencyObserver>(spent);
        coins = s.Record.Coin;
        return s;
    }

    /// <summary>
    /// The gears button is found through the dialog's first card; for skills the object the hand
    /// points at carries the button itself.
    /// </summary>
    private static Button LevelUp(Scene s, Id id) => id == Id.HowToGears ? GearsBuy(s) : s.Boot.Do(() => s.T.skillsCTA!.GameObject.GetComponent<Button>()!);

    [Theory]
    [InlineData(Id.HowToSkills, Tutorial.SkillsGold)]
    [InlineData(Id.HowToGears, Tutorial.GearsGold)]
    public void A_tutorial_abandoned_after_its_gold_keeps_it_for_the_next_save_and_pays_again_when_repeated(Id id, int gold)
    {
        var s = PaidTutorialScene(id, out var spent, out var coins);
        using var _ = s.Boot;
        ToLevelUpStep(s, id);
        Assert.Equal(coins + gold, s.Record.Coin);

        // Leaving the main scene abandons the script; the gold stays in memory and goes out with the next save.
        s.Boot.Do(() => s.Boot.World.Scenes.Load(MainSceneBoot.MainScene));
        // Gives the new scene a second to start before its fighters are removed and the balance is
        // compared.
        s.Boot.Run(1);
        s.StopFight();
        Assert.Equal(coins + gold, s.Record.Coin);
        Assert.False(s.Record.IsTutorialCompleted((int)id));
        s.Boot.Do(() => SaveGame.Save());
        // The save takes time to reach the backend, and the next check reads the stored JSON, not
        // the record in memory.
        s.Boot.Run(2);
        using (var saved = JsonDocument.Parse(s.Boot.Startup.StoredGame(MainSceneBoot.Uid)!))
            Assert.Equal(coins + gold, saved.RootElement.GetProperty("Coin").GetInt32());

        // Repeated, it pays again.
        ToLevelUpStep(s, id);
        Assert.Equal(coins + 2 * gold, s.Record.Coin);
        s.Press(LevelUp(s, id));
        s.Read(id == Id.HowToGears ? AppLanguages.Text_tut_gears_4 : AppLanguages.Text_tut_skills_4);
        Assert.True(s.Boot.Startup.RunUntil(() => !s.T.runningTutorial, 1));
        Assert.Equal(coins + 2 * gold - spent.Total, s.Record.Coin);
        s.Boot.Run(2);
        using var stored = JsonDocument.Parse(s.Boot.Startup.StoredGame(MainSceneBoot.Uid)!);
        Assert.Equal(coins + 2 * gold - spent.Total, stored.RootElement.GetProperty("Coin").GetInt32());
        // The script ran twice but finished once, so exactly one finished entry may be stored.
        Assert.Equal(1, s.StoredEntries(id));
    }

    /// <summary>
    /// The texts are passed as localization keys, because attributes take only constants, and are
    /// translated in the booted world before Read compares them.
    /// </summary>
    [Theory]
    [InlineData(Id.HowToEquipItemArmor, new[] { "Text_tut_craft_armor_p12", "Text_tut_craft_armor_p13" })]
    [InlineData(Id.HowToEquipItemShield, new[] { "Text_tut_craft_shield_p12", "Text_tut_craft_shield_p13" })]
    [InlineData(Id.HowToSkills, new[] { "Text_tut_skills_1" })]
    public void A_tutorial_whose_button_is_not_on_the_screen_ends_and_leaves_nothing_locked(Id id, string[] terms)
    {
        var s = new Scene(new MainSceneBoot(g => g.tutorial_data.RemoveAll(t => t.id == (int)id)));
        using var _ = s.Boot;
        s.Boot.Do(() =>
        {
            // The tab bar or the skills button of this screen is missing.
            var board = enableManager.Instance!;
            // With these references null the script has no button to point its hand at after the
            // messages. The tutorial is then started by id, as the skills button is one of those
            // taken away.
            board.armorInventoryBtn = board.shieldInventoryBtn = board.skillsBtn = null;
            TutorialManagerExtension.ExecuteTutorial(id);
        });
        Assert.Equal(id, s.T._TutorialId);
        s.Read(terms.Select(t => s.Boot.Do(() => s.Boot.World.Localization.Get(t))).ToArray());
        Assert.True(s.Boot.Startup.RunUntil(() => !s.T.runningTutorial, 3));
        Assert.False(s.T.IsHandShown || s.T.blockInventoryAction || s.T.blockEquipAction);
        // The pattern accepts a screen with no weapon tab at all, but a tab that exists must be
        // usable again.
        Assert.True(s.Board.shopBtn!.Interactable && s.Board.chestBtn!.Interactable && s.Board.weaponInventoryBtn is null or { Interactable: true });
        // Ending for lack of a button does not count as done, so the record keeps the tutorial
        // open.
        Assert.False(s.Record.IsTutorialCompleted((int)id));
    }
}
