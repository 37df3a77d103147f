using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;

namespace Kolvy.Cli.Bot;

/// <summary>What a person sees of an object: shown, and grown to its full size (not mid-way through its pop-in).</summary>
internal static class Screen
{
    public static bool Shown(GameObject? go) => go is { IsAlive: true, ActiveInHierarchy: true };

    public static bool FullyShown(GameObject? go) => Shown(go) && go!.Transform.LocalScale.X >= 0.95f;

    public static Button? ButtonOn(GameObject? go) => go is { IsAlive: true } ? go.GetComponent<Button>() : null;

    /// <summary>A button a finger can press now: shown at full size, active and interactable.</summary>
    public static bool Pressable(Button? b) => b is { IsAlive: true } && FullyShown(b.GameObject) && b.AcceptsInput;
}

/// <summary>The main screen's dialogs, asked without copies.</summary>
public static class Overlays
{
    /// <summary>A dialog of the scene's dialog manager is open.</summary>
    public static bool AnyDialogOpen()
    {
        if (Dialog.Instance is not { } d) return false;
        foreach (var dialog in d.dialogs.Values)
            if (dialog.IsEnabled()) return true;
        return false;
    }
}
