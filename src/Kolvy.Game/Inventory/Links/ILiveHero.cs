using Kolvy.Game.Adventure;

namespace Kolvy.Game.Inventory.Links;

/// <summary>The fight manager as the inventory sees it: the live hero, when there is one.</summary>
public interface ILiveHero
{
    Player? player { get; }
}
