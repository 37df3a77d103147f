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

    /// <summary>The grid of the main scene when it would take a touch now; none otherwise.</summary>
    public static InventoryView? Ready(BotContext bot)
    {
        var grid = Grid.Instance;
        if (grid is null || !grid.IsAlive || !grid.IsActiveAndEnabled || !grid.is_ready || grid.autoMergingRunning) return null;
        if (grid.tab_inventory_id == TabInventoryId.None || grid.is_touch_begin || grid.camera is null) return null;
        if (Dialog.IsEnabled || enableManager.Instance is { } board && board.AnyPopupUIisActive()) return null;
        return new InventoryView(grid, grid._UiMid ?? bot.World.FindObjectOfType<UIMid>());
    }

    /// <summary>The current tab's items that no animation holds.</summary>
    public List<INode> Items() =>
        (Grid.GetNodes(Tab) ?? new List<INode>()).Where(n => n.IsAlive && n.GameObject.ActiveInHierarchy && !n.is_busy && n.level > 0).ToList();

    public int MaxLevel => Grid.MaxLevel(Tab);

    /// <summary>The level worn in the current tab's slot, 0 for none.</summary>
    public int WornLevel => Bar?.GetLevelEquipment(Tab)?.level ?? 0;

    public Vector2 ToScreen(Vector2 worldPoint) => Grid.camera!.WorldToScreen(worldPoint);

    public Vector2 SlotOnScreen => ToScreen(Bar is { } b ? b.getBagPosition(Tab) : new Vector2(0f, Grid.positon_top_bag_line.Y - 0.5f));
}
