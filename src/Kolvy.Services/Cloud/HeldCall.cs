namespace Kolvy.Services.Cloud;

/// <summary>
/// A hold set by <see cref="DeviceFaults.HoldNext(string, string?)"/>: the next matching call waits until
/// <see cref="Release"/>. Releasing before any call matched just removes the hold.
/// </summary>
public sealed class HeldCall
{
    private readonly DeviceFaults _faults;
    private Action? _held;
    private bool _released;

    internal HeldCall(DeviceFaults faults) => _faults = faults;

    /// <summary>A call has been caught and waits.</summary>
    public bool IsHolding { get { lock (this) return _held is not null; } }

    /// <summary>A call has been caught (and may have been released since).</summary>
    public bool Caught { get; private set; }

    internal bool TryCatch(Action proceed)
    {
        lock (this)
        {
            if (_released) return false;
            _held = proceed;
            Caught = true;
            return true;
        }
    }

    /// <summary>Lets the caught call go on (its latency counts from now).</summary>
    public void Release()
    {
        Action? go;
        lock (this)
        {
            if (_released) return;
            _released = true;
            go = _held;
            _held = null;
        }
        _faults.Remove(this);
        go?.Invoke();
    }
}
