using System.Security.Cryptography;

namespace Kolvy.Services.Cloud.Auth;

/// <summary>
/// The backend's user table: uids, the external identities mapped to them (one identity, one stable uid),
/// the accounts that succeed one another on a device, and the id tokens handed to devices. Users, identities
/// and successions persist with the backend's data folder; tokens live in memory and expire.
/// </summary>
public sealed class AuthServer
{
    private const string UidAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private sealed record IssuedToken(string Uid, string DeviceId, DateTime ExpiresUtc);

    private readonly CloudBackend _backend;
    private readonly MetaStore _meta;
    private readonly Random _uidRandom;
    private readonly Dictionary<string, IssuedToken> _tokens = new(StringComparer.Ordinal);
    private readonly Dictionary<(ExternalProvider, string), string> _externalTokens = new();

    internal AuthServer(CloudBackend backend, MetaStore meta, int seed)
    {
        _backend = backend;
        _meta = meta;
        _uidRandom = new Random(seed);
    }

    private object Gate => _backend.Gate;

    /// <summary>
    /// Resolves an external token to the provider's user id when it is not registered with
    /// <see cref="RegisterExternalToken"/>; null means the token is not valid.
    /// </summary>
    public Func<ExternalProvider, string, string?>? ExternalTokenResolver { get; set; }

    /// <summary>Makes <paramref name="token"/> a valid credential of the provider's user <paramref name="externalUserId"/>.</summary>
    public void RegisterExternalToken(ExternalProvider provider, string token, string externalUserId)
    {
        ArgumentException.ThrowIfNullOrEmpty(token);
        ArgumentException.ThrowIfNullOrEmpty(externalUserId);
        lock (Gate) _externalTokens[(provider, token)] = externalUserId;
    }

    public IReadOnlyList<string> UserIds
    {
        get { lock (Gate) return _meta.Users.Keys.ToList(); }
    }

    public bool UserExists(string uid)
    {
        _backend.Enter("the auth users");
        lock (Gate) return _meta.Users.ContainsKey(uid);
    }

    public bool IsAnonymous(string uid)
    {
        lock (Gate) return _meta.Users.TryGetValue(uid, out var a) && a;
    }

    /// <summary>The uid an external identity signs in as, or null before its first sign-in.</summary>
    public string? UidOf(ExternalProvider provider, string externalUserId)
    {
        lock (Gate) return _meta.Identities.TryGetValue((provider.ToString(), externalUserId), out var uid) ? uid : null;
    }

    /// <summary>Adds a user directly (operators' tools, tests).</summary>
    public string CreateUser(bool anonymous = true)
    {
        _backend.Enter("the auth users");
        lock (Gate)
        {
            var uid = NewUid();
            _meta.PutUser(uid, anonymous);
            _backend.Options.Step?.Invoke("cloud: user stored");
            return uid;
        }
    }

    /// <summary>
    /// Takes back a user whose sign-up no device kept (the app was killed before it noted the uid): only an
    /// anonymous user with no identity and no data under its uid. False, and nothing changed, for any other.
    /// </summary>
    public bool TakeBackUnused(string uid)
    {
        lock (Gate)
        {
            if (!_meta.Users.TryGetValue(uid, out var anonymous) || !anonymous) return false;
            if (_meta.Identities.ContainsValue(uid) || _backend.HoldsDataOf(uid)) return false;
            _meta.RemoveUser(uid);
            return true;
        }
    }

    /// <summary>Adds a user with a given uid (operators importing accounts, the administrator); false when it exists.</summary>
    public bool CreateUser(string uid, bool anonymous)
    {
        ArgumentException.ThrowIfNullOrEmpty(uid);
        if (!Database.DataPath.IsValidKey(uid)) throw new ArgumentException("a uid must be a valid database key", nameof(uid));
        lock (Gate)
        {
            if (_meta.Users.ContainsKey(uid)) return false;
            _meta.PutUser(uid, anonymous);
            return true;
        }
    }

    /// <summary>Maps an external identity to an existing user, so that its sign-in gives that uid.</summary>
    public void LinkIdentity(ExternalProvider provider, string externalUserId, string uid)
    {
        lock (Gate)
        {
            if (!_meta.Users.ContainsKey(uid)) throw new ArgumentException($"no user {uid}", nameof(uid));
            _meta.PutIdentity(provider.ToString(), externalUserId, uid);
        }
    }

