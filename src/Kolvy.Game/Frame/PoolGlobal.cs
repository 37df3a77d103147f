namespace Kolvy.Game.Frame;

/// <summary>The pool of characters, enemies, item nodes and list rows, keyed by <see cref="PoolEnums.PoolGlobalId"/>.</summary>
public sealed class PoolGlobal : PoolManager<PoolGlobal>
{
}
