/*
 * Shows a pooled number at a point by running two scale tweens and an upward move on its own
 * transform. The move's completion sends it back to the pool, so one Enable call covers the whole
 * showing.
 */
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Tweening;
using Kolvy.Engine.UI;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Adventure;

/// <summary>A floating number: pops, rises one unit in 0.35 s and files itself back into its pool.</summary>
public class VFXNumberDisplay : Behaviour
{
    public const float StepSeconds = 0.175f;
    public const float RiseSeconds = 0.35f;

    public PoolFxComponent? pool;
    public TextLabel? text_number;

    public string Text => text_number?.Text ?? "";

    public void Enable(Vector3 position, string value, float fromBoost)
    {
        var f = fromBoost;
        if (text_number is not null) text_number.Text = value;
        // A reused number may still carry tweens from its last showing, which would pull against
        // the new ones.
        World.Tweens.Kill(Transform);
        Transform.Position = new Vector3(position.X, position.Y, 0f);
        Transform.LocalScale = Vector3.One;
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        Transform.TweenScale(1.2f * f, StepSeconds * f);
        // The delay equals the first step's length, so the shrink follows the swell; with
        // fromBoost 1, 0.175 s + 0.175 s fills the 0.35 s rise.
        Transform.TweenScale(0.8f * f, StepSeconds * f).SetDelay(StepSeconds * f);
        Transform.TweenMoveY(position.Y + 1f, RiseSeconds).OnComplete(_returnToPool ??= ReturnToPool);
    }

    private Action? _returnToPool;

    private void ReturnToPool()
    {
        // A number without a pool is only switched off.
        if (pool is not null) pool.ReturnPools();
        else GameObject.SetActive(false);
    }
}
