using Kolvy.Engine;
using Kolvy.Services.Cloud.Auth;
using Kolvy.Services.GamesService;
using Kolvy.Services.Social;

namespace Kolvy.Game.Data;

/// <summary>
/// A start that finds a sign-in a stop left pending finishes it before the game loads. Where the phone holds the new
/// account, that account plays on, with the former account's game where it has none yet. Where the phone still holds
/// the former one, the provider is asked again (its token may have expired meanwhile) and the sign-in goes on; where
/// it cannot (an anonymous account is not made twice, a provider that does not answer), nothing was stored under the
/// new account and the sign-in is undone: the former account plays on with its game.
/// </summary>
public sealed class SignInResume(World world, FirebaseData cloud, SignInPending pending)
{
    /// <summary>Ends with <paramref name="load"/>: the uid whose game is played, and the account whose game it takes over (or null).</summary>
    public void Run(string uid, Action<string, string?> load)
    {
        if (uid != pending.From)
        {
            if (pending.To.Length > 0 && uid != pending.To)
            {
                Undo(uid, $"the phone is signed in as {uid}, neither {pending.From} nor {pending.To}", load);
                return;
            }
            Finish(uid, load);
            return;
        }
        if (pending.Kind == SignInPending.Anonymous)
        {
            Undo(uid, "an anonymous account is not made again", load);
            return;
        }
        world.Log.Info($"sign-in: the {pending.Kind} sign-in a stop left pending is asked of its provider again");
        Token(token =>
        {
            if (token is null || cloud.auth is not { } auth)
            {
                Undo(uid, "its provider gave no token", load);
                return;
            }
            var credential = pending.Kind == SignInPending.Social ? AuthCredential.FromSocialAccessToken(token) : AuthCredential.FromGamesServiceIdToken(token);
            auth.SignInWithCredentialAsync(credential).Then(world, t =>
            {
                if (!t.IsCompletedSuccessfully)
                {
                    Undo(uid, "the cloud sign-in failed: " + (t.IsCanceled ? "cancelled" : t.ErrorText()), load);
                    return;
                }
                var user = t.Result;
                cloud.firebaseUser = user;
                if (user.UserId == uid)
                {
                    Undo(uid, "the provider's account is the one played", load);
                    return;
                }
                var prefs = world.Preferences;
                var kept = prefs.GetString(AuthClient.PreferenceKey) != user.UserId
                    ? "they do not hold it"
                    : (pending with { To = user.UserId }).Write(prefs);
                if (kept is not null)
                {
                    // the new account cannot be kept: the game stays where it is stored, nothing is written for either
                    world.Log.Warning($"sign-in: the {pending.Kind} sign-in as {user.UserId} stopped again: the phone's preferences cannot keep it ({kept})");
                    cloud.HoldWritesForSignIn();
                    Kolvy.Game.Frame.MessageExtension.DisplayMessage(Kolvy.Game.Frame.AppLanguages.TXT_BC_error);
                    return;
                }
                Finish(user.UserId, load);
            });
        });
    }

    private void Finish(string uid, Action<string, string?> load)
    {
        var from = pending.From.Length > 0 && pending.From != uid ? pending.From : null;
        world.Log.Info($"sign-in: the {pending.Kind} sign-in a stop left pending is finished: {uid} plays" + (from is not null ? $" (from {from})" : ""));
        if (from is not null) cloud.NoteFormerUid(from);
        load(uid, from);
    }

    private void Undo(string uid, string why, Action<string, string?> load)
    {
        world.Log.Info($"sign-in: the {pending.Kind} sign-in a stop left pending is undone ({why}); {uid} plays on with its game");
        SignInPending.Drop(world);
        load(uid, null);
    }

    // The provider's token, asked again; null when it gives none.
    private void Token(Action<string?> then)
    {
        if (pending.Kind == SignInPending.Social)
        {
            var token = world.Services.Find<ISocialLogin>()?.CurrentAccessToken?.TokenString;
            then(string.IsNullOrEmpty(token) ? null : token);
            return;
        }
        if (world.Services.Find<IGamesService>() is not { } games)
        {
            then(null);
            return;
        }
        games.Configure(new GamesServiceConfig(RequestEmail: true, RequestIdToken: true, RequestServerAuthCode: true, ForceRefresh: false));
        games.Initialize();
        games.Activate();
        games.Authenticate().Then(world, t =>
            then(t.IsCompletedSuccessfully && t.Result && !string.IsNullOrEmpty(games.IdToken) ? games.IdToken : null));
    }
}
