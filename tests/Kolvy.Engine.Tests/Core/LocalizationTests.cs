/*
 * Loads terms by language and checks what Get returns as CurrentLanguage changes. One language
 * does not fall back to another: a missing term comes back as its own name and leaves a warning in
 * the world's log.
 */
namespace Kolvy.Engine.Tests.Core;

public class LocalizationTests
{
    [Fact]
    public void Terms_read_in_the_current_language_and_a_missing_one_warns_once_and_gives_its_name()
    {
        using var world = new World();
        var texts = world.Localization;
        texts.Load("English", [new("Text_free", "Free"), new("Text_lvl", "Level")]);
        texts.Load("French", [new("Text_free", "Gratuit")]);
        // a later load of the same language adds and replaces terms
        texts.Load("English", [new("Text_free", "Free!")]);

        Assert.Equal("Free!", texts.Get("Text_free"));
        Assert.Equal("Level", texts.Get("Text_lvl"));

        texts.CurrentLanguage = "French";
        Assert.Equal("Gratuit", texts.Get("Text_free"));
        Assert.False(texts.Has("Text_lvl"));
        Assert.Equal("Text_lvl", texts.Get("Text_lvl"));
        // The second request returns the name again but adds no second warning, as the list below
        // shows.
        Assert.Equal("Text_lvl", texts.Get("Text_lvl"));

        // No terms were loaded for this language; choosing it is accepted, and the look-up then
        // misses.
        texts.CurrentLanguage = "German";
        Assert.Equal("Text_free", texts.Get("Text_free"));

        var warnings = world.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToArray();
        Assert.Equal(["no text for term 'Text_lvl' in French", "no text for term 'Text_free' in German"], warnings);
    }
}
