using Kolvy.Engine;
using Kolvy.Services.Attribution;

namespace Kolvy.Game.Adventure.Links;

/// <summary>Run-time look-ups of the objects and services the adventure talks to; each may be absent.</summary>
public static class AdventureLinks
{
    public static T? Find<T>() where T : class => World.Current?.FindObjectOfType<T>(includeInactive: true);

    /// <summary>An attribution event; attribution needs no gate.</summary>
    public static void Attribution(string name, params (string Key, string Value)[] values)
    {
        var service = World.Current?.Services.Find<IAttribution>();
        if (service is null) return;
        var map = new Dictionary<string, string>();
        foreach (var (k, v) in values) map[k] = v;
        service.SendEvent(name, map);
    }
}
