using System.Globalization;
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Routines;
using Kolvy.Engine.Tweening;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;

namespace Kolvy.Game.Inventory;

/// <summary>
/// Auto-merge: a paid run of 300 one-second ticks during which equal items of the current tab are merged by
/// themselves, one animated merge after another, within a daily quota kept live in the cloud.
/// </summary>
public partial class Inventory
{
    public const int AutoMergeRunTicks = 300;
    public const float AutoMergePopSeconds = 0.05f;
    public const string AutoMergeEvent = "Reward_Video_autoMerge_";

    // Scene data.
    public TextLabel? autoMergeCountdown;
    public Button? autoMergeCTA;

    // Run time.
    /// <summary>A merge chain of the auto-merge is in progress.</summary>
    public bool autoMergingRunning;
    public int timeRemainAutoMerging;
    public string autoMergeSource = "";

    /// <summary>The pair a chain step is merging; kept apart from the touch's held and target nodes.</summary>
    public INode? auto_merge_node, auto_merge_target;

    private RepeatingTimer? _autoMergeTimer;

    /// <summary>A paid run is going on (its ticks are not over).</summary>
    public bool IsAutoMergeRunActive => IsRepeating(_autoMergeTimer);

    /// <summary>The auto-merge button: opens the offer pop-up.</summary>
    public void autoMergeItems() => UIMenuBonus.Instance?.openAutoMergeUI();

    public void autoMergeWithGems() => BuyAutoMerge("gems", Currency.CurrencyId.Gems, Config.Costautomerge);

    public void autoMergeWithAds() => BuyAutoMerge("ads", Currency.CurrencyId.Ads, 0);

    private void BuyAutoMerge(string source, Currency.CurrencyId currency, int price)
    {
        // A run still going is refused before anything is paid: two timers would tick at once. A run bought
        // from a pop-up left open as the quota reached 0 goes through; the quota then shows as 0.
        if (IsAutoMergeRunActive)
        {
            World.Log.Info("auto-merge: a run is going on already");
            return;
        }
        autoMergeSource = source;
        InventoryLinks.Attribution(AutoMergeEvent + autoMergeSource, ("mode", "Start"), ("Type", "10"));
        var app = AppManager.Instance;
        if (app is null)
        {
            World.Log.Warning("auto-merge: no data manager to pay with");
            return;
        }
        app.MinusCurrency(currency, price, FirebaseData.SpentSource.AutoMerge, callbackAdForAutoMerging);
    }

    /// <summary>The paid run starts: one unit of the quota, 300 ticks of 1 s.</summary>
    public void callbackAdForAutoMerging()
    {
        if (!IsAlive) return;
        InventoryLinks.Attribution(AutoMergeEvent + autoMergeSource, ("mode", "End"), ("Type", "10"));
        SyncRTData.Instance?.reduceOneFreeAutomergeQuota();
        timeRemainAutoMerging = AutoMergeRunTicks;
        refreshAutoMergeRemainsToday();
        CancelRepeat(_autoMergeTimer);
        _autoMergeTimer = Repeat(autoMergeForOneMinute, 0f, 1f);
        enableManager.InstanceAwake()?.setActiveBtnAutoMerge(false);
        UIMenuBonus.Instance?.closeAutoMergeUI();
    }

