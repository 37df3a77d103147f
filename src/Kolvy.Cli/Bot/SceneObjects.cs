using Kolvy.Engine;
using Kolvy.Engine.UI;

namespace Kolvy.Cli.Bot;

/// <summary>
/// One kind of scene object a move looks at every frame: what <see cref="World.FindObjectOfType{T}"/> answers
/// (the world keeps its holders of a type up to date, so asking again each frame is cheap).
/// </summary>
internal sealed class SceneRef<T> where T : Component
{
    /// <summary>The first live one in the world's order, on an active object unless <paramref name="includeInactive"/>.</summary>
    public T? Get(BotContext bot, bool includeInactive = false) => bot.World.FindObjectOfType<T>(includeInactive);
}

/// <summary>The scene objects looked up by kind or by name, kept once found.</summary>
internal sealed class SceneObjects
{
    private readonly World _world;
    private readonly Dictionary<string, Button> _buttons = new(StringComparer.Ordinal);

    public SceneObjects(World world) => _world = world;

    public T? Find<T>(bool includeInactive) where T : Component => _world.FindObjectOfType<T>(includeInactive);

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
