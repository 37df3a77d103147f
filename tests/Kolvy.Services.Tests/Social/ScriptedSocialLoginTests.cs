/*
 * Checks the scripted social login: initialisation, logins with a scripted ending, stored logins
 * and the hiding of the game behind login screens. Initialised supplies a service that is ready
 * for use, after which a test starts a call, steps the world and reads the result through
 * Done.Value. Login and status calls fail or succeed through their result, and CurrentAccessToken
 * holds the session between calls until LogOut.
 */
using Kolvy.Engine;
using Kolvy.Services.Social;

namespace Kolvy.Services.Tests.Social;

public class ScriptedSocialLoginTests
{
    private static (World, ScriptedSocialLogin) Initialised()
    {
        var world = new World();
        var social = new ScriptedSocialLogin(world);
        var init = social.Initialize();
        // Initialisation takes a frame as well, so the service must not be used as ready straight
        // after this call.
        Assert.False(init.IsCompleted);
        world.Step();
        Assert.True(init.IsCompletedSuccessfully);
        Assert.True(social.IsInitialized);
        return (world, social);
    }

    [Theory]
    [InlineData(SocialLoginScript.Succeed, true, false, null)]
    [InlineData(SocialLoginScript.Cancel, false, true, null)]
    [InlineData(SocialLoginScript.Fail, false, false, "login failed")]
    public void Login_ends_as_scripted_on_the_next_frame(SocialLoginScript script, bool succeeded, bool cancelled, string? error)
    {
        var (world, social) = Initialised();
        social.NextLogin = script;
        var login = social.LogInWithReadPermissions(new[] { "public_profile", "email" });
        Assert.False(login.IsCompleted);
        world.Step();
        var result = Done.Value(login);
        // Success, cancellation and failure are kept apart: a cancelled login is neither a success
        // nor an error, so its Error stays null.
        Assert.Equal(succeeded, result.Succeeded);
        Assert.Equal(cancelled, result.Cancelled);
        Assert.Equal(error, result.Error);
        Assert.Equal(succeeded, social.IsLoggedIn);
        Assert.Equal(new[] { "public_profile", "email" }, social.LoginRequests.Single());
        if (succeeded)
        {
            Assert.Equal("unsigned:social-user-1", result.AccessToken!.TokenString);
            // The result and the service must share one token object, not two with equal contents.
            Assert.Same(result.AccessToken, social.CurrentAccessToken);
        }
    }

    [Fact]
    public void Stored_login_signs_in_again_until_logged_out()
    {
        var (world, social) = Initialised();
        var none = social.RetrieveLoginStatus();
        world.Step();
        // With no earlier login there is nothing to restore, and this is reported as a failure,
        // not as an empty success.
        Assert.True(Done.Value(none).Failed);

        social.LogInWithReadPermissions(new[] { "public_profile" });
        world.Step();
        var first = social.CurrentAccessToken!.TokenString;

        var status = social.RetrieveLoginStatus();
        world.Step();
        Assert.True(Done.Value(status).Succeeded);
        // An equal token string shows that the stored login was resumed.
        Assert.Equal(first, Done.Value(status).AccessToken!.TokenString);

        // Logging out works at once, without a step, and also forgets the stored login; otherwise
        // the status call below would sign the player in again.
        social.LogOut();
        Assert.Null(social.CurrentAccessToken);
        var after = social.RetrieveLoginStatus();
        world.Step();
        Assert.True(Done.Value(after).Failed);
    }

    [Fact]
    public void Nothing_works_before_initialisation()
    {
        var world = new World();
        var social = new ScriptedSocialLogin(world);
        // Activation before Initialize is ignored without an exception, and the count of 0 at the
        // end confirms it.
        social.ActivateApp();
        var login = social.LogInWithReadPermissions(new[] { "email" });
        world.Step();
        Assert.True(Done.Value(login).Failed);
        Assert.Equal(0, social.ActivationCount);
    }

    [Fact]
    public void Own_screens_hide_and_show_the_game_around_the_login()
    {
        var world = new World();
        var social = new ScriptedSocialLogin(world) { ShowsOwnScreens = true };
        var shown = new List<bool>();
        // The callback receives false when the game is hidden and true when it is shown again.
        social.Initialize(shown.Add);
        world.Step();
        // Set after initialisation, so that the single step above is enough to finish it. The
        // first step of the login hides the game, and two more frames bring it back.
        social.LatencyFrames = 2;
        social.LogInWithReadPermissions(new[] { "email" });
        world.Step();
        Assert.Equal(new[] { false }, shown);
        world.RunFrames(2);
        Assert.Equal(new[] { false, true }, shown);
    }
}
