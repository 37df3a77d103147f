using Kolvy.Engine.Json;
using Kolvy.Game.Data;
using Kolvy.Game.Tests.Harness;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;

namespace Kolvy.Game.Tests.Data;

/// <summary>
/// A phone that signed in from an anonymous account to a games account before the name followed the game: at its next
/// start the game claims its name again for the account it plays as, where the former holder is one of this phone's.
/// </summary>
public sealed class NameFollowsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_start_the_name_a_former_account_of_the_phone_holds_moves_to_the_account_that_plays_it(bool notedAsFormer)
    {
        using var backend = new CloudBackend(new CloudOptions { Seed = 4 });
        backend.RemoteConfig.LoadJson(GameContent.ReadText(GameContent.RemoteConfigFile));
        // the phone signed up as A, named Ann, then signed in with the games service as B, which plays Ann's game
        var anonymous = backend.Auth.SignUpAnonymous(null, "device-1");
        StartupWorld.Claim(backend, anonymous.Uid, "Ann");
        var games = backend.Auth.SignInExternal(ExternalProvider.GamesService, backend.Auth.IssueProviderToken(ExternalProvider.GamesService, "games-ann"), anonymous, "device-1");
        backend.Auth.Kept(games);
        backend.Database(backend.Options.SaveInstanceName).SetRawJson(games.Uid + "/gameData",
            JsonRecord.ToJson(MainSceneBoot.WithTutorialsDone(new UserDataNSToSecure { user_pseudo = "Ann" })));

        using var w = new StartupWorld(games.Uid, sharedBackend: backend, namedGame: false, secret: games.Secret);
        if (notedAsFormer) w.World.Preferences.SetString(FirebaseData.FormerUidsPreference, "someone\n" + anonymous.Uid);
        w.Boot();
        Assert.True(w.RunUntil(() => w.ActiveScene == "Scene-Dev", 30));
        w.Run(2);
        Assert.Equal(games.Uid, w.Cloud!.CurrentUserId);
        Assert.Equal(notedAsFormer ? games.Uid : anonymous.Uid, backend.Database().Get("pseudos/Ann/uid").ValueText);
        // a holder that is not one of this phone's is not even tried
        Assert.DoesNotContain(w.World.Log.Lines, l => l.Text.Contains("permission denied", StringComparison.Ordinal));
    }
}
