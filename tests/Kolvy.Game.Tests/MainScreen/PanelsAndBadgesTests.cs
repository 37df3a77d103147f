/*
 * Tests the pop-ups, button locks and name labels of enableManager and the badges of iWarnManager
 * on scene objects made by hand in a GameHarness, without booting the game. Switchboard and Badges
 * spawn the component with just the references a test needs and step the world once, so its first
 * frame has run before the test acts. Game code is mostly called through _h.Do, and animations
 * advance by stepping frames or running for a time before the asserts. The tests share the static
 * UserDataSecure.Instance, so a record that shapes a component's first frame must be changed
 * before that component is spawned.
 */
using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.MainScreen;

public sealed class PanelsAndBadgesTests : IDisposable
{
    private readonly GameHarness _h = new();

    /// <summary>
    /// xUnit constructs the class anew for each test, so a flag, name or finished tutorial set on
    /// this static record by one test is gone in the next.
    /// </summary>
    public PanelsAndBadgesTests() => _h.Do(() => UserDataSecure.Instance = new UserDataSecure());

    public void Dispose() => _h.Dispose();

    private UserDataSecure Record => _h.Do(() => UserDataSecure.Instance!);

    /// <summary>
    /// The setup callback assigns the scene references as part of the spawn. A field left out of it
    /// stays unassigned, so a test lists the objects it wants the component to act on.
    /// </summary>
    private enableManager Switchboard(Action<enableManager>? setup = null)
    {
        var m = _h.Spawn<enableManager>("enable", setup);
        _h.Step();
        return m;
    }

