using System.Collections;
using Kolvy.Engine;
using Kolvy.Engine.Routines;
using Kolvy.Engine.Scenes;
using Kolvy.Engine.UI;

namespace Kolvy.Game.Frame;

/// <summary>
/// The loading overlay: fades in, loads the next scene in the background, holds for at least about one second
/// from the start of the load, lets the new scene start and fades out. It is kept across scene loads.
/// Its routine runs on game time, so it stands still while the time scale is 0.
/// </summary>
public sealed class LoadingManager : Singleton<LoadingManager>
{
    public CanvasGroup? _CanvasGroup;
    public GameObject? _layer;
    public Image? image_process_bar_loading;
    public Action? _OnBeginLoading;
    public Action? _OnEndLoading;

    private Routine? _loading;
    private SceneLoadOperation? _operation;

    /// <summary>True while a load runs (from the start of the fade-in to the end of the fade-out).</summary>
    public bool IsLoading => _loading is { IsRunning: true };

    /// <summary>The scene of the running load.</summary>
    public string? SceneLoading { get; private set; }

    public LoadingManager Execute(string sceneLoad)
    {
        _layer?.SetActive(true);
        SetAlpha(0f);
        if (_loading is { IsRunning: true })
        {
            // once its scene is in, a load only fades the overlay out: the next one ends it as a matter of course
            if (_operation is { IsDone: true }) World.Log.Info($"loading of '{SceneLoading}' ended by '{sceneLoad}' while fading out");
            else World.Log.Warning($"loading of '{SceneLoading}' replaced by '{sceneLoad}'");
        }
        _operation = null;
        StopRoutine(_loading);
        SceneLoading = sceneLoad;
        _loading = StartRoutine(Loading(sceneLoad));
        return this;
    }

    private float Alpha => _CanvasGroup?.Alpha ?? 0f;

    private void SetAlpha(float value)
    {
        if (_CanvasGroup is not null) _CanvasGroup.Alpha = Math.Clamp(value, 0f, 1f);
    }

    private void SetFill(float value)
    {
        if (image_process_bar_loading is not null) image_process_bar_loading.FillAmount = value;
    }

    private IEnumerator Loading(string sceneName)
    {
        var time = World.Time;
        SetFill(0f);

        while (Alpha < 1f)
        {
            // The smoothed frame time keeps creeping after a freeze; a frozen game does not fade.
            var dt = time.DeltaTime > 0f ? time.SmoothDeltaTime : 0f;
            SetAlpha(Alpha + 5f * dt);
            yield return null;
            if (_CanvasGroup is null) break;
        }

        var onBegin = _OnBeginLoading;
        _OnBeginLoading = null;
        onBegin?.Invoke();

        World.Log.Info($"loading '{sceneName}'");
        SceneLoadOperation operation = World.Scenes.LoadInBackground(sceneName);
        _operation = operation;
        var startTime = time.Time;

        while (operation.Progress < 0.9f)
        {
            SetFill(operation.Progress);
            yield return null;
        }

        SetAlpha(1f);
        var hold = Math.Clamp(startTime - time.Time + 1f, 0f, 1f);
        var held = 0f;
        while (held < hold)
        {
            held += time.DeltaTime;
            SetFill(0.9f + held / hold * 0.1f);
            yield return null;
        }

        operation.AllowActivation = true;
        SetFill(1f);
        yield return null;

        while (Alpha > 0f)
        {
            SetAlpha(Alpha - 5f * time.DeltaTime);
            yield return null;
            if (_CanvasGroup is null) break;
        }

        SceneLoading = null;
        World.Log.Info($"loading '{sceneName}' done");
        _OnEndLoading?.Invoke();
        _layer?.SetActive(false);
    }
}
