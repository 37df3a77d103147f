/*
 * Maps linear progress to eased progress with one formula per Ease, handing the longer shapes to
 * private helpers. Back and elastic shapes leave 0..1 on the way, so callers must interpolate
 * unclamped to show it.
 */
namespace Kolvy.Engine.Tweening;

/// <summary>Evaluates an <see cref="Ease"/> at a progress in 0..1.</summary>
public static class Easing
{
    public const float BackOvershoot = 1.70158f;
    private const int FlashCount = 3;

    public static float Evaluate(Ease ease, float t)
    {
        // Returning exact ends here spares the formulas from rounding, and the elastic ones from
        // missing 0 or 1 slightly.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
            Ease.InBack => (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t,
            Ease.OutBack => OutBack(t),
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InElastic => -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * (2f * MathF.PI / 3f)),
            Ease.OutElastic => MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * (2f * MathF.PI / 3f)) + 1f,
            Ease.Flash => Flash(t, false),
            Ease.OutFlash => Flash(t, true),
            _ => t,
        };
    }

    /// <summary>
    /// InBack mirrored, 1 - InBack(1 - t); at t = 0.5 it is already about 1.088.
    /// </summary>
    private static float OutBack(float t)
    {
        var u = t - 1f;
        return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        // Four parabolas that meet at 1, with later low points of 0.75, 0.9375 and 0.984375. At t
        // = 0.5 the second gives about 0.766.
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    // Odd segments rise from 0 to 1, even ones fall back; an odd count ends on 1.
    private static float Flash(float t, bool slowing)
    {
        var s = t * FlashCount;
        // The cap keeps a product rounded up to 3 in the last segment. At t = 0.5, s is 1.5, so
        // segment 1 falls through 0.5, or 0.25 when slowing.
        var i = Math.Min((int)s, FlashCount - 1);
        var u = s - i;
        if (slowing) u = 1f - (1f - u) * (1f - u);
        return i % 2 == 0 ? u : 1f - u;
    }
}
