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
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].IsAlive) Visit(roots[i], screenPoint, LayoutRect.ScreenBox(world), ref top);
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
        return hit is not null && TapHit(hit);
    }

    /// <summary>The tap of <see cref="Tap"/> on an element just hit.</summary>
    internal static bool TapHit(Component hit)
    {
        for (var go = hit.GameObject; go is not null; go = go.Parent)
        {
            if (go.GetComponent<Button>() is { } button) return button.Click();
            if (go.GetComponent<InputField>() is { } field) return field.Focus();
        }
        return false;
    }

    // `above` is the screen box of the nearest box above (the screen at the top), passed down the walk.
    private static void Visit(GameObject go, Vector2 point, ScreenRect above, ref Component? top)
    {
        if (!go.ActiveInHierarchy) return;
        var box = above;
        if (go.GetComponent<LayoutRect>() is { } rect)
        {
            box = rect.ScreenRectWithin(above);
            if (box.Contains(point) && CatchesTaps(go) is { } target) top = target;
        }
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).GameObject, point, box, ref top);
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
