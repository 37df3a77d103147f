/*
 * Dresses the hero in the look of a tapped list entry, or undresses it, and sells helmets that are
 * not owned yet. A tap enters at equipItem, which picks a branch by itemType; apart from trinkets,
 * a branch changes the icon slot, the live hero's figure and the hero screen's figures, then the
 * user record. Helmets go through EquipHelmet, which tries an unowned one on and opens the buy
 * panel; buyHelmetElement pays and comes back to EquipHelmet to wear it. itemType and itemLevel
 * must be set beforehand, since the branches and the preference key are built on them.
 */
using System.Globalization;
using Kolvy.Engine;
using Kolvy.Engine.Figure;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.UI;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;

namespace Kolvy.Game.Inventory;

/// <summary>One entry of a look list: its picture, the choose button, the new-look marker, and for helmets the buy panel.</summary>
public sealed class ItemTransmoDetails : Behaviour
{
    /// <summary>
    /// These strings are compared in the switches and also stored on the device inside
    /// PreferenceKey, for example "shield_3". Changing one makes looks already chosen on a device
    /// count as new again.
    /// </summary>
    public const string Armor = "armor", Weapon = "weapon", Shield = "shield", Trinket = "trinket", Cape = "cape", Helmet = "helmet";

    public string itemType = "";
    public int itemLevel;
    public Image? image;
    public Image? imageChar;
    public Button? btnEquip;
    public GameObject? iWarnItem;
    public Player? player;
    public GameObject? blockBuyHelmet;
    public TextLabel? helmetPrice;
    public Image? helmetPriceCurreny;
    public GameObject? blockBuyHelmetUI;
    public Image? blockBuyhelmetSprite;
    public TextLabel? blockBuyhelmetPrice;
    public Image? blockBuyhelmetPriceCurreny;
    public Button? buyHelmetBtn;
    public Sprite? goldIcon, gemIcon;
    /// <summary>
    /// The helmet level the panel was last opened for. The buy button does not read it: its handler
    /// captures the level itself.
    /// </summary>
    public int itemidtobuy;

    private static UserDataSecure? Record => UserDataSecure.Instance;
    private static Inventory? Icons => Inventory.InstanceAwake();
    private static iWarnManager? Badges => iWarnManager.InstanceAwake();

    /// <summary>The device preference of this entry's marker: kind, "_", level.</summary>
    public string PreferenceKey => itemType + "_" + itemLevel.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every figure of the hero screen, then the live hero's own when there is one.</summary>
    private static IEnumerable<CharacterFigure> AllFigures =>
        publicCharHeroList.InstanceAwake()?.instanceHeroList.Where(f => f.IsAlive) ?? Enumerable.Empty<CharacterFigure>();

    /// <summary>
    /// Null when there is no live hero or its figure is gone. AllFigures yields just the hero
    /// screen's list, so the callers dress this figure in a separate step.
    /// </summary>
    private CharacterFigure? LiveFigure => player is { IsAlive: true } p && p.Character_v2 is { IsAlive: true } f ? f : null;

    // ---------------------------------------------------------------- marker

    /// <summary>The new-look rule: hidden once chosen on this device, else shown with the kind's badge raised.</summary>
    public void setiWarn()
    {
        if (World.Preferences.GetInt(PreferenceKey, 0) != 0)
        {
            iWarnItem?.SetActive(false);
            return;
        }
        // The kind's badge is raised from here, entry by entry, so one unchosen look is enough to
        // raise it.
        iWarnItem?.SetActive(true);
        var badges = Badges;
        switch (itemType)
        {
            case Shield: badges?.shieldiWarnActivate(); break;
            case Weapon: badges?.weaponiWarnActivate(); break;
            case Armor: badges?.armoriWarnActivate(); break;
            case Trinket: badges?.trinketiWarnActivate(); break;
            case Cape: badges?.capesiWarnActivate(); break;
            case Helmet: badges?.helmetsiWarnActivate(); break;
        }
    }

    // ---------------------------------------------------------------- choosing

