/*
 * Checks the in-memory game record on its own: its starting values, the lists behind the four
 * equipment tabs, the skill, gear and tutorial entries, and the instance held per world. Nearly
 * every test builds a fresh record, changes it through its methods and then reads the lists or
 * totals back. The lists are also read directly where an accessor could hide its own mistake.
 */
using Kolvy.Engine;
using Kolvy.Game.Data;
using Kolvy.Game.Inventory;

namespace Kolvy.Game.Tests.Data;

public class UserDataSecureTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so each one has its own world and disposes
    /// it afterwards.
    /// </summary>
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_new_record_has_the_new_game_values()
    {
        var r = new UserDataSecure();
        Assert.Equal((0, 0, 1, 1, 1, 1, 20), (r.Coin, r.Diamond, r.last_id_char_played, r.level_process, r.currentWorld, r.user_item_craft_level, r.energy));
        // The expected text is fixed, so the starting time must not come from the machine's clock.
        Assert.Equal("2026-01-01 12:00:00", r.lastRegenEnergyTime);
        Assert.Null(r.EquipmentEquipedWeapon);
        Assert.Empty(r.weaponsEquipement);
        Assert.NotNull(r.weapons);
        Assert.Equal("", r.BoundUid);
    }

    [Theory]
    [InlineData(TabInventoryId.Weapons)]
    [InlineData(TabInventoryId.Armor)]
    [InlineData(TabInventoryId.Shield)]
    [InlineData(TabInventoryId.Trinket)]
    public void Each_tab_reaches_its_own_list(TabInventoryId tab)
    {
        var r = new UserDataSecure();
        var item = new EquipementUserDataDetail(2);
        r.SetEquipment(item, tab);
        // Compares references: the list must hold the very object passed in, not a copy.
        Assert.Same(item, Assert.Single(r.GetEquipmentArrayData(tab)!));
        var others = new[] { TabInventoryId.Weapons, TabInventoryId.Armor, TabInventoryId.Shield, TabInventoryId.Trinket }.Where(t => t != tab);
        Assert.All(others, t => Assert.Empty(r.GetEquipmentArrayData(t)!));
        r.GetEquipmentArrayLevel(tab)!.Add(3);
        // Reads the fields directly, so an accessor that returned another tab's list would be
        // caught. The last arm stands for Trinket, the only other value supplied.
        Assert.Equal(new[] { 3 }, tab switch
        {
            TabInventoryId.Weapons => r.weapons,
            TabInventoryId.Armor => r.armor,
            TabInventoryId.Shield => r.shield,
            _ => r.trinket,
        });
    }

    [Theory]
    [InlineData(TabInventoryId.None)]
    [InlineData((TabInventoryId)7)]
    public void Another_tab_value_gives_none_and_changes_nothing(TabInventoryId tab)
    {
        var r = new UserDataSecure();
        var item = new EquipementUserDataDetail(2);
        Assert.Null(r.GetEquipmentArrayData(tab));
        Assert.Null(r.GetEquipmentArrayLevel(tab));
        // With no list behind the tab, these three calls must neither throw nor fall back to one
        // of the real lists.
        r.SetEquipment(item, tab);
        r.RemoveEquipment(item, tab);
        r.UpdateEquipment(item.id, item, tab);
        Assert.Empty(r.weaponsEquipement.Concat(r.armorEquipement).Concat(r.shieldEquipement).Concat(r.trinketEquipement));
    }

    [Fact]
    public void Remove_takes_that_very_object_and_update_replaces_the_first_match_in_place()
    {
        var r = new UserDataSecure();
        var a = new EquipementUserDataDetail(2);
        // The copy carries the same id as a but is another object, which lets the test tell a
        // match by id from a match by reference.
        var twin = new EquipementUserDataDetail(new EquipementUserDataDetailNonCrytped(a));
        var c = new EquipementUserDataDetail(4);
        foreach (var i in new[] { twin, a, c }) r.SetEquipment(i, TabInventoryId.Armor);

        var merged = new EquipementUserDataDetail(3);
        // Both twin and a match this id. Only index 0, where twin stood, is replaced; a stays at
        // index 1.
        r.UpdateEquipment(a.id, merged, TabInventoryId.Armor);
        Assert.Equal(new[] { merged, a, c }, r.armorEquipement);
        // An unknown id leaves the list as it was; the item is not appended.
        r.UpdateEquipment("unknown", new EquipementUserDataDetail(9), TabInventoryId.Armor);
        Assert.Equal(new[] { merged, a, c }, r.armorEquipement);

        // Since twin shares its id with a, a removal by id would drop a here and leave two items.
        r.RemoveEquipment(twin, TabInventoryId.Armor); // no longer in the list: nothing happens
        Assert.Equal(3, r.armorEquipement.Count);
        r.RemoveEquipment(a, TabInventoryId.Armor);
        Assert.Equal(new[] { merged, c }, r.armorEquipement);
    }

    [Fact]
    public void Reset_of_the_former_lists_sets_them_to_none()
    {
        var r = new UserDataSecure();
        r.resetOldEquipmentArray();
        Assert.Null(r.weapons);
        // After the reset a valid tab also gives null, so callers must check the level list before
        // using it.
        Assert.Null(r.GetEquipmentArrayLevel(TabInventoryId.Trinket));
    }

    [Fact]
    public void Skills_and_gears_update_in_place_or_append_and_sum_their_levels()
    {
        var r = new UserDataSecure();
        Assert.Equal((0f, 0, 0), (r.GetValueSkill(2), r.GetLevelSkill(2), r.GetSkillPoints()));
        // GetSkill takes a position in the list, not a skill id, and gives null past the end.
        Assert.Null(r.GetSkill(0));
        r.SetSkill(2, 1, 0.05f);
        r.SetSkill(7, 2, 0.04f);
        // Id 2 is already present, so its entry is overwritten at position 0: the levels add up to
        // 3 + 2 = 5, not 1 + 2 + 3 = 6.
        r.SetSkill(2, 3, 0.15f);
        Assert.Equal(2, r.GetSizeHeroSkill());
        Assert.Equal((2, 3, 0.15f), (r.GetSkill(0)!.id, r.GetSkill(0)!.level, r.GetSkill(0)!.value));
        Assert.Equal(7, r.GetSkill(1)!.id);
        Assert.Null(r.GetSkill(2));
        Assert.Equal(5, r.GetSkillPoints());

        r.SetGear(3, 2, 2f);
        r.SetGear(1, 4, 0.16f);
        r.SetGear(3, 5, 5f);
        Assert.Equal((5, 5f, 0, 0f), (r.GetLevelGear(3), r.GetValueGear(3), r.GetLevelGear(2), r.GetValueGear(2)));
        // Gear 3 counts with its latest level only: 5 + 4 = 9.
        Assert.Equal(9, r.GetGearPoints());
    }

    [Fact]
    public void Tutorials_record_their_state_once_per_id()
    {
        var r = new UserDataSecure();
        Assert.False(r.IsTutorialCompleted(1));
        r.SaveTutorial(1, false);
        // The second save for id 1 changes the entry from false to true instead of adding one, so
        // two ids leave two entries.
        r.SaveTutorial(1, true);
        r.SaveTutorial(4, true);
        Assert.True(r.IsTutorialCompleted(1));
        Assert.Equal(2, r.tutorial_data.Count);
    }

    [Fact]
    public void The_instance_lives_in_its_world()
    {
        UserDataSecure.Instance = new UserDataSecure { Coin = 5 };
        using var other = new World();
        // The instance set above must stay out of the second world, although both are reached
        // through the same static property.
        Assert.Null(other.WithCurrent(() => UserDataSecure.Instance));
        Assert.Equal(5, _world.WithCurrent(() => UserDataSecure.Instance!.Coin));
    }
}
