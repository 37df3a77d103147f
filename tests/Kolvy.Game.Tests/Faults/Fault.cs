using System.Globalization;

namespace Kolvy.Game.Tests.Faults;

public enum FaultKind
{
    /// <summary>The next call on the target waits <see cref="Fault.Frames"/> frames.</summary>
    Hold,
    /// <summary>The next call on the target fails.</summary>
    Fail,
    /// <summary>The next call on the target is cancelled.</summary>
    Cancel,
    /// <summary>Every cloud call takes <see cref="Fault.Value"/> extra frames, for <see cref="Fault.Frames"/> frames.</summary>
    Latency,
    /// <summary>The device is offline for <see cref="Fault.Frames"/> frames; <see cref="Fault.Value"/> 1: its reachability checker notices.</summary>
    Offline,
    /// <summary>The HTTP backend answers <see cref="Fault.Value"/> frames late, for <see cref="Fault.Frames"/> frames.</summary>
    HttpLate,
    /// <summary>The HTTP backend answers with status <see cref="Fault.Value"/> (0: no connection), for <see cref="Fault.Frames"/> frames.</summary>
    HttpError,
}

/// <summary>
/// One fault of a schedule, from frame <see cref="At"/> of the device's run. A target is "instance:path" with
/// "{uid}" for the player's uid; an empty path is every call on the instance.
/// </summary>
public sealed record Fault(int At, FaultKind Kind, string Target = "", int Frames = 0, int Value = 0)
{
    public bool IsCloud => Kind is not (FaultKind.HttpLate or FaultKind.HttpError);

    /// <summary>Touches only writes of the saved game and the profile: the game's play must not depend on their fate.</summary>
    public bool IsWriteOnly => Kind is FaultKind.Hold or FaultKind.Fail or FaultKind.Cancel or FaultKind.Latency;

    public override string ToString() => string.Join(' ',
        Kind, At.ToString(CultureInfo.InvariantCulture), Target.Length == 0 ? "-" : Target,
        Frames.ToString(CultureInfo.InvariantCulture), Value.ToString(CultureInfo.InvariantCulture));

    public static Fault Parse(string text)
    {
        var p = text.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (p.Length != 5) throw new FormatException($"fault '{text}': want 'Kind At Target Frames Value'");
        return new Fault(int.Parse(p[1], CultureInfo.InvariantCulture), Enum.Parse<FaultKind>(p[0]),
            p[2] == "-" ? "" : p[2], int.Parse(p[3], CultureInfo.InvariantCulture), int.Parse(p[4], CultureInfo.InvariantCulture));
    }
}
