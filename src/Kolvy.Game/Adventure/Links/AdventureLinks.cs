using Kolvy.Engine;
using Kolvy.Game.MainScreen;
using Kolvy.Services.Attribution;

namespace Kolvy.Game.Adventure.Links;

/// <summary>Run-time look-ups of the screens and services the adventure talks to; each may be absent.</summary>
public static class AdventureLinks
{
    public static T? Find<T>() where T : class => World.Current?.FindObjectOfType<T>(includeInactive: true);

    // The adapters of the screens, made once per screen rather than at each look-up.
    private static readonly WorldLocal<(UIPlay Screen, UIPlayLevelBar Adapter)?> LevelBarAdapter = new();
    private static readonly WorldLocal<(UITop Screen, UITopCounters Adapter)?> CountersAdapter = new();

    public static ILevelBar? LevelBar =>
        Find<ILevelBar>() ?? (Find<UIPlay>() is { IsAlive: true } bar ? Adapter(LevelBarAdapter, bar, b => new UIPlayLevelBar(b)) : null);

    public static ICoinCounters? Counters =>
        Find<ICoinCounters>() ?? (Find<UITop>() is { IsAlive: true } top ? Adapter(CountersAdapter, top, t => new UITopCounters(t)) : null);

    private static TAdapter Adapter<TScreen, TAdapter>(WorldLocal<(TScreen Screen, TAdapter Adapter)?> held, TScreen screen, Func<TScreen, TAdapter> make)
        where TScreen : class
    {
        if (held.Value is { } known && ReferenceEquals(known.Screen, screen)) return known.Adapter;
        var adapter = make(screen);
        held.Value = (screen, adapter);
        return adapter;
    }

    public static IMainScreenHub? Hub =>
        Find<IMainScreenHub>() ?? (UIGame.InstanceAwake() is { } hub ? new UIGameHub(hub) : null);

    public static IPopupSwitchboard? Switchboard =>
        Find<IPopupSwitchboard>() ?? (enableManager.InstanceAwake() is { } manager ? new EnableManagerSwitchboard(manager) : null);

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
