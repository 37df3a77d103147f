using Kolvy.Engine.Rendering;
using Kolvy.Engine.UI;

namespace Kolvy.Engine.Tweening;

/// <summary>Tweens of user-interface elements and sprite renderers.</summary>
public static class GraphicTweens
{
    /// <summary>The image's fill amount (kept in 0..1 by the image).</summary>
    public static Tween TweenFill(this Image image, float to, float seconds) =>
        new TargetTween<Image, float>(image.World.Tweens, image, static (image, _) => image.FillAmount, static (image, _, v) => image.FillAmount = v, to, seconds, Lerp.Float);

    /// <summary>The colour of an image or a text label.</summary>
    public static Tween TweenColor(this Graphic g, Color to, float seconds) =>
        new TargetTween<Graphic, Color>(g.World.Tweens, g, static (g, _) => g.Color, static (g, _, c) => g.Color = c, to, seconds, Color.Lerp);

    /// <summary>The alpha of an image's or a label's colour.</summary>
    public static Tween TweenAlpha(this Graphic g, float to, float seconds) =>
        new TargetTween<Graphic, float>(g.World.Tweens, g, static (g, _) => g.Color.A, static (g, _, a) => g.Color = g.Color.WithAlpha(a), to, seconds, Lerp.Float);

    public static Tween TweenColor(this SpriteRenderer r, Color to, float seconds) =>
        new TargetTween<SpriteRenderer, Color>(r.World.Tweens, r, static (r, _) => r.Color, static (r, _, c) => r.Color = c, to, seconds, Color.Lerp);

    public static Tween TweenAlpha(this SpriteRenderer r, float to, float seconds) =>
        new TargetTween<SpriteRenderer, float>(r.World.Tweens, r, static (r, _) => r.Color.A, static (r, _, a) => r.Color = r.Color.WithAlpha(a), to, seconds, Lerp.Float);

    /// <summary>The transparency of a canvas group (kept in 0..1 by the group).</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float to, float seconds) =>
        new TargetTween<CanvasGroup, float>(group.World.Tweens, group, static (group, _) => group.Alpha, static (group, _, a) => group.Alpha = a, to, seconds, Lerp.Float);
}
