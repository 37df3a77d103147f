namespace Kolvy.Game.Data;

/// <summary>The stat row of one armor level.</summary>
public class Armor
{
    public int def;
    public int hp;
    public int lvl;
    public List<Ability> ability = new();
}
