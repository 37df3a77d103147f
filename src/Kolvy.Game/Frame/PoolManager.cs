using Kolvy.Engine;

namespace Kolvy.Game.Frame;

/// <summary>
/// Keeps the free objects of each key, oldest first, and asks its registers for new copies when a key runs dry.
/// Objects in use are not tracked.
/// </summary>
public abstract class PoolManager<T> : Singleton<T> where T : PoolManager<T>
{
    public readonly Dictionary<int, List<Transform>> poolSaver = new();
    public readonly List<PoolRegister> poolRegister = new();

    /// <summary>The free object filed back longest ago, or a new copy; null when neither can be had.</summary>
    public Transform? GetPools(int pool_key, bool IsEnable)
    {
        Transform? pooled;
        if (poolSaver.TryGetValue(pool_key, out var free) && free.Count > 0)
        {
            pooled = free[0];
            free.RemoveAt(0);
            if (!pooled.IsAlive) pooled = InstancePool(pool_key);
        }
        else
        {
            pooled = InstancePool(pool_key);
        }
        if (pooled is null) return null;
        if (pooled.GameObject.ActiveSelf != IsEnable) pooled.GameObject.SetActive(IsEnable);
        return pooled;
    }

    /// <summary>Files an object back once and deactivates it.</summary>
    public void SetPools(int pool_key, Transform poolComponent)
    {
        if (!poolSaver.TryGetValue(pool_key, out var free))
            poolSaver[pool_key] = new List<Transform> { poolComponent };
        else if (!free.Contains(poolComponent))
            free.Add(poolComponent);
        if (poolComponent.GameObject.ActiveSelf) poolComponent.GameObject.SetActive(false);
    }

    public void RemovePoolKeys(int pool_key, bool IsDestroy)
    {
        if (IsDestroy && poolSaver.TryGetValue(pool_key, out var free))
            foreach (var t in free)
                if (t.IsAlive) t.GameObject.Destroy();
        poolSaver.Remove(pool_key);
    }

    /// <summary>
    /// Drops from the key's free list the objects that go with <paramref name="owner"/> (its descendants) and dead ones;
    /// other registers' free copies stay filed, so they are handed out again instead of lost.
    /// </summary>
    public void ForgetCopiesOf(int pool_key, Transform owner)
    {
        if (!poolSaver.TryGetValue(pool_key, out var free)) return;
        free.RemoveAll(t => !t.IsAlive || IsWithin(t, owner));
        if (free.Count == 0) poolSaver.Remove(pool_key);
    }

    private static bool IsWithin(Transform t, Transform owner)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (ReferenceEquals(p, owner)) return true;
        return false;
    }

    public void RegisterPoolExtension(PoolRegister register)
    {
        if (!poolRegister.Contains(register)) poolRegister.Add(register);
    }

    public void RemovePoolExtension(PoolRegister register) => poolRegister.Remove(register);

    private Transform? InstancePool(int pool_key)
    {
        foreach (var register in poolRegister)
        {
            if (!register.IsAlive) continue;
            var made = register.InstancePool(pool_key);
            if (made is not null) return made;
        }
        return null;
    }
}
