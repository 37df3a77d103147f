namespace Kolvy.Engine.Animation;

/// <summary>Something the animator system advances at step 10.</summary>
internal interface IAnimated
{
    bool IsAlive { get; }
    bool IsActiveAndEnabled { get; }
    void Advance(GameTime time);
}
