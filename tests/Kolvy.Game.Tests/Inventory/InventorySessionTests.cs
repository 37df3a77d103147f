/*
 * Boots the game for one player, plays it with scripted drags and direct calls, then compares the
 * record in memory with the one stored in the cloud. The constructor boots to the main scene, and
 * Dispose tears that world down. Reads and calls on game objects mostly go through _w.Do. LiveJson
 * and StoredJson turn both records into the same JSON form, so one string comparison covers the
 * whole game.
 */
using System.Numerics;
using Kolvy.Engine.Json;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Game.Tests.Data;
using InventoryGrid = Kolvy.Game.Inventory.Inventory;

namespace Kolvy.Game.Tests.Inventory;

/// <summary>A session of pointer input in the booted game, checked against the saved game in the cloud.</summary>
public class InventorySessionTests : IDisposable
{
    private const string Uid = "player-1";
    private const TabInventoryId W = TabInventoryId.Weapons;
    private readonly StartupWorld _w = new(Uid);

    public InventorySessionTests()
    {
        _w.Boot();
        Assert.True(_w.RunUntil(() => _w.ActiveScene == "Scene-Dev"), "the game reaches the main scene");
        _w.Run(1);
    }

    public void Dispose() => _w.Dispose();

    private InventoryGrid Grid => _w.Do(() => InventoryGrid.Instance!);
    private UserDataSecure Record => _w.Record!;
    private List<INode> Nodes => Grid.GetNodes(W)!;

    private Vector2 Screen(Vector2 world) => _w.Do(() => Grid.camera!.WorldToScreen(world));

    private void Drag(Vector2 from, Vector2 to)
    {
        _w.World.Pointer.Drag(Screen(from), Screen(to), 6);
        // The scripted drag spreads over frames, so wait for its end, then allow time for the
        // merge and layout before nodes are read again.
        _w.RunUntil(() => !_w.World.Pointer.IsScripted, 5);
        _w.Run(1.5);
    }

    private void Craft()
    {
        _w.Do(() => _w.World.FindObjectOfType<UIBottom>()!.InteractCraftItem());
        _w.Run(0.5);
    }

    private string LiveJson() => _w.Do(() => JsonRecord.ToJson(new UserDataNSToSecure(Record)));

    /// <summary>
    /// The stored text is parsed and written again, so formatting differences don't count.
    /// </summary>
    private string? StoredJson() => _w.StoredGame(Uid) is { } json ? JsonRecord.ToJson(JsonRecord.FromJson<UserDataNSToSecure>(json)) : null;

    private List<string> StoredIds()
    {
        var stored = JsonRecord.FromJson<UserDataNSToSecure>(_w.StoredGame(Uid)!);
        var ids = stored.weaponsEquipement.Concat(stored.armorEquipement).Concat(stored.shieldEquipement).Concat(stored.trinketEquipement)
            .Select(i => i.id).ToList();
        // Worn items live outside the four lists. A level below 1 means an empty slot.
        foreach (var worn in new[] { stored.EquipmentEquipedWeapon, stored.EquipmentEquipedArmor, stored.EquipmentEquipedShield, stored.EquipmentEquipedTrinket })
            if (worn is { level: >= 1 }) ids.Add(worn.id);
        return ids;
    }

    [Fact]
    public void Crafting_merging_equipping_and_deleting_leave_the_stored_game_equal_to_the_live_one()
    {
        for (var i = 0; i < 5; i++) Craft();
        Assert.Equal(5, Nodes.Count);
        // Hold the next record write: every later save must still reach the cloud whole.
        var hold = _w.Device.Faults.HoldNext(Uid + "/gameData", "save");

        // Five level 1 items become 2,1,1,1, then 2,2,1. The list is sorted again after a merge,
        // so indices are read afresh for each drag.
        Drag(Nodes[0].position, Nodes[1].position);
        Drag(Nodes[1].position, Nodes[2].position);
        Assert.Equal(new[] { 2, 2, 1 }, Nodes.Select(n => n.level).OrderByDescending(l => l));
        Drag(Nodes[0].position, Nodes[1].position);
        Assert.Equal(new[] { 3, 1 }, Nodes.Select(n => n.level));

        // This drop point equips the level 3 item, which leaves one level 1 item in the grid.
        Drag(Nodes[0].position, new Vector2(0f, 1.1f));
        Assert.Equal(3, Record.EquipmentEquipedWeapon!.level);
        Assert.Equal(3, Record.MaxEquipeWeapon);

        var last = Nodes.Single().getEquipmentID();
        _w.Do(() =>
        {
            UIMessage.Instance!.itemID = last;
            UIMessage.Instance.deleteEquipment();
        });
        Craft();
        _w.Run(0.5);
        hold.Release();
        Assert.True(_w.RunUntil(() => !_w.Cloud!.savingRunning && !_w.Cloud.GameDirty, 5));

        Assert.Equal(LiveJson(), StoredJson());
        var ids = StoredIds();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // One worn item and the one crafted after the deletion.
        Assert.Equal(2, ids.Count);
        Assert.DoesNotContain(last, ids);
        Assert.Equal(1, _w.Do(() => GenericGameParams.Inventory_weapon_quantity));
    }
}
