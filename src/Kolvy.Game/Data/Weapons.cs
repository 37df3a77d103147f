namespace Kolvy.Game.Data;

/// <summary>The stat row of one weapon level.</summary>
public class Weapons
{
    public int mindmg;
    public int maxdmg;
    public int lvl;
    public List<Ability> ability = new();
}
