using System.Security.Cryptography;
using System.Text;

namespace Kolvy.Services.Cloud.Auth;

/// <summary>
/// The devices' secrets (their refresh tokens), kept only as hashes with the users: each signs one account in on
/// one phone. A secret given at a sign-in is unconfirmed until its phone shows it keeps it; until then the secret
/// the phone held before signs in too.
/// </summary>
internal sealed class DeviceSecrets(CloudBackend backend, MetaStore meta)
{
    // secrets given at a sign-in (or by the folder's holder) that their phone has not yet shown it keeps
    private readonly HashSet<string> _unconfirmed = new(StringComparer.Ordinal);

    private object Gate => backend.Gate;

    /// <summary>
    /// The session of a device that kept <paramref name="uid"/> and its secret; null when the secret does not sign it
    /// in. The phone keeps this secret: its others (the former account's, a sign-in's that did not reach it) go.
    /// </summary>
    public AuthServer.Session? Restore(string uid, string secret)
    {
        backend.Enter("a sign-in");
        lock (Gate)
        {
            if (!SignsInLocked(uid, secret, out var phone)) return null;
            var session = new AuthServer.Session(uid, meta.Users[uid], secret, phone);
            KeptLocked(session);
            return session;
        }
    }

    public bool SignsIn(string uid, string secret)
    {
        lock (Gate) return SignsInLocked(uid, secret, out _);
    }

    private bool SignsInLocked(string uid, string secret, out string phoneId)
    {
        phoneId = "";
        if (string.IsNullOrEmpty(secret) || !meta.Secrets.TryGetValue(Hash(secret), out var s) || s.Revoked || s.Uid != uid
            || !meta.Users.ContainsKey(uid)) return false;
        phoneId = s.PhoneId;
        return true;
    }

    /// <summary>The phone has stored the session's secret: the secrets it held before on that phone sign in no more.</summary>
    public void Kept(AuthServer.Session session)
    {
        backend.Enter("a sign-in");
        lock (Gate) KeptLocked(session);
    }

    private void KeptLocked(AuthServer.Session session)
    {
        var hash = Hash(session.Secret);
        if (!meta.Secrets.TryGetValue(hash, out var s) || s.Revoked) return;
        var others = meta.SecretsOn(s.PhoneId).Where(h => h != hash).ToList();
        var change = meta.Begin();
        foreach (var other in others) change.RemoveSecret(other);
        change.Commit();
        _unconfirmed.ExceptWith(others);
        _unconfirmed.Remove(hash);
    }

    /// <summary>Ends a session: the secrets of its phone sign in no more (the device's sign-out).</summary>
    public void End(string secret)
    {
        backend.Enter("a sign-out");
        lock (Gate)
        {
            if (!meta.Secrets.TryGetValue(Hash(secret), out var s)) return;
            var all = meta.SecretsOn(s.PhoneId).ToList();
            var change = meta.Begin();
            foreach (var hash in all) change.RemoveSecret(hash);
            change.Commit();
            _unconfirmed.ExceptWith(all);
        }
    }

    /// <summary>Commits the change with the user's secrets gone (a user taken back); under the lock.</summary>
    public void CommitWithout(MetaStore.Change change, string uid)
    {
        var secrets = meta.Secrets.Where(x => x.Value.Uid == uid).Select(x => x.Key).ToList();
        foreach (var hash in secrets) change.RemoveSecret(hash);
        change.Commit();
        _unconfirmed.ExceptWith(secrets);
    }

    /// <summary>See <see cref="AuthServer.IssueSecretAgain"/>.</summary>
    public string? IssueAgain(string uid, string heldSecret)
    {
        lock (Gate)
        {
            if (!meta.Users.ContainsKey(uid) || SignsInLocked(uid, heldSecret, out _)) return null;
            var phone = heldSecret.Length > 0 && meta.Secrets.TryGetValue(Hash(heldSecret), out var held) && held.Uid == uid
                ? held.PhoneId
                : NewPhoneId();
            return Give(meta.Begin(), uid, phone);
        }
    }

    /// <summary>
    /// Commits the change with a new secret of the account on the phone, not yet confirmed; the phone's other
    /// unconfirmed secrets go with it, as the phone keeps none of them. Under the lock.
    /// </summary>
    public string Give(MetaStore.Change change, string uid, string phone)
    {
        var dropped = meta.SecretsOn(phone).Where(_unconfirmed.Contains).ToList();
        foreach (var hash in dropped) change.RemoveSecret(hash);
        var secret = NewSecret();
        var added = Hash(secret);
        change.PutSecret(added, uid, phone).Commit();
        _unconfirmed.ExceptWith(dropped);
        _unconfirmed.Add(added);
        return secret;
    }

    /// <summary>See <see cref="AuthServer.IssueSecret"/>.</summary>
    public string Issue(string uid)
    {
        lock (Gate)
        {
            if (!meta.Users.ContainsKey(uid)) throw new ArgumentException($"no user {uid}", nameof(uid));
            var secret = NewSecret();
            meta.Begin().PutSecret(Hash(secret), uid, NewPhoneId()).Commit();
            return secret;
        }
    }

    public static string NewPhoneId() => Base64Url(RandomNumberGenerator.GetBytes(16));

    private static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(32));

    private static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    private static string Base64Url(byte[] bytes) => System.Buffers.Text.Base64Url.EncodeToString(bytes);
}
