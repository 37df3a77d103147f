/*
 * Prices and carries out the repair of worn-down equipment for gems, and shows how many items need
 * it on a badge. setUIDataCostAndCTA fills the public cost fields from the user record and draws
 * the labels and buttons; the repair buttons all lead to Repair, which refreshes those fields,
 * charges the matching one and restores durability in the payment callback. The callback then
 * redraws the badge, the costs, the equipment bar and the grid before saving. Costs and counts
 * both go through Items, so stored and worn items are treated alike.
 */
using System.Globalization;
using Kolvy.Engine;
using Kolvy.Engine.Tweening;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Inventory;

/// <summary>The repair screen: the cost per item kind and in total, repairs for gems, and the main-screen badge.</summary>
public sealed class RepairEquipmentManager : Singleton<RepairEquipmentManager>
{
    public const float PopSeconds = 0.1f;
    /// <summary>
    /// The kinds covered by the badge and by repair-all. The total cost adds its four parts by
    /// name, so a new kind has to be added there, in Worn, in TypeName and in Repair's switch as
    /// well as here.
    /// </summary>
    private static IReadOnlyList<TabInventoryId> Kinds => [TabInventoryId.Weapons, TabInventoryId.Armor, TabInventoryId.Shield, TabInventoryId.Trinket];

    public GameObject? GORepairUI;
    public TextLabel? TxtRepaireCostWeapons, TxtRepaireCostArmors, TxtRepaireCostShields, TxtRepaireCostTrinkets, TxtRepaireCostALL;
    public Button? BtnRepaireCostWeapons, BtnRepaireCostArmors, BtnRepaireCostShields, BtnRepaireCostTrinkets, BtnRepaireCostALL;
    public GameObject? GONotificationIco;
    public TextLabel? TxtNotificationCount;
    /// <summary>
    /// Results of the last setUIDataCostAndCTA call, zero before the first. They go stale when
    /// items wear or move, so refresh them before relying on them.
    /// </summary>
    public int CostRepairWeapons, CostRepairArmors, CostRepairShields, CostRepairTrinkets, CostRepairTotal;
    public UIMid? _UiMid;

    protected override void OnFirstFrame()
    {
        if (_UiMid is not { IsAlive: true }) _UiMid = World.FindObjectOfType<UIMid>(includeInactive: true);
        updateNotificationCount();
    }

    /// <summary>The items of a kind: the record's list and the worn one, empty entries skipped.</summary>
    public static IEnumerable<EquipementUserDataDetail> Items(UserDataSecure record, TabInventoryId kind)
    {
        // Evaluated lazily over the record's own list: changing that list while a caller is still
        // enumerating throws. A missing list counts as empty, and the worn item still follows.
        foreach (var item in record.GetEquipmentArrayData(kind) ?? new List<EquipementUserDataDetail>())
            if (item is not null) yield return item;
        if (Worn(record, kind) is { } worn) yield return worn;
    }

    private static EquipementUserDataDetail? Worn(UserDataSecure record, TabInventoryId kind) => kind switch
    {
        TabInventoryId.Weapons => record.EquipmentEquipedWeapon,
        TabInventoryId.Armor => record.EquipmentEquipedArmor,
        TabInventoryId.Shield => record.EquipmentEquipedShield,
        TabInventoryId.Trinket => record.EquipmentEquipedTrinket,
        _ => null,
    };

    /// <summary>
    /// Zero when the kind has no items. Sum is checked arithmetic and throws on int overflow
    /// instead of wrapping.
    /// </summary>
    public static int Cost(UserDataSecure record, TabInventoryId kind) => Items(record, kind).Sum(i => i.getRepairCost());

    /// <summary>
    /// Stays true during the closing tween, since the object is switched off when that tween
    /// completes.
    /// </summary>
    public bool isUIOpen() => GORepairUI is { ActiveSelf: true };

    public void repairOpenUI()
    {
        setUIDataCostAndCTA();
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        if (GORepairUI is not { } ui) return;
        // A closing tween still running would switch the panel off on completion, just after it
        // was opened, so it is killed first.
        World.Tweens.Kill(ui.Transform);
        ui.SetActive(true);
        ui.Transform.TweenScale(1f, PopSeconds).SetEase(Ease.OutBack);
    }

    public void repairCloseUI()
    {
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        if (GORepairUI is not { } ui) return;
        World.Tweens.Kill(ui.Transform);
        // Deactivation waits for the tween to complete; done at once, it would hide the shrinking.
        ui.Transform.TweenScale(0f, PopSeconds).SetEase(Ease.InBack).OnComplete(() => ui.SetActive(false));
    }

    public void setUIDataCostAndCTA()
    {
        var record = UserDataSecure.Instance;
        // Without a record the fields, labels and buttons keep their last values.
        if (record is null) return;
        CostRepairWeapons = Cost(record, TabInventoryId.Weapons);
        CostRepairArmors = Cost(record, TabInventoryId.Armor);
        CostRepairShields = Cost(record, TabInventoryId.Shield);
        CostRepairTrinkets = Cost(record, TabInventoryId.Trinket);
        CostRepairTotal = CostRepairWeapons + CostRepairArmors + CostRepairShields + CostRepairTrinkets;
        Show(TxtRepaireCostWeapons, BtnRepaireCostWeapons, CostRepairWeapons);
        Show(TxtRepaireCostArmors, BtnRepaireCostArmors, CostRepairArmors);
        Show(TxtRepaireCostShields, BtnRepaireCostShields, CostRepairShields);
        Show(TxtRepaireCostTrinkets, BtnRepaireCostTrinkets, CostRepairTrinkets);
        Show(TxtRepaireCostALL, BtnRepaireCostALL, CostRepairTotal);
    }

