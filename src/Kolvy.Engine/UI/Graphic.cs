using Kolvy.Engine.Rendering;

namespace Kolvy.Engine.UI;

/// <summary>A drawn user-interface element: a colour, and whether it catches taps.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>The colour's alpha alone.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>True when a tap on its box lands on it (and stops there).</summary>
    public bool RaycastTarget { get; set; } = true;
}
