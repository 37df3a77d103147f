namespace Kolvy.Services.Cloud.Auth;

/// <summary>A signed-in user as one device sees it.</summary>
public sealed class CloudUser
{
    private readonly AuthClient _client;

    internal CloudUser(AuthClient client, string userId, bool isAnonymous)
    {
        _client = client;
        UserId = userId;
        IsAnonymous = isAnonymous;
    }

    public string UserId { get; }

    public bool IsAnonymous { get; }

    /// <summary>An id token the backend can verify (<see cref="CloudBackend.VerifyIdToken"/>); renewed when near its end or on request.</summary>
    public Task<string> TokenAsync(bool forceRefresh = false) => _client.TokenAsync(this, forceRefresh);

    public override bool Equals(object? obj) => obj is CloudUser u && u.UserId == UserId;

    public override int GetHashCode() => UserId.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => UserId;
}
