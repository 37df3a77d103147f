using Kolvy.Engine;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.UI;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;

namespace Kolvy.Game.Inventory;

/// <summary>
/// The craft-speed bonus: for 300 s the craft box refills in a third of its base interval less the cool-down
/// gear; a countdown replaces the bonus button meanwhile. Its state lives in the record, so it resumes when
/// the main scene loads again.
/// </summary>
public sealed class InAppBonuses : Singleton<InAppBonuses>
{
    public const int BonusSeconds = 300;

    // Scene data.
    public Button? CraftTimeBonusBtn;
    public GameObject? CraftTimeBonusCountdownGO;
    public TextLabel? CraftTimeBonusCountdownTxt;
    public Image? CraftTimeBonusGO;
    public Sprite? CraftTimeAdImage;

    // Which countdown is the live one; an older one's updates change nothing.
    private int _countdown;

    protected override void OnFirstFrame()
    {
        var record = UserDataSecure.Instance;
        if (record is { isActiveCraftBonus: true }) RewardedCraftBonus(record.CraftBoostremainTime);
        if (CraftTimeBonusGO is not null) CraftTimeBonusGO.Sprite = CraftTimeAdImage;
    }

    /// <summary>True while the bonus runs.</summary>
    public static bool IsRunning => UserDataSecure.Instance is { isActiveCraftBonus: true };

    /// <summary>The bonus button: opens the craft-speed offer.</summary>
    public void AdFortimeCraftBonus() => UIMenuBonus.Instance?.openCraftSpeedUI();

    public void buyTimeCraftBonusAds()
    {
        if (RefusedWhileRunning()) return;
        InventoryLinks.Attribution("Reward_Video_adsCraftSpeed", ("mode", "Start"), ("Type", "3"));
        AppManager.Instance?.MinusCurrency(Currency.CurrencyId.Ads, 0, FirebaseData.SpentSource.CraftBonus, () =>
        {
            InventoryLinks.Attribution("Reward_Video_adsCraftSpeed_ads");
            RewardedCraftBonus(BonusSeconds);
        });
    }

    public void buyTimeCraftBonusGems()
    {
        if (RefusedWhileRunning()) return;
        var price = (GameConfig.Instance ?? new GameConfig()).CostfasterChest;
        AppManager.Instance?.MinusCurrency(Currency.CurrencyId.Gems, price, FirebaseData.SpentSource.CraftBonus, () =>
        {
            InventoryLinks.Attribution("Reward_Video_adsCraftSpeed_gems");
            RewardedCraftBonus(BonusSeconds);
        });
    }

    // A second bonus would only cut the running one short: refused before anything is paid.
    private bool RefusedWhileRunning()
    {
        if (!IsRunning) return false;
        World.Log.Info("craft-speed bonus: already running");
        return true;
    }

    /// <summary>Starts, or resumes, the bonus for <paramref name="seconds"/> seconds.</summary>
    public void RewardedCraftBonus(int seconds)
    {
        UIMenuBonus.Instance?.closeCraftSpeedUI();
        CraftTimeBonusCountdownGO?.SetActive(true);
        if (CraftTimeBonusBtn is not null) CraftTimeBonusBtn.Interactable = false;
        var record = UserDataSecure.Instance;
        if (record is not null)
        {
            record.isActiveCraftBonus = true;
            record.CraftBoostremainTime = Math.Max(0, seconds);
        }
        UIGame.Instance?.SetMaxCraftTime(UIBottom.CraftBonusSeconds());
        if (World.Scenes.ActiveSceneName != SceneEnum.GetKey(SceneEnum.SceneId.Scene_Dev)) return;
        var manager = GameManager.Instance;
        if (manager is null)
        {
            World.Log.Warning("craft-speed bonus: no fight manager to count down with");
            return;
        }
        var run = ++_countdown;
        manager.RunTime(Math.Max(0, seconds), () => EndBonus(run), remaining => Tick(run, remaining));
    }

    private void Tick(int run, int remaining)
    {
        if (run != _countdown || !IsAlive) return;
        var record = UserDataSecure.Instance;
        if (record is not { isActiveCraftBonus: true }) return;
        if (CraftTimeBonusCountdownTxt is not null) CraftTimeBonusCountdownTxt.Text = Helper.ConvertToTime(remaining)[3..];
        record.CraftBoostremainTime = remaining;
    }

    private void EndBonus(int run)
    {
        if (run != _countdown || !IsAlive) return;
        if (UserDataSecure.Instance is { } record)
        {
            record.isActiveCraftBonus = false;
            record.CraftBoostremainTime = 0;
        }
        if (CraftTimeBonusBtn is not null) CraftTimeBonusBtn.Interactable = true;
        CraftTimeBonusCountdownGO?.SetActive(false);
        UIGame.Instance?.refreshChestCoolDown();
    }
}
