namespace Kolvy.Services.Cloud.Auth;

/// <summary>
/// The backend's user table: uids, the external identities mapped to them (one identity, one stable uid) and
/// the accounts that succeed one another on a phone; a sign-in or sign-up stored in one change with its secret.
/// The devices' secrets, the sign-up pace, the provider tokens and the id tokens are kept by classes of their own.
/// Users, identities, successions and secrets persist with the backend's data folder; id tokens live in memory.
/// </summary>
internal sealed class AuthServer
{
    private const string UidAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private readonly CloudBackend _backend;
    private readonly MetaStore _meta;
    // the uids' draw, from all 32 bits of the seed (a System.Random folds a seed's sign: s and -s would share uids)
    private ulong _uidState;
    private readonly Dictionary<(ExternalProvider, string), string> _externalTokens = new();
    private readonly DeviceSecrets _secrets;
    private readonly SignUpPace _pace;
    private readonly ProviderTokenSigner _signer;
    private readonly IdTokens _idTokens;

    internal AuthServer(CloudBackend backend, MetaStore meta, int seed)
    {
        _backend = backend;
        _meta = meta;
        _uidState = unchecked((uint)seed);
        _secrets = new DeviceSecrets(backend, meta);
        _pace = new SignUpPace(backend);
        _signer = new ProviderTokenSigner(backend, meta);
        _idTokens = new IdTokens(backend, meta);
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
            _secrets.CommitWithout(_meta.Begin().RemoveUser(uid), uid);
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
        externalId ??= _signer.AccountOf(provider, token) ?? ExternalTokenResolver?.Invoke(provider, token);
        if (string.IsNullOrEmpty(externalId))
            throw new CloudException(CloudErrorCode.InvalidCredential, $"the {provider} credential is not valid");
        lock (Gate)
        {
            var key = (provider.ToString(), externalId);
            var change = _meta.Begin();
            long? paced = null;
            if (!_meta.Identities.TryGetValue(key, out var uid))
            {
                paced = _pace.Next(deviceId);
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
            var paced = _pace.Next(deviceId);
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
        var phone = current?.PhoneId ?? DeviceSecrets.NewPhoneId();
        if (current is { } c && c.Uid != uid && _meta.Users.ContainsKey(c.Uid))
            change.PutSuccession(uid, c.Uid, phone, _backend.NowMillis());
        var secret = _secrets.Give(change, uid, phone);
        if (paced is { } full) _pace.Spend(deviceId, full);
        _backend.Options.Step?.Invoke(paced is not null ? "cloud: user stored" : "cloud: sign-in stored");
        return new Session(uid, anonymous, secret, phone);
    }

    /// <summary>What a device holds of its sign-in: the user, its secret and the phone it is on.</summary>
    internal sealed record Session(string Uid, bool IsAnonymous, string Secret, string PhoneId);

    /// <summary>
    /// The session of a device that kept <paramref name="uid"/> and its secret; null when the secret does not sign it
    /// in. The phone keeps this secret: its others (the former account's, a sign-in's that did not reach it) go.
    /// </summary>
    internal Session? Restore(string uid, string secret) => _secrets.Restore(uid, secret);

    /// <summary>True when <paramref name="secret"/> signs a device in as <paramref name="uid"/>; changes nothing.</summary>
    public bool SecretSignsIn(string uid, string secret) => _secrets.SignsIn(uid, secret);

    /// <summary>
    /// The phone has stored the session's secret (in its preferences): the secrets it held before on that phone
    /// sign in no more.
    /// </summary>
    internal void Kept(Session session) => _secrets.Kept(session);

    /// <summary>Ends a session: the secrets of its phone sign in no more (the device's sign-out).</summary>
    internal void EndSession(string secret) => _secrets.End(secret);

    /// <summary>
    /// For the holder of the folder: a secret of a stored account for a phone whose preferences hold the uid and
    /// <paramref name="heldSecret"/> (empty when they hold none) that no longer signs it in, as a folder made
    /// before secrets were kept, or by a build that revoked a secret before the phone had the next one. Given on the
    /// phone the held secret was given on, so the phone's chain of accounts goes on; the holder writes it into the
    /// phone's preferences (<see cref="AuthClient.Remember"/>) and the phone's next start keeps it. Null for an
    /// unknown account, and when the held secret still signs in.
    /// </summary>
    public string? IssueSecretAgain(string uid, string heldSecret) => _secrets.IssueAgain(uid, heldSecret);

    /// <summary>A new secret of an existing account on a phone of its own (operators restoring a phone, tests); its other secrets stay valid.</summary>
    public string IssueSecret(string uid) => _secrets.Issue(uid);

    /// <summary>New accounts one device may make at once.</summary>
    public const int SignUpBurst = SignUpPace.Burst;

    /// <summary>After the burst, one more new account per this much time.</summary>
    public static readonly TimeSpan SignUpInterval = SignUpPace.Interval;

    /// <summary>Devices whose sign-up bucket is not full (tests).</summary>
    internal int PacedDevices
    {
        get { lock (Gate) return _pace.Devices; }
    }

    /// <summary>How long a provider token signs in.</summary>
    public static readonly TimeSpan ProviderTokenLifetime = ProviderTokenSigner.Lifetime;

    /// <summary>
    /// For the host (the providers' stand-ins, the runner, tests): a token of the provider's user
    /// <paramref name="externalUserId"/>, as the provider issues it after its own sign-in, dated now by the server's
    /// clock and signed with a key of this backend, which checks it at the cloud sign-in.
    /// </summary>
    public string IssueProviderToken(ExternalProvider provider, string externalUserId) => _signer.Issue(provider, externalUserId);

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

    /// <summary>
    /// Live id tokens one device holds at most; a new one past them ends its oldest. The game holds one, renewed
    /// 5 minutes before its end (an hour), so two at most overlap; forced renewals are its only way to more.
    /// </summary>
    public const int TokensPerDevice = IdTokens.PerDevice;

    internal (string Token, DateTime ExpiresUtc) IssueToken(string uid, string deviceId) => _idTokens.Issue(uid, deviceId);

    /// <summary>Ends the tokens a device holds (its sign-out).</summary>
    internal void RevokeDeviceTokens(string deviceId) => _idTokens.RevokeDevice(deviceId);

    /// <summary>The uid of a valid id token; null when unknown, expired or the user is gone.</summary>
    public string? VerifyIdToken(string token) => _idTokens.Verify(token);
}
