namespace Kolvy.Game.Data;

/// <summary>Hears every change of the record's coin and gem balances; set one in the world's services to keep a ledger.</summary>
public interface ICurrencyObserver
{
    /// <summary>The game paid <paramref name="value"/> into the balance, for the given reason.</summary>
    void Earned(Currency.CurrencyId currency, int value, string reason);

    /// <summary>The game took <paramref name="value"/> from the balance as a price.</summary>
    void Spent(Currency.CurrencyId currency, int value, FirebaseData.SpentSource source);
}
