using Kolvy.Engine;
using Kolvy.Engine.Rendering;

namespace Kolvy.Game.Adventure;

/// <summary>The catalogue fields the game adds to a hero figure.</summary>
public sealed class HeroFigureInfo : Behaviour
{
    public int heroeID;
    public string heroDesc = "";
    public string heroBonusDescription = "";
    public Sprite? herosHead;
    public float price;
    public heroesList.heroPriceType currency;

    public void setPrice(float value) => price = value;

    public float getPrice() => price;
}
