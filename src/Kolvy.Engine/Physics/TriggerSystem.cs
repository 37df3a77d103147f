using System.Numerics;
namespace Kolvy.Engine.Physics;

/// <summary>
/// Enter and exit contacts between overlapping 2D trigger boxes, at step 5. Each contact is
/// entered once and exited once: when the boxes part, or when either is disabled, deactivated
/// or destroyed. Exits come first, then enters, each in creation order of the boxes.
/// </summary>
public sealed class TriggerSystem(World world)
{
    // The registered boxes that are enabled on active objects, in creation order.
    private readonly List<TriggerBox> _boxes = new();
    private readonly List<(TriggerBox A, TriggerBox B)> _contacts = new();
    // Reused each step: the contacts and the counting boxes as the step began.
    private readonly List<(TriggerBox A, TriggerBox B)> _contactScratch = new();
    private readonly List<TriggerBox> _liveScratch = new();

    internal World World { get; } = world;

    /// <summary>The contacts that stand now, in the order they began.</summary>
    public IReadOnlyList<(TriggerBox A, TriggerBox B)> Contacts => _contacts;

    public bool InContact(TriggerBox a, TriggerBox b) => IndexOf(a, b) >= 0;

    internal void Register(TriggerBox box)
    {
        if (box.Registered) return;
        box.Registered = true;
        if (box.IsActiveAndEnabled) Changed(box, active: true);
    }

    internal void Changed(TriggerBox box, bool active)
    {
        if (!box.Registered) return;
        // Boxes made during a scene build wake later than their instance ids say; keep creation order.
        var i = SortedSearch.Find(_boxes, box.InstanceId, static b => b.InstanceId, out var found);
        if (active && !found) _boxes.Insert(i, box);
        else if (!active && found) _boxes.RemoveAt(i);
    }

    internal void Step()
    {
        if (_boxes.Count == 0 && _contacts.Count == 0) return;

        // Exits: contacts whose boxes stopped counting or parted.
        if (_contacts.Count > 0) Exits();

        // Enters: new overlaps, pairs in creation order.
        var live = _liveScratch;
        live.Clear();
        foreach (var box in _boxes)
            if (Counts(box)) live.Add(box);
        // Each box's world rectangle is taken once, and again after a receiver has run (it may move boxes).
        var rects = _rectScratch;
        TakeRects(live, rects);
        for (var i = 0; i < live.Count; i++)
        {
            for (var j = i + 1; j < live.Count; j++)
            {
                if (!TriggerBox.Overlap(rects[i], rects[j])) continue;
                var a = live[i];
                var b = live[j];
                // A receiver may have switched a box off since the list was taken.
                if (!Counts(a) || !Counts(b) || IndexOf(a, b) >= 0) continue;
                _contacts.Add((a, b));
                Notify(a, b, enter: true);
                Notify(b, a, enter: true);
                TakeRects(live, rects);
            }
        }
        live.Clear();
        rects.Clear();
    }

    private readonly List<(Vector2 Center, Vector2 Half)> _rectScratch = new();

    private void Exits()
    {
        _contactScratch.Clear();
        _contactScratch.AddRange(_contacts);
        foreach (var (a, b) in _contactScratch)
        {
            if (Counts(a) && Counts(b) && a.Overlaps(b)) continue;
            _contacts.Remove((a, b));
            Notify(a, b, enter: false);
            Notify(b, a, enter: false);
        }
        _contactScratch.Clear();
    }

    private static void TakeRects(List<TriggerBox> boxes, List<(Vector2 Center, Vector2 Half)> rects)
    {
        rects.Clear();
        foreach (var box in boxes) rects.Add(box.Rect());
    }

    // A box counts while it lives (a destroy takes effect at the end of its frame) and is on.
    private static bool Counts(TriggerBox box) => box.IsAlive && box.IsActiveAndEnabled;

    private int IndexOf(TriggerBox a, TriggerBox b)
    {
        for (var i = 0; i < _contacts.Count; i++)
        {
            var c = _contacts[i];
            if ((c.A == a && c.B == b) || (c.A == b && c.B == a)) return i;
        }
        return -1;
    }

    // Calls the receivers on the object of `self` about `other`.
    private void Notify(TriggerBox self, TriggerBox other, bool enter)
    {
        // The object of a destroyed box may live on and hears the exit; a destroyed object does not.
        var go = self.GameObject;
        if (!go.IsAlive || !go.ActiveInHierarchy) return;
        foreach (var c in go.Components.ToArray())
        {
            if (c is not (Behaviour behaviour and ITriggerReceiver receiver) || !behaviour.IsActiveAndEnabled) continue;
            if (enter) World.Guard(behaviour, _ => receiver.OnTriggerEnter(other));
            else World.Guard(behaviour, _ => receiver.OnTriggerExit(other));
        }
    }
}
