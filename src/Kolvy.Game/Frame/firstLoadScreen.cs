using Kolvy.Engine;

namespace Kolvy.Game.Frame;

/// <summary>The first scene's only job: load "Scene-Init" through the loading overlay.</summary>
public sealed class firstLoadScreen : Behaviour
{
    protected override void OnFirstFrame() => LoadingManagerExtension.ExecuteLoading(SceneEnum.SceneId.Scene_Init);
}
