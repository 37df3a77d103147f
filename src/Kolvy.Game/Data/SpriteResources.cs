using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Engine.Rendering;

namespace Kolvy.Game.Data;

/// <summary>The sprites stored under resource paths (the full-body armour sets), from the icon content.</summary>
public static class SpriteResources
{
    private static readonly WorldLocal<IReadOnlyDictionary<string, string[]>> Paths = new(Load);

    private static IReadOnlyDictionary<string, string[]> Load()
    {
        var sets = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var root = JsonTree.Parse(GameContent.ReadText(GameContent.IconsFile));
        if (root.Find("armorFullSets") is { IsObject: true } armors)
            foreach (var (name, sprites) in armors.Members)
                sets["armors/" + name] = sprites.Items.Select(s => s.AsString()).ToArray();
        return sets;
    }

    /// <summary>Every sprite at the path, in load order; empty when the path holds nothing.</summary>
    public static IEnumerable<Sprite> LoadAll(string path) =>
        Paths.Value.TryGetValue(path, out var names) ? names.Select(n => new Sprite(n)) : Enumerable.Empty<Sprite>();
}
