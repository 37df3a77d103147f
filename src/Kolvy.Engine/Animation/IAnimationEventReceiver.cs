namespace Kolvy.Engine.Animation;

/// <summary>
/// Implemented by behaviours that hear the clip events of the animators and clip players on their
/// own object. Only enabled behaviours on an active object are called.
/// </summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string name);
}
