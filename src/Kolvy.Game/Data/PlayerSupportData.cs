namespace Kolvy.Game.Data;

/// <summary>One owned skill or gear: its id, owned level and the value that level gives.</summary>
public class PlayerSupportData
{
    public int id;
    public int level;
    public float value;

    public PlayerSupportData() { }

    public PlayerSupportData(int id, int level, float value)
    {
        this.id = id;
        this.level = level;
        this.value = value;
    }
}
