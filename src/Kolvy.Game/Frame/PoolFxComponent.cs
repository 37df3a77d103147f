/*
 * Returns its own transform to PoolFx under the key id.
 */
namespace Kolvy.Game.Frame;

public class PoolFxComponent : PoolComponent
{
    public PoolEnums.PoolFxId id;

    public override void ReturnPools() => PoolFxExtension.SetPool(id, Transform);
}
