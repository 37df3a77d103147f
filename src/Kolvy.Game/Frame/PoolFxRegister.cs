using Kolvy.Engine;

namespace Kolvy.Game.Frame;

/// <summary>Feeds <see cref="PoolFx"/> from the templates of its entries.</summary>
public class PoolFxRegister : PoolRegister
{
    public PoolData[] poolData = [];

    public sealed class PoolData
    {
        public PoolEnums.PoolFxId pool_id;
        public Template? poolPrefab;
        public int quantity;
        public bool IsExpand;
    }

    protected override void OnCreated()
    {
        InstancePool();
        PoolFxExtension.RegisterPoolExtension(this);
    }

    protected override void OnDestroyed()
    {
        PoolFxExtension.RemoverPoolExtension(this);
        RemovePoolKey();
    }

    public override void RemovePoolKey()
    {
        // The copies are children of this register and go with it; other registers' free copies of the same ids stay filed.
        foreach (var entry in poolData) PoolFxExtension.ForgetCopiesOf(entry.pool_id, Transform);
    }

    public override void InstancePool()
    {
        foreach (var entry in poolData)
        {
            if (entry.quantity <= 0 || entry.poolPrefab is null) continue;
            for (var i = 0; i < entry.quantity; i++)
                PoolFxExtension.SetPool(entry.pool_id, entry.poolPrefab.Instantiate(Transform).Transform);
        }
    }

    public override Transform? InstancePool(int pool_key)
    {
        foreach (var entry in poolData)
        {
            if ((int)entry.pool_id != pool_key) continue;
            // The first entry of the key decides.
            if (!entry.IsExpand || entry.poolPrefab is null) return null;
            return entry.poolPrefab.Instantiate(Transform).Transform;
        }
        return null;
    }
}
