/*
 * Pairs a token with the provider it is looked up under; nothing is checked here, only when the
 * backend signs in.
 */
namespace Kolvy.Services.Cloud.Auth;

/// <summary>A credential for <see cref="AuthClient.SignInWithCredentialAsync"/>.</summary>
public sealed record AuthCredential(ExternalProvider Provider, string Token)
{
    public static AuthCredential FromSocialAccessToken(string accessToken) => new(ExternalProvider.Social, accessToken);

    public static AuthCredential FromGamesServiceIdToken(string idToken) => new(ExternalProvider.GamesService, idToken);
}
