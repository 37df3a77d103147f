using System.Numerics;

namespace Kolvy.Engine.UI;

/// <summary>
/// Finds what a tap on the screen lands on: the top-most (last drawn) element with a box that
/// catches taps, a graphic marked as a raycast target or a widget without a graphic, skipping
/// what a canvas group lets through. A tap then goes to the widget on that element or above it.
/// </summary>
public static class UiRaycaster
{
    /// <summary>The element hit at a screen point, or null.</summary>
    public static Component? Hit(World world, Vector2 screenPoint)
    {
        Component? top = null;
        foreach (var root in world.Objects)
        {
            if (!root.IsAlive || root.Parent is not null || !root.ActiveInHierarchy) continue;
            Visit(root, screenPoint, ref top);
        }
        return top;
    }

    /// <summary>
    /// A tap at a screen point: clicks the button or focuses the input field that the hit element
    /// belongs to. True when a widget took it.
    /// </summary>
    public static bool Tap(World world, Vector2 screenPoint)
    {
        var hit = Hit(world, screenPoint);
        if (hit is null) return false;
        for (var go = hit.GameObject; go is not null; go = go.Parent)
        {
            if (go.GetComponent<Button>() is { } button) return button.Click();
            if (go.GetComponent<InputField>() is { } field) return field.Focus();
        }
        return false;
    }

    private static void Visit(GameObject go, Vector2 point, ref Component? top)
    {
        if (!go.ActiveInHierarchy) return;
        if (CatchesTaps(go) is { } target && go.GetComponent<LayoutRect>() is { } rect && rect.ScreenRect.Contains(point))
            top = target;
        foreach (var child in go.Transform.Children) Visit(child.GameObject, point, ref top);
    }

    private static Component? CatchesTaps(GameObject go)
    {
        Component? target = null;
        var components = go.Components;
        for (var i = 0; i < components.Count && target is null; i++)
            if (components[i] is Graphic { IsAlive: true, RaycastTarget: true, IsActiveAndEnabled: true } g) target = g;
        for (var i = 0; i < components.Count && target is null; i++)
            if (components[i] is Selectable { IsAlive: true, TargetGraphic: null, IsActiveAndEnabled: true } s) target = s;
        if (target is null || !CanvasGroup.AllowsRaycasts(go)) return null;
        return target;
    }
}
