namespace Kolvy.Services.Cloud.Auth;

/// <summary>Where a credential comes from.</summary>
public enum ExternalProvider { Social, GamesService }
