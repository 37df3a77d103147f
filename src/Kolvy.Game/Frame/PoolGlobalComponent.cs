/*
 * Returns its own transform to PoolGlobal under the key id.
 */
namespace Kolvy.Game.Frame;

public class PoolGlobalComponent : PoolComponent
{
    public PoolEnums.PoolGlobalId id;

    public override void ReturnPools() => PoolGlobalExtension.SetPool(id, Transform);
}