    /// <summary>
    /// True when <paramref name="successor"/> was signed in on a device signed in as <paramref name="predecessor"/>,
    /// directly or through the accounts the device was signed in as in between (anonymous, then the games service,
    /// then a social login): the successor plays on with the predecessor's game and may take over its name.
    /// </summary>
    public bool Succeeds(string successor, string predecessor)
    {
        lock (Gate)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal) { successor };
            var next = new Stack<string>();
            next.Push(successor);
            while (next.TryPop(out var uid))
            {
                if (!_meta.Successions.TryGetValue(uid, out var from)) continue;
                if (from.Contains(predecessor)) return true;
                foreach (var f in from)
                    if (seen.Add(f)) next.Push(f);
            }
            return false;
        }
    }

    /// <summary>
    /// The uid of an external identity (a new user at its first sign-in). Signed in from a device signed in as
    /// another existing user (<paramref name="signedInAs"/>), the uid is noted as that user's successor.
    /// </summary>
    internal string SignInExternal(ExternalProvider provider, string token, string? signedInAs = null)
    {
        var uid = ExternalUid(provider, token);
        NoteSuccession(uid, signedInAs);
        return uid;
    }

    /// <summary>
    /// A new anonymous user for a device; signed in as another existing user (<paramref name="signedInAs"/>), the
    /// new one succeeds it, as the game plays on with the same game under the new uid.
    /// </summary>
    internal string SignUpAnonymous(string? signedInAs)
    {
        var uid = CreateUser(anonymous: true);
        NoteSuccession(uid, signedInAs);
        return uid;
    }

    private void NoteSuccession(string uid, string? signedInAs)
    {
        if (signedInAs is null || signedInAs == uid) return;
        lock (Gate)
            if (_meta.Users.ContainsKey(signedInAs)) _meta.PutSuccession(uid, signedInAs);
    }

    private string ExternalUid(ExternalProvider provider, string token)
    {
        _backend.Enter("a sign-in");
        string? externalId;
        lock (Gate) _externalTokens.TryGetValue((provider, token), out externalId);
        externalId ??= ExternalTokenResolver?.Invoke(provider, token);
        if (string.IsNullOrEmpty(externalId))
            throw new CloudException(CloudErrorCode.InvalidCredential, $"the {provider} credential is not valid");
        lock (Gate)
        {
            var key = (provider.ToString(), externalId);
            if (_meta.Identities.TryGetValue(key, out var uid)) return uid;
            uid = NewUid();
            _meta.PutUserWithIdentity(uid, key.Item1, externalId);
            _backend.Options.Step?.Invoke("cloud: user stored");
            return uid;
        }
    }

    private string NewUid()
    {
        while (true)
        {
            var chars = new char[28];
            for (var i = 0; i < chars.Length; i++) chars[i] = UidAlphabet[_uidRandom.Next(UidAlphabet.Length)];
            var uid = new string(chars);
            // a seeded draw repeats across fresh tables: never hand out a uid that already holds data
            if (!_meta.Users.ContainsKey(uid) && !_backend.HoldsDataOf(uid)) return uid;
        }
    }

    // ------------------------------------------------------------------ id tokens

    internal (string Token, DateTime ExpiresUtc) IssueToken(string uid, string deviceId)
    {
        _backend.Enter("an id token");
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var expires = _backend.Clock.UtcNow + _backend.Options.IdTokenLifetime;
        lock (Gate) _tokens[token] = new IssuedToken(uid, deviceId, expires);
        return (token, expires);
    }

    /// <summary>Ends the tokens a device holds (its sign-out).</summary>
    internal void RevokeDeviceTokens(string deviceId)
    {
        _backend.Enter("an id token");
        lock (Gate)
            foreach (var t in _tokens.Where(t => t.Value.DeviceId == deviceId).Select(t => t.Key).ToList()) _tokens.Remove(t);
    }

    /// <summary>The uid of a valid id token; null when unknown, expired or the user is gone.</summary>
    public string? VerifyIdToken(string token)
    {
        _backend.Enter("an id token check");
        if (string.IsNullOrEmpty(token)) return null;
        lock (Gate)
        {
            if (!_tokens.TryGetValue(token, out var t)) return null;
            if (_backend.Clock.UtcNow >= t.ExpiresUtc)
            {
                _tokens.Remove(token);
                return null;
            }
            return _meta.Users.ContainsKey(t.Uid) ? t.Uid : null;
        }
    }
}
