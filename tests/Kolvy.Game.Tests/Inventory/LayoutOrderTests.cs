/*
 * Compares the in-place level sort with LINQ's stable OrderByDescending, on empty, single,
 * ordered, reversed and repeated levels.
 */
using Kolvy.Game.Inventory;

namespace Kolvy.Game.Tests.Inventory;

public class LayoutOrderTests
{
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 3 })]
    [InlineData(new[] { 1, 2, 3, 4 })]
    [InlineData(new[] { 4, 3, 2, 1 })]
    [InlineData(new[] { 2, 5, 2, 5, 1, 2, 5 })]
    [InlineData(new[] { 1, 1, 1, 1 })]
    public void The_layout_puts_the_highest_level_first_and_keeps_the_order_of_equal_levels(int[] levels)
    {
        var nodes = levels.Select(l => (INode)new EWeapons { level = l }).ToList();
        // Copied before the sort, because the sort reorders nodes itself.
        var expected = nodes.OrderByDescending(n => n.level).ToList();
        Kolvy.Game.Inventory.Inventory.SortByLevelDescending(nodes);
        Assert.Equal(expected, nodes);
    }
}
