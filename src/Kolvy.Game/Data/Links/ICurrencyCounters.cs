namespace Kolvy.Game.Data.Links;

/// <summary>The main screen's gem and coin counters; the top bar implements it.</summary>
public interface ICurrencyCounters
{
    void RefreshUIDiamond();
    void RefreshUICoins();
}
