namespace Kolvy.Game.Adventure.Links;

/// <summary>The glow of a running boost on the hero; the boost effects manager implements it.</summary>
public interface IBoostGlow
{
    void setBoostFxOff();
}
