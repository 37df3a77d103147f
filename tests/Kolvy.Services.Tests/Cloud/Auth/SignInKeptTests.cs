using Kolvy.Engine;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;
using Microsoft.Data.Sqlite;

namespace Kolvy.Services.Tests.Cloud.Auth;

/// <summary>
/// A sign-in is never lost between the server and the phone: the secret a phone holds keeps signing in until the
/// phone has stored its new one, so a phone stopped at any step of a sign-in starts again as one account with its game.
/// </summary>
public sealed class SignInKeptTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kolvy-kept-" + Guid.NewGuid().ToString("N"));
    private readonly ManualDeviceClock _clock = new(new DateTime(2026, 5, 1, 10, 0, 0, DateTimeKind.Utc)) { FollowFrames = false };
    private string? _killAt;
    private CloudKit _kit;

    public SignInKeptTests() => _kit = Open();

    public void Dispose()
    {
        _kit.Dispose();
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private sealed class Killed : Exception;

    private CloudKit Open() => new(new CloudOptions
    {
        Clock = _clock,
        DataFolder = _folder,
        Step = step =>
        {
            if (step == _killAt) throw new Killed();
        },
    });

    // The app killed and started again, the cloud's process too: a new backend on the folder, the phone on its preferences.
    private CloudDevice Restart(IPreferences phone)
    {
        _kit.Dispose();
        SqliteConnection.ClearAllPools();
        _killAt = null;
        _kit = Open();
        return _kit.Device("phone", signIn: false, preferences: phone);
    }

    private long Rows(string table) => CloudKit.MetaRows(_folder, table);

    private static string Game(CloudDevice d) =>
        CloudKit.Run(d, d.SaveDatabase.Reference($"{d.Auth.UserId}/gameData").GetValueAsync()).RawJson ?? "";

    private static Task Save(CloudDevice d, int level) =>
        d.SaveDatabase.Reference($"{d.Auth.UserId}/gameData").SetRawJsonValueAsync($$"""{"level_process":{{level}}}""");

    public static TheoryData<string, string?, bool> Kills => new()
    {
        // the sign-in, where it stops, and whether the phone comes back as the new account
        { "games account, first time", "cloud: user stored", false },
        { "games account, first time", "cloud: sign-in kept by the phone", true },
        { "games account, first time", null, true },
        { "games account known", "cloud: sign-in stored", false },
        { "games account known", "cloud: sign-in kept by the phone", true },
        { "games account known", null, true },
        { "the same games account again", "cloud: sign-in stored", false },
        { "the same games account again", "cloud: sign-in kept by the phone", false },
        { "the same games account again", null, false },
        { "anonymous from a games account", "cloud: user stored", false },
        { "anonymous from a games account", "cloud: sign-in kept by the phone", true },
        { "anonymous from a games account", null, true },
    };

    [Theory]
    [MemberData(nameof(Kills))]
    public void A_phone_stopped_at_any_step_of_a_sign_in_comes_back_as_one_account_with_its_game(string signIn, string? killAt, bool asNew)
    {
        var phone = new MemoryPreferences();
        var d = _kit.Device("phone", preferences: phone);
        if (signIn is "the same games account again" or "anonymous from a games account")
            CloudKit.Run(d, d.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(_kit.GamesToken("games-ann"))));
        if (signIn == "games account known")
        {
            var other = _kit.Device("tablet");
            CloudKit.Run(other, other.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(_kit.GamesToken("games-bob"))));
        }
        var former = d.Auth.UserId!;
        CloudKit.Run(d, Save(d, 7));

        _killAt = killAt;
        var t = signIn == "anonymous from a games account"
            ? d.Auth.SignInAnonymouslyAsync()
            : d.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(_kit.GamesToken(signIn == "games account known" ? "games-bob" : "games-ann")));
        CloudKit.Wait(d, t);
        Assert.Equal(killAt is null, t.IsCompletedSuccessfully);
        var signedInAs = killAt is null ? d.Auth.UserId! : null;

        var again = Restart(phone);
        var uid = again.Auth.UserId;
        Assert.NotNull(uid);
        Assert.Equal(asNew, uid != former);
        if (signedInAs is not null) Assert.Equal(signedInAs, uid);
        // the game it played is the game it finds: its own, or (as the new account takes it on) its former one's
        if (!asNew) Assert.Contains("\"level_process\":7", Game(again));
        else Assert.Contains("\"level_process\":7", CloudKit.Run(again, again.SaveDatabase.Reference($"{former}/gameData").GetValueAsync()).RawJson);
        CloudKit.Run(again, Save(again, 8));
        // the phone holds one secret that signs in; the others of that phone went when it showed which it kept
        Assert.Equal(1, Rows("secrets") - (signIn == "games account known" ? 1 : 0));
        Assert.True(_kit.Backend.Auth.SecretSignsIn(uid!, phone.GetString(AuthClient.SecretKey)));
        Assert.False(_kit.Backend.Auth.SecretSignsIn(former == uid ? "nobody" : former, phone.GetString(AuthClient.SecretKey)));
    }

    [Fact]
    public void A_phone_whose_preferences_cannot_take_the_new_sign_in_keeps_the_secret_its_file_holds()
    {
        var file = Path.Combine(_folder, "phone-preferences.json");
        var d = _kit.Device("phone", preferences: new FilePreferences(file));
        var former = d.Auth.UserId!;
        // the file can no longer be replaced: its next write fails
        Directory.CreateDirectory(file + ".tmp");
        CloudKit.Run(d, d.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(_kit.GamesToken("games-ann"))));
        Assert.NotEqual(former, d.Auth.UserId);
        Assert.True(d.World.Log.Contains(LogLevel.Warning, "not in " + file));

        var again = Restart(new FilePreferences(file));
        Assert.Equal(former, again.Auth.UserId);
    }

    [Fact]
    public void The_former_secret_goes_only_once_the_new_one_is_synced_to_the_phones_disk()
    {
        var file = Path.Combine(_folder, "phone-preferences.json");
        var prefs = new FilePreferences(file);
        var d = _kit.Device("phone", preferences: prefs);
        var former = d.Auth.UserId!;
        var formerSecret = prefs.GetString(AuthClient.SecretKey);
        // the disk takes the bytes but cannot sync them
        prefs.Sync = _ => throw new IOException("Input/output error");
        CloudKit.Run(d, d.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(_kit.GamesToken("games-ann"))));
        var uid = d.Auth.UserId!;
        Assert.NotEqual(former, uid);
        Assert.True(_kit.Backend.Auth.SecretSignsIn(former, formerSecret));
        Assert.Equal(former, new FilePreferences(file).GetString(AuthClient.PreferenceKey));

        // synced at last: the phone holds the new sign-in, and only it signs in
        prefs.Sync = FileSync.Sync;
        CloudKit.Run(d, d.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(_kit.GamesToken("games-ann"))));
        Assert.Equal(uid, new FilePreferences(file).GetString(AuthClient.PreferenceKey));
        Assert.False(_kit.Backend.Auth.SecretSignsIn(former, formerSecret));
        Assert.True(_kit.Backend.Auth.SecretSignsIn(uid, new FilePreferences(file).GetString(AuthClient.SecretKey)));
    }

    private void RefuseSecrets(bool refuse)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(_folder, CloudFolderCheck.MetaFileName)};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = refuse
            ? "CREATE TRIGGER no_secret BEFORE INSERT ON secrets BEGIN SELECT RAISE(ABORT, 'disk full'); END;"
            : "DROP TRIGGER no_secret;";
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void Sign_ups_the_users_file_refused_spend_none_of_the_devices_pace()
    {
        var d = _kit.Device("phone", signIn: false);
        RefuseSecrets(true);
        for (var i = 0; i < AuthServer.SignUpBurst + 1; i++)
        {
            var t = d.Auth.SignInAnonymouslyAsync();
            CloudKit.Wait(d, t);
            Assert.Contains("disk full", t.Exception!.InnerException!.Message);
        }
        Assert.Equal(0, _kit.Backend.Auth.PacedDevices);
        RefuseSecrets(false);
        // the disk back, the phone makes its burst of accounts as if nothing had been tried
        for (var i = 0; i < AuthServer.SignUpBurst; i++)
        {
            d.Auth.SignOut();
            CloudKit.Run(d, d.Auth.SignInAnonymouslyAsync());
        }
    }

    [Fact]
    public void A_phone_that_cannot_keep_its_sign_ins_holds_two_secrets_that_sign_in_however_often_it_signs_in()
    {
        var file = Path.Combine(_folder, "phone-preferences.json");
        var prefs = new FilePreferences(file);
        var d = _kit.Device("phone", preferences: prefs);
        var kept = (Uid: d.Auth.UserId!, Secret: prefs.GetString(AuthClient.SecretKey));
        var secrets = Rows("secrets");
        prefs.Sync = _ => throw new IOException("Input/output error");
        for (var i = 0; i < 20; i++)
            CloudKit.Run(d, d.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(_kit.GamesToken(i % 2 == 0 ? "games-ann" : "games-bob"))));
        // the secret its file holds, and the last sign-in's, which it may still keep
        Assert.Equal(secrets + 1, Rows("secrets"));
        Assert.True(_kit.Backend.Auth.SecretSignsIn(kept.Uid, kept.Secret));
        Assert.True(_kit.Backend.Auth.SecretSignsIn(d.Auth.UserId!, prefs.GetString(AuthClient.SecretKey)));
    }

    [Fact]
    public void A_sign_in_is_stored_in_one_transaction_and_memory_changes_only_once_it_is_on_disk()
    {
        var phone = new MemoryPreferences();
        var d = _kit.Device("phone", preferences: phone);
        var former = d.Auth.UserId!;
        var (users, links, secrets) = (Rows("users"), Rows("succession_links"), Rows("secrets"));
        var ids = Rows("identities");
        // the users' file refuses the sign-in's last row: none of its rows is stored, nothing in memory changed
        RefuseSecrets(true);
        var t = d.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(_kit.GamesToken("games-ann")));
        CloudKit.Wait(d, t);
        Assert.True(t.IsFaulted);
        Assert.Equal((users, links, secrets, ids), (Rows("users"), Rows("succession_links"), Rows("secrets"), Rows("identities")));
        Assert.Null(_kit.Backend.Auth.UidOf(ExternalProvider.GamesService, "games-ann"));
        Assert.Equal(former, d.Auth.UserId);
        Assert.Equal(users, _kit.Backend.Auth.UserIds.Count);
        Assert.True(_kit.Backend.Auth.SecretSignsIn(former, phone.GetString(AuthClient.SecretKey)));
    }
}
