/*
 * Checks a scripted sign-in and leaderboard service against a World that a test moves by hand.
 * Ready takes the service through configure, initialise and activate; a test then starts an
 * operation, steps the world and reads the finished task with Done.Value. What comes back depends
 * on the configuration, on the AuthenticationSucceeds switch and on whether a player is signed in.
 */
using Kolvy.Engine;
using Kolvy.Services.GamesService;

namespace Kolvy.Services.Tests.GamesService;

public class ScriptedGamesServiceTests
{
    private static ScriptedGamesService Ready(World world, GamesServiceConfig config)
    {
        var games = new ScriptedGamesService(world);
        games.Configure(config);
        games.Initialize();
        games.Activate();
        return games;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Authentication_gives_what_the_configuration_asked_for(bool email, bool idToken)
    {
        var world = new World();
        var games = Ready(world, new GamesServiceConfig(RequestEmail: email, RequestIdToken: idToken));
        var auth = games.Authenticate();
        // The answer is delivered by the step, so a caller must not count on it in the frame of
        // the call.
        Assert.False(auth.IsCompleted);
        world.Step();
        Assert.True(Done.Value(auth));
        Assert.Equal("games-player-1", games.UserId);
        Assert.Equal(email ? "player1@example.com" : null, games.Email);
        Assert.Equal(idToken ? "unsigned:games-player-1" : null, games.IdToken);
    }

    [Fact]
    public void Authentication_fails_without_activation_or_when_scripted()
    {
        var world = new World();
        var unready = new ScriptedGamesService(world);
        // None of the three set-up calls was made here, and the refusal is a task that completes
        // with false; a faulted task would fail inside Done.Value.
        var a = unready.Authenticate();
        var refused = Ready(world, new GamesServiceConfig(RequestIdToken: true));
        refused.AuthenticationSucceeds = false;
        var b = refused.Authenticate();
        world.Step();
        Assert.False(Done.Value(a));
        Assert.False(Done.Value(b));
        Assert.Null(refused.IdToken);
    }

    [Fact]
    public void Scores_and_leaderboards_need_a_signed_in_player()
    {
        var world = new World();
        var games = Ready(world, new GamesServiceConfig());
        var early = games.ReportScore("board", 10);
        games.ShowLeaderboard();
        world.Step();
        Assert.False(Done.Value(early));
        Assert.Empty(games.LeaderboardsShown);

        games.Authenticate();
        world.Step();
        games.ReportScore("board", 30);
        // The lower score is sent last, so reading 30 back shows that the best is kept, not the
        // latest.
        games.ReportScore("board", 20);
        games.ShowLeaderboard("board");
        world.Step();
        Assert.Equal(30, games.BestScore("board"));
        Assert.Equal(new[] { "board" }, games.LeaderboardsShown);

        games.SignOut();
        Assert.False(games.IsAuthenticated);
        Assert.Null(games.IdToken);
    }
}
