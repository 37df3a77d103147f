using Kolvy.Game.Data;

namespace Kolvy.Game.MainScreen;

/// <summary>A coin pack's data: hours of gold at the hero's level for a price in gems.</summary>
public sealed class CoinData
{
    public int valueHours;
    public int price_gem;
    public string description_sale = "";

    /// <summary>Coins of the pack at a hero level: 60 per hour per level.</summary>
    public static int ValueAt(int level, int hours) => (int)Math.Clamp((long)level * hours * 1440 / 24, 0, int.MaxValue);

    public int GetValue() => ValueAt(UserDataSecure.Instance?.level_process ?? 1, valueHours);
}
