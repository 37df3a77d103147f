using System.Globalization;
using Kolvy.Engine;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;

namespace Kolvy.Game.Inventory;

/// <summary>
/// The craft level panel: craft level 2 bought once with gems, craft level 3 taken for free; raising it
/// removes the grid's items below the new level.
/// </summary>
public sealed class CraftLevelPanel : Singleton<CraftLevelPanel>
{
    public static readonly Color OwnedColor = new(0.5f, 0.5f, 0.5f, 1f);

    // Scene data.
    public TextLabel? craft2label_price, Equipedcraft2label, craft3label_price, Equipedcraft3label;
    public Image? craft2Block, craft3Block;
    public Button? craft2BlockBtn, craft3BlockBtn;

    // Run time.
    public int craft2Price;

    protected override void OnFirstFrame()
    {
        craft2Price = (GameConfig.Instance ?? new GameConfig()).craft2Price;
        var record = UserDataSecure.Instance;
        var level = record?.user_item_craft_level ?? 1;
        if ((level == 3 && craft3Block is not null) || (record is { get_craft_level2: true } && craft2Block is not null))
            setBehaviorGotBlock(craft2label_price, Equipedcraft2label, craft2BlockBtn, craft2Block);
        else if (craft2label_price is not null) craft2label_price.Text = craft2Price.ToString(CultureInfo.InvariantCulture);
        if (level == 3 && craft3Block is not null) setBehaviorGotBlock(craft3label_price, Equipedcraft3label, craft3BlockBtn, craft3Block);
    }

    /// <summary>A block shown as owned: the "equipped" texts, its button off, the block greyed.</summary>
    public static void setBehaviorGotBlock(TextLabel? price, TextLabel? state, Button? button, Image? block)
    {
        if (price is not null)
        {
            price.Alignment = TextAlignment.Center;
            price.Text = AppLanguages.iap_equiped;
        }
        if (state is not null) state.Text = AppLanguages.iap_equiped;
        if (button is not null) button.Interactable = false;
        if (block is not null) block.Color = OwnedColor;
    }

    /// <summary>The level-2 block's button.</summary>
    public void BuyCraftLevel2()
    {
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        var record = UserDataSecure.Instance;
        // Owned already (or level 3 taken): nothing to buy, nothing spent.
        if (record is null || record.get_craft_level2 || record.user_item_craft_level >= 2 || GridBusy()) return;
        var price = craft2Price;
        AppManager.Instance?.MinusCurrency(Currency.CurrencyId.Gems, price, FirebaseData.SpentSource.BuyCraftLevel2, () => OnLevel2Bought(price));
    }

    private void OnLevel2Bought(int price)
    {
        var record = UserDataSecure.Instance;
        if (record is null) return;
        InventoryLinks.Attribution("Shop", ("af_content_id", "CraftLvl2"), ("af_content_type", "2"), ("af_currency", "GEMS"),
            ("af_price", price.ToString(CultureInfo.InvariantCulture)));
        GameAnalytics.LogEvent("BuyCraftLevel2_OK", "BuyCraftLevel2_OK", "BuyCraftLevel2_OK");
        using (InventorySave.Hold())
        {
            record.get_craft_level2 = true;
            setBehaviorGotBlock(craft2label_price, Equipedcraft2label, craft2BlockBtn, craft2Block);
            // A level already above 2 never goes down.
            record.user_item_craft_level = Math.Max(record.user_item_craft_level, 2);
            UIGame.Instance?.refreshCraftLevel();
            Inventory.Instance?.removeMinusLevelInstance();
            InventorySave.Save();
        }
    }

    // The clean-up takes nodes out of the grid: not while items animate or a merge chain runs.
    private bool GridBusy()
    {
        if (Inventory.Instance is not { } grid || (grid.is_ready && !grid.autoMergingRunning)) return false;
        World.Log.Info("craft level: refused while items move");
        return true;
    }

    /// <summary>The level-3 block's button: free.</summary>
    public void TakeCraftLevel3()
    {
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        var record = UserDataSecure.Instance;
        if (record is null || record.user_item_craft_level >= 3 || GridBusy()) return;
        using (InventorySave.Hold())
        {
            record.get_craft_level2 = true;
            setBehaviorGotBlock(craft2label_price, Equipedcraft2label, craft2BlockBtn, craft2Block);
            setBehaviorGotBlock(craft3label_price, Equipedcraft3label, craft3BlockBtn, craft3Block);
            record.user_item_craft_level = 3;
            UIGame.Instance?.refreshCraftLevel();
            InventorySave.Save();
            Inventory.Instance?.removeMinusLevelInstance();
        }
    }
}
