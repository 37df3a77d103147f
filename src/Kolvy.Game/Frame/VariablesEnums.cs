/*
 * Holds compile-time constants. Their values are copied into the code that uses them, so after a
 * change every dependent assembly must be rebuilt.
 */
namespace Kolvy.Game.Frame;

/// <summary>Shared timings (seconds) and player volumes.</summary>
public static class VariablesEnums
{
    public const float AnimationDurationFade = 0.5f;
    public const float FillAmountDurationFade = 0.2f;
    public const float AnimationDurationShake = 0.3f;
    public const float VolumeMusicPlayer = 1.0f;
    public const float VolumeSoundPlayer = 1.0f;
    public const float WaitForSeconds = 1.0f;
    public const float WaitForHalfSeconds = 0.5f;
    public const float WaitForDoubleFrame = 0.25f;
}
