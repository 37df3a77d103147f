namespace Kolvy.Engine;

/// <summary>
/// A value that exists once per world. Game "statics" live in one of these so that several
/// worlds (devices, tests) can run side by side in one process.
/// </summary>
public sealed class WorldLocal<T>
{
    private readonly Func<T>? _initial;

    public WorldLocal(Func<T>? initial = null) => _initial = initial;

    /// <summary>The value in <see cref="World.Current"/>; the initial value until first set.</summary>
    public T Value
    {
        get => Get(World.RequireCurrent());
        set => Set(World.RequireCurrent(), value);
    }

    public T Get(World world)
    {
        if (world.Locals.TryGetValue(this, out var v)) return (T)v!;
        var init = _initial is null ? default! : _initial();
        world.Locals[this] = init;
        return init;
    }

    public void Set(World world, T value) => world.Locals[this] = value;

    /// <summary>True when the current world has set or read the value.</summary>
    public bool HasValue => World.Current is { } w && w.Locals.ContainsKey(this);
}