    /// <summary>The entry's button: wears this look, or takes it off when it is the worn armor, cape or helmet.</summary>
    public void equipItem()
    {
        if (!Enabled) return;
        var record = Record;
        if (record is null) return;
        // Looked up again on each tap, because LiveFigure reads this field and the live hero can
        // change between taps.
        player = GameManager.InstanceAwake()?.player;
        // The first tap on a look stores 1 under its key, which setiWarn later reads as "already
        // chosen". Helmets are left out, so a tap on one leaves both its preference and its marker
        // as they were.
        if (itemType != Helmet && World.Preferences.GetInt(PreferenceKey, 0) == 0)
        {
            World.Preferences.SetInt(PreferenceKey, 1);
            iWarnItem?.SetActive(false);
        }
        var icons = Icons;
        var l = itemLevel;
        var badges = Badges;
        switch (itemType)
        {
            case Shield:
                badges?.shieldiWarnDESActivate();
                ShowSlot(icons?.GetShieldIcon(l));
                // Level 0 is not put on the live hero, while the hero screen's figures and the
                // record do take it. The cape and helmet branches make the same exception.
                if (l != 0) LiveFigure?.EquipShield(icons?.GetShieldIcon(l));
                foreach (var f in AllFigures) f.EquipShield(icons?.GetShieldIcon(l));
                record.transmo_shield_equipment_char_level = l;
                break;
            case Weapon:
                badges?.weaponiWarnDESActivate();
                ShowSlot(icons?.GetWeaponIcon(l));
                // Weapons, like shields, have no take-off branch: tapping the worn one applies it
                // again.
                LiveFigure?.EquipMeleeWeapon1H(icons?.GetWeaponIcon(l));
                foreach (var f in AllFigures) f.EquipMeleeWeapon1H(icons?.GetWeaponIcon(l));
                record.transmo_weapon_equipment_char_level = l;
                break;
            case Armor:
                badges?.armoriWarnDESActivate();
                // The record decides between wearing and taking off. With level 4 recorded, a tap
                // on 4 resets the armor and records 0, while a tap on 6 wears 6 and records 6.
                if (record.transmo_armor_equipment_char_level == l)
                {
                    LiveFigure?.ResetEquipmentArmor();
                    foreach (var f in AllFigures) f.ResetEquipmentArmor();
                    HideSlot();
                    record.transmo_armor_equipment_char_level = 0;
                }
                else
                {
                    ShowSlot(icons?.GetArmorIcon(l));
                    // An armor look is a set of sprites rather than one icon. ToArray builds the
                    // set once for all the figures, and a missing icon source or set becomes an
                    // empty array, so EquipArmor is not handed null.
                    var set = (IReadOnlyList<Sprite?>?)icons?.GetArmorIconFullSprites(l)?.Cast<Sprite?>().ToArray() ?? Array.Empty<Sprite?>();
                    LiveFigure?.EquipArmor(set);
                    foreach (var f in AllFigures) f.EquipArmor(set);
                    record.transmo_armor_equipment_char_level = l;
                    World.Log.Info("=> ici " + l.ToString(CultureInfo.InvariantCulture));
                }
                break;
            case Cape:
                badges?.capesiWarnDESActivate();
                if (record.cape_equipment_char_level == l)
                {
                    LiveFigure?.RemoveEquipedCape();
                    foreach (var f in AllFigures) f.RemoveEquipedCape();
                    HideSlot();
                    record.cape_equipment_char_level = 0;
                }
                else
                {
                    ShowSlot(icons?.GetCapeIcon(l));
                    if (l != 0) LiveFigure?.EquipCape(icons?.GetCapeIcon(l));
                    foreach (var f in AllFigures) f.EquipCape(icons?.GetCapeIcon(l));
                    record.cape_equipment_char_level = l;
                }
                break;
            case Helmet:
                EquipHelmet(l);
                // Returns past the save below because the helmet path ends in its own save, in
                // EquipHelmet or RemoveHelmet.
                return;
            case Trinket:
                // A trinket has no look to wear: the tap clears the marker and the badge, and no
                // level is recorded.
                badges?.trinketiWarnDESActivate();
                break;
        }
        SaveGame.Save();
    }

    /// <summary>
    /// Undoes HideSlot as well as setting the sprite: the object may have been switched off by an
    /// earlier take-off. A null sprite is assigned as it is.
    /// </summary>
    private void ShowSlot(Sprite? sprite)
    {
        if (imageChar is null) return;
        imageChar.Sprite = sprite;
        imageChar.Enabled = true;
        imageChar.GameObject.SetActive(true);
    }

    private void HideSlot() => imageChar?.GameObject.SetActive(false);

    // ---------------------------------------------------------------- helmets

    private void EquipHelmet(int h)
    {
        // Both callers, equipItem and the payment callback, have checked that the record exists.
        var record = Record!;
        Badges?.helmetdiWarnDESActivate();
        // Compares with the recorded helmet, not with the one being tried on. With 2 recorded and
        // 5 unowned, tapping 5 shows it on the figures, leaves 2 recorded and opens the panel;
        // closing the panel then records 0.
        if (record.helmet_equipment_char_level == h)
        {
            RemoveHelmet();
            return;
        }
        var sprite = Icons?.GetHelmetIcon(h);
        ShowSlot(sprite);
        if (h != 0) LiveFigure?.EquipHelmet(sprite);
        foreach (var f in AllFigures) f.EquipHelmet(sprite);
        // The list can be null in the record, so it is created before the ownership test.
        record.helmetsBoughts ??= new List<int>();
        if (record.helmetsBoughts.Contains(h)) record.helmet_equipment_char_level = h;
        else OpenHelmetBuyUI(h);
        SaveGame.Save();
    }

