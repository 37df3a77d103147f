using Kolvy.Engine;
using Kolvy.Engine.UI;
using System.Numerics;

namespace Kolvy.Game.Scenes;

/// <summary>The elements the scene builders put on screens.</summary>
internal static class UiNodes
{
    /// <summary>An element: an object with its box.</summary>
    public static GameObject Node(World world, string name, Transform? parent)
    {
        var go = new GameObject(world, name, parent);
        go.AddComponent<LayoutRect>();
        return go;
    }

    /// <summary>A container element whose box spans its parent's (the screen at the top), so its children place themselves on the screen.</summary>
    public static GameObject Layer(World world, string name, Transform? parent)
    {
        var go = Node(world, name, parent);
        Stretch(go.GetComponent<LayoutRect>()!);
        return go;
    }

    /// <summary>The box spans its parent's box.</summary>
    public static void Stretch(LayoutRect rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Size = Vector2.Zero;
    }

    /// <summary>
    /// Places the element's box: its centre at a point given in fractions of the parent box (0, 0 the lower left
    /// corner), its size in screen pixels. Returns the element.
    /// </summary>
    public static GameObject Place(GameObject go, float x, float y, float width, float height)
    {
        var rect = go.GetComponent<LayoutRect>() ?? go.AddComponent<LayoutRect>();
        rect.SetAnchor(new Vector2(x, y));
        rect.Size = new Vector2(width, height);
        return go;
    }

    /// <summary>Places the element's box over a world point of the inventory camera's view (the whole screen).</summary>
    public static GameObject PlaceAtWorld(World world, GameObject go, Vector3 point, float width, float height)
    {
        var camera = SceneDevInventory.CameraPosition;
        var size = SceneDevInventory.CameraSize;
        return Place(go,
            0.5f + (point.X - camera.X) / (2f * size * world.Screen.Aspect),
            0.5f + (point.Y - camera.Y) / (2f * size),
            width, height);
    }

    /// <summary>A text element.</summary>
    public static TextLabel Label(World world, string name, Transform parent) => Node(world, name, parent).AddComponent<TextLabel>();

    /// <summary>An element that starts switched off (unless <paramref name="active"/>), at a scale of 0 for pop-ins to grow from.</summary>
    public static GameObject Hidden(World world, string name, Transform parent, bool active = false, float scale = 0f)
    {
        var go = Node(world, name, parent);
        go.Transform.LocalScale = new Vector3(scale);
        go.SetActive(active);
        return go;
    }
}
