/*
 * Turns a scene id into its name by using the enum value as an index into SceneKey, so both must
 * keep the same order: Scene_Init = 1 gives "Scene-Init".
 */
using System.Collections.Immutable;

namespace Kolvy.Game.Frame;

/// <summary>The four scenes and their names.</summary>
public static class SceneEnum
{
    public enum SceneId
    {
        Scene_Dev = 0,
        Scene_Init = 1,
        Scene_Loading = 2,
        Scene_PVP = 3,
    }

    public static readonly ImmutableArray<string> SceneKey = ["Scene-Dev", "Scene-Init", "Scene-Loading", "Scene-PVP"];

    public static string GetKey(SceneId id) => SceneKey[(int)id];
}
