using Kolvy.Engine;
using Kolvy.Engine.UI;

namespace Kolvy.Cli.Bot;

/// <summary>
/// The scene objects the moves look at every frame, kept once found so that the world is not searched again.
/// A kept object is answered while it lives. "None" is answered until an object is made or a scene loads: objects
/// get rising ids, so only the objects made since the last look are searched. A component added to an object
/// that existed before is not seen until the kept one dies or a scene loads (the game builds these with their objects).
/// </summary>
internal sealed class SceneObjects
{
    private readonly World _world;
    private readonly Dictionary<Type, Entry> _byType = new();
    private readonly Dictionary<string, Button> _buttons = new(StringComparer.Ordinal);
    private int _loads;

    public SceneObjects(World world)
    {
        _world = world;
        world.Scenes.SceneLoaded += _ => _loads++;
    }

    private sealed class Entry
    {
        public Component? Found;
        public int Loads = -1;
        // The id of the newest object when the world was last looked at.
        public int Seen;
    }

    /// <summary>What <see cref="World.FindObjectOfType{T}"/> answers.</summary>
    public T? Find<T>(bool includeInactive) where T : Component
    {
        var first = First<T>();
        if (first is null || includeInactive || first.GameObject.ActiveInHierarchy) return first;
        // The first one is switched off: a later one may be on.
        return _world.FindObjectOfType<T>();
    }

    /// <summary>The first live holder of the type in the world's order, active or not.</summary>
    private T? First<T>() where T : Component
    {
        if (!_byType.TryGetValue(typeof(T), out var entry)) _byType[typeof(T)] = entry = new Entry();
        var objects = _world.Objects;
        if (entry.Loads == _loads)
        {
            if (entry.Found is { } kept)
            {
                if (kept.IsAlive && kept.GameObject.IsAlive) return (T)kept;
            }
            else
            {
                // None before: only an object made since can hold one; the earliest of them comes first.
                T? made = null;
                for (var i = objects.Count - 1; i >= 0 && objects[i].InstanceId > entry.Seen; i--)
                    if (objects[i].IsAlive && objects[i].GetComponent<T>() is { } c) made = c;
                entry.Seen = Newest(objects);
                entry.Found = made;
                return made;
            }
        }
        var found = _world.FindObjectOfType<T>(includeInactive: true);
        entry.Found = found;
        entry.Loads = _loads;
        entry.Seen = Newest(objects);
        return found;
    }

    private static int Newest(IReadOnlyList<GameObject> objects) => objects.Count > 0 ? objects[^1].InstanceId : 0;

    /// <summary>The first live button on a live object of that name, active or not, in the world's order.</summary>
    public Button? Named(string name)
    {
        if (_buttons.TryGetValue(name, out var kept) && kept.IsAlive && kept.GameObject is { IsAlive: true } go && go.Name == name)
            return kept;
        var objects = _world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsAlive && o.Name == name && o.GetComponent<Button>() is { } button)
            {
                _buttons[name] = button;
                return button;
            }
        }
        _buttons.Remove(name);
        return null;
    }
}
