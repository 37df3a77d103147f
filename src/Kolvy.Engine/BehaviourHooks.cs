/*
 * Finds by reflection which per-frame hooks a behaviour type overrides and returns them as
 * combinable flags; AudioSource, which overrides OnFrame but not OnLateFrame, gives Frame.
 */
using System.Reflection;

namespace Kolvy.Engine;

/// <summary>The per-frame hooks a behaviour type overrides.</summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
}

internal static class BehaviourHooksOf
{
    public static BehaviourHooks Of(Type type)
    {
        var hooks = BehaviourHooks.None;
        if (Overrides(type, nameof(Behaviour.OnFrame))) hooks |= BehaviourHooks.Frame;
        if (Overrides(type, nameof(Behaviour.OnLateFrame))) hooks |= BehaviourHooks.LateFrame;
        return hooks;
    }

    /// <summary>
    /// The lookup finds the most derived parameterless method, so its declaring type is Behaviour
    /// only when no subclass overrides it.
    /// </summary>
    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, System.Type.EmptyTypes)?.DeclaringType
            != typeof(Behaviour);
}
