/*
 * Supplies the Tween base class with hooks that capture a start value, write blends of it and the
 * fixed end value through a setter, and finish on the end value.
 */
namespace Kolvy.Engine.Tweening;

/// <summary>A tween of one value read and written through delegates.</summary>
internal sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<bool>? _ownerGone;
    private T _from = default!;

    public ValueTween(TweenRunner runner, object? target, Func<T> get, Action<T> set, T to, float duration,
        Func<T, T, float, T> lerp, Func<bool>? ownerGone = null)
        : base(runner, target, duration)
    {
        _get = get;
        _set = set;
        _lerp = lerp;
        _ownerGone = ownerGone;
        To = to;
    }

    public T To { get; }

    /// <summary>
    /// Without an owner check, the owner counts as present.
    /// </summary>
    private protected override bool IsOwnerGone() => _ownerGone?.Invoke() ?? false;
    /// <summary>
    /// Read here, not in the constructor, so changes made before Begin count.
    /// </summary>
    private protected override void Begin() => _from = _get();
    private protected override void Apply(float eased) => _set(_lerp(_from, To, eased));
    /// <summary>
    /// Bypasses the lerp, so rounding cannot leave the value off To.
    /// </summary>
    private protected override void ApplyEnd() => _set(To);
}
