using Kolvy.Engine;
using Kolvy.Services.Attribution;

namespace Kolvy.Game.Frame;

/// <summary>The game's attribution events: no gate; without an attribution service nothing is sent.</summary>
public static class GameAttribution
{
    public static void SendEvent(string name, params (string Key, string Value)[] values)
    {
        var service = World.Current?.Services.Find<IAttribution>();
        if (service is null) return;
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in values) map[k] = v;
        service.SendEvent(name, map);
    }
}
