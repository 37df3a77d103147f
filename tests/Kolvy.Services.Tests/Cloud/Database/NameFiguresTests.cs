using System.Text;
using Kolvy.Figures;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

/// <summary>
/// A player name is a key of the name registry: the game's name figures, kept apart from the database, stay within
/// what a key may be, so a name the game takes is never one the database refuses as a key.
/// </summary>
public sealed class NameFiguresTests
{
    [Fact]
    public void Every_character_a_name_may_hold_is_one_a_key_may_hold()
    {
        var outside = Enumerable.Range(char.MinValue, char.MaxValue + 1).Select(i => (char)i)
            .Where(c => GameFigures.IsNameCharacter(c) && !DataPath.IsKeyCharacter(c))
            .Select(c => $"U+{(int)c:X4}").ToList();
        Assert.True(outside.Count == 0, "name characters no key holds: " + string.Join(", ", outside.Take(20)));
    }

    [Theory]
    [InlineData("a")]
    [InlineData("é")]
    [InlineData("字")]
    [InlineData("😀")]
    public void The_longest_name_is_a_key(string unit)
    {
        // as many units as fit the name's bytes
        var name = string.Concat(Enumerable.Repeat(unit, GameFigures.NameMaxBytes / Encoding.UTF8.GetByteCount(unit)));
        Assert.True(DataPath.IsValidKey(name), $"a name of {Encoding.UTF8.GetByteCount(name)} bytes is no key");
        Assert.True(name.All(GameFigures.IsNameCharacter));
    }
}
