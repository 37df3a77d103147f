namespace Kolvy.Engine;

/// <summary>
/// A value that exists once per world. Game "statics" live in one of these so that several
/// worlds (devices, tests) can run side by side in one process.
/// </summary>
public sealed class WorldLocal<T>
{
    private readonly Func<T>? _initial;
    // Where the value sits in a world's slot table: given by the first world that stores it. A world whose
    // slot of that number holds another local keeps this one in its overflow table instead.
    private int _slot = -1;

    public WorldLocal(Func<T>? initial = null) => _initial = initial;

    /// <summary>The value in <see cref="World.Current"/>; the initial value until first set.</summary>
    public T Value
    {
        get => Get(World.RequireCurrent());
        set => Set(World.RequireCurrent(), value);
    }

    public T Get(World world)
    {
        var slots = world.LocalSlots;
        var s = _slot;
        if ((uint)s < (uint)slots.Length && ReferenceEquals(slots[s].Key, this)) return (T)slots[s].Value!;
        if (world.Locals.TryGetValue(this, out var v)) return (T)v!;
        var init = _initial is null ? default! : _initial();
        Set(world, init);
        return init;
    }

    public void Set(World world, T value)
    {
        var slots = world.LocalSlots;
        var s = _slot;
        if ((uint)s < (uint)slots.Length && ReferenceEquals(slots[s].Key, this))
        {
            slots[s].Value = value;
            return;
        }
        if (world.Locals.ContainsKey(this))
        {
            world.Locals[this] = value;
            return;
        }
        if (s < 0)
        {
            var offered = world.FreeLocalSlot();
            s = Interlocked.CompareExchange(ref _slot, offered, -1) is var was && was >= 0 ? was : offered;
        }
        if (!world.TryTakeLocalSlot(s, this, value)) world.Locals[this] = value;
    }

    /// <summary>True when the current world has set or read the value.</summary>
    public bool HasValue => World.Current is { } w && w.HasLocal(this, _slot);
}

/// <summary>One entry of a world's table of <see cref="WorldLocal{T}"/> values.</summary>
internal struct LocalSlot
{
    public object? Key;
    public object? Value;
}
