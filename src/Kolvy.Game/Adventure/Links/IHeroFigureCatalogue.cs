using Kolvy.Engine;

namespace Kolvy.Game.Adventure.Links;

/// <summary>The hero catalogue's figure templates; the catalogue implements it.</summary>
public interface IHeroFigureCatalogue
{
    /// <summary>The figure template of the last catalogue row with that hero id; none when no row has it.</summary>
    Template? GetHeroFigure(int heroId);
}
