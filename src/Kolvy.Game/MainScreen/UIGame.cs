using System.Numerics;
using Kolvy.Engine;
using Kolvy.Game.Frame;

namespace Kolvy.Game.MainScreen;

/// <summary>
/// The main-screen hub through which other modules reach the bars: refresh calls and the world positions that
/// flying rewards and tutorials aim at.
/// </summary>
public sealed partial class UIGame : Singleton<UIGame>
{
    public UITop? ui_top;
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
        if (ui_play is not { IsAlive: true }) ui_play = World.FindObjectOfType<UIPlay>(includeInactive: true);
        FindMissingInventoryBars();
    }

    partial void FindMissingInventoryBars();

    public Vector3 GetGoldIconPosition() => ui_top?.GetGoldIconPosition() ?? Vector3.Zero;

    public Vector3 GetDiamondIconPosition() => ui_top?.GetDiamondIconPosition() ?? Vector3.Zero;

    public Vector3 GetPositionIconBoss() => ui_play?.GetPositionIconBoss() ?? Vector3.Zero;

    /// <summary>True while the boss notice is hidden.</summary>
    public bool IsBossEnabled() => ui_play?.IsBossEnabled() ?? true;

    public bool isNoticeBossEnabled() => ui_play?.isNoticeBossEnabled() ?? false;
}
