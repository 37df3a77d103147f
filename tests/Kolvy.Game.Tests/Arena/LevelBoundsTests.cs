using System.Text.Json;
using Kolvy.Figures;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Tests.Harness;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Game.Tests.Arena;

/// <summary>
/// The cloud's bounds on levels against the game's own tables and pace: the highest level is taken from what the
/// tables name, and the fastest level-up the rules take is no slower than the game's fastest.
/// </summary>
public sealed class LevelBoundsTests
{
    private static JsonElement Content(string file) => JsonDocument.Parse(GameContent.ReadText(file)).RootElement;

    /// <summary>The highest level a table names: the enemy table's last row, the level the last cape unlocks at.</summary>
    private static int NamedLevel()
    {
        var enemies = JsonDocument.Parse(GameContent.RemoteConfigValues()["ennemiesData"]).RootElement.GetProperty("ennemiesDatas")
            .EnumerateArray().Max(e => e.GetProperty("level").GetInt32());
        // a cape unlocks every fifth level
        var capes = 5 * Content(GameContent.IconsFile).GetProperty("cape").GetArrayLength();
        return Math.Max(enemies, capes);
    }

    [Fact]
    public void The_highest_level_covers_what_the_tables_name_and_is_taken_from_it()
    {
        var named = NamedLevel();
        Assert.True(GameFigures.MaxLevel >= named, $"the tables name level {named}, above the highest {GameFigures.MaxLevel}");
        Assert.True(GameFigures.MaxLevel <= 2 * named, $"the highest level {GameFigures.MaxLevel} is far above the {named} the tables name");
        Assert.Equal(GameFigures.MaxLevel, Kolvy.Game.Arena.ArenaRead.MaxLevel);
    }

    [Fact]
    public void A_level_up_takes_longer_than_the_shortest_the_rules_take()
    {
        // each of a level's kills and its boss: the hero walks at least half the enemy's distance to its contact
        var kills = new GameConfig().max_enemy_each_lvl;
        var fastest = (kills + 1) * (GameManager.EnemyDistance / 2) / GameManager.WalkSpeed;
        Assert.True(SecurityLimits.LevelUpMinInterval.TotalSeconds <= fastest,
            $"the game levels up in {fastest} s at the fastest, the rules take one each {SecurityLimits.LevelUpMinInterval.TotalSeconds} s");
        using var h = new GameHarness(seed: 3);
        Assert.Equal(GameFigures.NewGameLevel, h.Do(() => new UserDataSecure().level_process));
    }
}
