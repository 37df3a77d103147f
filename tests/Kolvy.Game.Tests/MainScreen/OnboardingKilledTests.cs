/*
 * Covers a name that was claimed while the game never learned of it, once through the hero screen
 * and once through the onboarding. In both, the name node's uid decides: the player's own uid lets
 * the name through, another uid refuses it. Each test tries a rival's name as well, so accepting
 * every claimed name would fail.
 */
using Kolvy.Game.Adventure;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Scenes;
using Kolvy.Game.Tests.Data;

namespace Kolvy.Game.Tests.MainScreen;

/// <summary>
/// A name claimed by the player's own uid whose game never stored it (the app killed after the claim, or the claim's
/// answer lost): the same name is the player's on the next try.
/// </summary>
public sealed class OnboardingKilledTests
{
    [Fact]
    public void After_a_kill_the_next_start_names_the_player_with_the_name_its_uid_claimed_and_another_players_stays_taken()
    {
        const string uid = "killed-1";
        using var w = new StartupWorld(uid, namedGame: false);
        // what the killed run left: the phone signed in, the name claimed by its uid, no game stored
        w.Claim(uid, "Ann");
        w.Claim("someone-else", "Bob");
        // Both claims must be in place before the start, as remains of an earlier run.
        GameScenes.Start(w.World);
        Assert.True(w.RunUntil(() => w.ActiveScene == "Scene-Dev", 30), "the main scene loads");
        w.Run(1);
        var screen = w.Do(() => w.World.FindObjectOfType<CharInformation>(includeInactive: true))!;
        // Goes through the panel as a player would. The call returns before the backend has
        // answered, so each use is followed by running the clock.
        void Name(string name) => w.Do(() =>
        {
            screen.openChangeNameUI();
            screen.inputPseudo!.Text = name;
            screen.saveNameToFirebase();
        });

        // The refused name comes first, which also shows that a refusal does not block the next
        // try.
        Name("Bob");
        w.Run(2);
        Assert.Equal("", w.Record!.user_pseudo);
        Assert.Equal("someone-else", w.Backend.Database().Get("pseudos/Bob/uid").ValueText);
        Assert.False(w.Logged("claim of name 'Bob'"), "a name another player holds is not even tried");
        Name("Ann");
        Assert.True(w.RunUntil(() => w.Record!.user_pseudo == "Ann", 5), "the player's own claim names it");
        Assert.Equal(uid, w.Backend.Database().Get("pseudos/Ann/uid").ValueText);
        Assert.True(w.RunUntil(() => w.StoredGame(uid)?.Contains("\"user_pseudo\":\"Ann\"") == true, 5), "the named game is saved");
    }

    [Fact]
    public void An_onboarding_whose_claim_landed_unanswered_takes_the_same_name_on_the_next_try()
    {
        using var w = new StartupWorld();
        w.Claim("someone-else", "Bob");
        GameScenes.Start(w.World);
        // Looks the screen up afresh on each use, inside the world's own context.
        onboarding O() => w.Do(() => w.World.FindObjectOfType<onboarding>())!;
        Assert.True(w.RunUntil(() => w.Do(() => w.World.FindObjectOfType<onboarding>()) is { g_cta1.ActiveSelf: true }, 30));
        w.Do(() => O().goToStep2());
        // The button is active before its pop has ended, so its scale is waited for as well.
        Assert.True(w.RunUntil(() => O().g_btnStep3!.ActiveSelf && O().g_btnStep3!.Transform.LocalScale.X > 0.99f, 10));
        w.Do(() => O().goToStep3());
        Assert.True(w.RunUntil(() => O().if_name!.IsFocused, 10));
        void Save(string name) => w.Do(() =>
        {
            O().if_name!.Text = name;
            O().checkSaveNameAndContinue();
        });

        // the first try signs in; its claim's answer is lost, though the claim landed
        var lookup = w.Device.Faults.HoldNext("pseudos/Ann");
        // The lookup and the claim use the same path. Holding the lookup lets the failure be armed
        // after the lookup has started, so it hits the claim instead.
        Save("Ann");
        w.Run(0.5);
        w.Device.Faults.FailNext("pseudos/Ann");
        lookup.Release();
        w.Run(1);
        Assert.Equal("Scene-Init", w.ActiveScene);
        // The sign-in succeeded before the claim failed, so this uid exists and must be kept for
        // the later tries.
        var uid = w.Cloud!.CurrentUserId!;
        Assert.NotNull(uid);
        // Writes the claim straight to the backend, giving the state of a claim that landed
        // although the device saw it fail.
        Assert.True(StartupWorld.Claim(w.Backend, uid, "Ann"));

        Save("Bob");
        w.Run(1);
        Assert.Equal("Scene-Init", w.ActiveScene);
        Assert.False(w.Logged("claim of 'Bob'"), "a name another player holds is not even tried");
        Save("Ann");
        Assert.True(w.RunUntil(() => w.ActiveScene == "Scene-Dev", 20), "the main scene loads");
        Assert.Equal(("Ann", uid), (w.Record!.user_pseudo, w.Backend.Database().Get("pseudos/Ann/uid").ValueText));
        Assert.True(w.RunUntil(() => w.StoredGame(uid)?.Contains("\"user_pseudo\":\"Ann\"") == true, 5));
        // Three saves, one account: the later tries do not sign in again.
        Assert.Single(w.Backend.Auth.UserIds);
    }
}
