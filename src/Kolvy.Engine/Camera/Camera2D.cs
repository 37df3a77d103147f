using System.Numerics;
using Kolvy.Engine.Rendering;

namespace Kolvy.Engine.Camera;

/// <summary>
/// An orthographic camera looking along +z from its object's position, over the whole screen.
/// Screen points are pixels from the bottom-left corner; a screen point's z is the distance in
/// front of the camera. The camera's rotation is not taken into account.
/// </summary>
public sealed class Camera2D : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float _size = 5f;

    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize
    {
        get => _size;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "orthographic size must be above 0");
            _size = value;
        }
    }

    /// <summary>Width over height; the screen's unless set.</summary>
    public float Aspect
    {
        get => AspectOverride ?? World.Screen.Aspect;
        set => AspectOverride = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public float? AspectOverride { get; private set; }

    public void ResetAspect() => AspectOverride = null;

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>Drawing order among cameras (headless, kept for the game).</summary>
    public float Depth { get; set; }

    /// <summary>Half the width of the view in world units.</summary>
    public float HalfWidth => _size * Aspect;

    /// <summary>The first camera tagged "MainCamera" on an active object of the current world.</summary>
    public static Camera2D? Main => World.Current is { } w ? MainOf(w) : null;

    public static Camera2D? MainOf(World world)
    {
        foreach (var go in world.FindGameObjectsWithTag(MainCameraTag))
            if (go.GetComponent<Camera2D>() is { IsActiveAndEnabled: true } c) return c;
        return null;
    }

    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var s = World.Screen;
        var p = Transform.Position;
        return new Vector3(
            p.X + (screen.X / s.Width * 2f - 1f) * HalfWidth,
            p.Y + (screen.Y / s.Height * 2f - 1f) * _size,
            p.Z + screen.Z);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var w = ScreenToWorld(new Vector3(screen, 0f));
        return new Vector2(w.X, w.Y);
    }

    public Vector3 WorldToScreen(Vector3 world)
    {
        var s = World.Screen;
        var p = Transform.Position;
        return new Vector3(
            ((world.X - p.X) / HalfWidth + 1f) / 2f * s.Width,
            ((world.Y - p.Y) / _size + 1f) / 2f * s.Height,
            world.Z - p.Z);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var s = WorldToScreen(new Vector3(world, Transform.Position.Z));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A viewport point (0..1 across the screen) in world space.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport) =>
        ScreenToWorld(new Vector3(viewport.X * World.Screen.Width, viewport.Y * World.Screen.Height, viewport.Z));

    public Vector3 WorldToViewport(Vector3 world)
    {
        var s = WorldToScreen(world);
        return new Vector3(s.X / World.Screen.Width, s.Y / World.Screen.Height, s.Z);
    }

    /// <summary>The primary pointer's screen position in world space.</summary>
    public Vector2 PointerToWorld() => ScreenToWorld(World.Pointer.Position);
}
