using System.Globalization;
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

    private sealed record IssuedToken(string Uid, string DeviceId, long ExpiresMillis);

    private readonly CloudBackend _backend;
    private readonly MetaStore _meta;
    // the uids' draw, from all 32 bits of the seed (a System.Random folds a seed's sign: s and -s would share uids)
    private ulong _uidState;
    private readonly Dictionary<string, IssuedToken> _tokens = new(StringComparer.Ordinal);
    // the live id tokens by their end, and each device's, oldest first
    private readonly SortedSet<(long ExpiresMillis, string Token)> _tokenEnds = new();
    private readonly Dictionary<string, List<string>> _deviceTokens = new(StringComparer.Ordinal);
    private readonly Dictionary<(ExternalProvider, string), string> _externalTokens = new();
    // each device's sign-up bucket as the time it is full again, and the same by that time
    private readonly Dictionary<string, long> _signUps = new(StringComparer.Ordinal);
    private readonly SortedSet<(long FullMillis, string DeviceId)> _signUpEnds = new();
    // secrets given at a sign-in (or by the folder's holder) that their phone has not yet shown it keeps
    private readonly HashSet<string> _unconfirmed = new(StringComparer.Ordinal);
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
            // a secret the sign-up gave signs in as nobody, should the uid be drawn again
            var secrets = _meta.Secrets.Where(x => x.Value.Uid == uid).Select(x => x.Key).ToList();
            var change = _meta.Begin().RemoveUser(uid);
            foreach (var hash in secrets) change.RemoveSecret(hash);
            change.Commit();
            _unconfirmed.ExceptWith(secrets);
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
        _backend.Enter("a sign-in");
        string? externalId;
        lock (Gate) _externalTokens.TryGetValue((provider, token), out externalId);
        externalId ??= ProviderAccount(provider, token) ?? ExternalTokenResolver?.Invoke(provider, token);
        if (string.IsNullOrEmpty(externalId))
            throw new CloudException(CloudErrorCode.InvalidCredential, $"the {provider} credential is not valid");
        lock (Gate)
        {
            var key = (provider.ToString(), externalId);
            var change = _meta.Begin();
            long? paced = null;
            if (!_meta.Identities.TryGetValue(key, out var uid))
            {
                paced = Pace(deviceId);
                uid = NewUid();
                change.PutUser(uid, anonymous: false).PutIdentity(key.Item1, externalId, uid);
            }
            return Begin(change, uid, paced is null ? _meta.Users[uid] : false, current, deviceId, paced);
        }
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
            var paced = Pace(deviceId);
            var uid = NewUid();
            return Begin(_meta.Begin().PutUser(uid, anonymous: true), uid, true, current, deviceId, paced);
        }
    }

    // The device's new session, stored with the rest of the sign-in in one transaction: its own secret, on the
    // phone it was signed in on (a new phone when it was not). The secret the phone holds now keeps signing in
    // until the phone shows it keeps the new one (Confirm, or a restore with either), so a phone stopped before it
    // wrote the new one comes back as it was. Unconfirmed secrets of the phone from sign-ins before are dropped:
    // the phone keeps none of them. A new user's sign-up (paced: the bucket's new time) is spent once stored.
    private Session Begin(MetaStore.Change change, string uid, bool anonymous, Session? current, string deviceId, long? paced)
    {
        var phone = current?.PhoneId ?? NewPhoneId();
        if (current is { } c && c.Uid != uid && _meta.Users.ContainsKey(c.Uid))
            change.PutSuccession(uid, c.Uid, phone, _backend.NowMillis());
        var secret = GiveSecret(change, uid, phone);
        if (paced is { } full) Spend(deviceId, full);
        _backend.Options.Step?.Invoke(paced is not null ? "cloud: user stored" : "cloud: sign-in stored");
        return new Session(uid, anonymous, secret, phone);
    }

    // ------------------------------------------------------------------ sessions (the devices' secrets)

    /// <summary>What a device holds of its sign-in: the user, its secret and the phone it is on.</summary>
    internal sealed record Session(string Uid, bool IsAnonymous, string Secret, string PhoneId);

    /// <summary>
    /// The session of a device that kept <paramref name="uid"/> and its secret; null when the secret does not sign it
    /// in. The phone keeps this secret: its others (the former account's, a sign-in's that did not reach it) go.
    /// </summary>
    internal Session? Restore(string uid, string secret)
    {
        _backend.Enter("a sign-in");
        lock (Gate)
        {
            if (!SignsInLocked(uid, secret, out var phone)) return null;
            var session = new Session(uid, _meta.Users[uid], secret, phone);
            KeptLocked(session);
            return session;
        }
    }

    /// <summary>True when <paramref name="secret"/> signs a device in as <paramref name="uid"/>; changes nothing.</summary>
    public bool SecretSignsIn(string uid, string secret)
    {
        lock (Gate) return SignsInLocked(uid, secret, out _);
    }

    private bool SignsInLocked(string uid, string secret, out string phoneId)
    {
        phoneId = "";
        if (string.IsNullOrEmpty(secret) || !_meta.Secrets.TryGetValue(Hash(secret), out var s) || s.Revoked || s.Uid != uid
            || !_meta.Users.ContainsKey(uid)) return false;
        phoneId = s.PhoneId;
        return true;
    }

    /// <summary>
    /// The phone has stored the session's secret (in its preferences): the secrets it held before on that phone
    /// sign in no more.
    /// </summary>
    internal void Kept(Session session)
    {
        _backend.Enter("a sign-in");
        lock (Gate) KeptLocked(session);
    }

    private void KeptLocked(Session session)
    {
        var hash = Hash(session.Secret);
        if (!_meta.Secrets.TryGetValue(hash, out var s) || s.Revoked) return;
        var others = _meta.SecretsOn(s.PhoneId).Where(h => h != hash).ToList();
        var change = _meta.Begin();
        foreach (var other in others) change.RemoveSecret(other);
        change.Commit();
        _unconfirmed.ExceptWith(others);
        _unconfirmed.Remove(hash);
    }

    /// <summary>Ends a session: the secrets of its phone sign in no more (the device's sign-out).</summary>
    internal void EndSession(string secret)
    {
        _backend.Enter("a sign-out");
        lock (Gate)
        {
            if (!_meta.Secrets.TryGetValue(Hash(secret), out var s)) return;
            var all = _meta.SecretsOn(s.PhoneId).ToList();
            var change = _meta.Begin();
            foreach (var hash in all) change.RemoveSecret(hash);
            change.Commit();
            _unconfirmed.ExceptWith(all);
        }
    }

    /// <summary>
    /// For the holder of the folder: a secret of a stored account for a phone whose preferences hold the uid and
    /// <paramref name="heldSecret"/> (empty when they hold none) that no longer signs it in, as a folder made
    /// before secrets were kept, or by a build that revoked a secret before the phone had the next one. Given on the
    /// phone the held secret was given on, so the phone's chain of accounts goes on; the holder writes it into the
    /// phone's preferences (<see cref="AuthClient.Remember"/>) and the phone's next start keeps it. Null for an
    /// unknown account, and when the held secret still signs in.
    /// </summary>
    public string? IssueSecretAgain(string uid, string heldSecret)
    {
        lock (Gate)
        {
            if (!_meta.Users.ContainsKey(uid) || SignsInLocked(uid, heldSecret, out _)) return null;
            var phone = heldSecret.Length > 0 && _meta.Secrets.TryGetValue(Hash(heldSecret), out var held) && held.Uid == uid
                ? held.PhoneId
                : NewPhoneId();
            return GiveSecret(_meta.Begin(), uid, phone);
        }
    }

    // Commits the change with a new secret of the account on the phone, not yet confirmed; the phone's other
    // unconfirmed secrets go with it, as the phone keeps none of them.
    private string GiveSecret(MetaStore.Change change, string uid, string phone)
    {
        var dropped = _meta.SecretsOn(phone).Where(_unconfirmed.Contains).ToList();
        foreach (var hash in dropped) change.RemoveSecret(hash);
        var secret = NewSecret();
        var added = Hash(secret);
        change.PutSecret(added, uid, phone).Commit();
        _unconfirmed.ExceptWith(dropped);
        _unconfirmed.Add(added);
        return secret;
    }

    /// <summary>A new secret of an existing account on a phone of its own (operators restoring a phone, tests); its other secrets stay valid.</summary>
    public string IssueSecret(string uid)
    {
        lock (Gate)
        {
            if (!_meta.Users.ContainsKey(uid)) throw new ArgumentException($"no user {uid}", nameof(uid));
            var secret = NewSecret();
            _meta.Begin().PutSecret(Hash(secret), uid, NewPhoneId()).Commit();
            return secret;
        }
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
    // one by one; in memory, as such a limit is. The bucket is kept as the time it is full again: each sign-up moves
    // it on by one interval. The new time, or TooManyRequests.
    private long Pace(string deviceId)
    {
        var now = _backend.NowMillis();
        var interval = (long)SignUpInterval.TotalMilliseconds;
        var full = _signUps.TryGetValue(deviceId, out var f) ? Math.Max(f, now) : now;
        var wait = full + interval - now - SignUpBurst * interval;
        if (wait > 0)
            throw new CloudException(CloudErrorCode.TooManyRequests,
                $"too many new accounts from this device; the next one in {Math.Ceiling(wait / 1000.0):0} s");
        return full + interval;
    }

    // A sign-up stored: its bucket moves on. A bucket full again is the same as none, so those are dropped, each
    // once, in the order they fill: the table holds the devices that signed up in the last burst's time (100 s).
    private void Spend(string deviceId, long full)
    {
        if (_signUps.TryGetValue(deviceId, out var was)) _signUpEnds.Remove((was, deviceId));
        _signUps[deviceId] = full;
        _signUpEnds.Add((full, deviceId));
        var now = _backend.NowMillis();
        while (_signUpEnds.Count > 0 && _signUpEnds.Min is var first && first.FullMillis <= now)
        {
            _signUpEnds.Remove(first);
            _signUps.Remove(first.DeviceId);
        }
    }

    /// <summary>Devices whose sign-up bucket is not full (tests).</summary>
    internal int PacedDevices
    {
        get { lock (Gate) return _signUps.Count; }
    }

    // ------------------------------------------------------------------ provider tokens

    private const string ProviderKeyName = "provider-tokens";

    /// <summary>
    /// How long a provider token signs in. The game signs in with a token within seconds of its issue (the games
    /// service's right after its authentication, the social login's right after its login); a token is dated on the
    /// phone's estimate of the server's time, which may be a day off before its first answer. A week is well above both.
    /// </summary>
    public static readonly TimeSpan ProviderTokenLifetime = TimeSpan.FromDays(7);

    /// <summary>
    /// A token of the provider's user <paramref name="externalUserId"/>, as the provider issues it after its own
    /// sign-in (the scripted games service and social login ask for theirs), issued now: signed with a key of this
    /// backend, which checks it at the cloud sign-in.
    /// </summary>
    public string IssueProviderToken(ExternalProvider provider, string externalUserId) =>
        IssueProviderToken(provider, externalUserId, _backend.Clock.UtcNow);

    /// <summary>
    /// The token issued at <paramref name="issuedUtc"/> (the server's time as the asking phone estimates it); it signs
    /// in for <see cref="ProviderTokenLifetime"/> from then. Reads only the key, so a device may ask from its own thread.
    /// </summary>
    public string IssueProviderToken(ExternalProvider provider, string externalUserId, DateTime issuedUtc)
    {
        ArgumentException.ThrowIfNullOrEmpty(externalUserId);
        var issued = CloudBackend.Millis(issuedUtc).ToString(CultureInfo.InvariantCulture);
        return Base64Url(Encoding.UTF8.GetBytes(externalUserId)) + "." + issued + "." + Base64Url(Signature(provider, externalUserId, issued));
    }

    private byte[] Signature(ExternalProvider provider, string externalUserId, string issued) =>
        HMACSHA256.HashData(_providerKey, Encoding.UTF8.GetBytes($"{provider}\n{issued}\n{externalUserId}"));

    // The provider's user of a token this backend signed that has not expired; null for any other text.
    private string? ProviderAccount(ExternalProvider provider, string token)
    {
        if (token.Length > 1024) return null;
        var parts = token.Split('.');
        if (parts.Length != 3 || parts[0].Length == 0 || parts[1].Length is 0 or > 19 || !parts[1].All(char.IsAsciiDigit)
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var issued)) return null;
        string account;
        try
        {
            account = Encoding.UTF8.GetString(FromBase64Url(parts[0]));
            if (account.Length is 0 or > 128 || !CryptographicOperations.FixedTimeEquals(FromBase64Url(parts[2]), Signature(provider, account, parts[1])))
                return null;
        }
        catch (FormatException) { return null; }
        return _backend.NowMillis() - issued < (long)ProviderTokenLifetime.TotalMilliseconds ? account : null;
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

    /// <summary>
    /// Live id tokens one device holds at most; a new one past them ends its oldest. The game holds one, renewed
    /// 5 minutes before its end (an hour), so two at most overlap; forced renewals are its only way to more.
    /// </summary>
    public const int TokensPerDevice = 4;

    internal (string Token, DateTime ExpiresUtc) IssueToken(string uid, string deviceId)
    {
        _backend.Enter("an id token");
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = _backend.Clock.UtcNow;
        var expires = now + _backend.Options.IdTokenLifetime;
        lock (Gate)
        {
            DropExpiredTokens(CloudBackend.Millis(now));
            var issued = new IssuedToken(uid, deviceId, CloudBackend.Millis(expires));
            _tokens[token] = issued;
            _tokenEnds.Add((issued.ExpiresMillis, token));
            if (!_deviceTokens.TryGetValue(deviceId, out var held)) _deviceTokens[deviceId] = held = new();
            held.Add(token);
            if (held.Count > TokensPerDevice) DropToken(held[0]);
        }
        return (token, expires);
    }

    // Tokens end when they expire, whether or not one is presented: each is dropped once, in the order they end.
    private void DropExpiredTokens(long now)
    {
        while (_tokenEnds.Count > 0 && _tokenEnds.Min.ExpiresMillis <= now) DropToken(_tokenEnds.Min.Token);
    }

    private void DropToken(string token)
    {
        if (!_tokens.Remove(token, out var t)) return;
        _tokenEnds.Remove((t.ExpiresMillis, token));
        if (!_deviceTokens.TryGetValue(t.DeviceId, out var held)) return;
        held.Remove(token);
        if (held.Count == 0) _deviceTokens.Remove(t.DeviceId);
    }

    /// <summary>Id tokens held in memory (tests).</summary>
    internal int LiveIdTokens
    {
        get { lock (Gate) return _tokens.Count; }
    }

    /// <summary>Ends the tokens a device holds (its sign-out).</summary>
    internal void RevokeDeviceTokens(string deviceId)
    {
        _backend.Enter("an id token");
        lock (Gate)
            if (_deviceTokens.TryGetValue(deviceId, out var held))
                foreach (var t in held.ToList()) DropToken(t);
    }

    /// <summary>The uid of a valid id token; null when unknown, expired or the user is gone.</summary>
    public string? VerifyIdToken(string token)
    {
        _backend.Enter("an id token check");
        if (string.IsNullOrEmpty(token)) return null;
        var now = _backend.NowMillis();
        lock (Gate)
        {
            DropExpiredTokens(now);
            if (!_tokens.TryGetValue(token, out var t)) return null;
            return _meta.Users.ContainsKey(t.Uid) ? t.Uid : null;
        }
    }

}
