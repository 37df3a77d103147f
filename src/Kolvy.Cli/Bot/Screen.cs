using Kolvy.Engine;
using Kolvy.Engine.UI;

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
