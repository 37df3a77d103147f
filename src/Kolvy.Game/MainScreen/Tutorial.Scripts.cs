/*
 * Builds each tutorial as an iterator that the scheduler steps, with ScriptOf choosing the
 * iterator for an id and ExecuteTutorial running it. A script shows its messages, aims the hand,
 * clears the fact it waits for and then polls that fact until another module raises it. The block
 * flags, the button locks, the hand and _TutorialId are shared with the rest of the runner, so a
 * script has to hand them back on the way out. It leaves through OnCompletedTutorial, which
 * records and saves, or through GiveUp, which does neither; a sub-step run alone ends through
 * Alone.
 */
using System.Collections;
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Camera;
using Kolvy.Engine.Routines;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Id = Kolvy.Game.MainScreen.TutorialEnums.TutorialId;
using Grid = Kolvy.Game.Inventory.Inventory;

namespace Kolvy.Game.MainScreen;

/// <summary>The ten tutorial scripts: routines of the scheduler that poll the runner's facts once per frame.</summary>
public sealed partial class Tutorial
{
    public const int SkillsGold = 50;
    public const int GearsGold = 250;

    /// <summary>
    /// EquipItemStep compares this by exact equality with the position of item 0 and takes a match
    /// to mean the tab is empty, so it must stay identical to what the grid returns in that case.
    /// </summary>
    private static readonly Vector2 NoItem = new(-999f, -999f);

    /// <summary>
    /// Calling an iterator method runs none of its body, so picking a script here has no effect
    /// until the scheduler steps it. An unmapped id gives null, and ExecuteTutorial then returns
    /// before it marks a run as started.
    /// </summary>
    private IEnumerator? ScriptOf(Id id) => id switch
    {
        Id.HowToPlayGame => HowToPlayGame(),
        Id.HowToTouchBox => Alone(TouchBoxStep()),
        Id.HowToMerge => Alone(MergeStep()),
        Id.HowToEquipItem => Alone(EquipItemStep()),
        Id.HowToCallBoss => HowToCallBoss(),
        Id.HowToEquipItemArmor => HowToEquipItemArmor(),
        Id.HowToEquipItemShield => HowToEquipTab(Id.HowToEquipItemShield),
        Id.HowToEquipItemTrinket => HowToEquipTab(Id.HowToEquipItemTrinket),
        Id.HowToSkills => HowToSkills(),
        Id.HowToGears => HowToGears(),
        _ => null,
    };

    // A sub-step asked for on its own runs once and ends the run; nothing records it.
    private IEnumerator Alone(IEnumerator step)
    {
        yield return step;
        DisableHand();
        // The sub-steps never end the run themselves, because HowToPlayGame chains them. Without
        // this call runningTutorial would stay true and ExecuteTutorial would refuse every later
        // request.
        EndRun();
    }

    /// <summary>
    /// These three look the instance up at each use, so the result can become null between two
    /// yields; code that needs one object across frames keeps it in a local and tests IsAlive.
    /// </summary>
    private static enableManager? Board => enableManager.InstanceAwake();
    private static UIGame? Hub => UIGame.InstanceAwake();
    private static Grid? Items => Grid.InstanceAwake();

    // ---------------------------------------------------------------- step vocabulary

    private IEnumerator Message(params string[] texts)
    {
        // The script resumes only when the whole box has played. The fixed waits add up to 1.05 s
        // plus 0.6 s per text, so the three welcome texts take at least 2.85 s besides the time
        // spent waiting for taps.
        var box = World.Scheduler.Run(_EnumeratorMessage(texts), this, "tutorial-message");
        yield return Wait.ForRoutine(box);
    }

    private static IEnumerator WaitForDialogs()
    {
        while (Dialog.IsEnabled) yield return null;
    }

    /// <summary>
    /// Closes the buttons as a group, so a script calls it first and afterwards reopens just the
    /// one its step needs. With no board it does nothing.
    /// </summary>
    private static void Lock()
    {
        if (Board is not { } board) return;
        board.TutosetUIBtnOff();
        board.TutosetInventoryBtnOff();
        board.disableChestBtn();
    }

