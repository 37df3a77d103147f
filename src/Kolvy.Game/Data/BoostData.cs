namespace Kolvy.Game.Data;

/// <summary>A timed boost definition: factor, active and cool-down seconds, price.</summary>
public struct BoostData
{
    public int id;
    public float value;
    public int time_remain;
    public int time_available;
    public int currency_id;
    public int price;
}
