namespace Kolvy.Game.Data;

/// <summary>The row of one trinket level: abilities only.</summary>
public class Trinket
{
    public int lvl;
    public List<Ability> ability = new();
}
