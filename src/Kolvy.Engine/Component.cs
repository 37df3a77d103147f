namespace Kolvy.Engine;

/// <summary>Anything attached to a <see cref="GameObject"/>.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? NotAttached();

    private static GameObject NotAttached() => throw new InvalidOperationException("component is not attached");

    /// <summary>The object, or null before the component is attached.</summary>
    internal GameObject? AttachedObject => _gameObject;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>Unique per world.</summary>
    public int InstanceId { get; private set; }

    /// <summary>False once destroyed (or never attached). Use this, not a null test, to tell a dead object.</summary>
    public bool IsAlive { get; internal set; }

    /// <summary>True once the creation hook has run (or would have, for components without hooks).</summary>
    internal bool Created { get; set; }

    // Membership of the world's waiting lists, so that a component is listed once.
    internal bool CreationDeferred { get; set; }
    internal bool DestroyQueued { get; set; }

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        InstanceId = go.World.NextInstanceId();
        IsAlive = true;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Destroys this component at the end of the frame (its object too, for a transform).</summary>
    public void Destroy() => World.QueueDestroy(this);

    public override string ToString() => $"{GetType().Name}({(_gameObject is null ? "?" : _gameObject.Name)})";
}
