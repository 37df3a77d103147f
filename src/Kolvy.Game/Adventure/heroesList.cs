using Kolvy.Engine;
using Kolvy.Engine.Rendering;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Adventure;

/// <summary>The hero catalogue: row i (from 0) is the hero of id i + 1.</summary>
public sealed class heroesList : Singleton<heroesList>
{
    public enum heroPriceType
    {
        Free = 0,
        Gem = 1,
        Money = 2,
    }

    public sealed class heroesListData
    {
        public Template? selectedHero;
        public string description = "";
        public string bonusDescription = "";
        public Sprite? HerosHead;
        public int heroId;
        public float price;
        public heroPriceType currency;
    }

    public List<heroesListData> listeHeros = new();

    /// <summary>Heroes of price type money are owned from the start of the main scene.</summary>
    protected override void OnCreated()
    {
        base.OnCreated();
        if (!ReferenceEquals(Instance, this) || UserDataSecure.Instance is not { } record) return;
        var added = false;
        foreach (var row in listeHeros)
        {
            if (row.currency != heroPriceType.Money || record.heroesBoughts.Contains(row.heroId)) continue;
            record.heroesBoughts.Add(row.heroId);
            added = true;
        }
        if (added) SaveGame.Save();
    }

    /// <summary>The catalogue row of a hero id; none outside the catalogue.</summary>
    public heroesListData? GetRow(int heroId) => heroId >= 1 && heroId <= listeHeros.Count ? listeHeros[heroId - 1] : null;

    /// <summary>The figure template of a hero id; none outside the catalogue.</summary>
    public Template? GetHeroFigure(int heroId) => GetRow(heroId)?.selectedHero;
}
