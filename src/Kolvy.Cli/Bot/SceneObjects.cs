using Kolvy.Engine;
using Kolvy.Engine.UI;

namespace Kolvy.Cli.Bot;

/// <summary>Buttons looked up by the name of their object, kept once found.</summary>
internal sealed class SceneObjects
{
    private readonly World _world;
    private readonly Dictionary<string, Button> _buttons = new(StringComparer.Ordinal);

    public SceneObjects(World world)
    {
        _world = world;
        // A button kept from an unloaded scene would keep that whole scene alive.
        world.Scenes.SceneLoaded += _ => _buttons.Clear();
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
