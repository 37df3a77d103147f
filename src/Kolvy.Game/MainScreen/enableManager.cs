/*
 * Holds the main screen's buttons and pop-ups and switches them on and off for other code. Pop-ups
 * open and close through genericOpenUI and genericCloseUI, which share one tween per object, and
 * closeAllNonDialogUI clears the way for a single pop-up. Button locks go through Set and object
 * visibility mostly through Show; both skip references that are not assigned. The tutorial and
 * hero-screen methods come in pairs that apply and lift a lock over the same lists, without
 * remembering earlier states. The chat button is handled apart, since it also depends on the
 * player's cheater flag.
 */
using Kolvy.Engine;
using Kolvy.Engine.Tweening;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;

namespace Kolvy.Game.MainScreen;

/// <summary>
/// The main screen's switchboard: its buttons and small pop-ups, the tutorials' button locks, the common pop-up
/// tween, and whether any pop-up is open.
/// </summary>
public sealed class enableManager : Singleton<enableManager>
{
    public const float PopSeconds = 0.1f;

    // Buttons.
    public Button? charBtn, shopBtn, settingsBtn, boostBtn, gearBtn, gearsCloseBtn, skillsBtn, skillsCloseBtn,
        leaderboardBtn, dailyReward, chestShop, chat, craftSpeed, chestBtn, worldsBtn, repairBtn,
        armorInventoryBtn, weaponInventoryBtn, shieldInventoryBtn, trinketInventoryBtn,
        armorTransmoBtn, weaponTransmoBtn, shieldTransmoBtn, trinketTransmoBtn, capeTransmoBtn, helmetTransmoBtn,
        closeCharacterBtn, closeCharacterHelmetListBtn, setNameCharacterBtn, GOBossCTA, GOPVPCTA, BtnAutoMerge;

    // Pop-ups and objects.
    public GameObject? popupLoginUIGO, popupSetNameUIGO, popupLogin, popupSetName, craftSpeedGO, wheelUI, chatUI,
        GOChestShop, changeCarNameUI, spawnPlayer, arrowChangeCaracterGO, selectBuyCaracterGO, layoutShareCaracterGO,
        textsHeroCaracterGO, textsClosetTooltip, oldManDoubleGold, overUIChangeName, facebookconnectUIonChangeName,
        mergeRewardPopupUI, levelUpUI, dailyRewardUpUI, signInRewardUpUI, selectWorldUI, repairEquipmentUI;

    // Texts.
    public TextLabel? TextEditPseudo, TextHeroName, TextHeroNameUIMid;

    // Set by the equipment bar when an item of that kind is equipped.
    public bool equipToUpdate_armor, equipToUpdate_weapon, equipToUpdate_shield, equipToUpdate_trinket;

    protected override void OnFirstFrame() => enableChatCTA();

    // ---------------------------------------------------------------- pop-ups

    /// <summary>Activates the object and pops it to scale 1.</summary>
    public void genericOpenUI(GameObject? obj)
    {
        if (obj is null) return;
        // A close still shrinking must not hide the pop-up once it is open again.
        World.Tweens.Kill(obj.Transform);
        // Activation comes before the tween so that the growth is visible. The scale is not reset:
        // after a finished close it grows from 0, after an interrupted one from wherever the
        // shrink stopped.
        obj.SetActive(true);
        obj.Transform.TweenScale(1f, PopSeconds).SetEase(Ease.OutBack);
    }

    /// <summary>Shrinks the object to 0, then deactivates it (also when it was inactive already).</summary>
    public void genericCloseUI(GameObject? obj)
    {
        if (obj is null) return;
        World.Tweens.Kill(obj.Transform);
        // The object stays active until the shrink ends, so AnyPopupUIisActive still counts it
        // during PopSeconds. An open in that time kills this tween, and the deactivation with it.
        obj.Transform.TweenScale(0f, PopSeconds).SetEase(Ease.InBack).OnComplete(() => obj.SetActive(false));
    }

    public void openPopupLogin() => genericOpenUI(popupLoginUIGO);
    public void closePopupLogin() => genericCloseUI(popupLoginUIGO);
    public void openSetNamePopup() => genericOpenUI(popupSetNameUIGO);
    public void closeSetNamePopup() => genericCloseUI(popupSetNameUIGO);
    public void openChestShop() => genericOpenUI(GOChestShop);
    public void closeChestShop() => genericCloseUI(GOChestShop);

