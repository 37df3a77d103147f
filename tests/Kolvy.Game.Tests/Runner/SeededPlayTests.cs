using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Kolvy.Game.Tests.Runner;

/// <summary>
/// A seeded run of the bot stores the same game and profile as the files under Runner/Stored: how fast the
/// engine, the serializer and the store work must not change what a run plays or writes.
/// </summary>
public partial class SeededPlayTests
{
    private static string Golden(string name) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Runner", "Stored", name));

    // KOLVY_WRITE_STORED=1 rewrites the files in the source tree, for a change that is meant to alter the play.
    private static void WriteIfAsked(string name, string? text, [CallerFilePath] string here = "")
    {
        if (Environment.GetEnvironmentVariable("KOLVY_WRITE_STORED") != "1" || text is null) return;
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(here)!, "Stored", name), text);
    }

    // The messaging token is the one value a run draws outside the seeded sources.
    [GeneratedRegex("\"messagingFirebaseToken\":\"[^\"]*\"")]
    private static partial Regex Token();

    private static string? Masked(string? json) => json is null ? null : Token().Replace(json, "\"messagingFirebaseToken\":\"?\"");

    [Fact]
    public void Two_minutes_of_play_with_seed_3_store_the_same_game_and_profile()
    {
        using var d = new BotDevice(seed: 3);
        d.Play(120);
        d.Device.RequestFinalSave();
        Assert.True(d.PlayUntil(() => !d.Device.SavesPending && d.Device.StoredMatchesLive, 10, botPlays: false));
        var game = Masked(d.StoredGame());
        var profile = Masked(d.Cloud.Database().Get("users/" + d.Uid).RawJson);
        WriteIfAsked("seed-3-game.json", game);
        WriteIfAsked("seed-3-profile.json", profile);
        Assert.Equal(Golden("seed-3-game.json"), game);
        Assert.Equal(Golden("seed-3-profile.json"), profile);
    }
}
