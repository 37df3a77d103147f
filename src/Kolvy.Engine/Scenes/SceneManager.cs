using System.Runtime.CompilerServices;

namespace Kolvy.Engine.Scenes;

/// <summary>Scenes registered by name with a builder; one active scene at a time.</summary>
public sealed class SceneManager(World world)
{
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);
    private SceneLoadOperation? _pending;
    private string? _building;

    /// <summary>Frames a background load takes to reach 0.9.</summary>
    public int BackgroundLoadFrames { get; set; } = 8;

    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised after a scene has been built and made active, with its name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>The scene objects created now belong to: the one under construction, else the active one.</summary>
    internal string SceneForNewObjects => _building ?? ActiveSceneName;

    public IReadOnlyCollection<string> Registered => _builders.Keys;

    public void Register(string name, Action<World> builder) => _builders[name] = builder;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Loads at once: the old scene's non-persistent objects are destroyed, the new one is built.</summary>
    public void Load(string name)
    {
        if (!_builders.TryGetValue(name, out var builder))
            throw new ArgumentException($"scene '{name}' is not registered", nameof(name));

        UnloadActive();

        world.Log.Info($"scene '{name}' loading");
        _building = name;
        try
        {
            world.Build(() => { builder(world); return 0; });
        }
        finally
        {
            _building = null;
        }
        ActiveSceneName = name;
        SceneLoaded?.Invoke(name);
    }

    // A method of its own: what it destroys is no longer held by a local of the caller (which may count as live
    // to the method's end) while the next scene is built, so a collection then does not keep both scenes.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void UnloadActive()
    {
        foreach (var go in world.Roots.Where(o => o.IsAlive && !o.IsPersistent).ToArray())
            go.DestroyNow();
        world.PruneDead();
    }

    /// <summary>
    /// Starts a background load. Progress rises to 0.9 over <see cref="BackgroundLoadFrames"/> frames and waits
    /// there until activation is allowed; the switch happens at step 2 of the next frame.
    /// </summary>
    public SceneLoadOperation LoadInBackground(string name)
    {
        if (!_builders.ContainsKey(name))
            throw new ArgumentException($"scene '{name}' is not registered", nameof(name));
        if (_pending is { IsDone: false })
            world.Log.Warning($"background load of '{name}' replaces the load of '{_pending.SceneName}'");
        _pending = new SceneLoadOperation(name, world.Time.FrameCount, Math.Max(1, BackgroundLoadFrames), () => world.Time.FrameCount);
        return _pending;
    }

    internal void ActivatePending()
    {
        var op = _pending;
        if (op is null || !op.ReadyToActivate) return;
        _pending = null;
        Load(op.SceneName);
        op.MarkDone();
    }
}

/// <summary>A background scene load.</summary>
public sealed class SceneLoadOperation
{
    private readonly int _startFrame;
    private readonly int _frames;
    private readonly Func<int> _frame;
    private int _allowedAt = -1;

    internal SceneLoadOperation(string sceneName, int startFrame, int frames, Func<int> frame)
    {
        SceneName = sceneName;
        _startFrame = startFrame;
        _frames = frames;
        _frame = frame;
    }

    public string SceneName { get; }
    public bool IsDone { get; private set; }

    /// <summary>Rises to 0.9 while loading, 1 once done.</summary>
    public float Progress
    {
        get
        {
            if (IsDone) return 1f;
            var elapsed = Math.Clamp(_frame() - _startFrame, 0, _frames);
            // Exactly 0.9 once loaded: 0.9f * n / n is not always 0.9f, and callers wait for >= 0.9.
            return elapsed >= _frames ? 0.9f : 0.9f * elapsed / _frames;
        }
    }

    /// <summary>While false the load waits at 0.9.</summary>
    public bool AllowActivation
    {
        get => _allowedAt >= 0;
        set
        {
            if (value && _allowedAt < 0) _allowedAt = _frame();
            else if (!value) _allowedAt = -1;
        }
    }

    /// <summary>Activation happens in a frame after the one in which it was allowed, once loading is complete.</summary>
    internal bool ReadyToActivate => _allowedAt >= 0 && _frame() > _allowedAt && Progress >= 0.9f;

    internal void MarkDone() => IsDone = true;
}
