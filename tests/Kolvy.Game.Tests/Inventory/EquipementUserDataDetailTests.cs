/*
 * Checks the values an inventory item computes for itself: durability by level, ids, wear, repair
 * cost and the copy to and from its plain twin. Making an item from a level draws a new id from
 * the current world, while making one from a plain record keeps the stored id. The tests therefore
 * run with a world in place and use plain records when they need exact values.
 */
using Kolvy.Engine;
using Kolvy.Game.Data;
using Kolvy.Game.Inventory;

namespace Kolvy.Game.Tests.Inventory;

/// <summary>
/// xUnit creates a new instance for each test case, so each case starts with a fresh world and its
/// draws from the beginning.
/// </summary>
public class EquipementUserDataDetailTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The rows fit 2 + level / 5 in whole numbers: 4 gives 2, 9 gives 3, 29 gives 7 and 30 gives
    /// 8.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(4, 2)]
    [InlineData(5, 3)]
    [InlineData(9, 3)]
    [InlineData(10, 4)]
    [InlineData(29, 7)]
    [InlineData(30, 8)]
    public void A_new_item_has_full_durability_by_level(int level, int durability)
    {
        var item = new EquipementUserDataDetail(level);
        Assert.Equal(level, item.level);
        Assert.Equal(durability, item.durabilityMax);
        Assert.Equal(durability, item.durabilityCurrent);
        Assert.False(item.needsRepair());
    }

    [Fact]
    public void Ids_are_distinct_lower_case_version_4_uuids()
    {
        var ids = Enumerable.Range(0, 200).Select(_ => new EquipementUserDataDetail(3).id).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.All(ids, id =>
        {
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", id);
        });
    }

    [Fact]
    public void Ids_follow_the_world_seed()
    {
        // This has to be the first draw of its world; an earlier one would shift the sequence and
        // break the match with the second world.
        var first = new EquipementUserDataDetail(1).id;
        using var other = new World();
        var again = other.WithCurrent(() => new EquipementUserDataDetail(1).id);
        Assert.Equal(first, again);
    }

    [Fact]
    public void A_device_started_again_draws_no_id_its_stored_game_already_holds()
    {
        // The first run makes two items; the next run replays the same draws on the loaded game.
        var first = new EquipementUserDataDetail(2);
        var worn = new EquipementUserDataDetail(5);
        using var again = new World();
        again.WithCurrent(() =>
        {
            var record = new UserDataSecure();
            // Copying through the plain twin keeps the id. One item is owned and the other worn,
            // so the duplicate check has to search both places.
            record.SetEquipment(new EquipementUserDataDetail(new EquipementUserDataDetailNonCrytped(first)), TabInventoryId.Armor);
            record.EquipmentEquipedWeapon = new EquipementUserDataDetail(new EquipementUserDataDetailNonCrytped(worn));
            // The record must be current before new items are made, since the draws are checked
            // against it.
            UserDataSecure.Instance = record;
            var made = Enumerable.Range(0, 3).Select(_ => new EquipementUserDataDetail(2).id).ToList();
            Assert.DoesNotContain(first.id, made);
            Assert.DoesNotContain(worn.id, made);
            Assert.Equal(3, made.Distinct().Count());
            Assert.True(record.HasItemId(first.id) && record.HasItemId(worn.id));
            // Making an item does not enter it in the record.
            Assert.False(record.HasItemId(made[0]));
        });
    }

    [Theory]
    [InlineData(1, 3, 0, true)]
    [InlineData(3, 3, 2, false)]
    [InlineData(2, 3, 1, false)]
    public void Wear_takes_one_point_and_tells_when_worn_out(int current, int max, int after, bool wornOut)
    {
        var item = new EquipementUserDataDetail(new EquipementUserDataDetailNonCrytped { id = "x", level = 7, durabilityCurrent = current, durabilityMax = max });
        Assert.Equal(wornOut, item.reduceDurability());
        Assert.Equal(after, item.durabilityCurrent);
        Assert.True(item.needsRepair());
        item.RepairDurabilityToMax();
        Assert.Equal(max, item.durabilityCurrent);
        Assert.False(item.needsRepair());
    }

    /// <summary>
    /// The cost is (maximum - current) * coefficient: (5 - 2) * 3 = 9, and 0 at full durability.
    /// </summary>
    [Theory]
    [InlineData(1, 8, 1, 7)]
    [InlineData(8, 8, 1, 0)]
    [InlineData(2, 5, 3, 9)]
    public void Repair_costs_the_coefficient_per_missing_point(int current, int max, int coefficient, int cost)
    {
        GameConfig.Instance = new GameConfig { CostrepairCoeff = coefficient };
        var item = new EquipementUserDataDetail(new EquipementUserDataDetailNonCrytped { id = "x", level = 30, durabilityCurrent = current, durabilityMax = max });
        Assert.Equal(cost, item.getRepairCost());
    }

    [Fact]
    public void The_plain_twin_copies_every_value_both_ways()
    {
        // A current value of 1 out of 4 would reveal a copy that resets durability to full.
        var item = new EquipementUserDataDetail(12) { durabilityCurrent = 1 };
        var plain = new EquipementUserDataDetailNonCrytped(item);
        var back = new EquipementUserDataDetail(plain);
        Assert.Equal((item.id, 12, 1, 4), (back.id, back.level, back.durabilityCurrent, back.durabilityMax));
    }
}
