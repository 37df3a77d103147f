using System.Globalization;
using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;

namespace Kolvy.Game.Inventory;

/// <summary>One card of the gears dialog: the owned level and effect, the next level's effect and price, its buy buttons.</summary>
public sealed class GearProperty : PoolGlobalComponent
{
    public const int FixedGemPrice = 50;

    // Scene data.
    public TextLabel? txt_lvl, txt_name, txt_description, txt_next_value, txt_price;
    public Image? img_icon_gear, img_icon_currency;
    public Button? buy_btn, buy_with_gems_btn;
    public GameObject? transform_unlock, transform_max, GONormalBuyText, GObuyWithAds;

    // Run time.
    public Gear? gear_data;
    public int level;
    public int price;
    public int currency_id;
    public float value_ability;
    public float previous_value_ability;
    public UIBottom? _UiBottom;
    public UIInventory? _UiInventory;

    // The ad manager's pair of this card's video payment, while it waits for its video.
    private Action? _videoPair;

    public GearEnum.GearId GearId => (GearEnum.GearId)(gear_data?.gear_id ?? 0);

    /// <summary>True when the card's next level is past the last one.</summary>
    public bool IsMaxLevel => gear_data is null || gear_data.IsMaxLevel(level);

    public void Init(Gear gear)
    {
        gear_data = gear;
        var record = UserDataSecure.Instance;
        level = (record?.GetLevelGear(gear.gear_id) ?? 0) + 1;
        if (txt_name is not null) txt_name.Text = Helper.GetNameGear(GearId);
        if (img_icon_gear is not null) img_icon_gear.Sprite = AppManager.Instance?.GetIconGear(gear.gear_id);
        previous_value_ability = record?.GetValueGear(gear.gear_id) ?? 0f;
        Refresh();
    }

    /// <summary>The point the gears tutorial shows: the normal price decoration.</summary>
    public Transform? getLevelUpCtaPosition() => GONormalBuyText?.Transform;

    private void Refresh()
    {
        RefreshData();
        RefreshTexts();
        RefreshBuyState();
    }

    private void RefreshData()
    {
        if (gear_data is null || AppManager.Instance is not { } app) return;
        var detail = app.GetDataGearDetail(gear_data, level);
        price = detail.price;
        currency_id = detail.currency_id;
        value_ability = detail.value;
    }

    private void RefreshTexts()
    {
        GObuyWithAds?.SetActive(false);
        GONormalBuyText?.SetActive(true);
        if (txt_lvl is not null) txt_lvl.Text = Helper.Format(AppLanguages.Text_lvl, level - 1);
        if (txt_description is not null) txt_description.Text = Helper.GetDescriptionGear(GearId, previous_value_ability);
        if (txt_next_value is not null) txt_next_value.Text = Helper.GetTextNextValueGear(GearId, value_ability);
        var currency = (Currency.CurrencyId)currency_id;
        if (img_icon_currency is not null)
        {
            var icon = AppManager.Instance?.GetIconCurrency(currency);
            img_icon_currency.Sprite = icon;
            img_icon_currency.Enabled = icon is not null;
        }
        if (txt_price is null) return;
        switch (currency)
        {
            case Currency.CurrencyId.Free:
                txt_price.Text = AppLanguages.Text_free;
                break;
            case Currency.CurrencyId.Ads:
                GObuyWithAds?.SetActive(true);
                GONormalBuyText?.SetActive(false);
                txt_price.Text = AppLanguages.Text_watch_ads;
                break;
            default:
                txt_price.Text = price.ToString(CultureInfo.InvariantCulture);
                break;
        }
    }

    private void RefreshBuyState()
    {
        var max = IsMaxLevel;
        if (buy_btn is not null) buy_btn.Interactable = !max;
        if (buy_with_gems_btn is not null) buy_with_gems_btn.Interactable = !max;
        transform_max?.SetActive(max);
        transform_unlock?.SetActive(!max);
    }

