using System.Security.Cryptography;
using System.Text;

namespace Kolvy.Services.Cloud.Auth;

/// <summary>
/// The backend's user table: uids, the external identities mapped to them (one identity, one stable uid),
/// the accounts that succeed one another on a phone, the devices' secrets (kept as hashes) and the id tokens
/// handed to devices. Users, identities, successions and secrets persist with the backend's data folder; id
/// tokens live in memory and expire.
/// </summary>
public sealed class AuthServer
{
    private const string UidAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private sealed record IssuedToken(string Uid, string DeviceId, DateTime ExpiresUtc);

    private readonly CloudBackend _backend;
    private readonly MetaStore _meta;
    // the uids' draw, from all 32 bits of the seed (a System.Random folds a seed's sign: s and -s would share uids)
    private ulong _uidState;
    private readonly Dictionary<string, IssuedToken> _tokens = new(StringComparer.Ordinal);
    private readonly Dictionary<(ExternalProvider, string), string> _externalTokens = new();
    private readonly Dictionary<string, long> _signUps = new(StringComparer.Ordinal);
    private readonly byte[] _providerKey;

    internal AuthServer(CloudBackend backend, MetaStore meta, int seed)
    {
        _backend = backend;
        _meta = meta;
        _uidState = unchecked((uint)seed);
        // the key the provider tokens are signed with: the backend's own, kept with its users
        if (!meta.Keys.TryGetValue(ProviderKeyName, out var key) || key.Length < 32)
            meta.PutKey(ProviderKeyName, key = RandomNumberGenerator.GetBytes(32));
        _providerKey = key;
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
            // a secret the sign-up gave signs in as nobody, should the uid be drawn again
            foreach (var hash in _meta.Secrets.Where(x => x.Value.Uid == uid).Select(x => x.Key).ToList()) _meta.RevokeSecret(hash);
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
    /// True when <paramref name="successor"/> takes over what <paramref name="predecessor"/> held at
    /// <paramref name="heldAt"/>: the phone <paramref name="phoneId"/> (<see cref="AuthClient.PhoneId"/> of the
    /// asking device) signed in as the successor while signed in as the predecessor, directly or through the
    /// accounts it was signed in as in between, each sign-in no earlier than the one before it, and the
    /// predecessor held the thing (a name's claim time) when the phone left it. Null <paramref name="heldAt"/>
    /// asks for what the predecessor held then, whenever it was (its save, its codes).
    /// </summary>
    public bool Succeeds(string successor, string predecessor, string? phoneId, DateTime? heldAt)
    {
        if (successor == predecessor) return false;
        var held = heldAt is { } h ? CloudBackend.Millis(h) : long.MinValue;
        lock (Gate)
        {
            // each account reached with the latest time the phone left it: a later time reaches all an earlier one does
            var latest = new Dictionary<string, long>(StringComparer.Ordinal) { [successor] = long.MaxValue };
            var next = new Stack<(string Uid, long Before)>();
            next.Push((successor, long.MaxValue));
            while (next.TryPop(out var at))
            {
                if (latest[at.Uid] > at.Before || !_meta.Successions.TryGetValue(at.Uid, out var links)) continue;
                foreach (var link in links)
                {
                    // a link kept before links had a phone and a time came before every dated one, and held all
                    var undated = link.PhoneId.Length == 0;
                    if (!undated && (link.At > at.Before || link.PhoneId != phoneId)) continue;
                    if (link.Predecessor == predecessor && held <= link.At) return true;
                    var before = undated ? at.Before : link.At;
                    if (latest.TryGetValue(link.Predecessor, out var seen) && seen >= before) continue;
                    latest[link.Predecessor] = before;
                    next.Push((link.Predecessor, before));
                }
            }
            return false;
        }
    }

    /// <summary>
    /// Signs a device in with an external identity (a new user at its first sign-in, paced per device). Signed in
    /// before as another existing user, the uid is noted as that user's successor on the device's phone.
    /// </summary>
    internal Session SignInExternal(ExternalProvider provider, string token, Session? current, string deviceId)
    {
        var uid = ExternalUid(provider, token, deviceId);
        lock (Gate) return Begin(uid, current);
    }

    /// <summary>
    /// A new anonymous user for a device, paced per device; signed in as another existing user, the new one
    /// succeeds it, as the game plays on with the same game under the new uid.
    /// </summary>
    internal Session SignUpAnonymous(Session? current, string deviceId)
    {
        _backend.Enter("the auth users");
        lock (Gate)
        {
            Pace(deviceId);
            var uid = NewUid();
            _meta.PutUser(uid, true);
            _backend.Options.Step?.Invoke("cloud: user stored");
            return Begin(uid, current);
        }
    }

    // The device's new session: its own secret, on the phone it was signed in on (a new phone when it was not).
    private Session Begin(string uid, Session? current)
    {
        var phone = current?.PhoneId ?? NewPhoneId();
        if (current is { } c && c.Uid != uid && _meta.Users.ContainsKey(c.Uid))
            _meta.PutSuccession(uid, c.Uid, phone, _backend.NowMillis());
        if (current is { } old) EndSessionLocked(old.Secret);
        var secret = NewSecret();
        _meta.PutSecret(Hash(secret), uid, phone);
        return new Session(uid, _meta.Users[uid], secret, phone);
    }

    private string ExternalUid(ExternalProvider provider, string token, string deviceId)
    {
        _backend.Enter("a sign-in");
        string? externalId;
        lock (Gate) _externalTokens.TryGetValue((provider, token), out externalId);
        externalId ??= ProviderAccount(provider, token) ?? ExternalTokenResolver?.Invoke(provider, token);
        if (string.IsNullOrEmpty(externalId))
            throw new CloudException(CloudErrorCode.InvalidCredential, $"the {provider} credential is not valid");
        lock (Gate)
        {
            var key = (provider.ToString(), externalId);
            if (_meta.Identities.TryGetValue(key, out var uid)) return uid;
            Pace(deviceId);
            uid = NewUid();
            _meta.PutUserWithIdentity(uid, key.Item1, externalId);
            _backend.Options.Step?.Invoke("cloud: user stored");
            return uid;
        }
    }

    // ------------------------------------------------------------------ sessions (the devices' secrets)

    /// <summary>What a device holds of its sign-in: the user, its secret and the phone it is on.</summary>
    internal sealed record Session(string Uid, bool IsAnonymous, string Secret, string PhoneId);

    /// <summary>The session of a device that kept <paramref name="uid"/> and its secret; null when the secret does not sign it in.</summary>
    internal Session? Restore(string uid, string secret)
    {
        _backend.Enter("a sign-in");
        if (secret.Length == 0) return null;
        lock (Gate)
        {
            if (!_meta.Secrets.TryGetValue(Hash(secret), out var s) || s.Revoked || s.Uid != uid
                || !_meta.Users.TryGetValue(uid, out var anonymous)) return null;
            return new Session(uid, anonymous, secret, s.PhoneId);
        }
    }

    /// <summary>Ends a session: its secret signs in no more (the device's sign-out).</summary>
    internal void EndSession(string secret)
    {
        _backend.Enter("a sign-out");
        lock (Gate) EndSessionLocked(secret);
    }

    private void EndSessionLocked(string secret) => _meta.RevokeSecret(Hash(secret));

    /// <summary>
    /// A secret for an account that never had one (a folder made before secrets were kept: its phones hold the
    /// uid alone); null for an unknown account or one that was given a secret already. For the holder of the
    /// folder, which writes it into the phone's preferences (<see cref="AuthClient.Remember"/>).
    /// </summary>
    public string? IssueSecretOnce(string uid)
    {
        lock (Gate)
        {
            if (!_meta.Users.ContainsKey(uid) || _meta.Secrets.Values.Any(s => s.Uid == uid)) return null;
            return IssueLocked(uid);
        }
    }

    /// <summary>A new secret of an existing account (operators restoring a phone, tests); its other secrets stay valid.</summary>
    public string IssueSecret(string uid)
    {
        lock (Gate)
        {
            if (!_meta.Users.ContainsKey(uid)) throw new ArgumentException($"no user {uid}", nameof(uid));
            return IssueLocked(uid);
        }
    }

    private string IssueLocked(string uid)
    {
        var secret = NewSecret();
        _meta.PutSecret(Hash(secret), uid, NewPhoneId());
        return secret;
    }

    private static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(32));

