/*
 * Numbers the gears; GearProperty casts a gear's gear_id to these values, so they must match the
 * data.
 */
namespace Kolvy.Game.Inventory;

/// <summary>Gear ids.</summary>
public static class GearEnum
{
    public enum GearId
    {
        None = 0,
        DecreaseCraftCoolDown = 1,
        IncreaseSlotArmor = 2,
        IncreaseSlotShield = 3,
        IncreaseSlotTrinket = 4,
        IncreaseSlotWeapon = 5,
    }
}
