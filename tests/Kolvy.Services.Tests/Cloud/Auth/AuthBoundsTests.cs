using Kolvy.Engine;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;
using Microsoft.Data.Sqlite;

namespace Kolvy.Services.Tests.Cloud.Auth;

/// <summary>What the auth keeps in memory and in the users' file grows with accounts and phones, not with calls.</summary>
public sealed class AuthBoundsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kolvy-bounds-" + Guid.NewGuid().ToString("N"));
    private readonly ManualDeviceClock _clock = new(new DateTime(2026, 5, 1, 10, 0, 0, DateTimeKind.Utc)) { FollowFrames = false };
    private readonly CloudKit _kit;

    public AuthBoundsTests() => _kit = new CloudKit(new CloudOptions { Clock = _clock, DataFolder = _folder });

    public void Dispose()
    {
        _kit.Dispose();
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private AuthServer Auth => _kit.Backend.Auth;

    [Fact]
    public void Id_tokens_forced_anew_for_a_minute_keep_a_few_per_device_and_end_when_they_expire()
    {
        var quiet = _kit.Device("quiet");
        var kept = CloudKit.Run(quiet, quiet.Auth.CurrentUser!.TokenAsync());
        var d = _kit.Device("d");
        var user = d.Auth.CurrentUser!;
        var issued = new List<string> { CloudKit.Run(d, user.TokenAsync(forceRefresh: true)) };
        // a token forced anew each frame, 60 frames a second, for a minute of server time
        for (var frame = 0; frame < 3600; frame++)
        {
            _clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
            issued.Add(CloudKit.Run(d, user.TokenAsync(forceRefresh: true)));
        }
        // the device's newest few sign it in; each older one ended as a new one came
        var live = issued.Where(t => Auth.VerifyIdToken(t) == user.UserId).ToList();
        Assert.Equal(issued.TakeLast(AuthServer.TokensPerDevice), live);
        Assert.Equal(quiet.Auth.UserId, Auth.VerifyIdToken(kept));

        // an hour on, the quiet device's token has ended, and so have the device's
        _clock.Advance(_kit.Backend.Options.IdTokenLifetime);
        Assert.Null(Auth.VerifyIdToken(kept));
        Assert.All(live, t => Assert.Null(Auth.VerifyIdToken(t)));
        Assert.Equal(user.UserId, Auth.VerifyIdToken(CloudKit.Run(d, user.TokenAsync(forceRefresh: true))));
    }

    [Fact]
    public void A_provider_token_signs_in_for_its_lifetime_from_its_issue_and_no_longer()
    {
        var token = _kit.GamesToken("games-ann");
        var d = _kit.Device("phone", signIn: false);
        _clock.Advance(AuthServer.ProviderTokenLifetime - TimeSpan.FromSeconds(1));
        var uid = CloudKit.Run(d, d.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(token))).UserId;
        _clock.Advance(TimeSpan.FromSeconds(1));
        var late = _kit.Device("late", signIn: false);
        var refused = late.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(token));
        CloudKit.Wait(late, refused);
        Assert.Equal(CloudErrorCode.InvalidCredential, Assert.IsType<CloudException>(refused.Exception!.InnerException).Code);
        // the issue time is signed: moved on, the token signs in as nobody
        var parts = token.Split('.');
        var moved = late.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken($"{parts[0]}.{long.Parse(parts[1]) + 86_400_000 * 7L}.{parts[2]}"));
        CloudKit.Wait(late, moved);
        Assert.True(moved.IsFaulted);
        Assert.Equal(uid, CloudKit.Run(late, late.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(_kit.GamesToken("games-ann")))).UserId);
    }

    [Fact]
    public void The_sign_up_pace_forgets_a_device_once_its_bucket_is_full_again()
    {
        for (var i = 0; i < 200; i++)
        {
            var d = _kit.Device("phone-" + i, signIn: false);
            CloudKit.Run(d, d.Auth.SignInAnonymouslyAsync());
            _clock.Advance(TimeSpan.FromSeconds(1));
        }
        // each bucket is full again one interval after its one sign-up: the table holds the last interval's devices
        Assert.InRange(Auth.PacedDevices, 1, (int)AuthServer.SignUpInterval.TotalSeconds + 1);
    }

    private long Rows(string table) => CloudKit.MetaRows(_folder, table);

    private long Bytes() => Directory.EnumerateFiles(_folder, CloudFolderCheck.MetaFileName + "*").Sum(f => new FileInfo(f).Length);

    [Fact]
    public void Sign_ins_alternating_two_games_accounts_on_one_phone_keep_the_users_file_flat()
    {
        var d = _kit.Device("phone");
        var tokens = new[] { _kit.GamesToken("games-ann"), _kit.GamesToken("games-bob") };
        foreach (var t in tokens) CloudKit.Run(d, d.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(t)));
        (long Secrets, long Links, long Bytes) Measure() => (Rows("secrets"), Rows("succession_links"), Bytes());
        (long Secrets, long Links, long Bytes) after100 = default;
        for (var i = 1; i <= 3000; i++)
        {
            _clock.Advance(TimeSpan.FromMilliseconds(20));
            CloudKit.Run(d, d.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(tokens[i % 2])));
            if (i == 100) after100 = Measure();
        }
        var after3000 = Measure();
        // one secret for the phone; a link per pair of accounts the phone went between (anonymous → ann, ann ↔ bob)
        Assert.Equal((1L, 3L), (after3000.Secrets, after3000.Links));
        Assert.Equal((after100.Secrets, after100.Links), (after3000.Secrets, after3000.Links));
        Assert.True(after3000.Bytes <= Math.Max(after100.Bytes, 2 << 20), $"the users' file grew from {after100.Bytes} to {after3000.Bytes} bytes");
    }

    [Fact]
    public void Kept_links_answer_as_every_sign_in_would_for_the_phones_account_after_any_chain()
    {
        // sign-ins on one phone among four accounts, drawn from a seed; the answer for the phone's account after
        // each: a former account's name claimed at a time passes when the phone left that account at or after it
        var random = new Random(46);
        var tokens = new[] { "games-a", "games-b", "games-c", "games-d" }.Select(_kit.GamesToken).ToArray();
        var d = _kit.Device("phone");
        var history = new List<(string Uid, long Left)>();
        for (var n = 0; n < 60; n++)
        {
            var before = d.Auth.UserId!;
            _clock.Advance(TimeSpan.FromSeconds(1 + random.Next(5)));
            var at = _kit.Backend.NowMillis();
            var uid = CloudKit.Run(d, d.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(tokens[random.Next(tokens.Length)]))).UserId;
            if (uid != before) history.Add((before, at));
            foreach (var (former, left) in history.DistinctBy(h => h.Uid).Select(h => (h.Uid, history.Where(x => x.Uid == h.Uid).Max(x => x.Left))))
            {
                if (former == uid) continue;
                foreach (var held in new[] { left - 1, left, left + 1, history.Min(h => h.Left) })
                    Assert.Equal(held <= left, Auth.Succeeds(uid, former, d.Auth.PhoneId, DateTimeOffset.FromUnixTimeMilliseconds(held).UtcDateTime));
                Assert.False(Auth.Succeeds(uid, former, "another phone", null));
            }
        }
        Assert.True(history.Count > 30);
    }
}
