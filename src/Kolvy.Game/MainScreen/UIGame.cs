using System.Numerics;
using Kolvy.Engine;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;

namespace Kolvy.Game.MainScreen;

/// <summary>
/// The main-screen hub through which other modules reach the bars: refresh calls and the world positions that
/// flying rewards and tutorials aim at.
/// </summary>
public sealed class UIGame : Singleton<UIGame>
{
    private const int CraftCoolDownGearId = 1;

    public UITop? ui_top;
    public UIBottom? ui_bottom;
    public UIMid? ui_mid;
    public UIPlay? ui_play;

    protected override void OnEnabled() => World.Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnDisabled() => World.Scenes.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(string scene)
    {
        if (scene != SceneEnum.GetKey(SceneEnum.SceneId.Scene_Dev)) return;
        FindMissingBars();
    }

    /// <summary>Fills each missing bar reference with the live component of its type.</summary>
    public void FindMissingBars()
    {
        if (ui_top is not { IsAlive: true }) ui_top = World.FindObjectOfType<UITop>(includeInactive: true);
        if (ui_bottom is not { IsAlive: true }) ui_bottom = World.FindObjectOfType<UIBottom>(includeInactive: true);
        if (ui_mid is not { IsAlive: true }) ui_mid = World.FindObjectOfType<UIMid>(includeInactive: true);
        if (ui_play is not { IsAlive: true }) ui_play = World.FindObjectOfType<UIPlay>(includeInactive: true);
    }

    public Vector3 GetGoldIconPosition() => ui_top?.GetGoldIconPosition() ?? Vector3.Zero;

    public Vector3 GetDiamondIconPosition() => ui_top?.GetDiamondIconPosition() ?? Vector3.Zero;

    // Points of the bottom bar that the tutorial hand and new items aim at.
    public Vector3 GetPositionCraftBox() => ui_bottom?.GetPositionCraftBox() ?? Vector3.Zero;
    public Vector3 GetPositionOrder() => ui_bottom?.GetPositionOrder() ?? Vector3.Zero;
    public Vector3 GetPositionSkillsIco() => ui_bottom?.GetPositionSkillsIco() ?? Vector3.Zero;
    public Vector3 GetPositionSkillsCloseIco() => ui_bottom?.GetPositionSkillsCloseIco() ?? Vector3.Zero;
    public Vector3 GetPositionGearsIco() => ui_bottom?.GetPositionGearsIco() ?? Vector3.Zero;
    public Vector3 GetPositionArmorCTATuto() => ui_bottom?.GetPositionArmorCTATuto() ?? Vector3.Zero;
    public Vector3 GetPositionShieldCTATuto() => ui_bottom?.GetPositionShieldCTATuto() ?? Vector3.Zero;
    public Vector3 GetPositionTrinketCTATuto() => ui_bottom?.GetPositionTrinketCTATuto() ?? Vector3.Zero;

    /// <summary>World position of the equipment slot of that kind.</summary>
    public Vector3 GetBagEquipmentPosition(TabInventoryId tab_id) => ui_mid?.GetBagPosition(tab_id) ?? Vector3.Zero;

    public Vector3 GetPositionIconBoss() => ui_play?.GetPositionIconBoss() ?? Vector3.Zero;

    /// <summary>True while the craft box has a charge left.</summary>
    public bool IsHaveCraftItemAvailable() => ui_bottom is { number_item_craft: > 0 };

    /// <summary>True while the boss notice is hidden.</summary>
    public bool IsBossEnabled() => ui_play?.IsBossEnabled() ?? true;

    public bool isNoticeBossEnabled() => ui_play?.isNoticeBossEnabled() ?? false;

    public void refreshCraftLevel() => ui_bottom?.setCraftLevelUI();

    public void SetMaxCraftTime(int _maxCraftTime) => ui_bottom?.SetMaxCraftTime(_maxCraftTime);

    public void refreshMaxItemCraftSize() => ui_bottom?.refreshMaxItemCraftSize();

    public void refreshChestCoolDown() => ui_bottom?.RefreshGear(CraftCoolDownGearId);
}
