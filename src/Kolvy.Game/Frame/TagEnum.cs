/*
 * Turns a fighter's tag id into its tag string by position.
 */
using System.Collections.Immutable;

namespace Kolvy.Game.Frame;

/// <summary>The collider tags of the fighters.</summary>
public static class TagEnum
{
    public enum TagId
    {
        Enemy = 0,
        Player = 1,
    }

    /// <summary>
    /// Order must follow TagId's values: Player = 1 reads "Player".
    /// </summary>
    public static readonly ImmutableArray<string> TagKey = ["Enemy", "Player"];

    public static string GetKey(TagId id) => TagKey[(int)id];
}
