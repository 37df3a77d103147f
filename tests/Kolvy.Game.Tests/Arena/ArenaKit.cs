using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Game.Tests.Arena;

/// <summary>What the arena's tests read of a screen and of the cloud: shown panels, fight records, points.</summary>
internal static class ArenaKit
{
    /// <summary>A panel shown whole (its opening tween done).</summary>
    public static bool Shown(Kolvy.Engine.GameObject? go) => go is { IsAlive: true, ActiveInHierarchy: true } && go.Transform.LocalScale.X >= 0.95f;

    /// <summary>The time a push key was made at (its first 8 characters, milliseconds since 1970).</summary>
    public static DateTime KeyTime(string key)
    {
        const string alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
        var millis = key[..8].Aggregate(0L, (t, c) => t * 64 + alphabet.IndexOf(c));
        return DateTimeOffset.FromUnixTimeMilliseconds(millis).UtcDateTime;
    }

    /// <summary>The player's fight records under "Attacks" or "Defends".</summary>
    public static List<DataSnapshot> History(CloudBackend cloud, string uid, string node) =>
        cloud.Database(cloud.Options.SaveInstanceName).Get($"{uid}/PVPHistory/{node}").Children.ToList();

    /// <summary>The player's stored points (none: 0).</summary>
    public static long Points(CloudBackend cloud, string uid) =>
        long.TryParse(cloud.Database().Get($"users/{uid}/pvpoints").ValueText, out var n) ? n : 0;
}
