using System.Numerics;

namespace Kolvy.Engine.Camera;

/// <summary>
/// Keeps a background layer object covering its camera: whenever the camera has moved more than
/// half a tile away from the layer, the layer steps a whole tile (its object size) after it, on the
/// axes that repeat. Repositions after the camera controller moves, or after each frame's updates.
/// </summary>
public sealed class ParallaxRepeater : Behaviour
{
    private CameraFollow? _subscribed;
    // What the last look that found the layer in place saw: the same again needs no new look.
    private bool _settled;
    private Vector3 _settledEye, _settledLayer;
    private Vector2 _settledSize;
    private bool _settledHorizontal, _settledVertical;
    // ...with what, and the world's counts of moves and deaths then: while nothing died the same objects are
    // alive and the eye is taken from the same transform; while nothing moved either, the look would see the same.
    private GameObject? _settledLayerObject;
    private Camera2D? _settledCamera;
    private CameraFollow? _settledController;
    private Transform? _settledEyeTransform, _settledLayerTransform;
    private long _settledMoves, _settledDeaths;

    /// <summary>The layer object repeated.</summary>
    public GameObject? Layer { get; set; }

    /// <summary>The size of one tile of the layer in world units.</summary>
    public Vector2 ObjectSize { get; set; } = new(10f, 10f);

    public CameraFollow? Controller { get; set; }

    /// <summary>The camera the layer is seen through; without one, the controller's position is used.</summary>
    public Camera2D? Camera { get; set; }

    public bool RepeatHorizontal { get; set; } = true;
    public bool RepeatVertical { get; set; } = true;

    public bool IsInitialized { get; private set; }

    /// <summary>Tiles the layer has stepped from where it began.</summary>
    public Vector2 TileOffset { get; private set; }

    /// <summary>Starts repeating now; the layer snaps to the tile under the camera.</summary>
    public void Init()
    {
        if (Layer is null)
        {
            World.Log.Warning($"parallax repeater on '{Name}': no layer to repeat");
            return;
        }
        if (!(ObjectSize.X > 0f && ObjectSize.Y > 0f))
        {
            World.Log.Warning($"parallax repeater on '{Name}': object size {ObjectSize} must be above 0");
            return;
        }
        Subscribe();
        IsInitialized = true;
        Reposition();
    }

    /// <summary>Moves the layer by whole tiles until it is within half a tile of the camera.</summary>
    public void Reposition()
    {
        var world = World;
        Transform eyeTransform, layerTransform;
        GameObject layer;
        if (_settled && _settledDeaths == world.DeathStamp && _settledLayerObject == Layer && _settledCamera == Camera
            && _settledController == Controller)
        {
            if (_settledMoves == world.MoveStamp && _settledSize == ObjectSize
                && _settledHorizontal == RepeatHorizontal && _settledVertical == RepeatVertical) return;
            (layer, eyeTransform, layerTransform) = (_settledLayerObject!, _settledEyeTransform!, _settledLayerTransform!);
        }
        else
        {
            if (!IsInitialized || Layer is not { IsAlive: true } alive) return;
            var eyeFrom = Camera is { IsAlive: true } cam ? cam.Transform
                : Controller is { IsAlive: true } ctl ? ctl.Transform
                : null;
            if (eyeFrom is null) return;
            (layer, eyeTransform, layerTransform) = (alive, eyeFrom, alive.Transform);
        }
        var e = eyeTransform.Position;
        var p = layerTransform.Position;
        var size = ObjectSize;
        var horizontal = RepeatHorizontal;
        var vertical = RepeatVertical;
        var same = _settled && _settledEye == e && _settledLayer == p && _settledSize == size
            && _settledHorizontal == horizontal && _settledVertical == vertical;
        var steps = Vector2.Zero;
        if (!same)
        {
            if (horizontal) steps.X = MathF.Round((e.X - p.X) / size.X);
            if (vertical) steps.Y = MathF.Round((e.Y - p.Y) / size.Y);
        }
        if (steps == Vector2.Zero)
        {
            (_settled, _settledEye, _settledLayer, _settledSize) = (true, e, p, size);
            (_settledHorizontal, _settledVertical) = (horizontal, vertical);
            (_settledMoves, _settledDeaths) = (world.MoveStamp, world.DeathStamp);
            // Most looks settle with the same objects: references are written only when they changed.
            if (_settledLayerObject != layer) _settledLayerObject = layer;
            if (_settledCamera != Camera) _settledCamera = Camera;
            if (_settledController != Controller) _settledController = Controller;
            if (_settledEyeTransform != eyeTransform) _settledEyeTransform = eyeTransform;
            if (_settledLayerTransform != layerTransform) _settledLayerTransform = layerTransform;
            return;
        }
        _settled = false;
        layerTransform.Position = new Vector3(p.X + steps.X * size.X, p.Y + steps.Y * size.Y, p.Z);
        TileOffset += steps;
    }

    private void Subscribe()
    {
        if (_subscribed == Controller) return;
        if (_subscribed is not null) _subscribed.Moved -= OnControllerMoved;
        _subscribed = Controller;
        if (_subscribed is not null) _subscribed.Moved += OnControllerMoved;
    }

    private void OnControllerMoved(Vector2 _)
    {
        if (IsActiveAndEnabled) Reposition();
    }

    protected internal override void OnLateFrame()
    {
        // Without a controller (or one that stands still) the camera may still have moved.
        if (_subscribed is null || _subscribed != Controller) Subscribe();
        Reposition();
    }

    protected internal override void OnDestroyed()
    {
        if (_subscribed is not null) _subscribed.Moved -= OnControllerMoved;
        _subscribed = null;
    }
}
