/*
 * Registers the arena scene and builds it in code when the scene is loaded. Build sets up audio,
 * overlay and hero catalogue, then the pools and the energy manager, then the screens and last the
 * match controller. One ArenaLooks object is shared by the pooled fighters, the screen manager and
 * the controller. Screens makes all the panels but leaves four empty; Controller fills these and
 * binds their buttons to battleManager, so it can only run on the manager that Screens returns.
 * The small helpers at the end make and place nodes, labels, buttons and panels for both.
 */
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Adventure;
using Kolvy.Game.Arena;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Scenes;

/// <summary>"Scene-PVP": the arena's screen manager, match controller and energy, their panels, pools and music.</summary>
public static class ScenePvp
{
    /// <summary>
    /// The number is per side: player and opponent have separate pool entries, so two fighters are
    /// asked for in all.
    /// </summary>
    public const int FighterCopies = 1;
    public const int HistoryRowCopies = 12;

    public static void Register(World world)
    {
        // The check makes a second call harmless. ScenePvpPlaceholder uses the same key and the
        // same check, so whichever of the two registers first keeps the scene.
        var name = SceneEnum.GetKey(SceneEnum.SceneId.Scene_PVP);
        if (!world.Scenes.IsRegistered(name)) world.Scenes.Register(name, Build);
    }

    public static void Build(World world)
    {
        AudioObjects.Manager(world);
        // The screen's elements place themselves on the whole screen.
        var root = UiNodes.Layer(world, "Arena", null);
        // The common sounds are spread into one list with the four arena effects; the second list
        // holds the three music tracks for the menu, the preparation and the battle.
        AudioObjects.Register(world, root.Transform,
            [.. AudioObjects.CommonSounds, AudioEnums.SoundId.FX_PVPVictory, AudioEnums.SoundId.FX_PVPLoose,
             AudioEnums.SoundId.Fx_Sword_Woosh, AudioEnums.SoundId.Fx_Hit_Body],
            [AudioEnums.MusicId.PVPUI, AudioEnums.MusicId.PVPBattlePrepare, AudioEnums.MusicId.PVPBattle]);
        FrameObjects.MessageOverlay(world, root.Transform);

        // The fighters and the prepare screen's hero are the catalogue's figures.
        if (heroesList.InstanceAwake() is null) HeroCatalogue.Build(world, root.Transform);
        // Made once and handed to all three builders below, so fighters and screens use the same
        // icons and figure. It comes after the catalogue step, which provides the figures.
        var looks = new ArenaLooks(GameIcons.Load(), ArenaTemplates.Figure());
        Pools(world, root.Transform, looks);
        new GameObject(world, "EnergyManager", root.Transform).AddComponent<EnergyManager>();
        var ui = Screens(world, root.Transform, looks);
        // Needs the panels that Screens has stored on ui, so these two calls cannot be swapped.
        Controller(world, root.Transform, ui, looks);
    }

    private static void Pools(World world, Transform parent, ArenaLooks looks)
    {
        // The holders are ensured before the registers that follow, so a register that looks for
        // its holder can find one.
        Ensure<PoolGlobal>(world, parent, "PoolGlobal");
        Ensure<PoolFx>(world, parent, "PoolFx");
        var global = new GameObject(world, "ArenaPools", parent).AddComponent<PoolGlobalRegister>();
        global.poolData =
        [
            new() { PoolGlobalId = PoolEnums.PoolGlobalId.PlayerBattle, poolPrefab = ArenaTemplates.Fighter(false, looks), quantity = FighterCopies, IsExpand = true },
            new() { PoolGlobalId = PoolEnums.PoolGlobalId.OpponentBattle, poolPrefab = ArenaTemplates.Fighter(true, looks), quantity = FighterCopies, IsExpand = true },
            new() { PoolGlobalId = PoolEnums.PoolGlobalId.PVPHistoryElement, poolPrefab = ArenaTemplates.HistoryRow(), quantity = HistoryRowCopies, IsExpand = true },
        ];
        var fx = new GameObject(world, "ArenaEffects", parent).AddComponent<PoolFxRegister>();
        // Of the adventure's effects only three are taken over: the hit, its damage number and the
        // HP number. Each keeps its own template and quantity, and an effect with any other id is
        // dropped.
        fx.poolData = AdventureTemplates.Effects()
            .Where(e => e.Id is PoolEnums.PoolFxId.fx_hit or PoolEnums.PoolFxId.fx_hit_damage_number or PoolEnums.PoolFxId.fx_number_hp)
            .Select(e => new PoolFxRegister.PoolData { pool_id = e.Id, poolPrefab = e.Template, quantity = e.Quantity, IsExpand = true })
            .ToArray();
    }

