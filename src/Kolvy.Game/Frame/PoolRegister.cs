using Kolvy.Engine;

namespace Kolvy.Game.Frame;

/// <summary>A scene component that pre-warms pools from its templates and makes further copies on demand.</summary>
public abstract class PoolRegister : Behaviour
{
    protected override void OnCreated() { }

    protected override void OnDestroyed() { }

    public virtual void RemovePoolKey() { }

    /// <summary>A new copy for the key, or null when this register may not make one.</summary>
    public virtual Transform? InstancePool(int pool_key) => null;

    public virtual void InstancePool() { }
}
