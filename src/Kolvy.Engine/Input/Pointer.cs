using System.Numerics;

namespace Kolvy.Engine.Input;

/// <summary>
/// The one primary pointer (touch or mouse), in screen pixels from the bottom-left corner. Tests and
/// the player bot feed it between frames or by script; what was fed becomes readable at step 6 of
/// the next frame and stays so until step 6 of the frame after. A press and a release fed for the
/// same frame are both seen: down and up this frame, not held.
/// </summary>
public sealed class Pointer(World world)
{
    private enum Kind { Press, Move, Release }

    private readonly List<(Kind Kind, Vector2? Position)> _pending = new();
    // One entry per scripted frame: its one event, or none for a frame held still.
    private readonly Queue<(Kind Kind, Vector2? Position)?> _script = new();
    // The events a frame reads, reused from frame to frame.
    private readonly List<(Kind Kind, Vector2? Position)> _frameEvents = new();
    private bool _held;

    internal World World { get; } = world;

    // ---------------------------------------------------------------- readable from step 6

    /// <summary>Pressed in this frame.</summary>
    public bool WentDown { get; private set; }

    /// <summary>Pressed now (also in the frame it went down).</summary>
    public bool IsHeld { get; private set; }

    /// <summary>Released in this frame.</summary>
    public bool WentUp { get; private set; }

    /// <summary>Screen position in pixels.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Where the current (or last) press began.</summary>
    public Vector2 PressPosition { get; private set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; private set; }

    public PointerPhase Phase { get; private set; }

    /// <summary>1 while the pointer is down or was released this frame, else 0.</summary>
    public int TouchCount => IsHeld || WentUp ? 1 : 0;

    // ---------------------------------------------------------------- feeding

    public void Press(Vector2 screenPosition) => _pending.Add((Kind.Press, screenPosition));
    public void Move(Vector2 screenPosition) => _pending.Add((Kind.Move, screenPosition));
    public void Release() => _pending.Add((Kind.Release, null));
    public void Release(Vector2 screenPosition) => _pending.Add((Kind.Release, screenPosition));

    /// <summary>Press and release in the same frame.</summary>
    public void Tap(Vector2 screenPosition)
    {
        Press(screenPosition);
        Release(screenPosition);
    }

    /// <summary>
    /// Scripts a drag after any script already queued: press at <paramref name="from"/> in the first
    /// frame, move in equal steps to <paramref name="to"/> over the next <paramref name="moveFrames"/>
    /// frames, then release there in the frame after.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int moveFrames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(moveFrames);
        _script.Enqueue((Kind.Press, from));
        for (var k = 1; k <= moveFrames; k++)
            _script.Enqueue((Kind.Move, Vector2.Lerp(from, to, (float)k / moveFrames)));
        _script.Enqueue((Kind.Release, to));
    }

    /// <summary>Scripts a press held still for <paramref name="frames"/> frames, then released.</summary>
    public void Hold(Vector2 position, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        _script.Enqueue((Kind.Press, position));
        for (var k = 0; k < frames; k++) _script.Enqueue(null);
        _script.Enqueue((Kind.Release, position));
    }

    /// <summary>Frames of script still to play.</summary>
    public int ScriptFramesLeft => _script.Count;

    public bool IsScripted => _script.Count > 0;

    /// <summary>Drops what is queued; a held pointer is released in the next frame.</summary>
    public void Cancel()
    {
        _pending.Clear();
        _script.Clear();
        if (_held) Release();
    }

    // ---------------------------------------------------------------- step 6

    internal void BeginFrame()
    {
        var before = Position;
        WentDown = false;
        WentUp = false;
        var events = _frameEvents;
        events.Clear();
        events.AddRange(_pending);
        _pending.Clear();
        if (_script.Count > 0 && _script.Dequeue() is { } scripted) events.Add(scripted);

        foreach (var (kind, position) in events)
        {
            switch (kind)
            {
                case Kind.Press:
                    Position = position!.Value;
                    if (_held) break; // the primary pointer is down already
                    _held = true;
                    WentDown = true;
                    PressPosition = Position;
                    break;
                case Kind.Move:
                    Position = position!.Value;
                    break;
                case Kind.Release:
                    if (position is { } p) Position = p;
                    if (!_held) break;
                    _held = false;
                    WentUp = true;
                    break;
            }
        }

        IsHeld = _held;
        Delta = Position - before;
        RouteToUi();
        Phase = WentUp ? PointerPhase.Ended
            : WentDown ? PointerPhase.Began
            : _held ? (Delta == Vector2.Zero ? PointerPhase.Stationary : PointerPhase.Moved)
            : PointerPhase.None;
        events.Clear();
    }

    /// <summary>The UI element the current press went down on, or null (the press is then over the game world).</summary>
    public Component? PressedUi { get; private set; }

    /// <summary>True while the pointer is pressed on a UI element; game input should ignore it then.</summary>
    public bool IsOverUi => PressedUi is not null;

    // A press and release on the same widget taps it, as a UI event system would.
    // Nothing runs between the hits of one frame: a point hit once in it is not hit again.
    private void RouteToUi()
    {
        if (WentDown) PressedUi = Kolvy.Engine.UI.UiRaycaster.Hit(World, PressPosition);
        if (!WentUp) return;
        var pressed = PressedUi;
        PressedUi = null;
        if (pressed is null) return;
        var released = WentDown && Position == PressPosition ? pressed : Kolvy.Engine.UI.UiRaycaster.Hit(World, Position);
        if (released is not null && WidgetOf(released) == WidgetOf(pressed))
            Kolvy.Engine.UI.UiRaycaster.TapHit(released);
    }

    private static GameObject? WidgetOf(Component hit)
    {
        for (var go = hit.GameObject; go is not null; go = go.Parent)
            if (go.GetComponent<Kolvy.Engine.UI.Selectable>() is not null) return go;
        return hit.GameObject;
    }
}
