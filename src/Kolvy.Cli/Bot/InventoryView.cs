using System.Numerics;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Game.MainScreen;
using Grid = Kolvy.Game.Inventory.Inventory;

namespace Kolvy.Cli.Bot;

/// <summary>
/// The item grid as the bot sees it: the current tab's items where they lie, and whether it takes touches now.
/// One view per bot, filled again by each <see cref="Ready"/>; its lists hold until the next one.
/// </summary>
internal sealed class InventoryView
{
    private readonly BotContext _bot;
    private readonly List<INode> _items = [];
    private readonly List<List<INode>> _pairs = [];
    // Lists of earlier pair groups, kept for the next ones.
    private readonly Stack<List<INode>> _spare = new();
    // The look the items, pairs and bar were read in (zero: read again at each Ready).
    private long _stamp;
    // The look whose Ready was answered, how, and whether the grid took touches then.
    private long _checked;
    private bool _checkedIgnoring;
    private bool _ready;
    private bool _itemsKnown;
    private bool _pairsKnown;
    private bool _pairCountKnown;
    private int _pairCount;
    private bool _barKnown;
    private UIMid? _bar;
    private Grid? _grid;

    internal InventoryView(BotContext bot) => _bot = bot;

    public Grid Grid => _grid!;

    public UIMid? Bar
    {
        get
        {
            if (!_barKnown)
            {
                _bar = Grid._UiMid ?? _bot.Find<UIMid>();
                _barKnown = true;
            }
            return _bar;
        }
    }

    public TabInventoryId Tab => Grid.tab_inventory_id;

    /// <summary>
    /// The grid of the main scene when it would take a touch now; none otherwise, also while the item
    /// information panel is open unless <paramref name="ignoreInformation"/>.
    /// </summary>
    public static InventoryView? Ready(BotContext bot, bool ignoreInformation = false)
    {
        var view = bot.View;
        var stamp = bot.LookStamp;
        if (stamp != 0 && view._checked == stamp && view._checkedIgnoring == ignoreInformation) return view._ready ? view : null;
        var grid = Grid.Instance;
        var ready = Takes(grid, ignoreInformation);
        view._checked = stamp;
        view._checkedIgnoring = ignoreInformation;
        view._ready = ready;
        if (!ready)
        {
            if (view._grid is { IsAlive: false }) view.Forget();
            return null;
        }
        if (stamp != 0 && view._stamp == stamp && ReferenceEquals(view._grid, grid)) return view;
        view._stamp = stamp;
        view._grid = grid;
        view._itemsKnown = view._pairsKnown = view._pairCountKnown = view._barKnown = false;
        view._bar = null;
        return view;
    }

