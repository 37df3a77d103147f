using Kolvy.Engine;

namespace Kolvy.Game.Frame;

/// <summary>
/// Base of every manager: the first instance of <typeparamref name="T"/> to be created registers as
/// <see cref="Instance"/>; a later duplicate destroys its whole object.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    private static readonly WorldLocal<T?> s_instance = new();

    /// <summary>Set in the scene data; when true the registered instance survives scene loads.</summary>
    public bool _IsPersistent;

    private bool _isDestroyed;

    /// <summary>The registered instance in the current world; unset at start.</summary>
    public static T? Instance
    {
        get => World.Current is { } w ? s_instance.Get(w) : null;
        set
        {
            if (World.Current is { } w) s_instance.Set(w, value);
        }
    }

    protected override void OnCreated()
    {
        var registered = Instance;
        if (registered is not null && !ReferenceEquals(registered, this))
        {
            // A later copy: the whole object goes at the end of the frame.
            GameObject.Destroy();
            return;
        }
        if (registered is null) Instance = (T)this;
        if (_IsPersistent) Instance!.GameObject.DontDestroyOnLoad();
    }

    protected override void OnDestroyed()
    {
        _isDestroyed = true;
        // A duplicate never registered, so it must not clear the one that did.
        if (!_IsPersistent && ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary><see cref="Instance"/> when it is alive; otherwise the live object of the type, stored in <see cref="Instance"/>.</summary>
    public static T? InstanceAwake()
    {
        var world = World.Current;
        if (world is null) return null;
        var current = s_instance.Get(world);
        if (current is not null && IsUsable(current)) return current;
        T? found = null;
        foreach (var candidate in world.FindObjectsOfType<T>())
        {
            if (!IsUsable(candidate)) continue;
            found = candidate;
            break;
        }
        s_instance.Set(world, found);
        return found;
    }

    // A manager whose destruction hook has run is gone even while its object is still being torn down.
    private static bool IsUsable(Singleton<T> manager) => manager.IsAlive && !manager._isDestroyed;
}
