using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;
using Microsoft.Data.Sqlite;

namespace Kolvy.Services.Tests.Cloud.Auth;

/// <summary>
/// A games-service sign-in gives the device a new uid that succeeds the one it was signed in as: the successor
/// plays on with that game and takes over its name; no other account takes a claimed name.
/// </summary>
public sealed class SuccessionTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kolvy-succession-" + Guid.NewGuid().ToString("N"));
    private CloudKit _kit;

    public SuccessionTests() => _kit = new CloudKit(new CloudOptions { DataFolder = _folder });

    public void Dispose()
    {
        _kit.Dispose();
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private string? Holder(string name) => _kit.Backend.Database().Get($"pseudos/{name}/uid").ValueText;

    /// <summary>A device signed in anonymously and named <paramref name="name"/>, then signed in with the games service.</summary>
    private (CloudDevice Device, string Former) SignedInAnew(string id, string? name)
    {
        var d = _kit.Device(id);
        var former = d.Auth.UserId!;
        if (name is not null) CloudKit.Named(d, name);
        _kit.Backend.Auth.RegisterExternalToken(ExternalProvider.GamesService, "gp-" + id, "games-" + id);
        CloudKit.Run(d, d.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken("gp-" + id)));
        Assert.NotEqual(former, d.Auth.UserId);
        return (d, former);
    }

    /// <summary>A device that kept <paramref name="uid"/> signed in.</summary>
    private CloudDevice SignedInAs(string id, string uid)
    {
        var d = _kit.Device(id, signIn: false, preferences: _kit.SignedInPreferences(uid));
        Assert.Equal(uid, d.Auth.UserId);
        return d;
    }

    /// <summary>
    /// A successor, its former uid and the preferences its phone keeps, the cloud stopped after the sign-in ("Ann"
    /// claimed by the former).
    /// </summary>
    private (string Successor, string Former, Kolvy.Engine.IPreferences Phone, string PhoneId) SuccessorInAStoppedCloud()
    {
        var (d, former) = SignedInAnew("phone", "Ann");
        var successor = d.Auth.UserId!;
        var phoneId = d.Auth.PhoneId!;
        var phone = new Kolvy.Engine.MemoryPreferences();
        AuthClient.Remember(phone, successor, d.World.Preferences.GetString(AuthClient.SecretKey));
        _kit.Dispose();
        SqliteConnection.ClearAllPools();
        return (successor, former, phone, phoneId);
    }

    private static Task ProfileName(CloudDevice d, string name) => d.Database().Reference($"users/{d.Auth.UserId}/pseudo").SetValueAsync(name);

    [Fact]
    public void The_successor_names_its_profile_with_the_former_accounts_name_and_takes_over_its_claim()
    {
        var (d, former) = SignedInAnew("phone", "Ann");
        Assert.True(_kit.Backend.Auth.Succeeds(d.Auth.UserId!, former, d.Auth.PhoneId, null));
        Assert.False(_kit.Backend.Auth.Succeeds(former, d.Auth.UserId!, d.Auth.PhoneId, null));

        // the game saves its profile under the new uid first: the claim still holds the former one
        CloudKit.Run(d, ProfileName(d, "Ann"));
        Assert.Equal(former, Holder("Ann"));
        CloudKit.Run(d, CloudKit.Claim(d, "Ann"));
        Assert.Equal(d.Auth.UserId, Holder("Ann"));
        Assert.Equal("Ann", _kit.Backend.Database().Get($"users/{d.Auth.UserId}/pseudo").ValueText);
    }

    public static TheoryData<string, bool> Others => new()
    {
        { "a fresh account", false },
        { "a fresh account", true },
        { "an account that succeeds another", false },
        { "an account that succeeds another", true },
        { "the former account", true },
    };

    [Theory]
    [MemberData(nameof(Others))]
    public void No_other_account_takes_the_name_before_or_after_the_successor_took_it_over(string who, bool takenOver)
    {
        var (successor, former) = SignedInAnew("phone", "Ann");
        if (takenOver) CloudKit.Run(successor, CloudKit.Claim(successor, "Ann"));
        var holder = Holder("Ann");
        var other = who switch
        {
            "a fresh account" => _kit.Device("fresh"),
            "an account that succeeds another" => SignedInAnew("other", "Bob").Device,
            _ => SignedInAs("former", former),
        };
        var profile = _kit.Backend.Database().Get($"users/{other.Auth.UserId}/pseudo").ValueText;

        // (the former account's own profile keeps the name it held: a name the profile holds stays)
        if (profile != "Ann") CloudKit.Refused(other, ProfileName(other, "Ann"));
        CloudKit.Refused(other, CloudKit.Claim(other, "Ann"));
        Assert.Equal(holder, Holder("Ann"));
        Assert.Equal(profile, _kit.Backend.Database().Get($"users/{other.Auth.UserId}/pseudo").ValueText);
    }

    [Fact]
    public void The_link_survives_a_restart_of_the_cloud_from_its_folder()
    {
        var (successor, former, kept, keptPhone) = SuccessorInAStoppedCloud();

        using (var readOnly = new CloudBackend(new CloudOptions { DataFolder = _folder, ReadOnly = true }))
            Assert.True(readOnly.Auth.Succeeds(successor, former, keptPhone, null));
        _kit = new CloudKit(new CloudOptions { DataFolder = _folder });
        Assert.True(_kit.Backend.Auth.Succeeds(successor, former, keptPhone, null));
        // the phone it was signed in on takes the name over; the same account restored on another phone does not
        var elsewhere = SignedInAs("another-phone", successor);
        CloudKit.Refused(elsewhere, CloudKit.Claim(elsewhere, "Ann"));
        var phone = _kit.Device("phone-again", signIn: false, preferences: kept);
        Assert.Equal(successor, phone.Auth.UserId);
        CloudKit.Run(phone, CloudKit.Claim(phone, "Ann"));
        Assert.Equal(successor, Holder("Ann"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_folder_written_before_the_links_were_kept_opens_with_its_users_and_gains_the_tables(bool keptThemUndated)
    {
        var (successor, former, _, _) = SuccessorInAStoppedCloud();
        var meta = Path.Combine(_folder, CloudFolderCheck.MetaFileName);
        using (var c = new SqliteConnection($"Data Source={meta};Pooling=False"))
        {
            c.Open();
            using var drop = c.CreateCommand();
            // the older folder kept the links without phone or time, the oldest none; neither kept secrets or keys
            drop.CommandText = (keptThemUndated ? $"INSERT INTO successions VALUES ('{successor}', '{former}');" : "DROP TABLE successions;")
                               + "DROP TABLE succession_links; DROP TABLE secrets; DROP TABLE auth_keys;";
            drop.ExecuteNonQuery();
        }

        using (var readOnly = new CloudBackend(new CloudOptions { DataFolder = _folder, ReadOnly = true }))
            Assert.Equal(keptThemUndated, readOnly.Auth.Succeeds(successor, former, "any phone", DateTime.UtcNow));
        _kit = new CloudKit(new CloudOptions { DataFolder = _folder });
        Assert.True(_kit.Backend.Auth.UserExists(former) && _kit.Backend.Auth.UserExists(successor));
        Assert.Equal(former, Holder("Ann"));
        // an undated link holds on any phone, for whatever the former account held
        Assert.Equal(keptThemUndated, _kit.Backend.Auth.Succeeds(successor, former, "any phone", DateTime.UtcNow));
        // the phone signed in anew from there takes over through the undated link as well
        var phone = SignedInAs("phone-again", successor);
        CloudKit.Run(phone, phone.Auth.SignInWithCredentialAsync(AuthCredential.FromSocialAccessToken(_kit.SocialToken("social-phone"))));
        Assert.Equal(keptThemUndated, _kit.Backend.Auth.Succeeds(phone.Auth.UserId!, former, phone.Auth.PhoneId, DateTime.UtcNow));
        Assert.True(_kit.Backend.Auth.Succeeds(phone.Auth.UserId!, successor, phone.Auth.PhoneId, null));
        // a sign-in from then on is kept again, and the phones that held the uid alone sign in as nobody
        var again = SignedInAnew("tablet", "Tim");
        Assert.True(_kit.Backend.Auth.Succeeds(again.Device.Auth.UserId!, again.Former, again.Device.Auth.PhoneId, null));
        var prefs = new Kolvy.Engine.MemoryPreferences();
        prefs.SetString(AuthClient.PreferenceKey, successor);
        Assert.Null(_kit.Device("old-phone", signIn: false, preferences: prefs).Auth.CurrentUser);
    }

    [Fact]
    public void The_successor_reads_its_former_accounts_save_tree_and_codes_and_no_other_account_does()
    {
        var (d, former) = SignedInAnew("phone", "Ann");
        var save = _kit.Backend.Database(_kit.Backend.Options.SaveInstanceName);
        save.SetRawJson($"{former}/PVPHistory/Defends", """{"-k":{"revenged":false}}""");
        _kit.Backend.Database().SetRawJson($"bonus/{former}/GIFT", """{"type":"gem","value":5}""");
        // signed in anew, the game still reads under the former uid until the sign-in reaches it
        Assert.True(CloudKit.Run(d, d.SaveDatabase.Reference($"{former}/PVPHistory/Defends").GetValueAsync()).Exists);
        Assert.True(CloudKit.Run(d, d.Database().Reference($"bonus/{former}").GetValueAsync()).Exists);
        var other = _kit.Device("other");
        foreach (var t in new[]
                 {
                     other.SaveDatabase.Reference($"{former}/PVPHistory/Defends").GetValueAsync(),
                     other.Database().Reference($"bonus/{former}").GetValueAsync(),
                 })
            CloudKit.Refused(other, t);
    }
}
