/*
 * Static front of the PoolGlobal pool: it casts each PoolGlobalId to the int key that PoolManager
 * files by and forwards the call. The manager is looked up afresh each time through InstanceAwake,
 * which searches the world when no live instance is registered.
 */
using Kolvy.Engine;

namespace Kolvy.Game.Frame;

/// <summary>How other modules reach <see cref="PoolGlobal"/>; every call does nothing without one.</summary>
public static class PoolGlobalExtension
{
    /// <summary>
    /// Null means no manager, or no free object and no register willing to make a copy, so callers
    /// must check.
    /// </summary>
    public static Transform? GetPool(PoolEnums.PoolGlobalId id, bool IsEnable) =>
        PoolGlobal.InstanceAwake()?.GetPools((int)id, IsEnable);

    public static void SetPool(PoolEnums.PoolGlobalId id, Transform poolComponent) =>
        PoolGlobal.InstanceAwake()?.SetPools((int)id, poolComponent);

    public static void RegisterPoolExtension(PoolRegister register) =>
        PoolGlobal.InstanceAwake()?.RegisterPoolExtension(register);

    public static void RemoverPoolExtension(PoolRegister register) =>
        PoolGlobal.InstanceAwake()?.RemovePoolExtension(register);

    public static void RemovePoolKeyExtension(PoolEnums.PoolGlobalId id, bool IsDestroy) =>
        PoolGlobal.InstanceAwake()?.RemovePoolKeys((int)id, IsDestroy);

    public static void ForgetCopiesOf(PoolEnums.PoolGlobalId id, Transform owner) =>
        PoolGlobal.InstanceAwake()?.ForgetCopiesOf((int)id, owner);
}
