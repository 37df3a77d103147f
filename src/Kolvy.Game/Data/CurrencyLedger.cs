using Kolvy.Engine;

namespace Kolvy.Game.Data;

/// <summary>
/// Where the game reports each coin and gem it pays in or takes, right where it changes the balance. Does nothing
/// unless the current world's services hold an <see cref="ICurrencyObserver"/>.
/// </summary>
public static class CurrencyLedger
{
    public static void Earned(Currency.CurrencyId currency, int value, string reason)
    {
        if (value != 0) World.Current?.Services.Find<ICurrencyObserver>()?.Earned(currency, value, reason);
    }

    public static void Spent(Currency.CurrencyId currency, int value, FirebaseData.SpentSource source)
    {
        if (value != 0) World.Current?.Services.Find<ICurrencyObserver>()?.Spent(currency, value, source);
    }
}
