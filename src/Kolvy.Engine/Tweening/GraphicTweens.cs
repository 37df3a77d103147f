using Kolvy.Engine.Rendering;
using Kolvy.Engine.UI;

namespace Kolvy.Engine.Tweening;

/// <summary>Tweens of user-interface elements and sprite renderers.</summary>
public static class GraphicTweens
{
    /// <summary>The image's fill amount (kept in 0..1 by the image).</summary>
    public static Tween TweenFill(this Image image, float to, float seconds) =>
        new ValueTween<float>(image.World.Tweens, image, () => image.FillAmount, v => image.FillAmount = v, to, seconds, Lerp.Float);

    /// <summary>The colour of an image or a text label.</summary>
    public static Tween TweenColor(this Graphic g, Color to, float seconds) =>
        new ValueTween<Color>(g.World.Tweens, g, () => g.Color, c => g.Color = c, to, seconds, Color.Lerp);

    /// <summary>The alpha of an image's or a label's colour.</summary>
    public static Tween TweenAlpha(this Graphic g, float to, float seconds) =>
        new ValueTween<float>(g.World.Tweens, g, () => g.Color.A, a => g.Color = g.Color.WithAlpha(a), to, seconds, Lerp.Float);

    public static Tween TweenColor(this SpriteRenderer r, Color to, float seconds) =>
        new ValueTween<Color>(r.World.Tweens, r, () => r.Color, c => r.Color = c, to, seconds, Color.Lerp);

    public static Tween TweenAlpha(this SpriteRenderer r, float to, float seconds) =>
        new ValueTween<float>(r.World.Tweens, r, () => r.Color.A, a => r.Color = r.Color.WithAlpha(a), to, seconds, Lerp.Float);

    /// <summary>The transparency of a canvas group (kept in 0..1 by the group).</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float to, float seconds) =>
        new ValueTween<float>(group.World.Tweens, group, () => group.Alpha, a => group.Alpha = a, to, seconds, Lerp.Float);
}
