namespace Kolvy.Engine.Input;

public enum PointerPhase
{
    /// <summary>Not pressed, and not released this frame.</summary>
    None,
    Began,
    Moved,
    Stationary,
    /// <summary>Released this frame (also when it was pressed in the same frame).</summary>
    Ended,
}
