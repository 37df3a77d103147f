using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Kolvy.Engine;
using Kolvy.Figures;
using Kolvy.Game.Data;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Game.Arena;

/// <summary>
/// Values read from other players' data: parsed with TryParse and clamped to sane ranges; a malformed value
/// falls back to its default with a log line quoting its start. Levels and points are clamped to what the
/// game can reach, so a forged profile pays no more than a real one could. Uids are checked before they
/// become path segments.
/// </summary>
public static class ArenaRead
{
    public const int MaxLevel = GameFigures.MaxLevel;
    public const int MaxItemLevel = GameFigures.ItemLevelMax;
    public const int MaxPoints = (int)GameFigures.MaxPoints;
    // the stats a profile may hold (the best the tables give, with a margin), so a profile stored before the cloud
    // bounded them fights as one stored now
    public const float MaxHp = (float)GameFigures.StatHpMax;
    public const int MaxDamage = GameFigures.StatDamageMax;
    public const int MaxUidLength = GameFigures.UidMaxLength;
    public const int MaxNameLength = GameFigures.NameMaxLength;

    /// <summary>Fastest swing taken, the fastest the game's tables give a hero.</summary>
    public const float MaxSpeed = (float)GameFigures.StatSpeedMax;

    /// <summary>Least health a stored hero fights with: one that holds none would fall before the first blow.</summary>
    public const float MinHp = (float)GameFigures.StatHpMin;

