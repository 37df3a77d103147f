using System.Security.Cryptography;

namespace Kolvy.Services.Cloud.Auth;

/// <summary>
/// The id tokens handed to devices: in memory, each ending when it expires or when its device holds more than
/// <see cref="PerDevice"/>, so what is kept grows with devices, not with calls.
/// </summary>
internal sealed class IdTokens(CloudBackend backend, MetaStore meta)
{
    /// <summary>
    /// Live id tokens one device holds at most; a new one past them ends its oldest. The game holds one, renewed
    /// 5 minutes before its end (an hour), so two at most overlap; forced renewals are its only way to more.
    /// </summary>
    public const int PerDevice = 4;

    private sealed record Issued(string Uid, string DeviceId, long ExpiresMillis);

    private readonly Dictionary<string, Issued> _tokens = new(StringComparer.Ordinal);
    // the live tokens by their end, and each device's, oldest first
    private readonly SortedSet<(long ExpiresMillis, string Token)> _ends = new();
    private readonly Dictionary<string, List<string>> _byDevice = new(StringComparer.Ordinal);

    private object Gate => backend.Gate;

    public (string Token, DateTime ExpiresUtc) Issue(string uid, string deviceId)
    {
        backend.Enter("an id token");
        var token = System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        var now = backend.Clock.UtcNow;
        var expires = now + backend.Options.IdTokenLifetime;
        lock (Gate)
        {
            DropExpired(CloudBackend.Millis(now));
            var issued = new Issued(uid, deviceId, CloudBackend.Millis(expires));
            _tokens[token] = issued;
            _ends.Add((issued.ExpiresMillis, token));
            if (!_byDevice.TryGetValue(deviceId, out var held)) _byDevice[deviceId] = held = new();
            held.Add(token);
            if (held.Count > PerDevice) Drop(held[0]);
        }
        return (token, expires);
    }

    // Tokens end when they expire, whether or not one is presented: each is dropped once, in the order they end.
    private void DropExpired(long now)
    {
        while (_ends.Count > 0 && _ends.Min.ExpiresMillis <= now) Drop(_ends.Min.Token);
    }

    private void Drop(string token)
    {
        if (!_tokens.Remove(token, out var t)) return;
        _ends.Remove((t.ExpiresMillis, token));
        if (!_byDevice.TryGetValue(t.DeviceId, out var held)) return;
        held.Remove(token);
        if (held.Count == 0) _byDevice.Remove(t.DeviceId);
    }

    /// <summary>Ends the tokens a device holds (its sign-out).</summary>
    public void RevokeDevice(string deviceId)
    {
        backend.Enter("an id token");
        lock (Gate)
            if (_byDevice.TryGetValue(deviceId, out var held))
                foreach (var t in held.ToList()) Drop(t);
    }

    /// <summary>The uid of a valid token; null when unknown, expired or the user is gone.</summary>
    public string? Verify(string token)
    {
        backend.Enter("an id token check");
        if (string.IsNullOrEmpty(token)) return null;
        var now = backend.NowMillis();
        lock (Gate)
        {
            DropExpired(now);
            if (!_tokens.TryGetValue(token, out var t)) return null;
            return meta.Users.ContainsKey(t.Uid) ? t.Uid : null;
        }
    }
}
