using Kolvy.Engine;
using Kolvy.Engine.UI;

namespace Kolvy.Cli.Bot;

/// <summary>
/// One kind of scene object a move looks at every frame, kept once found so that the world is not searched again:
/// what <see cref="World.FindObjectOfType{T}"/> answers. The kept object is answered while it lives. "None" is
/// answered until an object is made or a scene loads: objects get rising ids, so only the objects made since the
/// last look are searched. A component added to an object that existed before is not seen until the kept one dies
/// or a scene loads (the game builds these with their objects).
/// </summary>
internal sealed class SceneRef<T> where T : Component
{
    private T? _first;
    private int _loads = -1;
    // The id of the newest object when the world was last looked at.
    private int _seen;

    /// <summary>The first live one in the world's order, on an active object unless <paramref name="includeInactive"/>.</summary>
    public T? Get(BotContext bot, bool includeInactive = false)
    {
        var first = First(bot);
        if (first is null || includeInactive || first.GameObject.ActiveInHierarchy) return first;
        // The first one is switched off: a later one may be on.
        return bot.World.FindObjectOfType<T>();
    }

    private T? First(BotContext bot)
    {
        var objects = bot.World.Objects;
        if (_loads == bot.SceneLoads)
        {
            if (_first is { } kept)
            {
                if (kept.IsAlive && kept.GameObject.IsAlive) return kept;
            }
            else
            {
                // None before: only an object made since can hold one; the earliest of them comes first.
                T? made = null;
                for (var i = objects.Count - 1; i >= 0 && objects[i].InstanceId > _seen; i--)
                    if (objects[i].IsAlive && objects[i].GetComponent<T>() is { } c) made = c;
                _seen = Newest(objects);
                return _first = made;
            }
        }
        _first = bot.World.FindObjectOfType<T>(includeInactive: true);
        _loads = bot.SceneLoads;
        _seen = Newest(objects);
        return _first;
    }

    private static int Newest(IReadOnlyList<GameObject> objects) => objects.Count > 0 ? objects[^1].InstanceId : 0;
}

/// <summary>The scene objects looked up by kind or by name, kept once found.</summary>
internal sealed class SceneObjects
{
    private readonly World _world;
    private readonly Dictionary<Type, object> _byType = new();
    private readonly Dictionary<string, Button> _buttons = new(StringComparer.Ordinal);

    public SceneObjects(World world)
    {
        _world = world;
        world.Scenes.SceneLoaded += _ => Loads++;
    }

    /// <summary>Scenes loaded since the bot began.</summary>
    public int Loads { get; private set; }

    public T? Find<T>(BotContext bot, bool includeInactive) where T : Component
    {
        if (!_byType.TryGetValue(typeof(T), out var kept)) _byType[typeof(T)] = kept = new SceneRef<T>();
        return ((SceneRef<T>)kept).Get(bot, includeInactive);
    }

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
