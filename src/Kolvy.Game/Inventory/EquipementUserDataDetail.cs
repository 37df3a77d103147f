using Kolvy.Engine;
using Kolvy.Game.Data;

namespace Kolvy.Game.Inventory;

/// <summary>One owned item: identity, level and durability. Owned by the player's record.</summary>
public class EquipementUserDataDetail
{
    public string id = "";
    public int level;
    public int durabilityCurrent;
    public int durabilityMax;

    /// <summary>A new item of the level: a fresh id and full durability.</summary>
    public EquipementUserDataDetail(int level)
    {
        generateRandomId();
        this.level = level;
        generateDurability();
    }

    /// <summary>The item of a loaded game, values taken over unchanged.</summary>
    public EquipementUserDataDetail(EquipementUserDataDetailNonCrytped plain)
    {
        id = plain.id ?? "";
        level = plain.level;
        durabilityCurrent = plain.durabilityCurrent;
        durabilityMax = plain.durabilityMax;
    }

    /// <summary>
    /// A random version-4 UUID in its lower-case hyphenated form, drawn from the world's random source. The draws
    /// repeat with the seed (a device that starts again replays them), so an id the live record already holds is
    /// drawn again: merges and touches find items by id.
    /// </summary>
    public void generateRandomId()
    {
        var random = World.RequireCurrent().Random;
        var record = UserDataSecure.Instance;
        do id = DrawUuid(random);
        while (record is not null && record.HasItemId(id));
    }

    private static string DrawUuid(RandomSource random)
    {
        Span<byte> bytes = stackalloc byte[16];
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)random.Range(0, 256);
        bytes[6] = (byte)((bytes[6] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes, bigEndian: true).ToString("D");
    }

    public void generateDurability()
    {
        durabilityMax = level / 5 + 2;
        durabilityCurrent = durabilityMax;
    }

    public bool needsRepair() => durabilityCurrent != durabilityMax;

    /// <summary>Takes one point off; true when the item is worn out.</summary>
    public bool reduceDurability()
    {
        durabilityCurrent -= 1;
        return durabilityCurrent <= 0;
    }

    public void RepairDurabilityToMax() => durabilityCurrent = durabilityMax;

    /// <summary>Gems to repair the item fully.</summary>
    public int getRepairCost() => (GameConfig.Instance?.CostrepairCoeff ?? new GameConfig().CostrepairCoeff) * (durabilityMax - durabilityCurrent);
}
