namespace Kolvy.Game.Data;

/// <summary>One row of the remote enemy table.</summary>
[Serializable]
public class EnnemyRawData
{
    public int level;
    public int minAttack;
    public int maxAttack;
    public int hp;
    public int def;
    public int speed;
    public int minGold;
    public int maxGold;
}
