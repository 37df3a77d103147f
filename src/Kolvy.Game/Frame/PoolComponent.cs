using System.Collections;
using Kolvy.Engine;
using Kolvy.Engine.Routines;

namespace Kolvy.Game.Frame;

/// <summary>A pooled object; with a duration of 0.01 s or more it files itself back that long after it is enabled.</summary>
public abstract class PoolComponent : Behaviour
{
    public float duration;

    private Routine? _returnRoutine;

    protected override void OnEnabled()
    {
        if (duration < 0.01f) return;
        StopRoutine(_returnRoutine);
        _returnRoutine = StartRoutine(ReturnLater());
    }

    protected override void OnDisabled()
    {
        StopRoutine(_returnRoutine);
        _returnRoutine = null;
    }

    public virtual void ReturnPools() { }

    private IEnumerator ReturnLater()
    {
        yield return Wait.Seconds(duration);
        _returnRoutine = null;
        ReturnPools();
    }
}
