/*
 * Sells hours of gold for gems on a shop card. Init writes the price and sale text, RefreshEarn
 * the coin amount, and InteractBuy checks the balance before OnBuyCompleted exchanges the
 * currencies, records both sides in the ledger, saves and updates the top bar. The card looks for
 * the top bar when the Scene_Dev scene loads and again at a purchase.
 */
using System.Globalization;
using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;

namespace Kolvy.Game.MainScreen;

/// <summary>A coin-pack card: hours of gold at the hero's level, bought with gems.</summary>
public sealed class CoinPack : Behaviour
{
    public TextLabel? label_name, label_price, description_sale;
    public GameObject? transform_sale_cover;
    public Button? button_buy;
    public CoinData CoinData = new();
    public UITop? _UITop;

    public int Bought { get; private set; }

    protected override void OnEnabled() => World.Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnDisabled() => World.Scenes.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(string scene)
    {
        if (scene == SceneEnum.GetKey(SceneEnum.SceneId.Scene_Dev)) FindTopBar();
    }

    private void FindTopBar()
    {
        // Searches only when the kept bar is missing or no longer alive, inactive bars included.
        if (_UITop is not { IsAlive: true }) _UITop = World.FindObjectOfType<UITop>(includeInactive: true);
    }

    public void Init()
    {
        var sale = CoinData.description_sale ?? "";
        transform_sale_cover?.SetActive(sale.Length > 0);
        if (description_sale is not null) description_sale.Text = sale;
        if (label_price is not null) label_price.Text = " X " + CoinData.price_gem.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The amount follows the hero's level: 5 hours at level 10 give 10 * 5 * 60 = 3000 coins.
    /// After a level change the label shows the old amount until this runs again.
    /// </summary>
    public void RefreshEarn()
    {
        if (label_name is not null)
            label_name.Text = string.Format(CultureInfo.InvariantCulture, "{0} ", CoinData.GetValue()) + World.Localization.Get("Coins");
    }

    public void InteractBuy()
    {
        if (UserDataSecure.Instance is not { } record) return;
        if (record.Diamond < CoinData.price_gem) MessageExtension.MessageNotCurrency(Currency.CurrencyId.Gems);
        else OnBuyCompleted();
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
    }

    public void OnBuyCompleted()
    {
        // Tested again because this method is public and can be reached without InteractBuy; a
        // balance equal to the price is enough.
        if (UserDataSecure.Instance is not { } record || record.Diamond < CoinData.price_gem) return;
        FindTopBar();
        // Taken once, so the balance, ledger, analytics and flight use the same amount.
        var coins = CoinData.GetValue();
        record.Coin += coins;
        record.Diamond -= CoinData.price_gem;
        CurrencyLedger.Earned(Currency.CurrencyId.Coins, coins, "coin pack");
        CurrencyLedger.Spent(Currency.CurrencyId.Gems, CoinData.price_gem, FirebaseData.SpentSource.CoinPack);
        Bought++;
        GameAnalytics.LogEvent("buy_with_gems", "coins", coins);
        SaveGame.Save();
        GameAttribution.SendEvent("Shop",
            ("af_content_id", CoinData.valueHours switch { 5 => "Coins5h", 12 => "Coins12h", 24 => "Coins24h", _ => "unknown" }),
            ("af_content_type", "2"), ("af_currency", "GEMS"), ("af_price", CoinData.price_gem.ToString(CultureInfo.InvariantCulture)));
        _UITop?.RefreshUIDiamond();
        RewardLinks.FlyCoins(coins);
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Purchase_Coin_Completed);
    }
}
