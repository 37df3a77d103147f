namespace Kolvy.Engine.Tests.Core;

/// <summary>Hook lines "name:hook@frame" of every probe in a world.</summary>
public sealed class Journal
{
    public List<string> Lines { get; } = new();
    public void Add(string line) => Lines.Add(line);
    public void Clear() => Lines.Clear();

    public static Journal In(World world)
    {
        if (world.Services.Find<Journal>() is { } j) return j;
        j = new Journal();
        world.Services.Set(j);
        return j;
    }
}

/// <summary>A behaviour that writes each hook to the world's journal and runs optional actions.</summary>
public class Probe : Behaviour
{
    public int Value;
    public Action<Probe>? WhenCreated, WhenEnabled, WhenFirstFrame, WhenFrame, WhenLateFrame, WhenDisabled, WhenDestroyed;

    public void Note(string what) => Journal.In(World).Add($"{Name}:{what}@{World.Time.FrameCount}");

    protected internal override void OnCreated() { Note("created"); WhenCreated?.Invoke(this); }
    protected internal override void OnEnabled() { Note("enabled"); WhenEnabled?.Invoke(this); }
    protected internal override void OnFirstFrame() { Note("first"); WhenFirstFrame?.Invoke(this); }
    protected internal override void OnFrame() { Note("frame"); WhenFrame?.Invoke(this); }
    protected internal override void OnLateFrame() { Note("late"); WhenLateFrame?.Invoke(this); }
    protected internal override void OnDisabled() { Note("disabled"); WhenDisabled?.Invoke(this); }
    protected internal override void OnDestroyed() { Note("destroyed"); WhenDestroyed?.Invoke(this); }
}

/// <summary>A probe that stays quiet in the per-frame hooks, for tests about other hooks.</summary>
public class QuietProbe : Probe
{
    protected internal override void OnFrame() { WhenFrame?.Invoke(this); }
    protected internal override void OnLateFrame() { WhenLateFrame?.Invoke(this); }
}
