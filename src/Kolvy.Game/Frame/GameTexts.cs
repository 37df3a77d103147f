using System.Text.Json;
using Kolvy.Engine;

namespace Kolvy.Game.Frame;

/// <summary>Loads the localized texts shipped in Content/Localization into a world's localization.</summary>
public static class GameTexts
{
    private const string Prefix = "Content/Localization/";

    /// <summary>The languages shipped with the game.</summary>
    public static IReadOnlyList<string> Languages =>
        typeof(GameTexts).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(Prefix, StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal))
            .Select(n => n[Prefix.Length..^".json".Length])
            .ToList();

    /// <summary>Loads every shipped language.</summary>
    public static void Load(World world)
    {
        foreach (var language in Languages)
        {
            var terms = Read(language, world.Log);
            if (terms is not null) world.Localization.Load(language, terms);
        }
    }

    /// <summary>Loads the shipped texts unless the world already has texts of its current language.</summary>
    public static void EnsureLoaded(World world)
    {
        if (!world.Localization.Languages.Contains(world.Localization.CurrentLanguage)) Load(world);
    }

    public static Dictionary<string, string>? Read(string language, Log log)
    {
        var name = Prefix + language + ".json";
        using var stream = typeof(GameTexts).Assembly.GetManifestResourceStream(name);
        if (stream is null)
        {
            log.Warning($"no texts for language {language}");
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(stream);
        }
        catch (JsonException ex)
        {
            log.Error($"texts of {language} are not readable: {ex.Message}");
            return null;
        }
    }
}
