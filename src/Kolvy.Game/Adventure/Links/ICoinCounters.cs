namespace Kolvy.Game.Adventure.Links;

/// <summary>The shown coin and gem counters that flying particles credit as they land; the top bar implements it.</summary>
public interface ICoinCounters
{
    void AddCoinUI(int value);
    void AddDiamondUI(int value);
}
