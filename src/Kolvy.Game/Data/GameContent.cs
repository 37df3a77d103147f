using Kolvy.Engine.Json;

namespace Kolvy.Game.Data;

/// <summary>The data files shipped in Content/: the text assets of the data tables and the remote configuration values.</summary>
public static class GameContent
{
    private const string Prefix = "Content/";

    public const string WeaponsFile = "Data/Weapons.json";
    public const string ArmorFile = "Data/Armor.json";
    public const string ShieldFile = "Data/Shield.json";
    public const string TrinketFile = "Data/Trinket.json";
    public const string SkillsFile = "Data/Skills.json";
    public const string HeroesFile = "Data/Heroes.json";
    public const string IconsFile = "Data/Icons.json";
    public const string WheelFile = "Data/Wheel.json";
    public const string ShopFile = "Data/Shop.json";
    public const string RemoteConfigFile = "RemoteConfig/Values.json";

    /// <summary>The text of a content file, by its path below Content/.</summary>
    public static string ReadText(string path)
    {
        using var stream = typeof(GameContent).Assembly.GetManifestResourceStream(Prefix + path)
            ?? throw new FileNotFoundException($"no content file '{path}'");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>A file holding an array of records, as one JSON text per record (the text assets of a table).</summary>
    public static string[] ReadTextAssets(string path) =>
        JsonTree.Parse(ReadText(path)).Items.Select(item => item.ToJson()).ToArray();

    /// <summary>The values the cloud serves as remote configuration, as texts by key.</summary>
    public static Dictionary<string, string> RemoteConfigValues()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, node) in JsonTree.Parse(ReadText(RemoteConfigFile)).Members)
        {
            values[key] = node.Kind switch
            {
                JsonKind.String => node.AsString(),
                JsonKind.Number => node.NumberText,
                JsonKind.Bool => node.AsBool() ? "true" : "false",
                _ => node.ToJson(),
            };
        }
        return values;
    }
}
