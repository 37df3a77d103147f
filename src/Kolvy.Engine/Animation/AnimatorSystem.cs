namespace Kolvy.Engine.Animation;

/// <summary>Advances every animator, clip player and skeletal animation at step 10, in creation order.</summary>
public sealed class AnimatorSystem(World world)
{
    private readonly List<IAnimated> _items = new();

    internal World World { get; } = world;

    internal void Register(IAnimated item)
    {
        if (!_items.Contains(item)) _items.Add(item);
    }

    internal void Step()
    {
        if (_items.Count == 0) return;
        _items.RemoveAll(static a => !a.IsAlive);
        // Animators registered during the step start in the next one.
        var count = _items.Count;
        for (var i = 0; i < count && i < _items.Count; i++)
        {
            var a = _items[i];
            if (!a.IsAlive || !a.IsActiveAndEnabled) continue;
            try { a.Advance(World.Time); }
            catch (Exception ex) { World.Log.Error($"{a}: {ex.GetType().Name}: {ex.Message}"); }
        }
    }
}
