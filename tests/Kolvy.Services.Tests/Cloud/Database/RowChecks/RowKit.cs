using System.Globalization;
using Kolvy.Engine;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database.RowChecks;

/// <summary>
/// Players of any level on one cloud whose clock moves only by hand, each phone on the server's clock, and the
/// arena's writes as the game makes them, each written by a chosen phone: the tables of the rows' checks use it.
/// </summary>
internal sealed class RowKit : IDisposable
{
    public static readonly DateTime Start = new(2026, 9, 1, 10, 0, 0, DateTimeKind.Utc);
    private readonly ManualDeviceClock _server = new(Start) { FollowFrames = false };
    private readonly CloudKit _kit;
    private int _keys;

    public const string AdminUid = "AdminUid0000000000000000000A";

    public RowKit() => _kit = new CloudKit(new CloudOptions { Clock = _server, AdminUid = AdminUid });

    /// <summary>The administrator's phone, signed in with its social account.</summary>
    public CloudDevice Admin()
    {
        _kit.Backend.Auth.CreateUser(AdminUid, anonymous: false);
        _kit.Backend.Auth.LinkIdentity(ExternalProvider.Social, "admin-social-id", AdminUid);
        _kit.Backend.Auth.RegisterExternalToken(ExternalProvider.Social, "admin-token", "admin-social-id");
        var phone = _kit.Device("admin", signIn: false, clock: _server);
        CloudKit.Run(phone, phone.Auth.SignInWithCredentialAsync(AuthCredential.FromSocialAccessToken("admin-token")));
        return phone;
    }

    /// <summary>A phone on the server's clock, signed in or not.</summary>
    public CloudDevice SignedOut() => _kit.Device("out" + _keys++, signIn: false, clock: _server);

    public void Dispose() => _kit.Dispose();

    public CloudBackend Backend => _kit.Backend;
    public DatabaseInstance Profiles => _kit.Backend.Database();
    public DatabaseInstance Saves => _kit.Backend.Database("save");
    public DateTime UtcNow => _server.UtcNow;
    public long Now => CloudBackend.Millis(_server.UtcNow);

    public void Tick(double seconds) => _server.Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>A signed-in phone on the server's clock, its account a player as <see cref="Player"/> stores it (<paramref name="name"/> null: no profile).</summary>
    public CloudDevice Phone(string? name, int level = 10, long points = 1_000_000, string country = "", bool named = true)
    {
        var phone = _kit.Device(name ?? "ghost" + _keys++, clock: _server);
        if (name is not null) Store(phone.Auth.UserId!, name, level, points, country, named);
        return phone;
    }

    /// <summary>
    /// A stored player no phone plays: its claimed name, a profile of that level, hero 2 and country (unnamed: a
    /// profile holding no name), and the server's record that it started at that level now.
    /// </summary>
    public string Player(string name, int level = 10, long points = 1_000_000, string country = "", bool named = true)
    {
        var uid = _kit.Backend.Auth.CreateUser();
        Store(uid, name, level, points, country, named);
        return uid;
    }

    private void Store(string uid, string name, int level, long points, string country, bool named)
    {
        Profiles.SetRawJson("pseudos/" + name, $$"""{"uid":"{{uid}}","updatedat":1}""");
        Profiles.SetRawJson("users/" + uid,
            $$"""{"pseudo":"{{(named ? name : "")}}","level":{{level}},"character":2,"country":"{{country}}","pvpoints":{{points}}}""");
        Profiles.SetRawJson("since/" + uid, $$"""{"at":{{Now}},"level":{{level}}}""");
    }

    public static string Uid(CloudDevice d) => d.Auth.UserId!;

