/*
 * Keeps local position, scale and rotation as the stored truth and derives world values from them
 * on demand. Local setters store the value and call Moved, which marks this transform and its
 * descendants stale; world reads go through EnsureWorld, which refreshes stale ancestors first.
 * The world setters convert into the parent's space and store a local value. SetParent and
 * DetachFromParent change the tree, then pass root and active-state changes on to the world and
 * the GameObject.
 */
using System.Numerics;

namespace Kolvy.Engine;

/// <summary>Position, scale and rotation of an object in its parent's space, and the hierarchy.</summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    // The list's count, kept beside it so that marking a leaf stale reads nothing else.
    private int _childCount;
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation; // degrees about z

    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Moved(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Moved(); } }

    /// <summary>Rotation about z in degrees, relative to the parent.</summary>
    public float LocalRotation { get => _localRotation; set { _localRotation = value; Moved(); } }

    // World values as last computed, valid until this transform or one above it moves. A stale transform has
    // only stale transforms below it, so marking stops at one that is stale already.
    private bool _stale = true;
    private float _rotation;
    private Vector3 _lossyScale, _position;

    private void Moved()
    {
        // Of several moves between two world reads, only the first marks the subtree and calls
        // NoteMoved; the rest stop here.
        if (_stale) return;
        AttachedObject?.World.NoteMoved();
        MarkStale();
    }

    private void MarkStale()
    {
        _stale = true;
        if (_childCount == 0) return;
        for (var i = 0; i < _children.Count; i++)
            if (!_children[i]._stale) _children[i].MarkStale();
    }

    private void EnsureWorld()
    {
        if (_stale) Recompute();
    }

    // The parent's world values, as TransformPoint would use them.
    private void Recompute()
    {
        var parent = Parent;
        if (parent is null)
        {
            _rotation = 0f + _localRotation;
            _lossyScale = new Vector3(1f * _localScale.X, 1f * _localScale.Y, 1f * _localScale.Z);
            _position = _localPosition;
        }
        else
        {
            // The parent must be current before its fields are read, so this recurses up to the
            // nearest fresh ancestor. Example: parent at (10,0,0), scale 2, rotation 90, local
            // position (1,0,0): scaled to (2,0,0), turned to (0,2,0), giving world (10,2,0).
            parent.EnsureWorld();
            var p = parent._lossyScale;
            _rotation = parent._rotation + _localRotation;
            _lossyScale = new Vector3(p.X * _localScale.X, p.Y * _localScale.Y, p.Z * _localScale.Z);
            var scaled = new Vector3(_localPosition.X * p.X, _localPosition.Y * p.Y, _localPosition.Z * p.Z);
            _position = parent._position + Rotate(scaled, parent._rotation);
        }
        _stale = false;
    }

    public float Rotation
    {
        get { EnsureWorld(); return _rotation; }
        // Angles are plain sums and are not wrapped: a parent at 350 with a local 20 reads 370.
        set { _localRotation = value - (Parent?.Rotation ?? 0f); Moved(); }
    }

    public Vector3 LossyScale
    {
        get { EnsureWorld(); return _lossyScale; }
    }

    /// <summary>Position in world space.</summary>
    public Vector3 Position
    {
        get { EnsureWorld(); return _position; }
        set { _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value); Moved(); }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        EnsureWorld();
        var s = _lossyScale;
        var scaled = new Vector3(local.X * s.X, local.Y * s.Y, local.Z * s.Z);
        return _position + Rotate(scaled, _rotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        EnsureWorld();
        // Undoes TransformPoint in reverse order: offset, then rotation, then scale. With position
        // (10,2,0), rotation 90 and scale 2, the point (10,4,0) gives (0,2,0), then (2,0,0), then
        // (1,0,0).
        var d = Rotate(world - _position, -_rotation);
        var s = _lossyScale;
        return new Vector3(Div(d.X, s.X), Div(d.Y, s.Y), Div(d.Z, s.Z));
    }

    /// <summary>
    /// An axis scaled to 0 has no inverse; 0 keeps infinity and NaN out of the local position, but
    /// the coordinate on that axis is lost.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    private static Vector3 Rotate(Vector3 v, float degrees)
    {
        if (degrees == 0f) return v;
        var r = degrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(r);
        return new Vector3(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos, v.Z);
    }

    /// <summary>Re-parents; with worldPositionStays the world position is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = false)
    {
        if (parent == this) throw new InvalidOperationException("an object cannot be its own parent");
        // A cycle would make EnsureWorld recurse without end, so the new parent's ancestors are
        // checked before anything changes.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("cannot parent an object under its own child");
        if (parent == Parent) return;
        // Taken before the parent changes, as is the active state below. The read also leaves this
        // transform fresh, so the later Moved does mark the subtree and notify the world.
        var world = Position;
        var wasActive = GameObject.ActiveInHierarchy;
        var wasRoot = Parent is null;
        Parent?.RemoveChild(this);
        Parent = parent;
        parent?.AddChild(this);
        if (wasRoot != (parent is null)) GameObject.World.RootChanged(GameObject, parent is null);
        Moved();
        // Needs the new Parent in place, since the setter converts through it. Only position is
        // kept; rotation and scale stay as local values, so their world values may change.
        if (worldPositionStays) Position = world;
        GameObject.RefreshActiveInHierarchy();
        GameObject.OnHierarchyChanged(wasActive);
    }

    private void AddChild(Transform child)
    {
        _children.Add(child);
        _childCount = _children.Count;
    }

    private void RemoveChild(Transform child)
    {
        _children.Remove(child);
        _childCount = _children.Count;
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        // The clamp uses the count after removal: with three siblings, two remain, so int.MaxValue
        // becomes 2 and appends. World values don't depend on sibling order, so nothing is marked
        // stale.
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        Parent._childCount = Parent._children.Count;
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    internal void DetachFromParent()
    {
        if (Parent is not null)
        {
            Parent.RemoveChild(this);
            Parent = null;
            GameObject.World.RootChanged(GameObject, true);
        }
        // Local values are left as they were and now serve as world values, so the object may
        // jump.
        Moved();
        GameObject.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Looks at direct children only, in sibling order; null when no name matches.
    /// </summary>
    public Transform? Find(string name) => _children.FirstOrDefault(c => c.GameObject.Name == name);
}