    // The scene's own copy of a shared holder, unless one is there already.
    private static void Ensure<T>(World world, Transform parent, string name) where T : Component, new()
    {
        // Inactive holders count as present, so a holder that is switched off does not lead to a
        // second one.
        if (world.FindObjectOfType<T>(includeInactive: true) is null)
            new GameObject(world, name, parent).AddComponent<T>();
    }

    private static PVPUIManager Screens(World world, Transform parent, ArenaLooks looks)
    {
        var go = UiNodes.Layer(world, "PVPUIManager", parent);
        var ui = go.AddComponent<PVPUIManager>();
        ui.looks = looks;

        // The only panel that starts active, and so the first screen seen; all the others made
        // below begin closed.
        var prepare = Panel(world, go.Transform, "GOUIPrepareBattle", active: true);
        ui.GOUIPrepareBattle = prepare;
        // The labels are made without text or box. Each node is named after the field that holds
        // it, which makes it easy to find one from the other.
        ui.TxtPseudo = Label(world, prepare.Transform, "TxtPseudo");
        ui.TxtLevel = Label(world, prepare.Transform, "TxtLevel");
        ui.TxtPvpPoints = Label(world, prepare.Transform, "TxtPvpPoints");
        ui.TxtHP = Label(world, prepare.Transform, "TxtHP");
        ui.TxtDmg = Label(world, prepare.Transform, "TxtDmg");
        ui.TxtDef = Label(world, prepare.Transform, "TxtDef");
        ui.TxtGems = Label(world, prepare.Transform, "TxtGems");
        ui.TxtCoins = Label(world, prepare.Transform, "TxtCoins");
        ui.TxtLevelArmor = Label(world, prepare.Transform, "TxtLevelArmor");
        ui.TxtLevelShield = Label(world, prepare.Transform, "TxtLevelShield");
        ui.TxtLevelTrinket = Label(world, prepare.Transform, "TxtLevelTrinket");
        ui.TxtLevelWeapon = Label(world, prepare.Transform, "TxtLevelWeapon");
        ui.protectShieldRemainTime = Label(world, prepare.Transform, "protectShieldRemainTime");
        ui.energyValue = Label(world, prepare.Transform, "energyValue");
        ui.regenCounter = Label(world, prepare.Transform, "regenCounter");
        ui.ImgEquipedArmor = Node(world, prepare.Transform, "ImgEquipedArmor").AddComponent<Image>();
        ui.ImgEquipedShield = Node(world, prepare.Transform, "ImgEquipedShield").AddComponent<Image>();
        ui.ImgEquipedTrinket = Node(world, prepare.Transform, "ImgEquipedTrinket").AddComponent<Image>();
        ui.ImgEquipedWeapon = Node(world, prepare.Transform, "ImgEquipedWeapon").AddComponent<Image>();
        var slider = Node(world, prepare.Transform, "helmetbonusSlider").AddComponent<Slider>();
        slider.MaxValue = 1000;
        ui.helmetbonusSlider = slider;
        ui.GOHeroSpanPosition = Node(world, prepare.Transform, "GOHeroSpanPosition").Transform;
        // Starts hidden, so other code has to switch it on before it can be seen.
        ui.loginWithGoogle = Node(world, prepare.Transform, "loginWithGoogle", active: false);
        Put(Button(world, prepare.Transform, "FightButton", ui.startPVPFigthFromUI), ScreenLayout.ArenaFight);
        Put(Button(world, prepare.Transform, "FriendButton", ui.startPVPFigthAFriend), ScreenLayout.ArenaFriend);
        Put(Button(world, prepare.Transform, "HistoryButton", ui.openUIBattleHistory), ScreenLayout.ArenaHistory);
        Put(Button(world, prepare.Transform, "EnergyButton", ui.openEnergyRechargeUI), ScreenLayout.ArenaEnergy);
        Put(Button(world, prepare.Transform, "HomeButton", ui.goHomeScreen), ScreenLayout.ArenaHome);

        // These four stay empty here because their buttons call battleManager, which does not
        // exist yet. Controller reads them from the ui fields and fills them, so each field must
        // be set before this method returns.
        ui.GOUILoadBattle = Panel(world, go.Transform, "GOUILoadBattle");
        ui.GOUIBattle = Panel(world, go.Transform, "GOUIBattle");
        ui.GOUIBattleWinLooseScreen = Panel(world, go.Transform, "GOUIBattleWinLooseScreen");
        ui.GOUIBattleResign = Panel(world, go.Transform, "GOUIBattleResign");

        var energy = Panel(world, go.Transform, "GOEnergyRechargePopup");
        ui.GOEnergyRechargePopup = energy;
        ui.hintRemainsToday = Label(world, energy.Transform, "hintRemainsToday");
        // Only this button is kept in a field; the others in the pop-up need nothing but their
        // handler. None gets a box, because Popup arranges them at the end.
        ui.BTNFreeAdsEnergy = Button(world, energy.Transform, "BTNFreeAdsEnergy", ui.buyEnergyWithAd);
        Button(world, energy.Transform, "BTNGemsEnergy", ui.buyEnergyWith100Gems);
        // The lambda is needed because closeEnergyRechargeUI takes an argument and so does not fit
        // Action by itself.
        Button(world, energy.Transform, "Close", () => ui.closeEnergyRechargeUI(true));
        Popup(energy);

        var login = Panel(world, go.Transform, "GOLoginUI");
        ui.GOLoginUI = login;
        Button(world, login.Transform, "LoginAnonymous", ui.LoginAnonymous);
        Button(world, login.Transform, "LoginWithFB", ui.LoginWithFB);
        Button(world, login.Transform, "LoginWithGoogle", ui.LoginWithGoogle);
        // Hangs on the manager's layer and not on the login panel, so closing the login leaves it
        // in place. Its own handler does nothing; the placed object is handed on to
        // ChatObjects.Button.
        ChatObjects.Button(world, Put(Button(world, go.Transform, "ChatButton", () => { }), ScreenLayout.ArenaChat).GameObject);
        Button(world, login.Transform, "Close", ui.closeLoginUI);
        Popup(login);

        var setName = Panel(world, go.Transform, "GOSetPseudoUI");
        ui.GOSetPseudoUI = setName;
        ui.inputPseudo = Node(world, setName.Transform, "inputPseudo").AddComponent<InputField>();
        Button(world, setName.Transform, "Save", ui.saveNameToFirebase);
        Button(world, setName.Transform, "Close", ui.closeSetPseudoUI);
        Popup(setName);

        var history = Panel(world, go.Transform, "GOPVPHistoUI");
        ui.GOPVPHistoUI = history;
        ui.GOTabAttacksHisto = Button(world, history.Transform, "GOTabAttacksHisto", ui.ShowAttacksHistoryTab).GameObject;
        ui.GOTabDefenseHisto = Button(world, history.Transform, "GOTabDefenseHisto", ui.ShowDefensesHistoryTab).GameObject;
        // The attacks list starts visible and the defences list hidden. Both are later given the
        // same box, so only one should be on at a time.
        ui.TRPVPHistoAttack = Node(world, history.Transform, "TRPVPHistoAttack").Transform;
        ui.TRPVPHistoDefense = Node(world, history.Transform, "TRPVPHistoDefense", active: false).Transform;
        Button(world, history.Transform, "Info", ui.displayNotificationHistory);
        Button(world, history.Transform, "Close", ui.closeUIBattleHistory);
        // A child of the history panel, so it disappears along with it when the history is closed.
        var notice = Panel(world, history.Transform, "GONOtificationHistoryUI");
        ui.GONOtificationHistoryUI = notice;
        Button(world, notice.Transform, "Close", ui.hideNotificationHistory);
        Popup(history);
        // Replaces the ordinary pop-up box that Popup has just set. In the reverse order, Popup's
        // box would win and the history would lose its own size.
        ScreenLayout.Put(history, ScreenLayout.HistoryPanel);
        ScreenLayout.PutIn(ui.TRPVPHistoAttack.GameObject, ScreenLayout.HistoryList);
        ScreenLayout.PutIn(ui.TRPVPHistoDefense.GameObject, ScreenLayout.HistoryList);
        // The notice lies inside the history panel, its close button off the panel's.
        ScreenLayout.ArrangePopup(ScreenLayout.PutIn(notice, ScreenLayout.InnerPopup));

        var friend = Panel(world, go.Transform, "GOFriendNameUI");
        ui.GOFriendNameUI = friend;
        ui.inputFriendPseudo = Label(world, friend.Transform, "inputFriendPseudo");
        var field = Node(world, friend.Transform, "inputFriendPseudo2").AddComponent<InputField>();
        // The plain label serves as the text of the input field, so inputFriendPseudo and
        // inputFriendPseudo2 lead to the same typed name. The label is therefore made first.
        field.TextComponent = ui.inputFriendPseudo;
        ui.inputFriendPseudo2 = field;
        ui.b_searchFriend = Button(world, friend.Transform, "b_searchFriend", ui.searchExistingFriendPseudo);
        Button(world, friend.Transform, "Close", ui.closeUIFrienName);
        Popup(friend);

        var confirm = Panel(world, go.Transform, "GOFriendShieldConfirmUI");
        ui.GOFriendShieldConfirmUI = confirm;
        Button(world, confirm.Transform, "Fight", ui.startProtectedFigthWithFriend);
        Button(world, confirm.Transform, "Cancel", ui.closeConfirmPVPProtectedFriend);
        Popup(confirm);
        return ui;
    }