    private void RemoveHelmet()
    {
        // The panel's close button arrives here without passing through equipItem, so the player
        // is looked up if none is held yet.
        player ??= GameManager.InstanceAwake()?.player;
        LiveFigure?.RemoveEquipedHelmet();
        foreach (var f in AllFigures) f.RemoveEquipedHelmet();
        HideSlot();
        if (Record is { } record) record.helmet_equipment_char_level = 0;
        SaveGame.Save();
    }

    private void OpenHelmetBuyUI(int h)
    {
        if (buyHelmetBtn is not null)
        {
            // One handler only: the panel is shared and opened again and again.
            buyHelmetBtn.ClearClickHandlers();
            buyHelmetBtn.AddClickHandler(() => buyHelmetElement(h));
        }
        itemidtobuy = h;
        if (blockBuyHelmetUI?.GetComponent<HelmetBuyPanel>() is { } panel) panel.openFor = this;
        // Paired with the true calls in CloseHelmetBuyUI and in the payment callback; a new way
        // out of the panel needs one too.
        enableManager.InstanceAwake()?.SetHelmetListBtnClose(false);
        var icons = Icons;
        if (blockBuyhelmetSprite is not null) blockBuyhelmetSprite.Sprite = icons?.GetHelmetIcon(h);
        // buyHelmetElement repeats this currency test and the price lookup when it charges. Keep
        // the two in step, or the panel shows something other than what is paid.
        if (blockBuyhelmetPriceCurreny is not null)
            blockBuyhelmetPriceCurreny.Sprite = icons?.GetHelmetIconsType(h) == HelmetsIcons.HelmetsIconsType.Gem ? gemIcon : goldIcon;
        if (blockBuyhelmetPrice is not null) blockBuyhelmetPrice.Text = (icons?.GetHelmetPrice(h) ?? 0).ToString(CultureInfo.InvariantCulture);
        blockBuyHelmetUI?.SetActive(true);
    }

    /// <summary>The buy panel's close button: the panel goes and the hero is left without a helmet.</summary>
    public void CloseHelmetBuyUI()
    {
        // Dropping the handler first means a further tap on the buy button cannot start a second
        // purchase.
        buyHelmetBtn?.ClearClickHandlers();
        enableManager.InstanceAwake()?.SetHelmetListBtnClose(true);
        blockBuyHelmetUI?.SetActive(false);
        RemoveHelmet();
    }

    /// <summary>Pays the catalogue price of a helmet in its currency; once paid the helmet is owned and worn.</summary>
    public void buyHelmetElement(int h)
    {
        // Closing also runs RemoveHelmet, which records 0. The callback depends on that: were h
        // still recorded, EquipHelmet would take the helmet off instead of putting it on.
        CloseHelmetBuyUI();
        var icons = Icons;
        var gems = icons?.GetHelmetIconsType(h) == HelmetsIcons.HelmetsIconsType.Gem;
        var price = icons?.GetHelmetPrice(h) ?? 0;
        if (AppManager.InstanceAwake() is not { } data) return;
        data.MinusCurrency(gems ? Currency.CurrencyId.Gems : Currency.CurrencyId.Coins, price, FirebaseData.SpentSource.BuyHelmet, () =>
        {
            var record = Record;
            if (record is null) return;
            record.helmetsBoughts ??= new List<int>();
            // Ownership must be entered before EquipHelmet runs below; otherwise it would find the
            // helmet unowned and open the buy panel again. The Contains test keeps the list free
            // of duplicates.
            if (!record.helmetsBoughts.Contains(h)) record.helmetsBoughts.Add(h);
            blockBuyHelmet?.SetActive(false);
            // The same closing steps as CloseHelmetBuyUI, without its RemoveHelmet call.
            buyHelmetBtn?.ClearClickHandlers();
            enableManager.InstanceAwake()?.SetHelmetListBtnClose(true);
            blockBuyHelmetUI?.SetActive(false);
            EquipHelmet(h);
            DialogExtension.DisableDialog(DialogEnum.DialogId.CharInfor);
            InventoryLinks.Attribution("ShopHelmet", ("Item", InventoryLinks.Text(h)), ("Type", "helmet"),
                ("Currency", gems ? "Gems" : "Coins"), ("Value", InventoryLinks.Text(price)));
            SaveGame.Save();
        });
    }
}
