using System.Numerics;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Game.MainScreen;
using Grid = Kolvy.Game.Inventory.Inventory;

namespace Kolvy.Cli.Bot;

/// <summary>The item grid as the bot sees it: the current tab's items where they lie, and whether it takes touches now.</summary>
internal sealed class InventoryView
{
    private InventoryView(Grid grid, UIMid? bar)
    {
        Grid = grid;
        Bar = bar;
    }

    public Grid Grid { get; }
    public UIMid? Bar { get; }
    public TabInventoryId Tab => Grid.tab_inventory_id;

    /// <summary>
    /// The grid of the main scene when it would take a touch now; none otherwise, also while the item
    /// information panel is open unless <paramref name="ignoreInformation"/>.
    /// </summary>
    public static InventoryView? Ready(BotContext bot, bool ignoreInformation = false)
    {
        var grid = Grid.Instance;
        if (grid is null || !grid.IsAlive || !grid.IsActiveAndEnabled || !grid.is_ready || grid.autoMergingRunning) return null;
        if (grid.tab_inventory_id == TabInventoryId.None || grid.is_touch_begin || grid.camera is null) return null;
        if (Dialog.IsEnabled || enableManager.Instance is { } board && board.AnyPopupUIisActive()) return null;
        // An open item information panel is answered first (its delete or close button).
        if (!ignoreInformation && InformationOpen()) return null;
        return new InventoryView(grid, grid._UiMid ?? bot.World.FindObjectOfType<UIMid>());
    }

    /// <summary>The current tab's items that no animation holds.</summary>
    public List<INode> Items() =>
        (Grid.GetNodes(Tab) ?? new List<INode>()).Where(n => n.IsAlive && n.GameObject.ActiveInHierarchy && !n.is_busy && n.level > 0).ToList();

    public int MaxLevel => Grid.MaxLevel(Tab);

    /// <summary>True while the item information panel shows or pops in.</summary>
    public static bool InformationOpen() =>
        UIMessage.Instance is { } m && (m.is_enabled_information || m.transform_ui_information is { GameObject.ActiveInHierarchy: true });

    /// <summary>The groups of two or more equal items below the maximum level, lowest level first.</summary>
    public List<List<INode>> MergePairs()
    {
        var max = MaxLevel;
        return Items().Where(n => n.level < max).GroupBy(n => n.level).Where(g => g.Count() >= 2)
            .OrderBy(g => g.Key).Select(g => g.ToList()).ToList();
    }

    /// <summary>
    /// The best item when wearing it gains something: a higher level than the worn one, or an equal one below
    /// the maximum (it merges into the slot); none otherwise.
    /// </summary>
    public INode? EquipCandidate()
    {
        var worn = WornLevel;
        var best = Items().OrderByDescending(n => n.level).FirstOrDefault();
        if (best is null) return null;
        return best.level > worn || (best.level == worn && best.level < MaxLevel) ? best : null;
    }

    /// <summary>The tab is full and neither a merge nor wearing its best item makes room.</summary>
    public bool Stuck => Grid.IsTabFullItem() && MergePairs().Count == 0 && EquipCandidate() is null;

    /// <summary>The level worn in the current tab's slot, 0 for none.</summary>
    public int WornLevel => Bar?.GetLevelEquipment(Tab)?.level ?? 0;

    public Vector2 ToScreen(Vector2 worldPoint) => Grid.camera!.WorldToScreen(worldPoint);

    public Vector2 SlotOnScreen => ToScreen(Bar is { } b ? b.getBagPosition(Tab) : new Vector2(0f, Grid.positon_top_bag_line.Y - 0.5f));
}