    private static void Controller(World world, Transform parent, PVPUIManager ui, ArenaLooks looks)
    {
        var go = new GameObject(world, "battleManager", parent);
        var b = go.AddComponent<battleManager>();
        b.looks = looks;
        // The exclamation mark only quiets the compiler. A ui whose panels were not set by Screens
        // would fail here with a null reference.
        var load = ui.GOUILoadBattle!.Transform;
        b.TxtLoadingProgress = Label(world, load, "TxtLoadingProgress");
        b.CountDown = Label(world, load, "CountDown");
        // Put returns the button it placed, so the object can be taken from it in the same
        // expression.
        b.GOCancelAdLoading = Put(Button(world, load, "GOCancelAdLoading", b.cancelBattleLoading), ScreenLayout.ArenaContinue).GameObject;
        (b.PlayerPseudo, b.PlayerBattlePoints, b.PlayerScore, b.PlayerLevel) = SideLabels(world, load, "Player");
        (b.OpponentPseudo, b.OpponentBattlePoints, b.OpponentScore, b.OpponentLevel) = SideLabels(world, load, "Opponent");

        var battle = ui.GOUIBattle!.Transform;
        b.TXTPlayerPseudo = Label(world, battle, "TXTPlayerPseudo");
        b.TXTOponnentPseudo = Label(world, battle, "TXTOponnentPseudo");
        b.IMGPlayerHeroHead = Node(world, battle, "IMGPlayerHeroHead").AddComponent<Image>();
        b.IMGOponnentHeroHead = Node(world, battle, "IMGOponnentHeroHead").AddComponent<Image>();
        b.CountDownBatte = Label(world, battle, "CountDownBatte");
        b.TxtWinnerPoint = Label(world, battle, "TxtWinnerPoint");
        b.TxtLooserPoint = Label(world, battle, "TxtLooserPoint");
        // Resigning takes two steps: this button calls the handler that shows the confirmation,
        // and the confirm and cancel buttons sit on the separate resign panel below.
        Put(Button(world, battle, "ResignButton", b.BTNResignShowConfirmaiton), ScreenLayout.ArenaResign);

        var resign = ui.GOUIBattleResign!.Transform;
        Button(world, resign, "Confirm", b.BTNResignConfirmation);
        Button(world, resign, "Cancel", b.BTNResignHideConfirmaiton);
        // Arranged here and not in Screens, because its two buttons have only now been made.
        Popup(resign.GameObject);

        var result = ui.GOUIBattleWinLooseScreen!.Transform;
        b.TXTLooseWin = Label(world, result, "TXTLooseWin");
        b.TXTPointsBefore = Label(world, result, "TXTPointsBefore");
        b.TXTPointsAfter = Label(world, result, "TXTPointsAfter");
        b.TXTPointsEarned = Label(world, result, "TXTPointsEarned");
        b.GOStar1 = Node(world, result, "GOStar1");
        b.GOStar2 = Node(world, result, "GOStar2");
        b.GOStar3 = Node(world, result, "GOStar3");
        // The box is set on this outer object, which holds both the cost label and the button, so
        // the whole offer can be shown or hidden at once.
        b.GODoubleReward = ScreenLayout.Put(Node(world, result, "GODoubleReward"), ScreenLayout.ArenaDoubleReward);
        b.TXTDoubleRewardCost = Label(world, b.GODoubleReward.Transform, "TXTDoubleRewardCost");
        b.BTNDoubleReward = Button(world, b.GODoubleReward.Transform, "BTNDoubleReward", b.doubleStolenRewardWithAd);
        // Makes the button fill the offer's box, so the whole area can be clicked. A node is
        // expected to carry a LayoutRect, as Panel expects too.
        UiNodes.Stretch(b.BTNDoubleReward.GetComponent<LayoutRect>()!);
        b.TXTStolenLevel = Label(world, result, "TXTStolenLevel");
        b.TXTStolenText = Label(world, result, "TXTStolenText");
        b.IMGStolenLEquipmentImage = Node(world, result, "IMGStolenLEquipmentImage").AddComponent<Image>();
        // Uses the same box as GOCancelAdLoading; they do not meet as long as the loading and
        // result panels are not open together.
        Put(Button(world, result, "Continue", b.BTNGoToPrepareScreen), ScreenLayout.ArenaContinue);

        // The two spots share the height -4 but are not mirrored: x is -3 for the player and 1.5
        // for the opponent, a gap of 4.5 units.
        b.spanwPlayerParent = Spot(world, go.Transform, "spanwPlayerParent", new Vector3(-3f, -4f, 0f));
        b.spanwOpponentParent = Spot(world, go.Transform, "spanwOpponentParent", new Vector3(1.5f, -4f, 0f));
    }

