using System.Numerics;

namespace Kolvy.Game.Adventure.Links;

/// <summary>The main-screen hub: where the coin and gem counters stand in the world; the hub implements it.</summary>
public interface IMainScreenHub
{
    Vector3 GetGoldIconPosition();
    Vector3 GetDiamondIconPosition();
}
