namespace Kolvy.Game.Data;

/// <summary>How a price is paid.</summary>
public static class Currency
{
    public enum CurrencyId
    {
        Free = 0,
        Ads = 1,
        Gems = 2,
        Coins = 3,
    }
}
