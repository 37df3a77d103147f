namespace Kolvy.Engine.Animation;

/// <summary>
/// Play time of one clip and the events it passes. Time is kept unwrapped, so one advance that
/// spans several loops of a looping clip yields every event of every loop, in time order.
/// </summary>
internal sealed class ClipClock
{
    private readonly AnimationEvent[] _events;
    // Occurrences passed by one advance of a looping clip; reused.
    private readonly List<(double At, int Index)> _hits = new();
    private bool _atStart = true;

    public ClipClock(float length, bool loop, IReadOnlyList<AnimationEvent> events)
    {
        Length = length;
        Loop = loop && length > 0f;
        _events = events.ToArray();
    }

    public float Length { get; }
    public bool Loop { get; }

    /// <summary>Seconds played since the clip started (not wrapped; held at the length once a single-shot clip ends).</summary>
    public double Time { get; private set; }

    public bool IsFinished => !Loop && Time >= Length && !_atStart;

    /// <summary>Loops played plus the fraction of the current one; 0..1 for a single-shot clip.</summary>
    public float NormalizedTime => Length <= 0f ? (_atStart ? 0f : 1f) : (float)(Time / Length);

    /// <summary>Restarts at the given time; events at exactly that time are raised by the next advance.</summary>
    public void Restart(double time = 0)
    {
        Time = Loop ? Math.Max(0, time) : Math.Clamp(time, 0, Length);
        _atStart = true;
    }

    /// <summary>
    /// Moves the time on by <paramref name="delta"/> seconds and adds the events passed, in time order,
    /// to <paramref name="passed"/>. A zero or negative delta moves nothing and raises nothing.
    /// </summary>
    public void Advance(double delta, List<AnimationEvent> passed)
    {
        if (!(delta > 0) || double.IsInfinity(delta)) return;
        var lo = Time;
        var inclusive = _atStart;
        _atStart = false;

        if (!Loop)
        {
            if (lo >= Length && !inclusive) return;
            var hi = Math.Min(lo + delta, Length);
            foreach (var e in _events)
                if ((inclusive ? e.Time >= lo : e.Time > lo) && e.Time <= hi) passed.Add(e);
            Time = hi;
            return;
        }

        var end = lo + delta;
        if (_events.Length == 0)
        {
            Time = end;
            return;
        }
        var hits = _hits;
        hits.Clear();
        for (var i = 0; i < _events.Length; i++)
        {
            var e = _events[i].Time;
            // Occurrences e + k * Length with lo < (or <=) e + k * Length <= end.
            var kLow = inclusive ? Math.Ceiling((lo - e) / Length) : Math.Floor((lo - e) / Length) + 1;
            if (kLow < 0) kLow = 0;
            var kHigh = Math.Floor((end - e) / Length);
            for (var k = kLow; k <= kHigh; k++) hits.Add((e + k * Length, i));
        }
        if (hits.Count > 1) hits.Sort(static (a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Index.CompareTo(b.Index));
        foreach (var h in hits) passed.Add(_events[h.Index]);
        hits.Clear();
        Time = end;
    }
}