    /// <summary>The buy button: pays the next level's own price.</summary>
    public void InteractBuy()
    {
        Tutorial.InstanceAwake()?.IsLevelupGears = true;
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        if (RefusedAtMax() || AppManager.Instance is not { } app) return;
        if ((Currency.CurrencyId)currency_id == Currency.CurrencyId.Ads)
        {
            InventoryLinks.Attribution("Reward_Video_adsGearsUp", ("mode", "Start"), ("Type", "5"));
            app.MinusCurrency(Currency.CurrencyId.Ads, price, FirebaseData.SpentSource.Gear, () =>
            {
                InventoryLinks.Attribution("Reward_Video_adsGearsUp", ("mode", "End"), ("Type", "5"));
                OnPurchased();
            });
            _videoPair = AdsManager.InstanceAwake()?.OnCompletedRewardVideo;
        }
        else app.MinusCurrency((Currency.CurrencyId)currency_id, price, FirebaseData.SpentSource.Gear, OnPurchased);
    }

    /// <summary>The fixed-price button: 50 gems for the next level, whatever its own price.</summary>
    public void InteractBuyWithGems()
    {
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        if (RefusedAtMax() || RefusedBehindVideo()) return;
        AppManager.Instance?.MinusCurrency(Currency.CurrencyId.Gems, FixedGemPrice, FirebaseData.SpentSource.Gear, OnPurchased);
    }

    /// <summary>
    /// True while this card's video payment can still come back with its reward: its pair is the registered one and
    /// that video waits to load or shows. A video closed without its reward leaves the card free to be paid otherwise.
    /// </summary>
    public bool IsVideoPending =>
        _videoPair is not null && AdsManager.InstanceAwake() is { IsRewardVideoPending: true } ads
        && ReferenceEquals(ads.OnCompletedRewardVideo, _videoPair);

    // The video on its way buys the next level; when that is the last one, nothing is left for a second payment.
    private bool RefusedBehindVideo()
    {
        if (!IsVideoPending || gear_data is null || !gear_data.IsMaxLevel(level + 1)) return false;
        World.Log.Info($"gears: {GearId} level {level} waits for its video and is the last one; nothing is paid");
        return true;
    }

    // Past the last level there is nothing to buy: nothing is paid.
    private bool RefusedAtMax()
    {
        if (!IsMaxLevel) return false;
        World.Log.Info($"gears: {GearId} is at its maximum level");
        RefreshBuyState();
        return true;
    }

    private void OnPurchased()
    {
        if (gear_data is null || !IsAlive) return;
        if (IsMaxLevel)
        {
            World.Log.Warning($"gears: {GearId} reached its maximum level while a payment was pending");
            return;
        }
        var id = gear_data.gear_id;
        previous_value_ability = value_ability;
        UserDataSecure.Instance?.SetGear(id, level, value_ability);
        SaveGame.Save();
        var tabs = _UiInventory is { IsAlive: true } t ? t : _UiInventory = World.FindObjectOfType<UIInventory>(includeInactive: true);
        var bottom = _UiBottom is { IsAlive: true } b ? b : _UiBottom = World.FindObjectOfType<UIBottom>(includeInactive: true);
        tabs?.RefreshGear(id);
        bottom?.RefreshGear(id);
        level++;
        InventoryLinks.Attribution("Gears_Level_Up", ("Type", TypeName(GearId)), ("Lv", level.ToString(CultureInfo.InvariantCulture)));
        Refresh();
    }

    private static string TypeName(GearEnum.GearId id) => id switch
    {
        GearEnum.GearId.DecreaseCraftCoolDown => "Chest",
        GearEnum.GearId.IncreaseSlotArmor => "Armor",
        GearEnum.GearId.IncreaseSlotShield => "Shield",
        GearEnum.GearId.IncreaseSlotTrinket => "Trinket",
        GearEnum.GearId.IncreaseSlotWeapon => "Weapon",
        _ => "",
    };
}
