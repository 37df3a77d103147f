/*
 * Fills and pays out the dialog that follows a new best item. Enable writes the labels and picture
 * for the last rewarded inventory kind, marks the reward as owed and shows the dialog after a
 * short delay. IsRewardOwed is shared by the two buttons and cleared before either pays, so
 * together they pay at most once per opening. The collect button credits, closes and saves by
 * itself, while the video button leaves the credit to the payment's completion.
 */
using System.Globalization;
using Kolvy.Engine;
using Kolvy.Engine.Camera;
using Kolvy.Engine.UI;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Inventory;

/// <summary>The merge-reward dialog (dialog 7): a new best item's level and stats, and its gems, once or doubled by a video.</summary>
public sealed class mergeReward : DialogBase
{
    public const float ShowDelaySeconds = 0.4f;

    public TextLabel? level, property1, property1Value, property2, property2Value, rewardQuantity;
    public Image? equipmentImage;

    /// <summary>True from the dialog's filling until one of its buttons pays.</summary>
    public bool IsRewardOwed { get; private set; }

    private static GameConfig Config => GameConfig.Instance ?? new GameConfig();

    /// <summary>
    /// The content is set at once and only base.Enable waits 0.4 s, so the dialog appears already
    /// filled. The reward counts as owed from this call on, even when setRewardData returned early.
    /// </summary>
    public override void Enable()
    {
        setRewardData();
        IsRewardOwed = true;
        World.Scheduler.CallDelayed(ShowDelaySeconds, () => base.Enable(), this);
    }

    /// <summary>
    /// Takes the kind from GameManager, then the best equipped level of that kind from the player's
    /// record. That level is shown as the new item's level and in turn selects the stats and the
    /// icon.
    /// </summary>
    private void setRewardData()
    {
        var kind = GameManager.InstanceAwake()?.getTabInventoryLastReward() ?? TabInventoryId.None;
        var record = UserDataSecure.Instance;
        var data = AppManager.InstanceAwake();
        var icons = Inventory.InstanceAwake();
        // Without a kind or a record nothing is written, so the labels and picture keep what they
        // held before.
        if (kind == TabInventoryId.None || record is null) return;
        var l = kind switch
        {
            TabInventoryId.Weapons => record.MaxEquipeWeapon,
            TabInventoryId.Armor => record.MaxEquipedArmor,
            TabInventoryId.Shield => record.MaxEquipeShield,
            _ => record.MaxEquipeTrinket,
        };
        Set(level, AppLanguages.Text_lvl_short + Text(l));
        Set(rewardQuantity, Text(Config.mergeRewardsGems));
        switch (kind)
        {
            case TabInventoryId.Weapons:
                var w = data?.GetDataWeapons(l);
                Lines(AppLanguages.MinDmg, "+" + Text(w?.mindmg ?? 0), AppLanguages.MaxDmg, "+" + Text(w?.maxdmg ?? 0));
                Picture(icons?.GetWeaponIcon(l));
                break;
            case TabInventoryId.Armor:
                var a = data?.GetDataArmor(l);
                Lines(AppLanguages.hp, "+" + (a?.hp ?? 0).ToString(CultureInfo.InvariantCulture), AppLanguages.def, "+" + Text(a?.def ?? 0));
                Picture(icons?.GetArmorIcon(l));
                break;
            case TabInventoryId.Shield:
                var s = data?.GetDataShield(l);
                Lines(AppLanguages.def, "+" + Text(s?.def ?? 0), AppLanguages.BlockChance, "+" + Text(s?.block_change ?? 0) + "%");
                Picture(icons?.GetShieldIcon(l));
                break;
            case TabInventoryId.Trinket:
                var t = data?.GetDataTrinket(l);
                // A trinket has one ability text instead of two stats; the empty strings clear
                // values left by an earlier weapon, armor or shield.
                Lines(Helper.GetTextDescriptionAbility(t?.ability?.ToArray()), "", "", "");
                Picture(icons?.GetTrinketIcon(l));
                break;
        }
    }

    private void Lines(string p1, string v1, string p2, string v2)
    {
        Set(property1, p1);
        Set(property1Value, v1);
        Set(property2, p2);
        Set(property2Value, v2);
    }

    private void Picture(Kolvy.Engine.Rendering.Sprite? sprite)
    {
        if (equipmentImage is not null) equipmentImage.Sprite = sprite;
    }

    private static void Set(TextLabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The collect button: the gems once.</summary>
    public void getSimplerewardCTA()
    {
        if (!IsRewardOwed) return;
        // Cleared before the payment, so a second press, or a press on the video button, finds
        // nothing owed.
        IsRewardOwed = false;
        GameAnalytics.LogEvent("mergeReward", "getSimplerewardCTA", "getSimplerewardCTA");
        // Read once, so that the credited amount and the flying gems agree.
        var gems = Config.mergeRewardsGems;
        Credit(gems);
        DialogExtension.DisableDialog(DialogEnum.DialogId.MergeReward);
        Fly(gems);
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Purchase_Coin_Completed);
        // No spending operation runs on this path, so the save has to be made here, after the
        // credit.
        SaveGame.Save();
    }

    /// <summary>The video button: twice the gems once the video paid; nothing when it fails.</summary>
    public void getAdReward()
    {
        if (!IsRewardOwed) return;
        // The debt ends when the video is asked for, not when it completes, so a failed video
        // cannot be followed by the single reward.
        IsRewardOwed = false;
        GameAnalytics.LogEvent("mergeRewardAds", "mergeRewardAds", "mergeRewardAds");
        GameAttribution.SendEvent("Reward_Video_merge", ("mode", "Start"), ("Type", "2"));
        var paid = false;
        AppManager.InstanceAwake()?.MinusCurrency(Currency.CurrencyId.Ads, 0, FirebaseData.SpentSource.MergeReward, () =>
        {
            // One reward per video, however often its completion is reported.
            if (paid) return;
            paid = true;
            GameAttribution.SendEvent("Reward_Video_merge", ("mode", "End"), ("Type", "2"));
            GameAnalytics.LogEvent("mergeReward", "getAdReward_adok", "getAdReward_adok");
            var gems = 2 * Config.mergeRewardsGems;
            // Credited before the flight and the save (the spending operation saves after this completion).
            Credit(gems);
            Fly(gems);
            SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Purchase_Coin_Completed);
        });
        DialogExtension.DisableDialog(DialogEnum.DialogId.MergeReward);
    }

    private static void Credit(int gems)
    {
        // Without a record neither the balance nor the ledger changes, which keeps the two in
        // step.
        if (UserDataSecure.Instance is not { } record) return;
        record.Diamond += gems;
        CurrencyLedger.Earned(Currency.CurrencyId.Gems, gems, "merge reward");
    }

    private static void Fly(int gems) => MainScreen.RewardLinks.FlyGems(gems);
}
