namespace Kolvy.Engine.Animation;

/// <summary>Hands a clip event to the receivers of an object.</summary>
internal static class AnimationEvents
{
    public static void Dispatch(GameObject owner, string name)
    {
        foreach (var c in owner.Components.ToArray())
        {
            if (c is not (Behaviour b and IAnimationEventReceiver r) || !b.IsActiveAndEnabled) continue;
            owner.World.Guard(b, _ => r.OnAnimationEvent(name));
        }
    }
}