    /// <summary>
    /// Reopens everything at once and keeps no count: one call undoes any number of Lock calls,
    /// including buttons a script had already reopened singly.
    /// </summary>
    private static void Unlock()
    {
        if (Board is not { } board) return;
        board.TutosetUIBtnOn();
        board.TutosetInventoryBtnOn();
        board.enableChestBtn();
    }

    private static void Event(string name) => GameAnalytics.LogEvent(name, name, name);

    /// <summary>
    /// Ends the running script without recording it when the thing it waits for can no longer happen: the hand
    /// goes, every lock opens. The tutorial runs again at its next trigger; once it has paid its gold, only at
    /// its next trigger in the next main scene.
    /// </summary>
    private void GiveUp(string why)
    {
        // Has to come before EndRun, which resets _TutorialId to None; after it the log would name
        // the wrong tutorial and the held test would look up the wrong id.
        World.Log.Info($"tutorial {_TutorialId} ends unfinished: {why}"
            + (IsHeldUntilNextScene(_TutorialId) ? "; it starts again with the next main scene" : ""));
        DisableHand();
        Unlock();
        blockInventoryAction = false;
        blockEquipAction = false;
        // This resets the runner's state but does not stop the iterator, so each caller follows
        // GiveUp with yield break.
        EndRun();
    }

    private static Vector3 At(Vector2 p) => new(p.X, p.Y, 0f);

    /// <summary>
    /// False for a missing button, a destroyed one, and one hidden through a parent. Scripts test
    /// it before pointing and again on each poll, so a button that disappears ends the wait instead
    /// of hanging it.
    /// </summary>
    private static bool IsShown(Engine.UI.Button? button) => button is { IsAlive: true, GameObject.ActiveInHierarchy: true };

    /// <summary>
    /// The gold of a tutorial, credited at its step with its flight; the completion's save carries it. A run given
    /// up or abandoned later keeps it in memory for the next save; a run repeated in a later main scene pays again.
    /// </summary>
    private void PayGold(int gold)
    {
        // Without a record neither the gold nor the hold is applied, so the tutorial may start
        // again in this scene.
        if (UserDataSecure.Instance is not { } record) return;
        // The hold is keyed by the running id, so PayGold must be called before
        // OnCompletedTutorial or GiveUp clears it.
        _heldUntilNextScene.Add(_TutorialId);
        record.Coin += gold;
        CurrencyLedger.Earned(Currency.CurrencyId.Coins, gold, "tutorial");
        RewardLinks.FlyCoins(gold);
    }

    // ---------------------------------------------------------------- sub-steps of the first tutorial

    private IEnumerator TouchBoxStep()
    {
        Board?.enableChestBtn();
        // Waits, ten checks a second, for the craft box to hold at least one charge. The loop also
        // ends when the box is missing or destroyed, which is why the box is tested again below.
        var box = Hub?.ui_bottom;
        while (box is { IsAlive: true, number_item_craft: <= 0 }) yield return Wait.Seconds(0.1f);
        var grid = Items;
        // Leaving here is not a failure: the calling script simply goes on with its next message.
        if (box is not { IsAlive: true } || grid is null || grid.IsTabFullItem()) yield break;
        SetHandPress(Hub!.GetPositionCraftBox());
        IsTapChestCraft = false;
        // A tab that fills up meanwhile takes no craft: the step ends without one.
        while (!IsTapChestCraft && grid.IsAlive && !grid.IsTabFullItem()) yield return null;
        DisableHand();
        if (runningTutorial) Board?.disableChestBtn();
    }

