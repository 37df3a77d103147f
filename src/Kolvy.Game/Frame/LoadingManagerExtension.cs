using Kolvy.Engine;

namespace Kolvy.Game.Frame;

/// <summary>Every scene change goes through here: behind the loading overlay when there is one, at once otherwise.</summary>
public static class LoadingManagerExtension
{
    public static LoadingManager? ExecuteLoading(SceneEnum.SceneId sceneID) =>
        ExecuteLoading(SceneEnum.GetKey(sceneID), null, null);

    public static LoadingManager? ExecuteLoading(string scene, Action? onStart, Action? onEnd)
    {
        var manager = LoadingManager.InstanceAwake();
        if (manager is not null)
        {
            manager._OnBeginLoading = onStart;
            manager._OnEndLoading = onEnd;
            return manager.Execute(scene);
        }
        onStart?.Invoke();
        World.RequireCurrent().Scenes.Load(scene);
        onEnd?.Invoke();
        return null;
    }
}
