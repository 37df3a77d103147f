using System.Numerics;
using Kolvy.Engine;

namespace Kolvy.Game.Adventure;

/// <summary>How the fight loop holds the one current monster.</summary>
public interface IEnemies
{
    void Init(bool is_boss);
    void ReturnToPool();
    void SetPosition(Vector2 position);
    void IdleState();
    Transform GetTransform();
    void monstersEnd();
    Vector2 GetPosition();
}
