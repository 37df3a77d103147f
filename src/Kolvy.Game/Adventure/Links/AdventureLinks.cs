using Kolvy.Engine;
using Kolvy.Game.MainScreen;
using Kolvy.Services.Attribution;

namespace Kolvy.Game.Adventure.Links;

/// <summary>Run-time look-ups of the screens and services the adventure talks to; each may be absent.</summary>
public static class AdventureLinks
{
    public static T? Find<T>() where T : class => World.Current?.FindObjectOfType<T>(includeInactive: true);

    public static ILevelBar? LevelBar =>
        Find<ILevelBar>() ?? (Find<UIPlay>() is { IsAlive: true } bar ? new UIPlayLevelBar(bar) : null);

    public static ICoinCounters? Counters =>
        Find<ICoinCounters>() ?? (Find<UITop>() is { IsAlive: true } top ? new UITopCounters(top) : null);

    public static IMainScreenHub? Hub =>
        Find<IMainScreenHub>() ?? (UIGame.InstanceAwake() is { } hub ? new UIGameHub(hub) : null);

    public static IPopupSwitchboard? Switchboard =>
        Find<IPopupSwitchboard>() ?? (enableManager.InstanceAwake() is { } manager ? new EnableManagerSwitchboard(manager) : null);
    public static ILookRegistry? Looks => Find<ILookRegistry>();
    public static IBoostGlow? BoostGlow => Find<IBoostGlow>();
    public static IHeroFigureCatalogue? HeroCatalogue => Find<IHeroFigureCatalogue>();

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
