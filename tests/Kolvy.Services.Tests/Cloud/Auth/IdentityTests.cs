/*
 * Runs a cloud backend and simulated devices in process to test which credentials sign a device in
 * and how fast new accounts may be made. Each test takes devices from the shared kit, gives them
 * preferences or provider tokens, drives the sign-in task to its end and checks the user id, error
 * code or stored data. A restart is played by disposing the kit, clearing the SQLite pools and
 * building a new kit on the same folder, in that order. The clock is shared by the kits, so
 * time-based results depend on the test's own steps.
 */
using System.Security.Cryptography;
using System.Text;
using Kolvy.Engine;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;
using Microsoft.Data.Sqlite;

namespace Kolvy.Services.Tests.Cloud.Auth;

/// <summary>
/// A device is who it proves to be: the secret the backend gave its sign-in, or a provider token the backend
/// signed; uids are public and prove nothing. New accounts come at a phone's pace.
/// </summary>
public sealed class IdentityTests : IDisposable
{
    /// <summary>
    /// Time moves here only through Advance, which lets thousands of sign-ups fall in one instant
    /// and makes the pace countable exactly.
    /// </summary>
    private readonly ManualDeviceClock _clock = new(new DateTime(2026, 5, 1, 10, 0, 0, DateTimeKind.Utc)) { FollowFrames = false };
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random suffix gives every case an
    /// empty folder of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kolvy-identity-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Not readonly, because the restart tests dispose this kit and put a new one in its place;
    /// Dispose then releases whichever is current.
    /// </summary>
    private CloudKit _kit;

    public IdentityTests() => _kit = new CloudKit(new CloudOptions { Clock = _clock, DataFolder = _folder });

