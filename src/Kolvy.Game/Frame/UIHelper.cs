using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.UI;

namespace Kolvy.Game.Frame;

/// <summary>Fits a panel to the screen's safe area once, when created.</summary>
public sealed class UIHelper : Behaviour
{
    public LayoutRect? transform_for_zone_safe;

    /// <summary>The canvas whose pixel size the anchors are taken against; the screen's size without one.</summary>
    public LayoutRect? canvas;

    protected override void OnCreated()
    {
        if (transform_for_zone_safe is null) return;
        var screen = World.Screen;
        var width = canvas is { Size.X: > 0 } ? canvas.Size.X : screen.Width;
        var height = canvas is { Size.Y: > 0 } ? canvas.Size.Y : screen.Height;
        var safe = screen.SafeArea;
        transform_for_zone_safe.AnchorMin = new Vector2(safe.X / width, safe.Y / height);
        transform_for_zone_safe.AnchorMax = new Vector2((safe.X + safe.Width) / width, (safe.Y + safe.Height) / height);
    }
}