    /// <summary>
    /// Closes the competing pop-ups first, passing its own as the exception so that it is not told
    /// to shrink just before it opens.
    /// </summary>
    public void openD7Reward()
    {
        closeAllNonDialogUI(dailyRewardUpUI);
        genericOpenUI(dailyRewardUpUI);
    }

    /// <summary>
    /// The pop-ups that closeAllNonDialogUI shuts. AnyPopupUIisActive spells out these six again
    /// and adds three more, so a new pop-up of this kind belongs in both lists.
    /// </summary>
    private IEnumerable<GameObject?> NonDialogPopups =>
        [mergeRewardPopupUI, levelUpUI, dailyRewardUpUI, signInRewardUpUI, selectWorldUI, repairEquipmentUI];

    /// <summary>Closes every non-dialog pop-up but the given one.</summary>
    public void closeAllNonDialogUI(GameObject? exeption)
    {
        foreach (var popup in NonDialogPopups)
        {
            // With null as the exception nothing is spared here, since null entries are skipped
            // already.
            if (popup is null || ReferenceEquals(popup, exeption)) continue;
            // An unanswered level-up still owes its reward and the level change: it stays open.
            if (ReferenceEquals(popup, levelUpUI) && Adventure.LevelUpManager.Instance is { IsAwaitingAnswer: true }) continue;
            genericCloseUI(popup);
        }
    }

    /// <summary>True while any pop-up is open; the item grid ignores touches then.</summary>
    public bool AnyPopupUIisActive() => AnyActive([
        mergeRewardPopupUI, levelUpUI, dailyRewardUpUI, signInRewardUpUI, selectWorldUI, repairEquipmentUI,
        wheelUI, popupLogin, popupSetName]);

    /// <summary>
    /// Null entries and inactive objects count as closed; the first active one ends the search.
    /// </summary>
    private static bool AnyActive(ReadOnlySpan<GameObject?> popups)
    {
        foreach (var p in popups)
            if (p is { ActiveSelf: true }) return true;
        return false;
    }

    /// <summary>After a player name is saved.</summary>
    public void postSavePseudoCharUI()
    {
        changeCarNameUI?.SetActive(false);
        spawnPlayer?.SetActive(true);
        if (TextEditPseudo is not null) TextEditPseudo.Text = AppLanguages.char_nameui_name_alreadychanged;
        // Without a record the name labels are emptied rather than left with an old name.
        var name = UserDataSecure.Instance?.user_pseudo ?? "";
        if (TextHeroName is not null) TextHeroName.Text = name;
        if (TextHeroNameUIMid is not null) TextHeroNameUIMid.Text = name;
    }

    // ---------------------------------------------------------------- tutorial locks

    private static void Set(Button? b, bool on)
    {
        // Changes only whether the button can be pressed; its object stays visible.
        if (b is not null) b.Interactable = on;
    }

    private static void Show(GameObject? go, bool on) => go?.SetActive(on);

    private static bool IsCheater => UserDataSecure.Instance?.isCheater ?? false;

    private IEnumerable<Button?> InventoryTabs => [armorInventoryBtn, weaponInventoryBtn, shieldInventoryBtn, trinketInventoryBtn];

    /// <summary>
    /// Read by both TutosetUIBtnOff and TutosetUIBtnOn, so a button added here is locked and
    /// unlocked alike. Chat is left out because unlocking it depends on the player.
    /// </summary>
    private IEnumerable<Button?> LockedByTutorials =>
    [
        charBtn, shopBtn, boostBtn, gearBtn, gearsCloseBtn, skillsBtn, skillsCloseBtn, leaderboardBtn, craftSpeed,
        GOBossCTA, repairBtn, GOPVPCTA, worldsBtn, dailyReward, chestShop, BtnAutoMerge,
    ];

    /// <summary>
    /// Pairs each look button with the text CharUIDisableOthers compares against; callers must pass
    /// exactly these lower-case words.
    /// </summary>
    private IEnumerable<(Button? button, string kind)> LookButtons =>
    [
        (armorTransmoBtn, "armor"), (weaponTransmoBtn, "weapon"), (shieldTransmoBtn, "shield"),
        (trinketTransmoBtn, "trinket"), (capeTransmoBtn, "cape"), (helmetTransmoBtn, "helmet"),
    ];

    /// <summary>
    /// Locks the four equipment tabs together. A tutorial step can then free a single one, for
    /// example with enableWeaponInventoryBtn.
    /// </summary>
    public void TutosetInventoryBtnOff()
    {
        foreach (var b in InventoryTabs) Set(b, false);
    }

