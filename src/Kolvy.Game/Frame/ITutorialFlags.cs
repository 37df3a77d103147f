namespace Kolvy.Game.Frame;

/// <summary>The facts the frame reports to the running tutorial.</summary>
public interface ITutorialFlags
{
    /// <summary>Raised when the full-inventory toast was shown.</summary>
    bool IsTutoGearUI { get; set; }
}