    public void Dispose()
    {
        _kit.Dispose();
        // Pooled connections can hold the database file open after the kit is gone, and on Windows
        // the folder could then not be deleted.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private static string Secret(CloudDevice d) => d.World.Preferences.GetString(AuthClient.SecretKey);

    /// <summary>
    /// The text selects the case in the test's switch and the flag says whether the sign-in must
    /// succeed. "its uid alone" has no case there: it runs with just the uid set beforehand.
    /// </summary>
    public static TheoryData<string, bool> Keeps => new()
    {
        { "its uid and secret", true },
        { "its uid alone", false },
        { "its uid and another account's secret", false },
        { "its uid and a secret one letter off", false },
        { "its uid and the secret its phone held before signing out", false },
    };

    [Theory]
    [MemberData(nameof(Keeps))]
    public void A_device_signs_in_as_an_account_only_with_that_accounts_secret(string keeps, bool signedIn)
    {
        var victim = _kit.Device("victim-phone");
        var uid = victim.Auth.UserId!;
        // Read before the switch, since one case signs this device out and must still have the
        // secret it held until then.
        var secret = Secret(victim);
        var other = _kit.Device("other-phone");
        var prefs = new MemoryPreferences();
        prefs.SetString(AuthClient.PreferenceKey, uid);
        switch (keeps)
        {
            case "its uid and secret": prefs.SetString(AuthClient.SecretKey, secret); break;
            case "its uid and another account's secret": prefs.SetString(AuthClient.SecretKey, Secret(other)); break;
            // Swaps only the last character, keeping the length: a secret ending in Q then ends in
            // A, and one ending in A ends in B, so the result differs from the real one whatever
            // it ends in.
            case "its uid and a secret one letter off": prefs.SetString(AuthClient.SecretKey, secret[..^1] + (secret[^1] == 'A' ? 'B' : 'A')); break;
            case "its uid and the secret its phone held before signing out":
                prefs.SetString(AuthClient.SecretKey, secret);
                victim.Auth.SignOut();
                victim.World.Step();
                break;
        }

        // With signIn false the kit makes no account for the device, so a user id can come only
        // from the uid and secret in its preferences.
        var device = _kit.Device("attacker-phone", signIn: false, preferences: prefs);
        Assert.Equal(signedIn ? uid : null, device.Auth.UserId);
        if (signedIn) return;
        Assert.True(device.World.Log.Contains(LogLevel.Warning, uid), "the refused sign-in is logged");
        // Both keys must be gone after a refusal, so the phone does not offer the same refused
        // pair at its next start.
        Assert.False(prefs.HasKey(AuthClient.PreferenceKey) || prefs.HasKey(AuthClient.SecretKey));
        // signed in as nobody, it reads and writes nothing of the victim's
        CloudKit.Refused(device, device.SaveDatabase.Reference($"{uid}/gameData").SetRawJsonValueAsync("""{"level_process":1}"""));
        CloudKit.Refused(device, device.SaveDatabase.Reference($"{uid}/gameData").GetValueAsync());
    }

    [Fact]
    public void The_secret_is_kept_only_as_its_hash_and_never_logged_and_a_restart_keeps_the_phone_signed_in()
    {
        var prefs = new MemoryPreferences();
        var phone = _kit.Device("phone", preferences: prefs);
        var uid = phone.Auth.UserId!;
        var secret = Secret(phone);
        Assert.True(secret.Length >= 40);
        // The backend is closed before its file is read, so that the bytes on disk are complete
        // and the file is not held open.
        _kit.Dispose();
        SqliteConnection.ClearAllPools();

        var meta = File.ReadAllBytes(Path.Combine(_folder, CloudFolderCheck.MetaFileName));
        // Latin-1 turns each byte into exactly one character, so ASCII text inside the binary
        // database can be searched for without decoding errors.
        var text = Encoding.Latin1.GetString(meta);
        Assert.DoesNotContain(secret, text);
        // Finding the hash also shows that the search works: without it, the missing secret above
        // could just mean the wrong file was read.
        Assert.Contains(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret))), text);

        _kit = new CloudKit(new CloudOptions { Clock = _clock, DataFolder = _folder });
        var again = _kit.Device("phone", signIn: false, preferences: prefs);
        Assert.Equal(uid, again.Auth.UserId);
        var thief = new MemoryPreferences();
        thief.SetString(AuthClient.PreferenceKey, uid);
        var stolen = _kit.Device("thief", signIn: false, preferences: thief);
        Assert.Null(stolen.Auth.UserId);
        Assert.All(new[] { phone, again, stolen }, d => Assert.DoesNotContain(d.World.Log.Lines, l => l.Text.Contains(secret, StringComparison.Ordinal)));
    }

    public static TheoryData<string> MadeUpTokens => new()
    {
        "games:games-device-1",
        "social:social-device-1",
        "Z2FtZXMtZGV2aWNlLTE.AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA",
        "",
    };

    [Theory]
    [MemberData(nameof(MadeUpTokens))]
    public void A_made_up_provider_token_signs_in_as_nobody(string token)
    {
        // the victim signed in with the games service once: its identity exists
        var victim = _kit.Device("device-1");
        CloudKit.Run(victim, victim.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(_kit.GamesToken("games-device-1"))));
        var attacker = _kit.Device("attacker");
        var before = attacker.Auth.UserId;
        // Each string is tried as a token of both providers, so neither check may be looser than
        // the other.
        foreach (var credential in new[] { AuthCredential.FromGamesServiceIdToken(token), AuthCredential.FromSocialAccessToken(token) })
        {
            var t = attacker.Auth.SignInWithCredentialAsync(credential);
            // Wait only brings the task to its end, leaving its exception to be inspected; Run is
            // used where the sign-in must succeed.
            CloudKit.Wait(attacker, t);
            Assert.Equal(CloudErrorCode.InvalidCredential, Assert.IsType<CloudException>(t.Exception!.InnerException).Code);
        }
        // A refused credential must leave the device in the anonymous account it already had,
        // neither switched nor signed out.
        Assert.Equal(before, attacker.Auth.UserId);
    }

    [Fact]
    public void A_provider_token_is_checked_with_the_backends_own_key_which_its_folder_keeps()
    {
        var token = _kit.GamesToken("games-ann");
        var first = _kit.Device("phone", signIn: false);
        var uid = CloudKit.Run(first, first.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(token))).UserId;
        _kit.Dispose();
        SqliteConnection.ClearAllPools();

        _kit = new CloudKit(new CloudOptions { Clock = _clock, DataFolder = _folder });
        var again = _kit.Device("tablet", signIn: false);
        // The token was made before the restart, so getting the same uid needs both the signing
        // key and the games identity to have been read back from the folder.
        Assert.Equal(uid, CloudKit.Run(again, again.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(token))).UserId);
        // another backend signs with a key of its own
        using var other = new CloudKit(new CloudOptions { Clock = _clock });
        // Both kits read the same clock and name the same account, so a different time cannot
        // explain the differing tokens.
        Assert.NotEqual(token, other.GamesToken("games-ann"));
        var there = other.Device("phone", signIn: false);
        var refused = there.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(token));
        CloudKit.Wait(there, refused);
        Assert.True(refused.IsFaulted);
    }

    // A new anonymous account each time: the device signs out and signs up again.
    private Task<CloudUser> SignUp(CloudDevice d)
    {
        d.Auth.SignOut();
        return d.Auth.SignInAnonymouslyAsync();
    }

    /// <summary>
    /// Returns how many of the tries made an account. A failure with any code but TooManyRequests
    /// fails the test, so the count cannot hide another error.
    /// </summary>
    private int SignUps(CloudDevice d, int tries)
    {
        var made = 0;
        for (var i = 0; i < tries; i++)
        {
            var t = SignUp(d);
            CloudKit.Wait(d, t);
            if (t.IsCompletedSuccessfully) made++;
            else Assert.Equal(CloudErrorCode.TooManyRequests, Assert.IsType<CloudException>(t.Exception!.InnerException).Code);
        }
        return made;
    }

    [Fact]
    public void New_accounts_come_at_a_phones_pace_and_the_over_pace_sign_up_fails_clearly()
    {
        // Starts signed out, so that no sign-up has yet been taken from the burst being counted.
        var attacker = _kit.Device("attacker", signIn: false);
        // 5,000 sign-ups in one instant make the burst
        Assert.Equal(AuthServer.SignUpBurst, SignUps(attacker, 5000));
        var refused = SignUp(attacker);
        CloudKit.Wait(attacker, refused);
        Assert.Contains("too many new accounts", refused.Exception!.InnerException!.Message);
        // SignUp signs out before it asks, so a refused try leaves the device with no user rather
        // than its previous one.
        Assert.Null(attacker.Auth.CurrentUser);

        // then one per interval: an hour of tries every second makes an hour's worth
        var made = 0;
        for (var s = 0; s < 3600; s++)
        {
            // The clock moves before the try, so the last try falls exactly one hour after the
            // burst and the interval ending there is counted. An interval of one minute, for
            // instance, would give 60 accounts.
            _clock.Advance(TimeSpan.FromSeconds(1));
            made += SignUps(attacker, 1);
        }
        Assert.Equal((int)(TimeSpan.FromHours(1) / AuthServer.SignUpInterval), made);

        // a new games identity is a new account too; signing in to an existing one is not paced
        var existing = _kit.GamesToken("games-known");
        var honest = _kit.Device("honest");
        // Another device creates this identity, so its cost falls on that device's pace and the
        // account already exists when the paced device uses it.
        CloudKit.Run(honest, honest.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(existing)));
        // Relies on the loop having used up this device's allowance, with the clock unmoved since;
        // the sign-in to the known identity below passes at that same instant.
        var fresh = attacker.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(_kit.GamesToken("games-new")));
        CloudKit.Wait(attacker, fresh);
        Assert.Equal(CloudErrorCode.TooManyRequests, Assert.IsType<CloudException>(fresh.Exception!.InnerException).Code);
        CloudKit.Run(attacker, attacker.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(existing)));
        // an honest phone's anonymous, games and social sign-ups all pass
        var phone = _kit.Device("phone");
        CloudKit.Run(phone, phone.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(_kit.GamesToken("games-phone"))));
        CloudKit.Run(phone, phone.Auth.SignInWithCredentialAsync(AuthCredential.FromSocialAccessToken(_kit.SocialToken("social-phone"))));
    }

    /// <summary>
    /// The flag says whether IssueSecretAgain must return a secret; it returns null when the held
    /// one still works or the uid is unknown.
    /// </summary>
    public static TheoryData<string, bool> Held => new()
    {
        { "no secret, the account never had one", true },
        { "no secret, the account has one on another phone", true },
        { "a secret an older build revoked", true },
        { "another account's secret", true },
        { "a secret that still signs in", false },
        { "no secret, and the account is unknown", false },
    };

    [Theory]
    [MemberData(nameof(Held))]
    public void The_folders_holder_gives_a_phone_a_secret_again_when_the_one_it_holds_no_longer_signs_in(string held, bool issued)
    {
        var phone = _kit.Device("phone");
        var uid = phone.Auth.UserId!;
        var kept = Secret(phone);
        // Only the matching arm runs, so the second device exists just in the case that needs its
        // secret.
        var holds = held switch
        {
            "a secret an older build revoked" or "a secret that still signs in" => kept,
            "another account's secret" => Secret(_kit.Device("other")),
            _ => "",
        };
        // Created straight in the backend, with no device signing in, so no phone was given a
        // secret for it.
        if (held == "no secret, the account never had one") uid = _kit.Backend.Auth.CreateUser();
        if (held == "no secret, and the account is unknown") uid = "nobody";
        if (held == "a secret an older build revoked")
        {
            // as the build before did at a sign-in: the row kept, marked revoked
            using var c = new SqliteConnection($"Data Source={Path.Combine(_folder, CloudFolderCheck.MetaFileName)};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            // Without a WHERE clause this revokes every stored secret. The kit is then rebuilt so
            // that the backend starts from the changed rows.
            cmd.CommandText = "UPDATE secrets SET revoked = 1;";
            cmd.ExecuteNonQuery();
            _kit.Dispose();
            SqliteConnection.ClearAllPools();
            _kit = new CloudKit(new CloudOptions { Clock = _clock, DataFolder = _folder });
        }
        // Checks the starting state before anything is issued; in the revoked case it also proves
        // that the edit of the table took effect.
        Assert.Equal(held == "a secret that still signs in", _kit.Backend.Auth.SecretSignsIn(uid, holds));

        var secret = _kit.Backend.Auth.IssueSecretAgain(uid, holds);
        Assert.Equal(issued, secret is not null);
        if (secret is null) return;
        var prefs = new MemoryPreferences();
        // Puts the pair where a starting device looks for it, so the sign-in below, made with
        // signIn false, tests the issued secret itself.
        AuthClient.Remember(prefs, uid, secret);
        var again = _kit.Device("phone-again", signIn: false, preferences: prefs);
        Assert.Equal(uid, again.Auth.UserId);
        // Issuing a new secret must not bring the old one back to life.
        Assert.False(_kit.Backend.Auth.SecretSignsIn(uid, holds));
        // the stale secret's phone goes on: a sign-in from there is a link of the same phone's chain
        if (held == "a secret an older build revoked") Assert.Equal(phone.Auth.PhoneId, again.Auth.PhoneId);
        else Assert.NotEqual(phone.Auth.PhoneId, again.Auth.PhoneId);
    }
}
