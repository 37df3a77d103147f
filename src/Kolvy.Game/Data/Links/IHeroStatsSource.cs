using Kolvy.Game.Adventure;

namespace Kolvy.Game.Data.Links;

/// <summary>The live hero's final stat sheet, for the public profile; the fight manager implements it.</summary>
public interface IHeroStatsSource
{
    /// <summary>None while no hero exists.</summary>
    PlayerStats? GetHeroFinalStats();
}
