namespace Kolvy.Engine.Tweening;

/// <summary>A tween that only waits out its delay and runs its completion step.</summary>
internal sealed class CallTween(TweenRunner runner, object? target) : Tween(runner, target, 0f)
{
    private protected override void Begin() { }
    private protected override void Apply(float eased) { }
    private protected override void ApplyEnd() { }
}
