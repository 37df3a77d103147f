namespace Kolvy.Game.Data;

/// <summary>The stat row of one shield level.</summary>
public class Shield
{
    public int def;
    /// <summary>Block chance added by the shield, 0..1; read as a real so that a fraction survives loading.</summary>
    public float block_change;
    public int lvl;
    public List<Ability> ability = new();
}
