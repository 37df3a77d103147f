namespace Kolvy.Engine.Physics;

/// <summary>
/// Implemented by behaviours that hear the contacts of the trigger boxes on their own object.
/// Only enabled behaviours on an active object are called.
/// </summary>
public interface ITriggerReceiver
{
    /// <summary>A box of this object began to overlap <paramref name="other"/>.</summary>
    void OnTriggerEnter(TriggerBox other);

    /// <summary>The overlap ended, or one of the two boxes was disabled, deactivated or destroyed.</summary>
    void OnTriggerExit(TriggerBox other) { }
}
