using Kolvy.Engine;
using Kolvy.Engine.Animation;
using Kolvy.Engine.Figure;
using Kolvy.Engine.Json;
using Kolvy.Engine.Rendering;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;

namespace Kolvy.Game.Scenes;

/// <summary>
/// The hero catalogue of the heroes content, as every scene that shows heroes builds it: the rows with their
/// figure templates, and the rows' texts loaded into the localization.
/// </summary>
public static class HeroCatalogue
{
    public static heroesList Build(World world, Transform parent)
    {
        var content = JsonTree.Parse(GameContent.ReadText(GameContent.HeroesFile));
        if (content.Find("texts") is { } texts)
            foreach (var (language, terms) in texts.Members)
                world.Localization.Load(language, terms.Members.Select(t => new KeyValuePair<string, string>(t.Key, t.Value.AsString())));
        var catalogue = new GameObject(world, "HeroesList", parent).AddComponent<heroesList>();
        if (content.Find("catalogue") is not { IsArray: true } rows) return catalogue;
        foreach (var row in rows.Items)
        {
            catalogue.listeHeros.Add(new heroesList.heroesListData
            {
                heroId = row["heroId"].AsInt(),
                selectedHero = HeroFigure(row["figure"].AsString()),
                HerosHead = new Sprite(row["head"].AsString()),
                description = row["description"].AsString(),
                bonusDescription = row["bonusDescription"].AsString(),
                price = row["price"].AsInt(),
                currency = (heroesList.heroPriceType)row["currency"].AsInt(),
            });
        }
        return catalogue;
    }

    /// <summary>A hero's figure: its body sprite, the hero figure animator and the catalogue fields.</summary>
    public static Template HeroFigure(string body) => new(body, (world, parent) =>
    {
        var go = AdventureTemplates.FigureObject(world, parent, body);
        go.AddComponent<SpriteRenderer>().Sprite = new Sprite(body);
        go.AddComponent<HeroFigureInfo>();
        return go;
    });
}