    private static bool Takes([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Grid? grid, bool ignoreInformation)
    {
        if (grid is null || !grid.IsAlive || !grid.IsActiveAndEnabled || !grid.is_ready || grid.autoMergingRunning) return false;
        if (grid.tab_inventory_id == TabInventoryId.None || grid.is_touch_begin || grid.camera is null) return false;
        if (Dialog.IsEnabled || enableManager.Instance is { } board && board.AnyPopupUIisActive()) return false;
        // An open item information panel is answered first (its delete or close button).
        return ignoreInformation || !InformationOpen();
    }

    // The grid of an unloaded scene and its items are let go: kept, they would keep that scene alive.
    private void Forget()
    {
        _grid = null;
        _bar = null;
        _items.Clear();
        foreach (var g in _pairs)
        {
            g.Clear();
            _spare.Push(g);
        }
        _pairs.Clear();
        _itemsKnown = _pairsKnown = _pairCountKnown = _barKnown = false;
    }

    /// <summary>The current tab's items that no animation holds, in the grid's order.</summary>
    public List<INode> Items()
    {
        if (_itemsKnown) return _items;
        _items.Clear();
        if (Grid.GetNodes(Tab) is { } nodes)
            foreach (var n in nodes)
                if (n.IsAlive && n.GameObject.ActiveInHierarchy && !n.is_busy && n.level > 0) _items.Add(n);
        _itemsKnown = true;
        return _items;
    }

    public int MaxLevel => Grid.MaxLevel(Tab);

    /// <summary>True while the item information panel shows or pops in.</summary>
    public static bool InformationOpen() =>
        UIMessage.Instance is { } m && (m.is_enabled_information || m.transform_ui_information is { GameObject.ActiveInHierarchy: true });

    /// <summary>The number of levels below the maximum that two or more items share.</summary>
    public int PairCount
    {
        get
        {
            if (_pairCountKnown) return _pairCount;
            var max = MaxLevel;
            var items = Items();
            var count = 0;
            for (var i = 0; i < items.Count; i++)
            {
                var level = items[i].level;
                if (level >= max) continue;
                // Counted at the second item of its level.
                var before = 0;
                for (var j = 0; j < i && before < 2; j++)
                    if (items[j].level == level) before++;
                if (before == 1) count++;
            }
            _pairCount = count;
            _pairCountKnown = true;
            return count;
        }
    }

    /// <summary>The groups of two or more equal items below the maximum level, lowest level first, each in the grid's order.</summary>
    public List<List<INode>> MergePairs()
    {
        if (_pairsKnown) return _pairs;
        foreach (var g in _pairs)
        {
            g.Clear();
            _spare.Push(g);
        }
        _pairs.Clear();
        _pairsKnown = true;
        if (PairCount == 0) return _pairs;
        var max = MaxLevel;
        foreach (var n in Items())
        {
            if (n.level >= max) continue;
            List<INode>? group = null;
            foreach (var g in _pairs)
                if (g[0].level == n.level) { group = g; break; }
            if (group is null)
            {
                group = _spare.Count > 0 ? _spare.Pop() : [];
                _pairs.Add(group);
            }
            group.Add(n);
        }
        // Single items make no pair; the rest by level, lowest first (levels are distinct).
        for (var i = _pairs.Count - 1; i >= 0; i--)
        {
            if (_pairs[i].Count >= 2) continue;
            _pairs[i].Clear();
            _spare.Push(_pairs[i]);
            _pairs.RemoveAt(i);
        }
        for (var i = 1; i < _pairs.Count; i++)
            for (var j = i; j > 0 && _pairs[j - 1][0].level > _pairs[j][0].level; j--)
                (_pairs[j - 1], _pairs[j]) = (_pairs[j], _pairs[j - 1]);
        return _pairs;
    }

    /// <summary>
    /// The best item when wearing it gains something: a higher level than the worn one, or an equal one below
    /// the maximum (it merges into the slot); none otherwise. Of equal ones, the first in the grid's order.
    /// </summary>
    public INode? EquipCandidate()
    {
        var worn = WornLevel;
        INode? best = null;
        foreach (var n in Items())
            if (best is null || n.level > best.level) best = n;
        if (best is null) return null;
        return best.level > worn || (best.level == worn && best.level < MaxLevel) ? best : null;
    }

    /// <summary>The tab is full and neither a merge nor wearing its best item makes room.</summary>
    public bool Stuck => Grid.IsTabFullItem() && PairCount == 0 && EquipCandidate() is null;

    /// <summary>The level worn in the current tab's slot, 0 for none.</summary>
    public int WornLevel => Bar?.GetLevelEquipment(Tab)?.level ?? 0;

    public Vector2 ToScreen(Vector2 worldPoint) => Grid.camera!.WorldToScreen(worldPoint);

    /// <summary>True when an element of the screen lies over the item: a tap there does not reach it.</summary>
    public bool Covered(INode item) => Kolvy.Engine.UI.UiRaycaster.Hit(_bot.World, ToScreen(item.position)) is not null;

    public Vector2 SlotOnScreen => ToScreen(Bar is { } b ? b.getBagPosition(Tab) : new Vector2(0f, Grid.positon_top_bag_line.Y - 0.5f));
}
