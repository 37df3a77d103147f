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
        Assert.Equal(Golden("seed-3-game.json"), Masked(d.StoredGame()));
        Assert.Equal(Golden("seed-3-profile.json"), Masked(d.Cloud.Database().Get("users/" + d.Uid).RawJson));
    }
}