    public void TutosetInventoryBtnOn()
    {
        foreach (var b in InventoryTabs) Set(b, true);
    }

    public void TutosetUIBtnOff()
    {
        foreach (var b in LockedByTutorials) Set(b, false);
        Set(chat, false);
    }

    /// <summary>
    /// Enables the whole list whatever each button's state was before the lock, so a button that
    /// must stay off has to be disabled again after this call.
    /// </summary>
    public void TutosetUIBtnOn()
    {
        foreach (var b in LockedByTutorials) Set(b, true);
        // A flagged player's chat is switched off here, while enableChatCTA would merely leave it
        // as it is.
        Set(chat, !IsCheater);
    }

    /// <summary>
    /// The open and close buttons change together, so a locked gear panel can be neither opened nor
    /// left.
    /// </summary>
    public void setActiveGearsBtn(bool on)
    {
        Set(gearBtn, on);
        Set(gearsCloseBtn, on);
    }

    public void setActiveSkillsBtn(bool on)
    {
        Set(skillsBtn, on);
        Set(skillsCloseBtn, on);
    }

    /// <summary>
    /// Unlike setActiveSkillsBtn, this leaves the close button alone, so an open skills panel can
    /// still be closed.
    /// </summary>
    public void disableSkillsBtn() => Set(skillsBtn, false);
    public void disableChestBtn() => Set(chestBtn, false);
    public void enableChestBtn() => Set(chestBtn, true);
    public void enableWeaponInventoryBtn() => Set(weaponInventoryBtn, true);
    public void enableArmorInventoryBtn() => Set(armorInventoryBtn, true);
    public void enableShieldInventoryBtn() => Set(shieldInventoryBtn, true);
    public void enableTrinketInventoryBtn() => Set(trinketInventoryBtn, true);
    public void disableWeaponInventoryBtn() => Set(weaponInventoryBtn, false);
    public void enableCharBtn() => Set(charBtn, true);
    public void setActiveLeaderboardBtn(bool on) => Set(leaderboardBtn, on);
    public void setActiveBtnAutoMerge(bool on) => Set(BtnAutoMerge, on);
    public void SetCharBtnClose(bool on) => Set(closeCharacterBtn, on);
    public void SetHelmetListBtnClose(bool on) => Set(closeCharacterHelmetListBtn, on);
    public void setActivecraftSpeedGO(bool on) => Show(craftSpeedGO, on);
    public void SetActiveTwiceGoldOlMan(bool on) => Show(oldManDoubleGold, on);

    /// <summary>The chat button works for every player who is not flagged.</summary>
    public void enableChatCTA()
    {
        // Only ever enables: for a flagged player the button keeps the state it already had.
        if (!IsCheater) Set(chat, true);
    }

    /// <summary>The hero screen while one look list is open.</summary>
    public void CharUIDisableOthers(string currentTransmoType)
    {
        // The button of the open list keeps its current state. With "cape" the other five are
        // disabled; a text that matches no kind disables all six.
        foreach (var (button, kind) in LookButtons)
            if (kind != currentTransmoType) Set(button, false);
        Set(GOBossCTA, true);
        Set(GOPVPCTA, true);
        // Closing and renaming are blocked until CharUIReactivateAll, which must follow when the
        // look list closes, or the hero screen stays locked.
        Set(closeCharacterBtn, false);
        Set(setNameCharacterBtn, false);
        Show(arrowChangeCaracterGO, false);
        Show(selectBuyCaracterGO, false);
        Show(layoutShareCaracterGO, false);
        Show(textsHeroCaracterGO, false);
        Show(textsClosetTooltip, true);
    }

    /// <summary>
    /// Undoes CharUIDisableOthers: buttons are enabled, the hero objects return and the closet
    /// tooltip, shown only while a list is open, is hidden.
    /// </summary>
    public void CharUIReactivateAll()
    {
        foreach (var (button, _) in LookButtons) Set(button, true);
        Set(closeCharacterBtn, true);
        Set(setNameCharacterBtn, true);
        Set(GOBossCTA, true);
        Set(GOPVPCTA, true);
        Show(arrowChangeCaracterGO, true);
        Show(selectBuyCaracterGO, true);
        Show(layoutShareCaracterGO, true);
        Show(textsHeroCaracterGO, true);
        Show(textsClosetTooltip, false);
    }
}
