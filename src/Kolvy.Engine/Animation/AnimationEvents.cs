namespace Kolvy.Engine.Animation;

/// <summary>Hands a clip event to the receivers of an object.</summary>
internal static class AnimationEvents
{
    public static void Dispatch(GameObject owner, string name)
    {
        // the receivers as the event came: a receiver may add or remove components
        var components = owner.Components;
        var count = components.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (var i = 0; i < count; i++) copy[i] = components[i];
            for (var i = 0; i < count; i++)
            {
                if (copy[i] is not (Behaviour b and IAnimationEventReceiver) || !b.IsActiveAndEnabled) continue;
                owner.World.Guard(b, name, static (x, n) => ((IAnimationEventReceiver)x).OnAnimationEvent(n));
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            System.Buffers.ArrayPool<Component>.Shared.Return(copy);
        }
    }
}
