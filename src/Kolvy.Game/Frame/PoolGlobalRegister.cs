using Kolvy.Engine;

namespace Kolvy.Game.Frame;

/// <summary>Feeds <see cref="PoolGlobal"/> from the templates of its entries.</summary>
public class PoolGlobalRegister : PoolRegister
{
    public PoolData[] poolData = [];

    public sealed class PoolData
    {
        public PoolEnums.PoolGlobalId PoolGlobalId;
        public Template? poolPrefab;
        public int quantity;
        public bool IsExpand;
    }

    protected override void OnCreated()
    {
        InstancePool();
        PoolGlobalExtension.RegisterPoolExtension(this);
    }

    protected override void OnDestroyed()
    {
        PoolGlobalExtension.RemoverPoolExtension(this);
        RemovePoolKey();
    }

    public override void RemovePoolKey()
    {
        // The copies are children of this register and go with it; other registers' free copies of the same ids stay filed.
        foreach (var entry in poolData) PoolGlobalExtension.ForgetCopiesOf(entry.PoolGlobalId, Transform);
    }

    public override void InstancePool()
    {
        foreach (var entry in poolData)
        {
            if (entry.quantity <= 0 || entry.poolPrefab is null) continue;
            for (var i = 0; i < entry.quantity; i++)
                PoolGlobalExtension.SetPool(entry.PoolGlobalId, entry.poolPrefab.Instantiate(Transform).Transform);
        }
    }

    public override Transform? InstancePool(int pool_key)
    {
        foreach (var entry in poolData)
        {
            if ((int)entry.PoolGlobalId != pool_key) continue;
            // The first entry of the key decides.
            if (!entry.IsExpand || entry.poolPrefab is null) return null;
            return entry.poolPrefab.Instantiate(Transform).Transform;
        }
        return null;
    }
}
