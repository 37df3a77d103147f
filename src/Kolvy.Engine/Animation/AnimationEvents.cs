namespace Kolvy.Engine.Animation;

/// <summary>Hands a clip event to the receivers of an object.</summary>
internal static class AnimationEvents
{
    public static void Dispatch(GameObject owner, string name)
    {
        // the receivers as the event came: a receiver may add or remove components
        using var components = Snapshot<Component>.Of(owner.Components);
        foreach (var c in components.Items)
        {
            if (c is not (Behaviour b and IAnimationEventReceiver) || !b.IsActiveAndEnabled) continue;
            owner.World.Guard(b, name, static (x, n) => ((IAnimationEventReceiver)x).OnAnimationEvent(n));
        }
    }
}
