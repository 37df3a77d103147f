namespace Kolvy.Engine;

/// <summary>A named builder that makes a fresh object tree with its editor values set.</summary>
public sealed class Template(string name, Func<World, Transform?, GameObject> build)
{
    public string Name { get; } = name;

    /// <summary>Makes a copy; creation hooks run once the whole tree is built.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var world = parent?.World ?? World.RequireCurrent();
        return world.Build(() =>
        {
            var go = build(world, parent);
            if (parent is not null && go.Transform.Parent != parent) go.Transform.SetParent(parent);
            return go;
        });
    }

    public override string ToString() => $"Template({Name})";
}

public static class TemplateExtensions
{
    public static GameObject Instantiate(this World world, Template template, Transform? parent = null) =>
        world.WithCurrent(() => template.Instantiate(parent));
}
