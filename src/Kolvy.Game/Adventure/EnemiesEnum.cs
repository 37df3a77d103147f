/*
 * Numbers the monster kinds consecutively, so that one integer serves both as enum value and as
 * index into the pool table. GetRandomId takes the current world from the saved record, gets its
 * slice of kinds from KindRange and draws one; GetPoolId then turns a kind into the pool it is
 * spawned from. Enum, table, Count and ranges have to be changed together.
 */
using System.Collections.Immutable;
using Kolvy.Engine;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Adventure;

/// <summary>The 52 monster kinds, ten or twelve per world, and the pool of each.</summary>
public static class EnemiesEnum
{
    public enum EnemiesID
    {
        /// <summary>
        /// The first world has twelve kinds, 0 to 11, and the later ones ten each. The explicit
        /// start values match the lower bounds in KindRange.
        /// </summary>
        Enemy_1 = 0, Enemy_2, Enemy_3, Enemy_4, Enemy_5, Enemy_6, Enemy_7, Enemy_8, Enemy_9, Enemy_10, Enemy_11, Enemy_12,
        Enemy_W2_1 = 12, Enemy_W2_2, Enemy_W2_3, Enemy_W2_4, Enemy_W2_5, Enemy_W2_6, Enemy_W2_7, Enemy_W2_8, Enemy_W2_9, Enemy_W2_10,
        Enemy_W3_1 = 22, Enemy_W3_2, Enemy_W3_3, Enemy_W3_4, Enemy_W3_5, Enemy_W3_6, Enemy_W3_7, Enemy_W3_8, Enemy_W3_9, Enemy_W3_10,
        Enemy_W4_1 = 32, Enemy_W4_2, Enemy_W4_3, Enemy_W4_4, Enemy_W4_5, Enemy_W4_6, Enemy_W4_7, Enemy_W4_8, Enemy_W4_9, Enemy_W4_10,
        Enemy_W5_1 = 42, Enemy_W5_2, Enemy_W5_3, Enemy_W5_4, Enemy_W5_5, Enemy_W5_6, Enemy_W5_7, Enemy_W5_8, Enemy_W5_9, Enemy_W5_10,
    }

    /// <summary>
    /// Must equal the number of entries in PoolIds and one more than the last enum value, 51.
    /// KindRange uses it as the end for unknown worlds.
    /// </summary>
    public const int Count = 52;

    // Kind -> pool id, in kind order.
    private static readonly ImmutableArray<PoolEnums.PoolGlobalId> PoolIds =
    [
        PoolEnums.PoolGlobalId.Enemy_1, PoolEnums.PoolGlobalId.Enemy_2, PoolEnums.PoolGlobalId.Enemy_3,
        PoolEnums.PoolGlobalId.Enemy_4, PoolEnums.PoolGlobalId.Enemy_5, PoolEnums.PoolGlobalId.Enemy_6,
        PoolEnums.PoolGlobalId.Enemy_7, PoolEnums.PoolGlobalId.Enemy_8, PoolEnums.PoolGlobalId.Enemy_9,
        PoolEnums.PoolGlobalId.Enemy_10, PoolEnums.PoolGlobalId.Enemy_11, PoolEnums.PoolGlobalId.Enemy_12,
        PoolEnums.PoolGlobalId.Enemy_W2_1, PoolEnums.PoolGlobalId.Enemy_W2_2, PoolEnums.PoolGlobalId.Enemy_W2_3,
        PoolEnums.PoolGlobalId.Enemy_W2_4, PoolEnums.PoolGlobalId.Enemy_W2_5, PoolEnums.PoolGlobalId.Enemy_W2_6,
        PoolEnums.PoolGlobalId.Enemy_W2_7, PoolEnums.PoolGlobalId.Enemy_W2_8, PoolEnums.PoolGlobalId.Enemy_W2_9,
        PoolEnums.PoolGlobalId.Enemy_W2_10,
        PoolEnums.PoolGlobalId.Enemy_W3_1, PoolEnums.PoolGlobalId.Enemy_W3_2, PoolEnums.PoolGlobalId.Enemy_W3_3,
        PoolEnums.PoolGlobalId.Enemy_W3_4, PoolEnums.PoolGlobalId.Enemy_W3_5, PoolEnums.PoolGlobalId.Enemy_W3_6,
        PoolEnums.PoolGlobalId.Enemy_W3_7, PoolEnums.PoolGlobalId.Enemy_W3_8, PoolEnums.PoolGlobalId.Enemy_W3_9,
        PoolEnums.PoolGlobalId.Enemy_W3_10,
        PoolEnums.PoolGlobalId.Enemy_W4_1, PoolEnums.PoolGlobalId.Enemy_W4_2, PoolEnums.PoolGlobalId.Enemy_W4_3,
        PoolEnums.PoolGlobalId.Enemy_W4_4, PoolEnums.PoolGlobalId.Enemy_W4_5, PoolEnums.PoolGlobalId.Enemy_W4_6,
        PoolEnums.PoolGlobalId.Enemy_W4_7, PoolEnums.PoolGlobalId.Enemy_W4_8, PoolEnums.PoolGlobalId.Enemy_W4_9,
        PoolEnums.PoolGlobalId.Enemy_W4_10,
        PoolEnums.PoolGlobalId.Enemy_W5_1, PoolEnums.PoolGlobalId.Enemy_W5_2, PoolEnums.PoolGlobalId.Enemy_W5_3,
        PoolEnums.PoolGlobalId.Enemy_W5_4, PoolEnums.PoolGlobalId.Enemy_W5_5, PoolEnums.PoolGlobalId.Enemy_W5_6,
        PoolEnums.PoolGlobalId.Enemy_W5_7, PoolEnums.PoolGlobalId.Enemy_W5_8, PoolEnums.PoolGlobalId.Enemy_W5_9,
        PoolEnums.PoolGlobalId.Enemy_W5_10,
    ];

    /// <summary>The pool of a kind; <see cref="PoolEnums.PoolGlobalId.None"/> outside the 52 kinds.</summary>
    public static PoolEnums.PoolGlobalId GetPoolId(EnemiesID kind)
    {
        // An enum variable can hold any integer through a cast, so the index is checked first.
        // Kind 12 gives the pool of Enemy_W2_1, while -1 or 52 gives None.
        var i = (int)kind;
        return i >= 0 && i < PoolIds.Length ? PoolIds[i] : PoolEnums.PoolGlobalId.None;
    }

    /// <summary>The kinds a world draws from: [first, end). World 0 counts as world 1; an unknown world draws from all.</summary>
    public static (int First, int End) KindRange(int world) => world switch
    {
        0 or 1 => (0, 12),
        2 => (12, 22),
        3 => (22, 32),
        4 => (32, 42),
        5 => (42, 52),
        _ => (0, Count),
    };

    /// <summary>A kind of the record's current world.</summary>
    public static EnemiesID GetRandomId()
    {
        // Without a record the draw is made as for world 1.
        var world = UserDataSecure.Instance?.currentWorld ?? 1;
        var (first, end) = KindRange(world);
        // For world 2 the bounds are 12 and 22, meaning kinds 12 to 21, so this relies on Range
        // leaving out its upper bound. World here is the running engine world, which must be
        // current, and not the game world number held in the local.
        return (EnemiesID)World.RequireCurrent().Random.Range(first, end);
    }
}