    private IEnumerator MergeStep()
    {
        yield return WaitForDialogs();
        yield return Wait.Seconds(0.5f);
        // The second wait catches a dialog that opened during the half-second pause.
        yield return WaitForDialogs();
        var grid = Items;
        // Besides the two positions, the grid writes the pair's indices to mergeItemId0 and
        // mergeItemId1, which the loop below relies on. Null means the tab holds no two items of
        // one level, and the step ends quietly.
        var pair = grid?.GetRandomPositionTwoItemInTabWithSameLevel();
        if (grid is null || pair is null) yield break;
        var (first, second) = (pair[0], pair[1]);
        SetHandMoving(At(first), At(second));
        yield return Wait.Seconds(0.3f);
        // The inventory opens only once the hand is already showing the move; the caller blocks it
        // again afterwards.
        blockInventoryAction = false;
        IsMergeItems = false;
        while (!IsMergeItems)
        {
            if (!grid.IsAlive) break;
            if (!IsPairStillEqual(grid))
            {
                // The pair was broken up (an item deleted or moved away): point at another, or end the step.
                var again = grid.GetRandomPositionTwoItemInTabWithSameLevel();
                if (again is null) break;
                (first, second) = (again[0], again[1]);
                updateHandPosition(At(first), At(second));
            }
            else
            {
                var a = grid.GetPositionAnItem(mergeItemId0);
                var b = grid.GetPositionAnItem(mergeItemId1);
                // The hand is updated only when an end has moved, since updateHandPosition
                // restarts the one-second travel. Calling it every frame would pin the hand to its
                // start.
                if (a != first || b != second)
                {
                    (first, second) = (a, b);
                    updateHandPosition(At(first), At(second));
                }
            }
            yield return null;
        }
        DisableHand();
    }

    /// <summary>
    /// Checks the stored indices against the tab that is open now, so switching tabs makes it judge
    /// other items. Equal indices are refused because an item always matches its own level.
    /// </summary>
    private bool IsPairStillEqual(Grid grid)
    {
        var list = grid.GetNodes(grid.tab_inventory_id);
        if (list is null || mergeItemId0 == mergeItemId1) return false;
        // The list may have shrunk since the indices were written: with indices 2 and 5 and five
        // items left, 5 >= 5 gives false instead of an out-of-range read.
        if (mergeItemId0 < 0 || mergeItemId1 < 0 || mergeItemId0 >= list.Count || mergeItemId1 >= list.Count) return false;
        return list[mergeItemId0].level == list[mergeItemId1].level;
    }

    private IEnumerator EquipItemStep()
    {
        var grid = Items;
        if (grid is null) yield break;
        var item = grid.GetPositionAnItem(0);
        if (item == NoItem) yield break;
        // Taken once for the tab open at the start; only the item's end of the travel is followed
        // in the loop.
        var slot = Hub?.GetBagEquipmentPosition(grid.tab_inventory_id) ?? Vector3.Zero;
        SetHandMoving(At(item), slot);
        yield return Wait.Seconds(0.3f);
        blockInventoryAction = false;
        IsEquipedItem = false;
        while (!IsEquipedItem && grid.IsAlive)
        {
            var now = grid.GetPositionAnItem(0);
            // The tab was emptied under the step: nothing is left to equip.
            if (now == NoItem) break;
            if (now != item)
            {
                item = now;
                updateHandPosition(At(item), slot);
            }
            yield return null;
        }
        DisableHand();
    }

    // ---------------------------------------------------------------- the scripts

    private IEnumerator HowToPlayGame()
    {
        Event("HowToPlayGame_start");
        Lock();
        blockInventoryAction = true;
        blockEquipAction = true;
        yield return Message(AppLanguages.Text_tut_des_welcome, AppLanguages.Text_tut_des_start, AppLanguages.Text_tut_des_touch_box);
        yield return TouchBoxStep();
        yield return Message(AppLanguages.Text_tut_des_touch_box_second);
        yield return TouchBoxStep();
        yield return Message(AppLanguages.Text_tut_des_merge_box);
        yield return MergeStep();
        // MergeStep cleared this flag, so it is set again to keep the items still during the
        // message. Equipping stays blocked until just before its own step.
        blockInventoryAction = true;
        yield return Message(AppLanguages.Text_tut_des_equip_item);
        Board?.enableWeaponInventoryBtn();
        blockEquipAction = false;
        yield return EquipItemStep();
        blockInventoryAction = true;
        yield return Message(AppLanguages.Text_tut_craft_armor_p42, AppLanguages.Text_tut_end1, AppLanguages.Text_tut_end2);
        // Completion ends the run and saves but leaves the locks alone, so the lines after it must
        // release them. The iterator itself still runs on to its end.
        OnCompletedTutorial();
        Unlock();
        blockInventoryAction = false;
        Board?.openD7Reward();
        Event("HowToPlayGame_end");
    }

