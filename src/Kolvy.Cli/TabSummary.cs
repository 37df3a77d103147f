using System.Globalization;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Grid = Kolvy.Game.Inventory.Inventory;

namespace Kolvy.Cli;

/// <summary>One inventory tab as the summary shows it: its item levels, highest first, over its capacity.</summary>
public readonly record struct TabSummary(TabInventoryId Kind, IReadOnlyList<int> Levels, int Capacity, bool Unlocked)
{
    /// <summary>The four tabs of the record; call with the device's world current (the capacity is a run value).</summary>
    public static IReadOnlyList<TabSummary> Of(UserDataSecure record) => ItemBest.Kinds.Select(kind => new TabSummary(
        kind,
        (record.GetEquipmentArrayData(kind) ?? new List<EquipementUserDataDetail>()).Select(i => i.level).OrderDescending().ToList(),
        Grid.GetCapacity(kind),
        UIInventory.IsTabUnlocked(kind))).ToList();

    /// <summary>The owned level of every gear of the content, in definition order.</summary>
    public static IReadOnlyList<(string Name, int Level)> GearLevels(UserDataSecure record)
    {
        var app = AppManager.Instance;
        if (app is null) return Array.Empty<(string, int)>();
        var gears = new List<(string, int)>();
        for (var i = 0; i < app.GetLengthGearSkill(); i++)
            if (app.GetGearSkillByIndex(i) is { } gear)
                gears.Add((Helper.GetNameGear((GearEnum.GearId)gear.gear_id), record.GetLevelGear(gear.gear_id)));
        return gears;
    }

    /// <summary>"3/7: 4 3 1" ; "locked" for a locked tab without items.</summary>
    public override string ToString()
    {
        if (!Unlocked && Levels.Count == 0) return "locked";
        var items = Levels.Count == 0 ? "empty" : string.Join(" ", Levels.Select(l => l.ToString(CultureInfo.InvariantCulture)));
        return $"{Levels.Count}/{Capacity}: {items}";
    }
}
