namespace Kolvy.Game.Data;

/// <summary>One ability bonus of an item level or a skill: an ability id and its value.</summary>
[Serializable]
public class Ability
{
    public int id;
    public float value;
}
