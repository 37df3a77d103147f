/*
 * Forwards toast, boss warning and item panel calls to the UIMessage registered at the moment of
 * the call, so callers need neither a reference nor a null check. Two helpers first turn an
 * inventory tab or a currency into its AppLanguages text and show it as an ordinary toast; the
 * full-inventory one also sets a flag on the tutorial.
 */
using Kolvy.Engine;
using Kolvy.Engine.Rendering;
using Kolvy.Game.Data;
using Kolvy.Game.Inventory;

namespace Kolvy.Game.Frame;

/// <summary>How other modules show toasts and the item information panel; nothing happens without a message manager.</summary>
public static class MessageExtension
{
    public static void DisplayMessage(string message) => UIMessage.Instance?.DisplayMessage(message);

    public static void EnableWarningBoss() => UIMessage.Instance?.EnableWarningBoss();

    public static void DisplayMessage(Sprite? icon, string _itemId, int lvl, string ability, float block_change, int def,
        int min_damage, int max_damage, int hp) =>
        UIMessage.Instance?.DisplayMessage(icon, _itemId, lvl, ability, block_change, def, min_damage, max_damage, hp);

    public static void CloseMessage() => UIMessage.Instance?.CloseMessage();

    /// <summary>
    /// Reads as false without a manager, so a caller cannot tell a missing manager from a cleared
    /// flag.
    /// </summary>
    public static bool IsEnabledInformationEquipment() => UIMessage.Instance?.is_enabled_information ?? false;

    public static void MessageFullInventory(TabInventoryId id)
    {
        // The early return skips the tutorial flag as well, so the flag is not raised for a toast
        // that had no manager to show it.
        var manager = UIMessage.Instance;
        if (manager is null) return;
        manager.DisplayMessage(id switch
        {
            TabInventoryId.Weapons => AppLanguages.Text_full_inventory_weapon,
            TabInventoryId.Armor => AppLanguages.Text_full_inventory_armor,
            TabInventoryId.Shield => AppLanguages.Text_full_inventory_shield,
            TabInventoryId.Trinket => AppLanguages.Text_full_inventory_trinket,
            _ => "Unknown",
        });
        // Points the gears tutorial at the gears button.
        MainScreen.Tutorial.InstanceAwake()?._IsTutoGearUI = true;
    }

    public static void MessageNotCurrency(Currency.CurrencyId currencyId)
    {
        var manager = UIMessage.Instance;
        if (manager is null) return;
        manager.DisplayMessage(currencyId switch
        {
            Currency.CurrencyId.Coins => AppLanguages.Text_messagenotcurrency_Coins,
            Currency.CurrencyId.Gems => AppLanguages.Text_messagenotcurrency_Gems,
            Currency.CurrencyId.Ads => AppLanguages.Text_messagenotcurrency_Ads,
            _ => "Unknown",
        });
    }
}