    private static void Show(TextLabel? text, Button? button, int cost)
    {
        if (text is not null) text.Text = "X " + cost.ToString(CultureInfo.InvariantCulture);
        // A button with nothing to repair is hidden. Costs of 3, 0, 2 and 0 leave the weapons,
        // shields and total buttons visible, the last showing "X 5".
        button?.GameObject.SetActive(cost > 0);
    }

    public void updateNotificationCount()
    {
        if (GONotificationIco is not { } badge) return;
        // Calls can come in quick succession, as after a repair. Killing the running tween lets
        // the newest call take over the badge.
        World.Tweens.Kill(badge.Transform);
        // Counting happens once the badge has shrunk, so the number reflects the items at that
        // moment rather than at the call, and the text changes while the badge is out of sight.
        badge.Transform.TweenScale(0f, PopSeconds).SetEase(Ease.InBack).OnComplete(() =>
        {
            badge.SetActive(false);
            var record = UserDataSecure.Instance;
            // Counts items, not kinds: two damaged weapons in the list plus a damaged worn armor
            // give 3.
            var count = record is null ? 0 : Kinds.Sum(k => Items(record, k).Count(i => i.needsRepair()));
            if (count > 0)
            {
                if (TxtNotificationCount is not null) TxtNotificationCount.Text = count.ToString(CultureInfo.InvariantCulture);
                badge.SetActive(true);
                badge.Transform.TweenScale(1f, PopSeconds).SetEase(Ease.OutBack);
            }
            else if (TxtNotificationCount is not null) TxtNotificationCount.Text = "";
        });
    }

    public void BTNrepairAll() => Repair(null);
    public void BTNrepairWeapons() => Repair(TabInventoryId.Weapons);
    public void BTNrepairArmors() => Repair(TabInventoryId.Armor);
    public void BTNrepairShields() => Repair(TabInventoryId.Shield);
    public void BTNrepairTrinkets() => Repair(TabInventoryId.Trinket);

    /// <summary>
    /// A null kind means repair-all: it selects the whole Kinds list, the total cost, the type
    /// "All" in the event, and closing the screen at the end.
    /// </summary>
    private void Repair(TabInventoryId? kind)
    {
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        var record = UserDataSecure.Instance;
        if (record is null || AppManager.InstanceAwake() is not { } data) return;
        // The items may have changed since the costs were shown (auto-merge, wear): the price is taken now.
        setUIDataCostAndCTA();
        var kinds = kind is { } k ? new[] { k } : Kinds.ToArray();
        var cost = kind switch
        {
            TabInventoryId.Weapons => CostRepairWeapons,
            TabInventoryId.Armor => CostRepairArmors,
            TabInventoryId.Shield => CostRepairShields,
            TabInventoryId.Trinket => CostRepairTrinkets,
            _ => CostRepairTotal,
        };
        // Nothing to repair ends here, before any payment or event.
        if (cost <= 0) return;
        // Durability is touched in this callback and not before, so a payment that does not call
        // it leaves the items as they were. The callback works on the record the price was
        // computed from.
        data.MinusCurrency(Currency.CurrencyId.Gems, cost, FirebaseData.SpentSource.RepairEquipment, () =>
        {
            var lv = InventoryLinks.Text(record.level_process);
            InventoryLinks.Attribution("Repair_item", ("Lv", lv), ("Repair_Times", "1"),
                ("Repair_type", kind is { } one ? TypeName(one) : "All"));
            // Repair-all sends one Repair_item event and then one detail event for each of the
            // four kinds.
            foreach (var each in kinds)
            {
                var list = record.GetEquipmentArrayData(each) ?? new List<EquipementUserDataDetail>();
                var sum = 0;
                foreach (var item in list)
                {
                    if (item is null) continue;
                    // The cost has to be read before the durability is restored, or the repaired
                    // damage would be missing from it. This sum feeds the event; the charge was
                    // settled with cost above.
                    sum += item.getRepairCost();
                    item.RepairDurabilityToMax();
                }
                if (Worn(record, each) is { } worn)
                {
                    sum += worn.getRepairCost();
                    worn.RepairDurabilityToMax();
                }
                InventoryLinks.Attribution("Repair_item_detail", ("Lv", lv), ("Repair_qqty", InventoryLinks.Text(list.Count)),
                    ("Repair_cost_gems", InventoryLinks.Text(sum)));
            }
            // Both calls must follow the repair loop, because they recompute from the items'
            // durability.
            updateNotificationCount();
            setUIDataCostAndCTA();
            // The bar found on the first frame may have been missing or destroyed since, so the
            // lookup is repeated.
            if (_UiMid is not { IsAlive: true }) _UiMid = World.FindObjectOfType<UIMid>(includeInactive: true);
            _UiMid?.refreshAllDurabilityUIInventoryWithCurrentEquiped();
            // The grid's nodes show durability too.
            if (Inventory.InstanceAwake() is { } grid)
                foreach (var each in kinds)
                    foreach (var node in grid.GetNodes(each) ?? new List<INode>())
                        INode.DrawDurability(node.equipment, node.DurabilitySlider, node.durability, node.ColourImage);
            SaveGame.Save();
            // After a single-kind repair the screen stays open, with the other kinds' buttons
            // still usable.
            if (kind is null) repairCloseUI();
        });
    }

    /// <summary>
    /// Names sent in the repair event. They are plural where the enum is not ("Armors", "Shields"),
    /// so the enum's own text cannot replace them.
    /// </summary>
    private static string TypeName(TabInventoryId kind) => kind switch
    {
        TabInventoryId.Weapons => "Weapons",
        TabInventoryId.Armor => "Armors",
        TabInventoryId.Shield => "Shields",
        TabInventoryId.Trinket => "Trinkets",
        _ => "All",
    };
}