    private static string NewPhoneId() => Base64Url(RandomNumberGenerator.GetBytes(16));

    private static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    private static string Base64Url(byte[] bytes) => System.Buffers.Text.Base64Url.EncodeToString(bytes);

    // ------------------------------------------------------------------ sign-up pace

    /// <summary>New accounts one device may make at once.</summary>
    public const int SignUpBurst = 5;

    /// <summary>After the burst, one more new account per this much time.</summary>
    public static readonly TimeSpan SignUpInterval = TimeSpan.FromSeconds(20);

    // Sign-ups are paced per device as a hosted service paces them per address: a bucket of the burst, refilled
    // one by one; in memory, as such a limit is.
    private void Pace(string deviceId)
    {
        var now = _backend.NowMillis();
        var interval = (long)SignUpInterval.TotalMilliseconds;
        // the bucket is kept as the time it is full again: each sign-up moves it on by one interval
        var full = _signUps.TryGetValue(deviceId, out var f) ? Math.Max(f, now) : now;
        var wait = full + interval - now - SignUpBurst * interval;
        if (wait > 0)
            throw new CloudException(CloudErrorCode.TooManyRequests,
                $"too many new accounts from this device; the next one in {Math.Ceiling(wait / 1000.0):0} s");
        _signUps[deviceId] = full + interval;
    }

