namespace Kolvy.Engine.UI;

/// <summary>Transparency and input switches of an element and everything under it.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>0 (invisible) to 1 (opaque).</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False makes the widgets under it refuse input.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets taps pass through the elements under it.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>True unless a group on the object or above it is not interactable.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var o = go; o is not null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is CanvasGroup { IsAlive: true, Interactable: false }) return false;
        return true;
    }

    public static bool AllowsRaycasts(GameObject go)
    {
        for (var o = go; o is not null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is CanvasGroup { IsAlive: true, BlocksRaycasts: false }) return false;
        return true;
    }

    /// <summary>The product of the alphas of the groups on the object and above it, nearest first.</summary>
    public static float EffectiveAlpha(GameObject go)
    {
        var alpha = 1f;
        for (var o = go; o is not null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is CanvasGroup { IsAlive: true } g) alpha *= g.Alpha;
        return alpha;
    }
}
