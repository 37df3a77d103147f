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
