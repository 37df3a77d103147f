/*
 * Gives a pack's gems for a rewarded video. InteractBuy asks AppManager for a payment in ads, and
 * its completion calls OnWatchAdsCompleted, which flies and credits the gems.
 */
using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;

namespace Kolvy.Game.MainScreen;

/// <summary>The gem-pack card: gems for one rewarded video.</summary>
public sealed class DiamondPack : Behaviour
{
    public TextLabel? label_name, label_price;
    public Button? button_buy;
    public GemPackData data = new();

    public int VideosPaid { get; private set; }

    public void Init()
    {
        if (label_name is not null) label_name.Text = data.description;
    }

    public void RefreshPrice()
    {
        if (label_price is not null) label_price.Text = AppLanguages.Text_watch_ads;
    }

    public void InteractBuy()
    {
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        GameAttribution.SendEvent("Reward_Video_gems", ("mode", "start"), ("Type", "999"));
        // Each press has its own flag, so a completion reported twice for one video pays once,
        // while the next press can pay again.
        var paid = false;
        AppManager.Instance?.MinusCurrency(Currency.CurrencyId.Ads, 0, FirebaseData.SpentSource.CoinPack, () =>
        {
            if (paid) return;
            paid = true;
            OnWatchAdsCompleted();
        });
    }

    /// <summary>The video was watched: the gems fly and are credited; the payment's completion saves.</summary>
    public void OnWatchAdsCompleted()
    {
        GameAttribution.SendEvent("Reward_Video_gems", ("mode", "End"), ("Type", "999"));
        RewardLinks.FlyGems(data.value);
        // Without a record neither the balance nor the ledger changes; the flight and the
        // VideosPaid count happen regardless.
        if (UserDataSecure.Instance is { } record)
        {
            record.Diamond += data.value;
            CurrencyLedger.Earned(Currency.CurrencyId.Gems, data.value, "gem pack video");
        }
        VideosPaid++;
    }
}
