/*
 * Static front of the effect pool: it casts each PoolFxId to the int key that PoolManager files by
 * and forwards the call. The manager is looked up afresh each time through InstanceAwake, which
 * searches the world when no live instance is registered.
 */
using Kolvy.Engine;

namespace Kolvy.Game.Frame;

/// <summary>How other modules reach <see cref="PoolFx"/>; every call does nothing without one.</summary>
public static class PoolFxExtension
{
    /// <summary>
    /// Null means no manager, or no free object and no register willing to make a copy.
    /// </summary>
    public static Transform? GetPool(PoolEnums.PoolFxId id, bool IsEnable) =>
        PoolFx.InstanceAwake()?.GetPools((int)id, IsEnable);

    public static void SetPool(PoolEnums.PoolFxId id, Transform poolComponent) =>
        PoolFx.InstanceAwake()?.SetPools((int)id, poolComponent);

    public static void RegisterPoolExtension(PoolRegister register) =>
        PoolFx.InstanceAwake()?.RegisterPoolExtension(register);

    public static void RemoverPoolExtension(PoolRegister register) =>
        PoolFx.InstanceAwake()?.RemovePoolExtension(register);

    public static void RemovePoolKeyExtension(PoolEnums.PoolFxId id, bool IsDestroy) =>
        PoolFx.InstanceAwake()?.RemovePoolKeys((int)id, IsDestroy);

    public static void ForgetCopiesOf(PoolEnums.PoolFxId id, Transform owner) =>
        PoolFx.InstanceAwake()?.ForgetCopiesOf((int)id, owner);
}
