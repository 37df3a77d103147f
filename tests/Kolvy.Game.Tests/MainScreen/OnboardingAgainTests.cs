/*
 * Launches the game for a uid that is signed in and has a saved game with an empty name, then
 * names the player from the hero screen. The constructor prepares the stored game and the
 * attribution recorder before starting the scenes, because the launch reads them. The test then
 * follows the name from the live record to the claimed node and the stored game.
 */
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Scenes;
using Kolvy.Game.Tests.Data;
using Kolvy.Services.Attribution;

namespace Kolvy.Game.Tests.MainScreen;

/// <summary>A user who signed in during an earlier onboarding but quit before naming the player.</summary>
public sealed class OnboardingAgainTests : IDisposable
{
    private const string Uid = "quitter-1";
    private readonly StartupWorld _w = new(Uid, namedGame: false);
    private readonly RecordingAttribution _attribution;

    public OnboardingAgainTests()
    {
        _attribution = new RecordingAttribution(_w.World);
        // Set before the start, so that events sent during the launch are recorded too.
        _w.World.Services.Set<IAttribution>(_attribution);
        // The earlier try had saved its progress before the name was given.
        _w.StoreGame(Uid, "{\"user_pseudo\":\"\",\"Coin\":40}");
        GameScenes.Start(_w.World);
    }

    /// <summary>
    /// The test class owns the world; xUnit makes a new instance for each test and disposes it
    /// afterwards.
    /// </summary>
    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_next_launch_goes_to_the_main_scene_where_the_hero_screen_names_the_same_uid()
    {
        Assert.True(_w.RunUntil(() => _w.ActiveScene == "Scene-Dev", 30), "the main scene loads");
        Assert.False(_w.Do(() => _w.World.FindObjectOfType<onboarding>() is { g_cta1.ActiveSelf: true }), "no intro");
        Assert.Equal(Uid, _w.Cloud!.CurrentUserId);
        Assert.Equal(("", 40), (_w.Record!.user_pseudo, _w.Record.Coin));

        // The hero screen's name panel gives the first name for free.
        _w.Run(1);
        // The hero screen may still be closed, so inactive objects are searched too.
        var screen = _w.Do(() => _w.World.FindObjectOfType<CharInformation>(includeInactive: true))!;
        _w.Do(() =>
        {
            screen.openChangeNameUI();
            screen.inputPseudo!.Text = "Back";
            screen.saveNameToFirebase();
        });
        Assert.True(_w.RunUntil(() => _w.Record!.user_pseudo == "Back", 5));
        Assert.Equal(Uid, _w.Backend.Database().Get("pseudos/Back").Child("uid").ValueText);
        // The 40 coins from the earlier try are untouched, which shows that the first name costs
        // nothing.
        Assert.Equal(40, _w.Record.Coin);
        Assert.True(_w.RunUntil(() => _w.StoredGame(Uid)?.Contains("\"user_pseudo\":\"Back\"") == true, 5), "the named game is saved");
        // A single account means that the launch reused the earlier sign-in.
        Assert.Single(_w.Backend.Auth.UserIds);
        Assert.DoesNotContain(_attribution.Events, e => e.Name == "af_complete_registration");
    }
}
