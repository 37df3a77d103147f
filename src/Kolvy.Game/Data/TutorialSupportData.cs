namespace Kolvy.Game.Data;

/// <summary>The state of one tutorial: its id and whether it was completed.</summary>
public class TutorialSupportData
{
    public int id;
    public bool state;

    public TutorialSupportData() { }

    public TutorialSupportData(int id, bool state)
    {
        this.id = id;
        this.state = state;
    }
}