    private IEnumerator HowToEquipItemArmor()
    {
        Lock();
        blockInventoryAction = true;
        yield return Message(AppLanguages.Text_tut_craft_armor_p12, AppLanguages.Text_tut_craft_armor_p13);
        Board?.enableArmorInventoryBtn();
        yield return WaitForDialogs();
        yield return Wait.Seconds(0.5f);
        var tab = Board?.armorInventoryBtn;
        if (!IsShown(tab))
        {
            GiveUp("no armor tab to open");
            yield break;
        }
        SetHandPress(Hub?.GetPositionArmorCTATuto() ?? Vector3.Zero);
        yield return Wait.Seconds(0.3f);
        blockInventoryAction = false;
        // Wait for the flag: cleared first, so only a touch from now on counts.
        IsTouchedTabArmor = false;
        while (!IsTouchedTabArmor)
        {
            if (!IsShown(tab))
            {
                GiveUp("the armor tab went away");
                yield break;
            }
            yield return null;
        }
        DisableHand();
        OnCompletedTutorial();
        Unlock();
        blockInventoryAction = false;
    }

    /// <summary>The shield and the trinket tutorials: the same steps on their own tab.</summary>
    private IEnumerator HowToEquipTab(Id id)
    {
        // Any id other than the shield's is handled as the trinket; ScriptOf passes only these
        // two.
        var shield = id == Id.HowToEquipItemShield;
        var name = shield ? "HowToCraftShield" : "HowToCraftTrinket";
        Event(name + "_start");
        Lock();
        blockInventoryAction = true;
        yield return shield
            ? Message(AppLanguages.Text_tut_craft_shield_p12, AppLanguages.Text_tut_craft_shield_p13)
            : Message(AppLanguages.Text_tut_craft_trinket_p12, AppLanguages.Text_tut_craft_trinket_p13);
        if (shield) Board?.enableShieldInventoryBtn();
        else Board?.enableTrinketInventoryBtn();
        yield return WaitForDialogs();
        yield return Wait.Seconds(0.5f);
        yield return WaitForDialogs();
        var box = Hub?.ui_bottom;
        while (box is { IsAlive: true, number_item_craft: <= 0 }) yield return Wait.Seconds(0.1f);
        var tab = shield ? Board?.shieldInventoryBtn : Board?.trinketInventoryBtn;
        if (!IsShown(tab))
        {
            GiveUp("no tab to open");
            yield break;
        }
        SetHandPress(shield ? Hub?.GetPositionShieldCTATuto() ?? Vector3.Zero : Hub?.GetPositionTrinketCTATuto() ?? Vector3.Zero);
        yield return Wait.Seconds(0.3f);
        blockInventoryAction = false;
        if (shield) IsTouchedTabShield = false;
        else IsTouchedTabTrinket = false;
        while (!(shield ? IsTouchedTabShield : IsTouchedTabTrinket))
        {
            if (!IsShown(tab))
            {
                GiveUp("the tab went away");
                yield break;
            }
            yield return null;
        }
        DisableHand();
        yield return shield ? Message(AppLanguages.Text_tut_craft_shield_p21v2) : Message(AppLanguages.Text_tut_craft_trinket_p21v2);
        OnCompletedTutorial();
        Unlock();
        // A missing record counts as an empty name here too, so the warning count is set in both
        // cases.
        if (string.IsNullOrEmpty(UserDataSecure.Instance?.user_pseudo)) iWarnManager.InstanceAwake()?.setiWarnHeroMainUICount(1);
        Event(name + "_end");
        blockInventoryAction = false;
    }

    private IEnumerator HowToCallBoss()
    {
        blockInventoryAction = false;
        yield return WaitForDialogs();
        yield return Wait.Seconds(0.5f);
        yield return WaitForDialogs();
        yield return Message(AppLanguages.Text_tut_call_boss);
        // No stage bar counts as a boss already called.
        if (Hub?.IsBossEnabled() ?? true)
        {
            Board?.enableChestBtn();
            OnCompletedTutorial();
            blockInventoryAction = false;
            yield break;
        }
        // Hub cannot be null here: a missing hub reads as true in the test above and has already
        // left the script.
        SetHandPress(Hub.GetPositionIconBoss());
        yield return Wait.Seconds(0.3f);
        while (!(IsTouchedBossIcon && (Hub?.IsBossEnabled() ?? true))) yield return null;
        // A touch on the icon alone was not enough to get here; IsBossEnabled also had to turn
        // true, or the hub had to be gone.
        DisableHand();
        Board?.enableChestBtn();
        OnCompletedTutorial();
        blockInventoryAction = false;
    }

