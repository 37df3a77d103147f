using Kolvy.Engine.Rendering;

namespace Kolvy.Game.Data;

/// <summary>An icon table: a sprite per id.</summary>
public class CurrencyIcon
{
    public CurrencyIconProperty[] _currencyIconProperties = Array.Empty<CurrencyIconProperty>();

    public class CurrencyIconProperty
    {
        public Currency.CurrencyId id;
        public Sprite? icon;
    }

    /// <summary>The icon of the first row with the id; none when no row has it.</summary>
    public Sprite? GetIcon(Currency.CurrencyId id) => _currencyIconProperties.FirstOrDefault(r => r.id == id)?.icon;
}
