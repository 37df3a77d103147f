namespace Kolvy.Game.Data;

/// <summary>The stat row of one shield level.</summary>
public class Shield
{
    public int def;
    /// <summary>Block chance added by the shield, taken as a real by the stat engine (1 blocks every blow).</summary>
    public int block_change;
    public int lvl;
    public List<Ability> ability = new();
}
