namespace Kolvy.Engine.Tweening;

/// <summary>Shapes of a tween's progress. Every ease starts at 0 and ends exactly at 1.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    /// <summary>Pulls back below the start before leaving (overshoot 1.70158).</summary>
    InBack,
    /// <summary>Overshoots the end and settles back (overshoot 1.70158).</summary>
    OutBack,
    InBounce,
    OutBounce,
    InElastic,
    OutElastic,
    /// <summary>Three quick linear flashes: up, down, up.</summary>
    Flash,
    /// <summary>Three flashes, each slowing down as it reaches its turn.</summary>
    OutFlash,
}
