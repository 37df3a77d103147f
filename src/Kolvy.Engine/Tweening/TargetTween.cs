namespace Kolvy.Engine.Tweening;

/// <summary>
/// A tween of one value of its target, read and written through accessors that take the target (and one
/// integer, such as a property id), so that a tween is one object: no closures are made per tween.
/// </summary>
internal sealed class TargetTween<TTarget, T> : Tween where TTarget : class
{
    private readonly TTarget _of;
    private readonly int _arg;
    private readonly Func<TTarget, int, T> _get;
    private readonly Action<TTarget, int, T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<TTarget, bool>? _ownerGone;
    private T _from = default!;

    public TargetTween(TweenRunner runner, TTarget of, Func<TTarget, int, T> get, Action<TTarget, int, T> set, T to,
        float duration, Func<T, T, float, T> lerp, Func<TTarget, bool>? ownerGone = null, int arg = 0)
        : base(runner, of, duration)
    {
        _of = of;
        _arg = arg;
        _get = get;
        _set = set;
        _lerp = lerp;
        _ownerGone = ownerGone;
        To = to;
    }

    public T To { get; }

    private protected override bool IsOwnerGone() => _ownerGone?.Invoke(_of) ?? false;
    private protected override void Begin() => _from = _get(_of, _arg);
    private protected override void Apply(float eased) => _set(_of, _arg, _lerp(_from, To, eased));
    private protected override void ApplyEnd() => _set(_of, _arg, To);
}
