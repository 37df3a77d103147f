using Kolvy.Engine.Rendering;

namespace Kolvy.Engine.UI;

/// <summary>A picture on the user interface, possibly filled only in part (bars, timers).</summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>The shown part, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