    /// <summary>A uid that can stand as one path segment: letters, digits, "-", "_" and ":", at most 128 of them.</summary>
    public static bool IsSafeUid([NotNullWhen(true)] string? uid) =>
        !string.IsNullOrEmpty(uid) && uid.Length <= MaxUidLength && uid.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or ':')
        && DataPath.IsValidKey(uid);

    /// <summary>An integer child; the default when absent, malformed or out of [min, max] (clamped).</summary>
    public static int Int(DataSnapshot node, string path, int fallback, int min, int max, World? world = null)
    {
        var child = node.Child(path);
        if (!child.Exists) return fallback;
        var text = child.ValueText;
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            return (int)Math.Clamp(n, min, max);
        // A whole number stored as a real (12.0) is still that number.
        if (GameFigures.TryReadNumberText(text ?? "", out var d))
            return (int)Math.Clamp(Math.Truncate(d), min, max);
        (world ?? World.Current)?.Log.Warning($"{node.Key}/{path}: {LogText.Quote(text)} is not a whole number, {fallback} used");
        return fallback;
    }

    /// <summary>A real child in any culture's form; the default when absent or malformed, clamped to [min, max].</summary>
    public static float Real(DataSnapshot node, string path, float fallback, float min, float max, World? world = null)
    {
        var child = node.Child(path);
        if (!child.Exists) return fallback;
        var text = child.ValueText;
        if (FirebaseData.TryParseNumberText(text, out var v))
            return Math.Clamp(v, min, max);
        (world ?? World.Current)?.Log.Warning($"{node.Key}/{path}: {LogText.Quote(text)} is not a number, {fallback} used");
        return fallback;
    }

    /// <summary>
    /// A text child, empty when absent; stripped of control characters and cut to <paramref name="maxLength"/>,
    /// with a log line unless the caller reports the value itself (<paramref name="quiet"/>).
    /// </summary>
    public static string Text(DataSnapshot node, string path, int maxLength = MaxNameLength, bool quiet = false, World? world = null)
    {
        var child = node.Child(path);
        if (!child.Exists) return "";
        var text = child.ValueText ?? "";
        if (text.Length > maxLength)
        {
            if (!quiet) (world ?? World.Current)?.Log.Warning($"{node.Key}/{path}: {LogText.Quote(text)} is longer than {maxLength}; cut");
            text = text[..maxLength];
        }
        if (text.Any(char.IsControl)) text = new string(text.Where(c => !char.IsControl(c)).ToArray());
        return text;
    }

    /// <summary>A boolean child read from its text; the default when absent or malformed.</summary>
    public static bool Bool(DataSnapshot node, string path, bool fallback)
    {
        var child = node.Child(path);
        if (!child.Exists) return fallback;
        return bool.TryParse(child.ValueText, out var b) ? b : fallback;
    }

    /// <summary>A profile shielded after <paramref name="serverDate"/>; an unreadable shield date shields nobody.</summary>
    public static bool IsShielded(DataSnapshot profile, DateTime serverDate)
    {
        var shield = profile.Child("PVPDefenseShield");
        if (!shield.Exists) return false;
        if (!ArenaTime.TryRead(shield.ValueText, out var end))
        {
            World.Current?.Log.Warning($"{profile.Key}: shield date {LogText.Quote(shield.ValueText)} unreadable; not shielded");
            return false;
        }
        return end > serverDate;
    }

    /// <summary>A profile an arena fight can be built from: it holds "stats" and "MaxEquiped".</summary>
    public static bool IsFightable(DataSnapshot profile) => profile.HasChild("stats") && profile.HasChild("MaxEquiped");

    /// <summary>The snapshot of an opponent from its profile node.</summary>
    public static opponentData Snapshot(DataSnapshot p, string uid, bool isUnderProtection)
    {
        var stats = p.Child("stats");
        var max = p.Child("MaxEquiped");
        var looks = p.Child("equipedCurrent");
        return new opponentData(
            uid,
            Text(p, "pseudo"),
            Int(p, "pvpoints", 0, 0, MaxPoints),
            Int(p, "score", 0, 0, int.MaxValue),
            Int(p, "level", 0, 0, MaxLevel),
            Int(p, "character", 1, 1, GameFigures.HeroIdMax),
            Real(stats, "block_change", 0f, 0f, (float)GameFigures.StatBlockMax),
            Real(stats, "crit_damage", 0f, 0f, (float)GameFigures.StatCritDamageMax),
            Real(stats, "crit_rate", 0f, 0f, (float)GameFigures.StatCritRateMax),
            MathF.Truncate(Real(stats, "def", 0f, 0f, GameFigures.StatDefenceMax)),
            Text(stats, "dmg", 64, quiet: true),
            MathF.Truncate(Real(stats, "hp", 0f, MinHp, MaxHp)),
            Real(stats, "leech_life", 0f, 0f, (float)GameFigures.StatLeechMax),
            Real(stats, "spd", 0f, 0f, MaxSpeed),
            Int(looks, "equipedArmor", 0, 0, MaxItemLevel),
            Int(looks, "equipedCape", 0, 0, MaxItemLevel),
            Int(looks, "equipedShield", 0, 0, MaxItemLevel),
            Int(looks, "equipedTrinket", 0, 0, MaxItemLevel),
            Int(looks, "equipedWeapon", 0, 0, MaxItemLevel),
            Int(looks, "equipedHelmet", 0, 0, MaxItemLevel),
            Int(max, "MaxEquipeShield", 0, 0, MaxItemLevel),
            Int(max, "MaxEquipeTrinket", 0, 0, MaxItemLevel),
            Int(max, "MaxEquipeWeapon", 0, 0, MaxItemLevel),
            Int(max, "MaxEquipedArmor", 0, 0, MaxItemLevel),
            isUnderProtection);
    }

    /// <summary>
    /// The damage range of a profile's "min - max" text, as it stands (0 - 0 included: the match timer ends such a
    /// fight); a missing or unreadable text gives 1 to 1, with a log line.
    /// </summary>
    public static (int Min, int Max) DamageRange(string? text)
    {
        var parts = (text ?? "").Replace(" ", "").Split('-');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var a)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) && a >= 0 && b >= 0)
        {
            a = Math.Min(a, MaxDamage);
            b = Math.Min(b, MaxDamage);
            if (b < a) (a, b) = (b, a);
            return (a, b);
        }
        World.Current?.Log.Warning($"opponent damage {LogText.Quote(text)} unreadable; 1 - 1 used");
        return (1, 1);
    }
}
