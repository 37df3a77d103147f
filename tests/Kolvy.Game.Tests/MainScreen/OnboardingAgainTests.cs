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
        _w.World.Services.Set<IAttribution>(_attribution);
        // The earlier try had saved its progress before the name was given.
        _w.StoreGame(Uid, "{\"user_pseudo\":\"\",\"Coin\":40}");
        GameScenes.Start(_w.World);
    }

    public void Dispose() => _w.Dispose();

    private onboarding O => _w.Do(() => _w.World.FindObjectOfType<onboarding>())!;

    [Fact]
    public void The_next_launch_runs_the_onboarding_from_the_intro_and_names_the_same_uid()
    {
        Assert.True(_w.RunUntil(() => _w.Do(() => _w.World.FindObjectOfType<onboarding>()) is { g_cta1.ActiveSelf: true }, 30),
            "the intro runs again");
        Assert.Equal("Scene-Init", _w.ActiveScene);
        _w.Do(() => O.goToStep2());
        Assert.True(_w.RunUntil(() => O.g_btnStep3!.ActiveSelf && O.g_btnStep3.Transform.LocalScale.X > 0.99f, 10));
        _w.Do(() => O.goToStep3());
        Assert.True(_w.RunUntil(() => O.if_name!.IsFocused, 10));
        _w.Do(() =>
        {
            O.if_name!.Text = "Back";
            O.checkSaveNameAndContinue();
        });
        Assert.True(_w.RunUntil(() => _w.ActiveScene == "Scene-Dev", 20), "the main scene loads");

        Assert.Equal(Uid, _w.Cloud!.CurrentUserId);
        Assert.Equal(Uid, _w.Backend.Database().Get("pseudos/Back").Child("uid").ValueText);
        Assert.Equal(("Back", 40), (_w.Record!.user_pseudo, _w.Record.Coin));
        Assert.True(_w.RunUntil(() => _w.StoredGame(Uid)?.Contains("\"user_pseudo\":\"Back\"") == true, 5), "the named game is saved");
        Assert.Single(_w.Backend.Auth.UserIds);
        // The registration was the earlier sign-in's; this launch made nobody new.
        Assert.DoesNotContain(_attribution.Events, e => e.Name == "af_complete_registration");
    }
}
