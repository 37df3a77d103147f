namespace Kolvy.Game.Data;

/// <summary>An inventory gear: its id and its buyable levels (entry i is level i + 1).</summary>
public class Gear
{
    public int gear_id;
    public int level_unlock;
    public List<detail> gear_detail = new();

    /// <summary>One buyable level: the total effect once owned, and its price.</summary>
#pragma warning disable CS8981 // the stored name of the type
    public struct detail
#pragma warning restore CS8981
    {
        public float value;
        public int currency_id;
        public int price;
    }

    public bool IsMaxLevel(int level) => level - 1 >= gear_detail.Count;
}
