using System.Numerics;
using Kolvy.Game.Data;
using Kolvy.Game.Inventory;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.Inventory;

public class CraftingTests
{
    [Fact]
    public void A_craft_tap_makes_one_item_of_the_craft_level_in_the_current_tab()
    {
        using var w = new InventoryWorld();
        Assert.Equal("9/10", w.Bottom.text_number_craft_item!.Text);
        w.Craft();
        var node = Assert.Single(w.Nodes(TabInventoryId.Weapons));
        var item = Assert.Single(w.Owned(TabInventoryId.Weapons));
        Assert.Same(item, node.equipment);
        Assert.Equal(1, item.level);
        Assert.Equal(new Vector2(-3.7f, -1.5f), node.position);
        Assert.Equal("8/10", w.Bottom.text_number_craft_item!.Text);
        Assert.Equal(1, w.Do(() => GenericGameParams.Inventory_weapon_quantity));
    }
}