    /// <summary>One tick of the run.</summary>
    public void autoMergeForOneMinute()
    {
        if (timeRemainAutoMerging <= 0)
        {
            CancelRepeat(_autoMergeTimer);
            _autoMergeTimer = null;
            if (autoMergeCountdown is not null) autoMergeCountdown.Text = "";
            enableManager.InstanceAwake()?.setActiveBtnAutoMerge(true);
            refreshAutoMergeRemainsToday();
            return;
        }
        IautoMergeItems(false);
        timeRemainAutoMerging--;
        if (autoMergeCountdown is not null) autoMergeCountdown.Text = timeRemainAutoMerging.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>One step of a merge chain: merges the first equal pair of the current tab, or ends the chain.</summary>
    public void IautoMergeItems(bool _fromReccusive)
    {
        if (autoMergingRunning && !_fromReccusive) return;
        if (!is_ready) return;
        // The player's finger is on the grid: no step now; a later tick goes on.
        if (is_touch_begin)
        {
            if (_fromReccusive)
            {
                autoMergingRunning = false;
                InventorySave.Save();
            }
            return;
        }
        autoMergingRunning = true;
        var k = tab_inventory_id;
        var list = GetNodes(k);
        var max = MaxLevel(k);
        if (list is { Count: >= 2 })
        {
            for (var i = 0; i < list.Count; i++)
                for (var j = i + 1; j < list.Count; j++)
                {
                    var a = list[i];
                    var b = list[j];
                    if (a.level != b.level || a.level >= max || a.getEquipmentID() == b.getEquipmentID()) continue;
                    AutoMergeStep(a, b, k);
                    return;
                }
        }
        // No pair left: the tab is laid out and saved, after a chain or on a tick that found nothing.
        if (k != TabInventoryId.None) orderItemsByLevel(k);
        autoMergingRunning = false;
        InventorySave.Save();
    }

    private void AutoMergeStep(INode a, INode b, TabInventoryId k)
    {
        is_ready = false;
        enableManager.InstanceAwake()?.disableChestBtn();
        MessageExtension.CloseMessage();
        auto_merge_node = a;
        auto_merge_target = b;
        Helper.FxMoveNode(new Vector3(b.position, 0f), a.Transform, () =>
        {
            var p = b.position;
            var oldId = b.getEquipmentID();
            Helper.FxMergeTwo(new Vector3(p, 0f), a.Transform, b.Transform, () =>
            {
                if (!IsAlive) return;
                // The node leaves the grid now; both records change together once the pop ends.
                GetNodes(k)?.Remove(a);
                var merged = a.equipment;
                a.ReturnToPools();
                auto_merge_node = null;
                b.Transform.LocalScale = Vector3.Zero;
                b.Transform.TweenScale(1f, AutoMergePopSeconds).SetEase(Ease.OutBack).OnComplete(() =>
                {
                    if (!IsAlive) return;
                    using (InventorySave.Hold())
                    {
                        if (merged is not null) Record?.RemoveEquipment(merged, k);
                        b.Init(b.level + 1, null);
                        b.SetPosition(p);
                        b.SetRendererPosition(p);
                        if (b.equipment is { } fresh) Record?.UpdateEquipment(oldId, fresh, k);
                        DecreaseCountInventory(k);
                        auto_merge_target = null;
                        _UiInventory?.RefreshInventory(k);
                        InventoryLinks.PlayFx(PoolEnums.PoolFxId.fx_merge, p);
                        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Merge);
                        InventoryLinks.RecountRepairBadge();
                        InventorySave.Save();
                    }
                    is_ready = true;
                    enableManager.InstanceAwake()?.enableChestBtn();
                    IautoMergeItems(true);
                });
            });
        }, MoveSeconds);
    }

    /// <summary>Redraws the daily quota and the button that buys a run.</summary>
    public void refreshAutoMergeRemainsToday()
    {
        var counters = SyncRTData.Instance;
        if (counters is not null && counters.freeAdsAutomergeRemainsToday < 0) counters.freeAdsAutomergeRemainsToday = 0;
        var quota = counters?.freeAdsAutomergeRemainsToday ?? 0;
        // During a run the countdown shows the ticks left.
        if (autoMergeCountdown is not null && !IsAutoMergeRunActive) autoMergeCountdown.Text = quota.ToString(CultureInfo.InvariantCulture) + "/5";
        if (autoMergeCTA is not null) autoMergeCTA.Interactable = quota > 0 && !IsAutoMergeRunActive;
    }
}