    [Fact]
    public void A_pop_up_opens_in_a_tenth_of_a_second_and_closes_then_hides()
    {
        var popup = _h.Node("popup", active: false);
        popup.Transform.LocalScale = System.Numerics.Vector3.Zero;
        var m = Switchboard(s => s.popupSetNameUIGO = popup);
        _h.Do(() => m.openSetNamePopup());
        Assert.True(popup.ActiveSelf);
        // The opening lasts 0.1 s; the extra frame lets the animation land on its end value before
        // the scale is compared to three decimals.
        _h.Step(_h.Frames(0.1) + 1);
        Assert.Equal(1f, popup.Transform.LocalScale.X, 3);

        _h.Do(() => m.closeSetNamePopup());
        // Half of the 0.1 s close: the object must still be active here, because hiding it at once
        // would cut the shrinking short. The second half plus one frame then ends at scale 0 and
        // inactive.
        _h.Step(_h.Frames(0.05));
        Assert.True(popup.ActiveSelf);
        _h.Step(_h.Frames(0.05) + 1);
        Assert.False(popup.ActiveSelf);
        Assert.Equal(0f, popup.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Reopening_while_the_close_shrinks_keeps_the_pop_up_open()
    {
        var popup = _h.Node("popup");
        var m = Switchboard(s => s.popupLoginUIGO = popup);
        _h.Do(() => m.closePopupLogin());
        // Two frames leave the close under way. Reopening must also cancel the hiding that waits
        // at its end, and the 0.5 s run is long enough for a leftover hide to show.
        _h.Step(2);
        _h.Do(() => m.openPopupLogin());
        _h.RunFor(0.5);
        Assert.True(popup.ActiveSelf);
        Assert.Equal(1f, popup.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Closing_all_but_the_level_up_pop_up_leaves_it_open_and_any_open_pop_up_is_reported()
    {
        // These locals are filled inside the setup callback, so they can be used once Switchboard
        // has returned.
        GameObject levelUp = null!, daily = null!, signIn = null!, wheel = null!;
        var m = Switchboard(s =>
        {
            s.levelUpUI = levelUp = _h.Node("levelUp");
            s.dailyRewardUpUI = daily = _h.Node("daily");
            s.signInRewardUpUI = signIn = _h.Node("signIn");
            s.wheelUI = wheel = _h.Node("wheel", active: false);
        });
        Assert.True(_h.Do(() => m.AnyPopupUIisActive()));
        // The argument is the one pop-up to spare. The run of 0.3 s outlasts the closing
        // animation, after which the others are inactive.
        _h.Do(() => m.closeAllNonDialogUI(levelUp));
        _h.RunFor(0.3);
        Assert.True(levelUp.ActiveSelf);
        Assert.False(daily.ActiveSelf);
        Assert.False(signIn.ActiveSelf);

        // With null nothing is spared, so the level-up pop-up closes too.
        _h.Do(() => m.closeAllNonDialogUI(null));
        _h.RunFor(0.3);
        Assert.False(_h.Do(() => m.AnyPopupUIisActive()));
        // The wheel is switched on directly, without an open method of the board, and is still
        // reported. The answer therefore comes from the objects' active state and not from a tally
        // kept by opening and closing.
        wheel.SetActive(true);
        Assert.True(_h.Do(() => m.AnyPopupUIisActive()));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Unlocking_after_a_tutorial_leaves_the_chat_off_for_a_flagged_player(bool cheater, bool chatOn)
    {
        // The flag matters only on the way back: locking turns off all three buttons for both
        // players, while unlocking returns the shop and the boss to both but the chat just to the
        // unflagged one.
        Record.isCheater = cheater;
        Button chat = null!, shop = null!, boss = null!;
        var m = Switchboard(s =>
        {
            s.chat = chat = _h.NewButton("chat");
            s.shopBtn = shop = _h.NewButton("shop");
            s.GOBossCTA = boss = _h.NewButton("boss");
        });
        _h.Do(() => m.TutosetUIBtnOff());
        Assert.False(chat.Interactable);
        Assert.False(shop.Interactable);
        Assert.False(boss.Interactable);
        _h.Do(() => m.TutosetUIBtnOn());
        Assert.Equal(chatOn, chat.Interactable);
        Assert.True(shop.Interactable);
        Assert.True(boss.Interactable);
    }

    [Fact]
    public void A_look_list_disables_the_other_look_buttons_and_reactivating_restores_them()
    {
        Button armor = null!, cape = null!, close = null!;
        GameObject tooltip = null!, arrows = null!;
        var m = Switchboard(s =>
        {
            s.armorTransmoBtn = armor = _h.NewButton("armor");
            s.capeTransmoBtn = cape = _h.NewButton("cape");
            s.closeCharacterBtn = close = _h.NewButton("close");
            s.textsClosetTooltip = tooltip = _h.Node("tooltip", active: false);
            s.arrowChangeCaracterGO = arrows = _h.Node("arrows");
        });
        // The text names the look whose own button stays usable. The close button is locked along
        // with the other looks, and the tooltip and the arrows swap visibility until
        // CharUIReactivateAll swaps them back.
        _h.Do(() => m.CharUIDisableOthers("cape"));
        Assert.False(armor.Interactable);
        Assert.True(cape.Interactable);
        Assert.False(close.Interactable);
        Assert.True(tooltip.ActiveSelf);
        Assert.False(arrows.ActiveSelf);
        _h.Do(() => m.CharUIReactivateAll());
        Assert.True(armor.Interactable);
        Assert.True(close.Interactable);
        Assert.False(tooltip.ActiveSelf);
        Assert.True(arrows.ActiveSelf);
    }

    [Fact]
    public void After_a_name_is_saved_the_hero_screen_shows_it()
    {
        // Both hero labels take their text from this record, so the name must be in it before the
        // call. The edit label gets the localized "already changed" text instead of the name.
        Record.user_pseudo = "Mira";
        TextLabel edit = null!, hero = null!, mid = null!;
        GameObject change = null!, spawn = null!;
        var m = Switchboard(s =>
        {
            s.TextEditPseudo = edit = _h.Spawn<TextLabel>("edit");
            s.TextHeroName = hero = _h.Spawn<TextLabel>("hero");
            s.TextHeroNameUIMid = mid = _h.Spawn<TextLabel>("mid");
            s.changeCarNameUI = change = _h.Node("change");
            s.spawnPlayer = spawn = _h.Node("spawn", active: false);
        });
        _h.Do(() => m.postSavePseudoCharUI());
        Assert.False(change.ActiveSelf);
        Assert.True(spawn.ActiveSelf);
        Assert.Equal("Mira", hero.Text);
        Assert.Equal("Mira", mid.Text);
        Assert.Equal(_h.Do(() => Kolvy.Game.Frame.AppLanguages.char_nameui_name_alreadychanged), edit.Text);
    }

    // ---------------------------------------------------------------- badges

    private (iWarnManager badges, GameObject hero, TextLabel count, GameObject weapons, GameObject capes, GameObject shop, GameObject board)
        Badges()
    {
        // The leaderboard mark starts shown and the others hidden, so a shop or hero mark found
        // active after the first step was switched on by the component itself.
        GameObject hero = null!, weapons = null!, capes = null!, shop = null!, board = null!;
        TextLabel count = null!;
        var badges = _h.Spawn<iWarnManager>("badges", b =>
        {
            b.iWarningHeroMainScreen = hero = _h.Node("hero-badge", active: false);
            b.iWarningHeroMainScreenCount = count = _h.Spawn<TextLabel>("hero-count");
            b.iWarningCharWeapons = weapons = _h.Node("weapons", active: false);
            b.iWarningCharCapes = capes = _h.Node("capes", active: false);
            b.iWarningHeroShop = shop = _h.Node("shop", active: false);
            b.iWarningOpenLeaderboard = board = _h.Node("board");
        });
        _h.Step();
        return (badges, hero, count, weapons, capes, shop, board);
    }

    [Fact]
    public void A_player_without_a_name_after_the_first_tutorial_sees_one_on_the_hero_badge_until_a_name_is_saved()
    {
        // The finished tutorial has to be in the record before Badges() runs, since the missing
        // name is counted during start-up. Lowering by one gives 1 - 1 = 0, which hides the badge
        // and empties the label instead of writing "0".
        Record.SaveTutorial(1, true);
        var b = Badges();
        Assert.True(b.hero.ActiveSelf);
        Assert.Equal("1", b.count.Text);
        _h.Do(() => b.badges.setiWarnHeroMainUICount(-1));
        Assert.False(b.hero.ActiveSelf);
        Assert.Equal("", b.count.Text);
        Assert.Equal(0, b.badges.totalCountNotifHeroUIMain);
    }

    [Fact]
    public void A_look_mark_counts_once_and_lowering_a_hidden_mark_changes_nothing()
    {
        var b = Badges();
        Assert.False(b.hero.ActiveSelf);
        _h.Do(() =>
        {
            // The second weapon call finds its mark already shown and adds nothing, so weapon and
            // cape together make 2.
            b.badges.weaponiWarnActivate();
            b.badges.weaponiWarnActivate();
            b.badges.capesiWarnActivate();
        });
        Assert.Equal("2", b.count.Text);
        _h.Do(() =>
        {
            // Only the first lowering counts, 2 - 1 = 1. The second meets a hidden weapon mark,
            // and the helmet mark was never assigned or raised.
            b.badges.weaponiWarnDESActivate();
            b.badges.weaponiWarnDESActivate();
            b.badges.helmetdiWarnDESActivate();
        });
        Assert.Equal(1, b.badges.totalCountNotifHeroUIMain);
        Assert.True(b.capes.ActiveSelf);
        Assert.False(b.weapons.ActiveSelf);
        // Lowerings past zero never leave a negative count behind.
        _h.Do(() => b.badges.setiWarnHeroMainUICount(-5));
        // Starting from 1, the lowering by 5 stops at 0, so adding 1 shows "1"; an unclamped count
        // would be 1 - 5 + 1 = -3.
        _h.Do(() => b.badges.setiWarnHeroMainUICount(1));
        Assert.Equal("1", b.count.Text);
    }

    [Fact]
    public void The_shop_badge_shows_until_the_shop_is_opened_in_this_version_and_returns_after_an_update()
    {
        Record.SaveTutorial(1, true);
        var first = Badges();
        Assert.True(first.shop.ActiveSelf);
        _h.Do(() => first.badges.checkAndRemoveShopiWarn());
        Assert.False(first.shop.ActiveSelf);
        // The key carries the application version, which is what lets the mark return after an
        // update: a new version has no stored value yet.
        Assert.Equal(1, _h.Preferences.GetInt("shop_" + _h.World.Device.ApplicationVersion));

        // The old component is destroyed and a step run before the next one is spawned, so the
        // second start reads the stored preference with no earlier instance around.
        first.badges.GameObject.Destroy();
        _h.Step();
        var again = Badges();
        Assert.False(again.shop.ActiveSelf);

        again.badges.GameObject.Destroy();
        _h.World.Device.ApplicationVersion = "9.9.9";
        _h.Step();
        var updated = Badges();
        Assert.True(updated.shop.ActiveSelf);
    }

    [Fact]
    public void Before_the_first_tutorial_no_shop_badge_and_no_missing_name_count()
    {
        // No tutorial is saved here, so both start-up conditions fail even though the player has
        // no name and has not opened the shop.
        var b = Badges();
        Assert.False(b.shop.ActiveSelf);
        Assert.False(b.hero.ActiveSelf);
    }

    [Fact]
    public void The_leaderboard_badge_hides_and_is_remembered()
    {
        var b = Badges();
        _h.Do(() => b.badges.removeiWarnLeaderboard());
        Assert.False(b.board.ActiveSelf);
        Assert.Equal(1, _h.Preferences.GetInt(iWarnManager.LeaderboardPreference));
    }
}
