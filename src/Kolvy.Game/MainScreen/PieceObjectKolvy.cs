/*
 * Works out what one wheel piece offers and shows it. SetValues reads the piece's category from
 * the wheel, then takes gold from the hero's level, energy from the wheel's setting or an item
 * level from the best equipped one, and updates the picture and label. It writes the result back
 * into the wheel's PiecesOfWheel entry, which the pop-up and the claim use. It needs a wheel
 * reachable through ins or Instance, and does nothing without one.
 */
using System.Globalization;
using Kolvy.Engine;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.UI;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using RewardEnum = Kolvy.Game.MainScreen.FortuneWheelManagerKolvy.RewardEnum;

namespace Kolvy.Game.MainScreen;

/// <summary>One piece of the fortune wheel: its reward computed from the player's progress at each opening.</summary>
public sealed class PieceObjectKolvy : Behaviour
{
    public static readonly Color OddBackground = new(253f / 255f, 219f / 255f, 151f / 255f);
    public static readonly Color EvenBackground = new(252f / 255f, 234f / 255f, 196f / 255f);

    public Image? backgroundImage, rewardIcon;
    public TextLabel? rewardAmount;
    public int rewardAmountQty;
    public RewardEnum rewardCategory;
    public int index;

    /// <summary>Gold of a gold piece at a hero level: 150, 360 or 720 per level.</summary>
    public static int GoldAmount(RewardEnum category, int level) => category switch
    {
        RewardEnum.Gold5 => level * 7200 / 48,
        RewardEnum.Gold12 => level * 17280 / 48,
        RewardEnum.Gold24 => level * 34560 / 48,
        _ => 0,
    };

    /// <summary>The item level of an item piece for the best equipped level of its kind, within 1 and the kind's maximum.</summary>
    public static int ItemLevel(RewardEnum category, int bestEquipped, int maxLevel)
    {
        // A best level of 30 with a maximum of 30 stays 30 for MaxItemPlusOne; a best level of 0
        // gives -1 for MaxItemMinus1 and is raised to 1.
        var level = bestEquipped + category switch { RewardEnum.MaxItemPlusOne => 1, RewardEnum.MaxItemMinus1 => -1, _ => 0 };
        if (level <= 0) level = 1;
        return Math.Min(level, maxLevel);
    }

    public void SetValues(int pieceNo)
    {
        var wheel = FortuneWheelManagerKolvy.ins ?? FortuneWheelManagerKolvy.Instance;
        if (wheel is null) return;
        var record = UserDataSecure.Instance;
        var config = GameConfig.Instance ?? new GameConfig();
        var level = record?.level_process ?? 1;
        index = pieceNo;
        // pieceNo counts from 0, so the piece named "Piece 2" gets OddBackground.
        if (backgroundImage is not null) backgroundImage.Color = pieceNo % 2 == 1 ? OddBackground : EvenBackground;
        // The entry is an object shared with the wheel, so the writes at the end of this method
        // reach it. pieceNo has to be 0 to 7.
        var features = wheel.PiecesOfWheel[pieceNo];
        rewardCategory = features.rewardCategory;

        // A kind from 1 to 4 is drawn whatever the category; gold and energy pieces carry it too,
        // but Claim does not use it for them.
        var kind = (TabInventoryId)World.Random.Range(1, 5);
        var (best, max) = kind switch
        {
            TabInventoryId.Weapons => (record?.MaxEquipeWeapon ?? 0, config.max_weapons_level),
            TabInventoryId.Armor => (record?.MaxEquipedArmor ?? 0, config.max_armor_level),
            TabInventoryId.Shield => (record?.MaxEquipeShield ?? 0, config.max_shield_level),
            _ => (record?.MaxEquipeTrinket ?? 0, config.max_trinket_level),
        };
        var itemLevel = ItemLevel(rewardCategory, best, max);
        var gm = GameManager.Instance;
        // The item's icon is the starting choice; gold and energy replace it below.
        var picture = kind switch
        {
            TabInventoryId.Weapons => gm?.getWeaponIcon(itemLevel),
            TabInventoryId.Armor => gm?.getArmorIcon(itemLevel),
            TabInventoryId.Shield => gm?.geShieldIcon(itemLevel),
            _ => gm?.geTrinketIcon(itemLevel),
        };
        // Stays 0 for item pieces, which RewardPopup takes as the sign to show the level.
        var amount = 0;
        switch (rewardCategory)
        {
            case RewardEnum.Gold5:
            case RewardEnum.Gold12:
            case RewardEnum.Gold24:
                // At level 10 the three categories give 1500, 3600 and 7200.
                amount = GoldAmount(rewardCategory, level);
                picture = rewardCategory switch { RewardEnum.Gold5 => wheel.IMGGold5, RewardEnum.Gold12 => wheel.Gold12, _ => wheel.Gold24 };
                Show(amount.ToString(CultureInfo.InvariantCulture));
                break;
            case RewardEnum.Energy20:
                amount = wheel.Energy20Reward;
                picture = wheel.Energy20;
                Show(amount.ToString(CultureInfo.InvariantCulture));
                break;
            case RewardEnum.MaxItem:
            case RewardEnum.MaxItemPlusOne:
            case RewardEnum.MaxItemMinus1:
                Show(AppLanguages.Text_lvl_short + " " + itemLevel.ToString(CultureInfo.InvariantCulture));
                break;
            default:
                World.Log.Warning("missing something.");
                break;
        }
        rewardAmountQty = amount;
        if (rewardIcon is not null) rewardIcon.Sprite = picture;
        // The claim works from these fields, so a change to how the amount or level is computed
        // must reach them and not just the label.
        features.rewardIcon = picture;
        features.rewardAmount = amount;
        features.levelItem = itemLevel;
        features.itemType = (int)kind;
    }

    private void Show(string text)
    {
        if (rewardAmount is not null) rewardAmount.Text = text;
    }
}
