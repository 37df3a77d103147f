/*
 * Runs one boost from payment to reuse. Init fills the card from its data; a tap on either button
 * asks AppManager for a payment, and Completion, the callback, starts the boost. A heal is done
 * within that call, while a timed boost goes through Active and Waiting, each a Countdown whose
 * callback moves _phase on. _phase, _countdown and _run must change together: _run is held only in
 * Active. CheckKilled brings the card back to Idle when a countdown stops without its callback.
 */
using Kolvy.Engine;
using Kolvy.Engine.Routines;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Adventure;

/// <summary>One boost card: idle, then paying, active for its time, waiting for its time, idle again.</summary>
public sealed class BoostProperty : Behaviour
{
    public enum Phase
    {
        Idle,
        Active,
        Waiting,
    }

    public BoostData _boost_data;
    /// <summary>
    /// False until Init, so a tap on a card without data only plays the sound.
    /// </summary>
    public bool is_available;
    /// <summary>
    /// Set by the dialog; it gates the time text only, not the countdown.
    /// </summary>
    public bool is_enabled;
    /// <summary>
    /// 1 for a video, 0 for currency. It is written before the payment is asked for, because
    /// Completion reads it.
    /// </summary>
    public int paidWithAds;
    public TextLabel? name, txt_description_boost, txt_price, txt_free_ads, txt_time, txt_label_time;
    public Image? icon_boost, icon_currency;
    public Button? btn_buy, btn_free;

    private Phase _phase;
    private Routine? _countdown;
    private BoostRuns.Run? _run;

    public Phase CurrentPhase => _phase;

    private BoostEnum.BoostId Id => (BoostEnum.BoostId)_boost_data.id;

    public void Init(BoostData data)
    {
        _boost_data = data;
        Set(name, Helper.GetTextNameBoost(Id));
        Set(txt_description_boost, Helper.GetTextDescriptionBoost(Id, data.value, data.time_remain));
        if (icon_boost is not null) icon_boost.Sprite = AppManager.InstanceAwake()?.GetBoostIcon(data.id);
        Set(txt_price, data.price.ToString("0", System.Globalization.CultureInfo.InvariantCulture));
        if (icon_currency is not null) icon_currency.Sprite = AppManager.InstanceAwake()?.GetIconCurrency((Currency.CurrencyId)data.currency_id);
        Set(txt_free_ads, AppLanguages.Text_watch_ads);
        // A heal has no duration, so both time labels are blanked.
        if (Id == BoostEnum.BoostId.HealthHeal)
        {
            Set(txt_label_time, "");
            Set(txt_time, "");
        }
        is_available = true;
        Buttons(true);
    }

    private static void Set(TextLabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    private void Buttons(bool on)
    {
        if (btn_buy is not null) btn_buy.Interactable = on;
        if (btn_free is not null) btn_free.Interactable = on;
    }

    public void InteractBuy()
    {
        if (is_available && AppManager.InstanceAwake() is { } data)
        {
            paidWithAds = 0;
            data.MinusCurrency((Currency.CurrencyId)_boost_data.currency_id, _boost_data.price, FirebaseData.SpentSource.Boost, Completion);
        }
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
    }

    public void InteractFreeAds()
    {
        if (is_available && AppManager.InstanceAwake() is { } data)
        {
            GameAttribution.SendEvent("Reward_Video_adsBoost", ("mode", "Start"), ("Type", "4"));
            paidWithAds = 1;
            // A video is paid as 0 of the Ads currency, so both buttons share one payment path;
            // the End event goes out before Completion decides whether a boost starts.
            data.MinusCurrency(Currency.CurrencyId.Ads, 0, FirebaseData.SpentSource.Boost, () =>
            {
                GameAttribution.SendEvent("Reward_Video_adsBoost", ("mode", "End"), ("Type", "4"));
                Completion();
            });
        }
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
    }

    /// <summary>
    /// Used twice in one event: IncreaseDamage sends "Boost_Damage" with Type "Damage".
    /// </summary>
    private string AnalyticsName => Id switch
    {
        BoostEnum.BoostId.IncreaseDamage => "Damage",
        BoostEnum.BoostId.IncreaseDef => "Def",
        BoostEnum.BoostId.IncreaseGold => "Gold",
        BoostEnum.BoostId.IncreaseRateDropGold => "RateDropGold",
        BoostEnum.BoostId.NeverMiss => "NeverMiss",
        BoostEnum.BoostId.HealthHeal => "HealthHeal",
        _ => "",
    };

    private void Completion()
    {
        // A completion that arrives while the card already runs (two taps on slow payments) is not a second boost.
        if (_phase != Phase.Idle || !IsAlive) return;
        var analytics = AnalyticsName;
        GameAttribution.SendEvent("Boost_" + analytics, ("Type", analytics), ("Is_Watch_AD", paidWithAds == 1 ? "1" : "0"));
        Buttons(false);
        // The heal leaves _phase at Idle and starts no run or countdown, so the card can be bought
        // again at once.
        if (Id == BoostEnum.BoostId.HealthHeal)
        {
            // With a sheet hp of 200, SetCurrentHp is given 300.
            if (GameManager.InstanceAwake()?.player is { IsAlive: true } hero)
                hero.SetCurrentHp(hero.player_stats_with_ability.hp * 1.5f);
            Buttons(true);
            return;
        }
        Set(txt_label_time, AppLanguages.Text_boost_time_remaing);
        _phase = Phase.Active;
        _run = BoostRuns.Begin(Id, _boost_data.value);
        _countdown = Countdown(_boost_data.time_remain, ActiveOver);
        _run.Routine = _countdown;
    }

    private void ActiveOver()
    {
        Set(txt_label_time, AppLanguages.Text_boost_time_availablein);
        // The effect ends before the wait begins; clearing _run keeps a later OnDestroyed from
        // ending the same run again.
        BoostRuns.End(_run);
        _run = null;
        _phase = Phase.Waiting;
        _countdown = Countdown(_boost_data.time_available, () =>
        {
            _phase = Phase.Idle;
            _countdown = null;
            Buttons(true);
        });
    }

    private Routine? Countdown(int seconds, Action done)
    {
        if (GameManager.InstanceAwake() is not { } gm)
        {
            done();
            return null;
        }
        return gm.RunTime(seconds, done, remaining =>
        {
            // Skipping the text while the dialog is closed does not touch the timer, so the label
            // shows the right time again after reopening.
            if (is_enabled) Set(txt_time, Helper.ConvertToTime(remaining));
        });
    }

    /// <summary>A countdown killed from outside (the arena's kill-all) ends the boost and frees the card.</summary>
    protected override void OnFrame() => CheckKilled();

    protected override void OnEnabled() => CheckKilled();

    /// <summary>
    /// A countdown that runs out is replaced or cleared by its callback, so one still held here but
    /// no longer running was stopped from outside. A kill during Waiting also frees the card,
    /// cutting the wait short; _run is already null then.
    /// </summary>
    private void CheckKilled()
    {
        if (_phase == Phase.Idle || _countdown is not { IsRunning: false }) return;
        BoostRuns.End(_run);
        _run = null;
        _countdown = null;
        _phase = Phase.Idle;
        Buttons(true);
    }

    /// <summary>
    /// A card destroyed while Active would otherwise leave its run open in BoostRuns.
    /// </summary>
    protected override void OnDestroyed()
    {
        BoostRuns.End(_run);
        _run = null;
    }
}