    // One side's name, points, score and level on the loading screen, named after the side.
    private static (TextLabel Pseudo, TextLabel BattlePoints, TextLabel Score, TextLabel Level) SideLabels(World world, Transform parent, string side) =>
        (Label(world, parent, side + "Pseudo"), Label(world, parent, side + "BattlePoints"),
         Label(world, parent, side + "Score"), Label(world, parent, side + "Level"));

    private static Transform Spot(World world, Transform parent, string name, Vector3 position)
    {
        var spot = Node(world, parent, name).Transform;
        // The position is relative to the parent, so moving the battleManager object moves both
        // fighters' spots with it.
        spot.LocalPosition = position;
        return spot;
    }

    // A screen spanning its parent; pop-ups are placed by Popup once their buttons are made.
    private static GameObject Panel(World world, Transform parent, string name, bool active = false)
    {
        var go = Node(world, parent, name, active);
        UiNodes.Stretch(go.GetComponent<LayoutRect>()!);
        // A closed panel has no width or height but keeps a depth of 1, and its node is inactive
        // as well. Opening it takes both a new scale and activation.
        go.Transform.LocalScale = active ? Vector3.One : new Vector3(0f, 0f, 1f);
        return go;
    }

    /// <summary>
    /// The pop-up box replaces the full stretch that Panel gave, and then the children are
    /// arranged. Call it after the last button is added, or that button is left out of the
    /// arrangement.
    /// </summary>
    private static void Popup(GameObject panel) => ScreenLayout.ArrangePopup(ScreenLayout.Put(panel, ScreenLayout.Popup));

    /// <summary>
    /// Returns the same button, so placing can be wrapped around creation while the result is still
    /// stored or used.
    /// </summary>
    private static Button Put(Button button, ScreenLayout.Box box)
    {
        ScreenLayout.Put(button.GameObject, box);
        return button;
    }

    /// <summary>
    /// Takes the parent before the name, the opposite of UiNodes.Node. The active state is touched
    /// only to switch a node off.
    /// </summary>
    internal static GameObject Node(World world, Transform parent, string name, bool active = true)
    {
        var go = UiNodes.Node(world, name, parent);
        if (!active) go.SetActive(false);
        return go;
    }

    internal static TextLabel Label(World world, Transform parent, string name) => Node(world, parent, name).AddComponent<TextLabel>();

    internal static Button Button(World world, Transform parent, string name, Action onClick)
    {
        // The button gets a picture without a sprite and one handler, but no box: the caller
        // places it with Put, or lets Popup arrange it with its panel.
        var go = Node(world, parent, name);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.AddClickHandler(onClick);
        return button;
    }
}