    /// <summary>
    /// The phone signs in anew with a games account, which plays on with the former account's game: its profile is
    /// made under the former's name, at a new game's level (unless <paramref name="profile"/> is false).
    /// </summary>
    public void SignInAnew(CloudDevice phone, bool profile = true)
    {
        var name = (string)Profiles.Get($"users/{Uid(phone)}/pseudo").Value!;
        CloudKit.Run(phone, phone.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(_kit.GamesToken("games-" + _keys++))));
        if (profile) Store(phone, phone.Database().Reference($"users/{Uid(phone)}").UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["pseudo"] = name, ["level"] = 1L, ["character"] = 2L,
        }));
    }

    public long PointsOf(string uid) => (long)Profiles.Get($"users/{uid}/pvpoints").Value!;

    public static string Date(DateTime d) => d.ToString(RowFigures.DateFormat, CultureInfo.InvariantCulture);

    /// <summary>A push key of the generator made at <paramref name="secondsFromNow"/> from the server's now.</summary>
    public string Key(double secondsFromNow = 0) => new PushKeyGenerator(_keys++).Next(Now + (long)(secondsFromNow * 1000));

    // ---------------------------------------------------------------- the arena's writes

    /// <summary>A player's points (below 0 read as 0) moved by <paramref name="delta"/> by transaction, never below 0, as the game moves them.</summary>
    public static Task Points(CloudDevice by, string uid, long delta) =>
        by.Database().Reference($"users/{uid}/pvpoints").RunTransaction(d =>
        {
            d.Value = Math.Max(0, (d.Value is long l ? Math.Max(0, l) : 0) + delta);
            return TransactionResult.Success(d);
        });

    /// <summary>A shield of <paramref name="uid"/> ending <paramref name="minutes"/> from the server's now (the game's: the shield time).</summary>
    public Task Shield(CloudDevice by, string uid, double minutes = RowFigures.ShieldMinutes) =>
        by.Database().Reference($"users/{uid}/PVPDefenseShield").SetValueAsync(Date(UtcNow.AddMinutes(minutes)));

    /// <summary>
    /// A fight's record as the game writes it: into the defender's list it shows the attacker as the attacker's
    /// profile does; into the attacker's own list the defender as read. <paramref name="changes"/> override by key.
    /// </summary>
    public Dictionary<string, object?> Record(string shown, long points, params (string Key, object? Value)[] changes)
    {
        var record = new Dictionary<string, object?>
        {
            ["isWinner"] = points > 0, ["isCheater"] = false, ["resultPoints"] = points, ["stars"] = 2L,
            ["charID"] = Profiles.Get($"users/{shown}/character").Value ?? 1L,
            ["opponentUID"] = shown, ["opponentLevel"] = Profiles.Get($"users/{shown}/level").Value ?? 1L,
            ["opponentPseudo"] = Profiles.Get($"users/{shown}/pseudo").Value is string { Length: > 0 } p ? p : NameOf(shown),
            ["opponentCountry"] = Profiles.Get($"users/{shown}/country").Value ?? "",
            ["revenged"] = false, ["datetime"] = Date(UtcNow),
        };
        foreach (var (key, value) in changes) record[key] = value;
        return record;
    }

    private string NameOf(string uid) => Profiles.Get("pseudos").Children.FirstOrDefault(c => c.Child("uid").Value as string == uid)?.Key ?? "";

    /// <summary>The attacker's record of its fight in the defender's list (<paramref name="points"/>: the defender's change).</summary>
    public Task Defence(CloudDevice by, string defender, long points, params (string Key, object? Value)[] changes) =>
        by.SaveDatabase.Reference($"{defender}/PVPHistory/Defends/{Key()}").SetValueAsync(Record(Uid(by), points, changes));

    /// <summary>The attacker's record of its fight in its own list (<paramref name="points"/>: its own change).</summary>
    public Task Attack(CloudDevice by, string defender, long points, params (string Key, object? Value)[] changes) =>
        by.SaveDatabase.Reference($"{Uid(by)}/PVPHistory/Attacks/{Key()}").SetValueAsync(Record(defender, points, changes));

    /// <summary>One multi-path update of an instance's root by <paramref name="by"/>.</summary>
    public static Task Update(CloudDevice by, string instance, Dictionary<string, object?> paths) => by.Database(instance).Root.UpdateChildrenAsync(paths);

    /// <summary>
    /// Waits for the write: true when stored; false when refused by the rules, and then nothing of it is stored
    /// (any other failure fails the test).
    /// </summary>
    public bool Stored(CloudDevice by, Func<Task> writes)
    {
        var before = Profiles.Get().RawJson + "|" + Saves.Get().RawJson;
        var write = writes();
        CloudKit.Wait(by, write);
        if (write.IsCompletedSuccessfully) return true;
        Assert.IsType<PermissionDeniedException>(write.Exception?.InnerException);
        Assert.Equal(before, Profiles.Get().RawJson + "|" + Saves.Get().RawJson);
        return false;
    }

    /// <summary>The write is stored; its refusal's message otherwise.</summary>
    public static void Store(CloudDevice by, Task write)
    {
        CloudKit.Wait(by, write);
        Assert.True(write.IsCompletedSuccessfully, write.Exception?.InnerException?.Message);
    }
}
