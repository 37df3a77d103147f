/*
 * Ties a node of the scene tree to its components and drives their lifecycle hooks. Activity
 * changes run in two steps: the cached active flags are refreshed through the subtree first, then
 * the wake or sleep walk calls hooks, so a hook sees the new state. Creation runs once per
 * component, when its object is active in the hierarchy, and is handed to the world while a batch
 * is being built. Destroy just queues a request with the world; DestroyNow and DestroyComponentNow
 * do the tearing down. Dead components are told by IsAlive, which lookups and walks test.
 */
namespace Kolvy.Engine;

/// <summary>An object of a scene: name, tag, layer, active flag, transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(World.RequireCurrent(), name, parent) { }

    /// <summary>
    /// The object takes its instance id before its transform does, both from the world's counter.
    /// The parent is set last, when the object is registered and its transform is attached and
    /// listed.
    /// </summary>
    public GameObject(World world, string name = "GameObject", Transform? parent = null)
    {
        World = world;
        Name = name;
        InstanceId = world.NextInstanceId();
        IsAlive = true;
        SceneName = world.Scenes.SceneForNewObjects;
        world.Register(this);
        Transform = new Transform();
        Transform.Attach(this);
        // The transform bypasses AttachComponent, which rejects transforms, so it is marked
        // created here; the wake walk then does not treat it as awaiting creation.
        Transform.Created = true;
        _components.Add(Transform);
        world.HolderAttached(Transform);
        if (parent is not null) Transform.SetParent(parent);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public int InstanceId { get; }
    public bool IsAlive { get; private set; }
    public Transform Transform { get; }
    public GameObject? Parent => Transform.Parent?.GameObject;

    /// <summary>The scene the object belongs to; null once it is kept across scene loads.</summary>
    public string? SceneName { get; internal set; }

    /// <summary>
    /// Decided by the root's scene name alone: a child that still carries a scene name counts as
    /// persistent once its root's is null.
    /// </summary>
    public bool IsPersistent => Root.SceneName is null;

    public GameObject Root
    {
        get
        {
            var t = Transform;
            while (t.Parent is not null) t = t.Parent;
            return t.GameObject;
        }
    }

    public bool ActiveSelf => _activeSelf;
    /// <summary>Active itself and under active parents; kept up to date as flags and parents change.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Recomputes the cached flag here and below, before any hook hears of the change.</summary>
    internal void RefreshActiveInHierarchy()
    {
        // Relies on the parent's flag being up to date, hence the top-down order. A root has no
        // parent and counts as under an active one; an object with its own flag true under an
        // inactive parent gives true && false = false.
        var now = _activeSelf && (Transform.Parent?.GameObject._activeInHierarchy ?? true);
        // An unchanged flag ends the walk here, since children depend on this object just through
        // that flag.
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Behaviours hold their own copy of the flag, which has to change together with it.
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is Behaviour b) b.ObjectActive = now;
        World.SceneChanged();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].GameObject.RefreshActiveInHierarchy();
    }

    public bool DestroyRequested { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    // ---------------------------------------------------------------- activation

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Taken before the refresh overwrites the cache. Switching on a child of an inactive
        // parent gives false before and false after, so no hooks run.
        var was = ActiveInHierarchy;
        _activeSelf = value;
        RefreshActiveInHierarchy();
        OnHierarchyChanged(was);
    }

    internal void OnHierarchyChanged(bool wasActiveInHierarchy)
    {
        var now = ActiveInHierarchy;
        if (now == wasActiveInHierarchy) return;
        if (now) WakeSubtree(this, true);
        else SleepSubtree(this, true);
    }

    // Objects below that are inactive themselves keep their state.
    private static void WakeSubtree(GameObject go, bool isRoot = false)
    {
        if ((!isRoot && !go._activeSelf) || !go.IsAlive) return;
        // Hooks may add or remove components or children, so the walk goes over a snapshot and
        // tests IsAlive again for each item.
        using var components = Snapshot<Component>.Of(go._components);
        foreach (var c in components.Items)
        {
            if (!c.IsAlive) continue;
            if (!c.Created)
            {
                // While a batch is built its creation hooks wait for the batch, this component's too.
                if (go.World.IsBuilding) go.World.DeferCreation(c);
                else go.TryWake(c);
            }
            else if (c is Behaviour { Enabled: true } b) b.RaiseEnable();
        }
        using var children = Snapshot<Transform>.Of(go.Transform.Children);
        foreach (var child in children.Items) WakeSubtree(child.GameObject);
    }

    private static void SleepSubtree(GameObject go, bool isRoot = false)
    {
        // The starting object is exempt from the own-flag test: after SetActive(false) its flag is
        // already false, and the walk would otherwise stop before disabling anything.
        if ((!isRoot && !go._activeSelf) || !go.IsAlive) return;
        using (var components = Snapshot<Component>.Of(go._components))
            foreach (var c in components.Items)
                if (c is Behaviour { Created: true, IsAlive: true } b) b.RaiseDisable();
        using var children = Snapshot<Transform>.Of(go.Transform.Children);
        foreach (var child in children.Items) SleepSubtree(child.GameObject);
    }

    /// <summary>Runs the creation hook (and enable) of a component once its object is active in hierarchy.</summary>
    internal void TryWake(Component c)
    {
        if (c.Created || !c.IsAlive || !ActiveInHierarchy) return;
        // Set before the hook runs, so that a call coming back here from inside OnCreated returns
        // at the guard instead of creating twice.
        c.Created = true;
        if (c is not Behaviour b) return;
        World.Guard(b, x => x.OnCreated());
        // A creation hook may deactivate, disable or destroy; the enable follows only if still due.
        if (b.IsAlive && b.Enabled && ActiveInHierarchy) b.RaiseEnable();
    }

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Attaches a component made elsewhere (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (!IsAlive) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (c is Transform) throw new InvalidOperationException("an object has exactly one transform");
        c.Attach(this);
        // A new behaviour starts with the object's current flag, because RefreshActiveInHierarchy
        // pushes it just on a change.
        if (c is Behaviour b) b.ObjectActive = _activeInHierarchy;
        _components.Add(c);
        World.Register(c);
        if (World.IsBuilding) World.DeferCreation(c);
        else TryWake(c);
    }

    public T? GetComponent<T>() where T : class
    {
        // Attach order decides which match wins. T may be an interface, as the constraint asks for
        // a reference type.
        foreach (var c in _components)
            if (c.IsAlive && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The result is null when this returns false, despite the non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c.IsAlive && c is T t) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Depth first, the object itself before its children. An inactive object ends its whole
        // branch, since nothing below it can be active in the hierarchy.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.ActiveInHierarchy) return;
            into.AddRange(go.GetComponents<T>());
            foreach (var child in go.Transform.Children) Collect(child.GameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object, not its parent, and ignores active flags.
        for (var go = this; go is not null; go = go.Parent)
        {
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---------------------------------------------------------------- destroy

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy()
    {
        if (!IsAlive || DestroyRequested) return;
        // Makes a second call before the destruction a no-op, so the object is queued once by this
        // method.
        DestroyRequested = true;
        World.QueueDestroy(Transform);
    }

    /// <summary>Destroys at once: disable hooks, then destruction hooks, children first taken with their parent.</summary>
    internal void DestroyNow()
    {
        if (!IsAlive) return;
        var subtree = new List<GameObject>();
        // Parents are listed before their children, and the passes below use this one list.
        // Disable hooks finish across the subtree before the first destruction hook, and
        // components stay alive through both passes, so hooks can still look each other up.
        Collect(this, subtree);
        foreach (var go in subtree)
            if (go.ActiveInHierarchy)
                foreach (var c in go._components.ToArray())
                    if (c is Behaviour { Created: true, IsAlive: true } b) b.RaiseDisable();
        // Active state is not tested here: a component created earlier gets its destruction hook
        // even if its object is now inactive.
        foreach (var go in subtree)
            foreach (var c in go._components.ToArray())
                if (c is Behaviour { Created: true, IsAlive: true } b) World.Guard(b, x => x.OnDestroyed());
        foreach (var go in subtree)
        {
            // Components stay in the list after death; lookups skip them by IsAlive.
            foreach (var c in go._components)
            {
                if (c is Behaviour b) b.EndForDestroy();
                c.IsAlive = false;
                World.HolderDetached(c, objectDies: true);
            }
            go.IsAlive = false;
            World.ObjectDied(go);
        }
        World.NoteDestroyed();
        // Only the top object leaves its parent, after the hooks, which could therefore still
        // reach the ancestors.
        Transform.DetachFromParent();

        static void Collect(GameObject go, List<GameObject> into)
        {
            into.Add(go);
            foreach (var child in go.Transform.Children) Collect(child.GameObject, into);
        }
    }

    internal void DestroyComponentNow(Component c)
    {
        if (!c.IsAlive) return;
        if (c is Behaviour b)
        {
            if (b.Created) b.RaiseDisable();
            if (b.Created) World.Guard(b, x => x.OnDestroyed());
            b.EndForDestroy();
        }
        // Cleared after the hooks, so GetComponent still finds the component while they run.
        c.IsAlive = false;
        _components.Remove(c);
        World.HolderDetached(c, objectDies: false);
        World.NoteDestroyed();
    }

    /// <summary>Keeps this object's root across scene loads.</summary>
    public void DontDestroyOnLoad() => Root.SceneName = null;

    public override string ToString() => $"GameObject({Name})";
}
