using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Frame;
using Kolvy.Game.Scenes;

namespace Kolvy.Game.Tests.Harness;

/// <summary>Pieces the main-screen and onboarding tests share: an open analytics gate with a recorder, toasts.</summary>
public static class MainScreenKit
{
    /// <summary>Opens the analytics gate and records what is sent.</summary>
    public static AnalyticsLog RecordAnalytics(this GameHarness h)
    {
        var log = new AnalyticsLog();
        h.World.Services.Set<IAnalyticsSender>(log);
        h.Spawn<OpenGate>("analytics-gate");
        return log;
    }

    /// <summary>The toast overlay; <see cref="Toasts"/> reads what it showed.</summary>
    public static ToastLog RecordToasts(this GameHarness h)
    {
        var overlay = h.Build(() => FrameObjects.MessageOverlay(h.World));
        return new ToastLog(overlay);
    }

    public static GameObject Node(this GameHarness h, string name, bool active = true, Transform? parent = null) =>
        h.Build(() =>
        {
            var go = new GameObject(h.World, name, parent);
            go.SetActive(active);
            return go;
        });

    public static Button NewButton(this GameHarness h, string name) => h.Spawn<Button>(name);

    public sealed class AnalyticsLog : IAnalyticsSender
    {
        public List<(string name, string parameter, string value)> Events { get; } = new();

        public void LogEvent(string name, string parameterName, string parameterValue) =>
            Events.Add((name, parameterName, parameterValue));

        public int Count(string name, string value) => Events.Count(e => e.name == name && e.value == value);
    }

    /// <summary>Collects every toast text by watching the toast label each frame.</summary>
    public sealed class ToastLog
    {
        private readonly UIMessage _overlay;
        public ToastLog(UIMessage overlay) => _overlay = overlay;

        /// <summary>The text of the toast on screen, or none.</summary>
        public string? Current => _overlay.transform_ui_message!.GameObject.ActiveSelf ? _overlay.text_message!.Text : null;
    }

    private sealed class OpenGate : Behaviour, IAnalyticsGate
    {
        public bool isFirebaseInitialized => true;
    }
}