    // ------------------------------------------------------------------ provider tokens

    private const string ProviderKeyName = "provider-tokens";

    /// <summary>
    /// A token of the provider's user <paramref name="externalUserId"/>, as the provider issues it after its own
    /// sign-in (the scripted games service and social login ask for theirs): signed with a key of this backend,
    /// which checks it at the cloud sign-in. Reads only the key, so a device may ask from its own thread.
    /// </summary>
    public string IssueProviderToken(ExternalProvider provider, string externalUserId)
    {
        ArgumentException.ThrowIfNullOrEmpty(externalUserId);
        return Base64Url(Encoding.UTF8.GetBytes(externalUserId)) + "." + Base64Url(Signature(provider, externalUserId));
    }

    private byte[] Signature(ExternalProvider provider, string externalUserId) =>
        HMACSHA256.HashData(_providerKey, Encoding.UTF8.GetBytes($"{provider}\n{externalUserId}"));

    // The provider's user of a token this backend signed; null for any other text.
    private string? ProviderAccount(ExternalProvider provider, string token)
    {
        var dot = token.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || token.Length > 1024) return null;
        try
        {
            var account = Encoding.UTF8.GetString(FromBase64Url(token[..dot]));
            var signature = FromBase64Url(token[(dot + 1)..]);
            return account.Length is > 0 and <= 128 && CryptographicOperations.FixedTimeEquals(signature, Signature(provider, account))
                ? account : null;
        }
        catch (FormatException) { return null; }
    }

    private static byte[] FromBase64Url(string text) => System.Buffers.Text.Base64Url.DecodeFromChars(text);

    /// <summary>A draw from 0 to <paramref name="count"/> (exclusive): one step of a SplitMix64 sequence.</summary>
    private int NextUidDraw(int count)
    {
        var z = unchecked(_uidState += 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return (int)((z ^ (z >> 31)) % (ulong)count);
    }

    private string NewUid()
    {
        while (true)
        {
            var chars = new char[28];
            for (var i = 0; i < chars.Length; i++) chars[i] = UidAlphabet[NextUidDraw(UidAlphabet.Length)];
            var uid = new string(chars);
            // a seeded draw repeats across fresh tables: never hand out a uid that already holds data
            if (!_meta.Users.ContainsKey(uid) && !_backend.HoldsDataOf(uid)) return uid;
        }
    }

    // ------------------------------------------------------------------ id tokens

    internal (string Token, DateTime ExpiresUtc) IssueToken(string uid, string deviceId)
    {
        _backend.Enter("an id token");
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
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

    /// <summary>True when the secret signs the account in: its hash is kept for that uid and not revoked.</summary>
    public bool SecretSignsIn(string uid, string secret)
    {
        if (secret.Length == 0) return false;
        lock (Gate)
            return _meta.Secrets.TryGetValue(Hash(secret), out var s) && !s.Revoked && s.Uid == uid && _meta.Users.ContainsKey(uid);
    }
}