    private IEnumerator HowToSkills()
    {
        Event("tutoskillsParts_start");
        Lock();
        blockInventoryAction = true;
        yield return Message(AppLanguages.Text_tut_skills_1);
        Board?.setActiveSkillsBtn(true);
        var button = Board?.skillsBtn;
        if (!IsShown(button))
        {
            GiveUp("no skills button");
            yield break;
        }
        SetHandPress(Hub?.GetPositionSkillsIco() ?? Vector3.Zero);
        yield return Wait.Seconds(0.3f);
        IsTouchedSkills = false;
        while (!IsTouchedSkills)
        {
            if (!IsShown(button))
            {
                GiveUp("the skills button went away");
                yield break;
            }
            yield return null;
        }
        DisableHand();
        Board?.setActiveSkillsBtn(false);
        yield return Wait.Seconds(0.3f);
        yield return Message(AppLanguages.Text_tut_skills_2, AppLanguages.Text_tut_skills_3);
        // Paid before the dialog is checked, so giving up from here on leaves the 50 coins with
        // the player and holds the tutorial until the next main scene.
        PayGold(SkillsGold);
        if (!DialogExtension.IsDialogEnabled(DialogEnum.DialogId.Skills) || skillsCTA is not { IsAlive: true } card)
        {
            GiveUp("the skills dialog has no card to level up");
            yield break;
        }
        SetHandPress(card.Position);
        yield return Wait.Seconds(0.3f);
        IsLevelupSkills = false;
        while (!IsLevelupSkills)
        {
            // The loop tests the level-up fact before this, so a press that both levels up and
            // closes the dialog between two polls counts as done.
            if (!DialogExtension.IsDialogEnabled(DialogEnum.DialogId.Skills))
            {
                GiveUp("the skills dialog closed");
                yield break;
            }
            yield return null;
        }
        DisableHand();
        DialogExtension.DisableDialog(DialogEnum.DialogId.Skills);
        yield return Message(AppLanguages.Text_tut_skills_4);
        OnCompletedTutorial();
        Unlock();
        blockInventoryAction = false;
        Event("tutoskillsParts_end");
    }

    private IEnumerator HowToGears()
    {
        Event("tutosGearsParts_start");
        Lock();
        Board?.setActiveGearsBtn(false);
        blockInventoryAction = true;
        yield return Message(AppLanguages.Text_tut_gears_1);
        yield return Message(AppLanguages.Text_tut_gears_2, AppLanguages.Text_tut_gears_3);
        PayGold(GearsGold);
        // No step here asks for a press on the gears button, so the dialog and its first card must
        // already be there when the two message boxes end.
        if (!DialogExtension.IsDialogEnabled(DialogEnum.DialogId.Gears) || gearCTA is not { IsAlive: true } card)
        {
            GiveUp("the gears dialog has no card to level up");
            yield break;
        }
        SetHandPress(card.Position);
        yield return Wait.Seconds(0.3f);
        IsLevelupGears = false;
        // The press may close the dialog; closed without a level-up press, the script gives up.
        while (!IsLevelupGears)
        {
            if (!DialogExtension.IsDialogEnabled(DialogEnum.DialogId.Gears))
            {
                GiveUp("the gears dialog closed");
                yield break;
            }
            yield return null;
        }
        DisableHand();
        DialogExtension.DisableDialog(DialogEnum.DialogId.Gears);
        yield return Message(AppLanguages.Text_tut_gears_4);
        OnCompletedTutorial();
        Unlock();
        Board?.setActiveGearsBtn(true);
        blockInventoryAction = false;
        // Set only on the completed path; a run that gave up leaves the preference untouched.
        World.Preferences.SetInt(UIBottom.HowToGearsPreference, 1);
        Event("tutosGearsParts_end");
    }
}
