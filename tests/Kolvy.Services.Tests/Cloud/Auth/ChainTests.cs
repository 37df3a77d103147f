using Kolvy.Engine;
using Kolvy.Figures;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Auth;

/// <summary>
/// One phone signs in as several accounts in turn (anonymous, the games service, a social login, in any order):
/// each account plays on with the game of the first, its name, save and codes, as the game writes and reads them.
/// </summary>
public sealed class ChainTests : IDisposable
{
    private readonly ManualDeviceClock _clock = new(new DateTime(2026, 4, 1, 8, 0, 0, DateTimeKind.Utc)) { FollowFrames = false };
    private readonly CloudKit _kit;
    private readonly string _victim;
    private int _accounts;

    public ChainTests()
    {
        _kit = new CloudKit(new CloudOptions { Clock = _clock });
        _victim = _kit.Backend.Auth.CreateUser();
        var db = _kit.Backend.Database();
        db.SetRawJson("pseudos/Vic", $$"""{"uid":"{{_victim}}","updatedat":1}""");
        db.SetRawJson("users/" + _victim, """{"pseudo":"Vic","level":10,"pvpoints":1000}""");
    }

    public void Dispose() => _kit.Dispose();

    private static readonly string[] Kinds = ["anonymous", "games", "social"];

    /// <summary>Every order of the three sign-ins, and every chain of four with no sign-in repeating the one before.</summary>
    public static TheoryData<string> Chains()
    {
        var data = new TheoryData<string>();
        foreach (var a in Kinds)
        foreach (var b in Kinds.Where(k => k != a))
            data.Add($"{a} {b} {Kinds.Single(k => k != a && k != b)}");
        foreach (var a in Kinds)
        foreach (var b in Kinds.Where(k => k != a))
        foreach (var c in Kinds.Where(k => k != b))
        foreach (var d in Kinds.Where(k => k != c))
            data.Add($"{a} {b} {c} {d}");
        return data;
    }

    private void SignIn(CloudDevice phone, string kind)
    {
        var n = ++_accounts;
        var sign = kind switch
        {
            "anonymous" => phone.Auth.SignInAnonymouslyAsync(),
            "games" => phone.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(_kit.GamesToken("games-" + n))),
            _ => phone.Auth.SignInWithCredentialAsync(AuthCredential.FromSocialAccessToken(_kit.SocialToken("social-" + n))),
        };
        CloudKit.Run(phone, sign);
    }

    private Task Profile(CloudDevice d) =>
        d.Database().Reference($"users/{d.Auth.UserId}").UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["pseudo"] = "Ann",
            ["level"] = GameFigures.NewGameLevel,
        });

    private Task Fight(CloudDevice d) =>
        d.Database().Reference($"users/{_victim}/pvpoints").RunTransaction(s =>
        {
            s.Value = (s.Value is long l ? l : 0) - 200;
            return TransactionResult.Success(s);
        });

    private string? Holder => _kit.Backend.Database().Get("pseudos/Ann/uid").ValueText;

    [Theory]
    [MemberData(nameof(Chains))]
    public void Each_account_of_a_phones_chain_plays_on_with_the_first_ones_name_save_and_codes(string chain)
    {
        var phone = _kit.Device("phone", signIn: false);
        var accounts = new List<string>();
        foreach (var kind in chain.Split(' '))
        {
            SignIn(phone, kind);
            var uid = phone.Auth.UserId!;
            Assert.DoesNotContain(uid, accounts);
            if (accounts.Count == 0) CloudKit.Named(phone, "Ann");
            else
            {
                // the name's claim still holds the first account: the profile, the chat and a fight under it
                CloudKit.Run(phone, Profile(phone));
                foreach (var former in accounts)
                {
                    Assert.True(CloudKit.Run(phone, phone.SaveDatabase.Reference($"{former}/gameData").GetValueAsync()).Exists, kind);
                    Assert.True(CloudKit.Run(phone, phone.Database().Reference($"bonus/{former}").GetValueAsync()).Exists, kind);
                }
                CloudKit.Run(phone, phone.Database().Reference("Chat").Push().SetRawJsonValueAsync(CloudKit.ChatJson(uid, "hi", name: "Ann")));
                CloudKit.Run(phone, Fight(phone));
                _clock.Advance(SecurityLimits.FightMinInterval + TimeSpan.FromSeconds(1));
            }
            Assert.Equal(accounts.FirstOrDefault() ?? uid, Holder);
            // each account saves its game and is given a code
            CloudKit.Run(phone, phone.SaveDatabase.Reference($"{uid}/gameData").SetRawJsonValueAsync("""{"level_process":10}"""));
            _kit.Backend.Database().SetRawJson($"bonus/{uid}/GIFT", """{"type":"gem","value":5}""");
            accounts.Add(uid);
        }

        CloudKit.Run(phone, CloudKit.Claim(phone, "Ann"));
        Assert.Equal(accounts[^1], Holder);
        Assert.Equal(1000 - 200 * (accounts.Count - 1), (long)_kit.Backend.Database().Get($"users/{_victim}/pvpoints").Value!);
    }

    [Fact]
    public void A_chain_on_one_phone_lends_nothing_to_an_account_signed_in_elsewhere()
    {
        var phone = _kit.Device("phone", signIn: false);
        SignIn(phone, "anonymous");
        var first = phone.Auth.UserId!;
        CloudKit.Named(phone, "Ann");
        SignIn(phone, "games");
        SignIn(phone, "social");
        // another phone's own chain, from an account that never was signed in on the first phone
        var other = _kit.Device("other");
        SignIn(other, "games");
        Assert.False(_kit.Backend.Auth.Succeeds(other.Auth.UserId!, first, other.Auth.PhoneId, null));
        CloudKit.Refused(other, Profile(other));
        CloudKit.Refused(other, CloudKit.Claim(other, "Ann"));
        Assert.Equal(first, Holder);
        // and succession runs one way only
        Assert.False(_kit.Backend.Auth.Succeeds(first, phone.Auth.UserId!, phone.Auth.PhoneId, null));
    }

    public static TheoryData<string, string, string, bool> BorrowedPhoneQuestions => new()
    {
        // asked by, from which phone, for what: does the attacker take over what she holds?
        { "attacker", "its own phone", "her first name", false },
        { "attacker", "its own phone", "her save and codes", false },
        { "attacker", "no phone", "her first name", false },
        { "attacker", "her phone", "her first name", true },        // what she held when her phone signed in as it
        { "attacker", "her phone", "her save and codes", true },
        { "attacker", "her phone", "what she held at the borrowing", true },
        { "attacker", "her phone", "what she took a moment after", false },
        { "attacker", "her phone", "the name she chose later", false },
        { "she", "her phone", "what the attacker held when she signed back in", true },
        { "she", "its own phone", "what the attacker held when she signed back in", false },
    };

    [Theory]
    [MemberData(nameof(BorrowedPhoneQuestions))]
    public void A_borrowed_phone_hands_over_only_what_was_held_then_and_only_on_that_phone(string who, string phone, string what, bool expected)
    {
        var start = _clock.UtcNow;
        var hers = _kit.Device("her-phone", signIn: false);
        CloudKit.Run(hers, hers.Auth.SignInWithCredentialAsync(AuthCredential.FromSocialAccessToken(_kit.SocialToken("her"))));
        var her = hers.Auth.UserId!;
        var herPhone = hers.Auth.PhoneId;
        _clock.Advance(TimeSpan.FromMinutes(1));
        var borrowedAt = _clock.UtcNow;
        // the attacker's games sign-in on her phone, then she signs back in and later picks a new name
        CloudKit.Run(hers, hers.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(_kit.GamesToken("attacker"))));
        var attacker = hers.Auth.UserId!;
        Assert.Equal(herPhone, hers.Auth.PhoneId);
        _clock.Advance(TimeSpan.FromMinutes(1));
        CloudKit.Run(hers, hers.Auth.SignInWithCredentialAsync(AuthCredential.FromSocialAccessToken(_kit.SocialToken("her"))));
        Assert.Equal(her, hers.Auth.UserId);
        _clock.Advance(TimeSpan.FromMinutes(1));
        var later = _clock.UtcNow;
        var own = _kit.Device("attackers-phone", signIn: false);
        CloudKit.Run(own, own.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(_kit.GamesToken("attacker"))));
        Assert.Equal(attacker, own.Auth.UserId);
        Assert.NotEqual(herPhone, own.Auth.PhoneId);

        var (successor, predecessor) = who == "attacker" ? (attacker, her) : (her, attacker);
        var phoneId = phone switch { "her phone" => herPhone, "its own phone" => own.Auth.PhoneId, _ => null };
        DateTime? heldAt = what switch
        {
            "her first name" => start,
            "her save and codes" => null,
            "what she held at the borrowing" => borrowedAt,
            "what she took a moment after" => borrowedAt.AddMilliseconds(1),
            "the name she chose later" => later,
            _ => borrowedAt.AddSeconds(30),
        };
        Assert.Equal(expected, _kit.Backend.Auth.Succeeds(successor, predecessor, phoneId, heldAt));
    }

    [Fact]
    public void An_account_signed_in_on_a_borrowed_phone_takes_over_only_there_and_only_what_she_held_then()
    {
        var phoneA = _kit.Device("her-phone", signIn: false);
        CloudKit.Run(phoneA, phoneA.Auth.SignInWithCredentialAsync(AuthCredential.FromSocialAccessToken(_kit.SocialToken("her"))));
        var her = phoneA.Auth.UserId!;
        CloudKit.Named(phoneA, "Ann");
        CloudKit.Run(phoneA, phoneA.SaveDatabase.Reference($"{her}/gameData").SetRawJsonValueAsync("""{"level_process":10}"""));
        _kit.Backend.Database().SetRawJson($"bonus/{her}/GIFT", """{"type":"gem","value":5}""");
        _clock.Advance(TimeSpan.FromMinutes(1));
        // the attacker's games account signs in on her phone: her successor there, from now on
        CloudKit.Run(phoneA, phoneA.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(_kit.GamesToken("attacker"))));
        var attacker = phoneA.Auth.UserId!;
        _clock.Advance(TimeSpan.FromMinutes(1));
        // she plays on from her tablet and takes a new name
        var tablet = _kit.Device("her-tablet", signIn: false);
        CloudKit.Run(tablet, tablet.Auth.SignInWithCredentialAsync(AuthCredential.FromSocialAccessToken(_kit.SocialToken("her"))));
        Assert.Equal(her, tablet.Auth.UserId);
        CloudKit.Named(tablet, "Bea");
        _clock.Advance(TimeSpan.FromMinutes(1));
        var phoneB = _kit.Device("attackers-phone", signIn: false);
        CloudKit.Run(phoneB, phoneB.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(_kit.GamesToken("attacker"))));
        Assert.Equal(attacker, phoneB.Auth.UserId);

        // from its own phone it takes nothing of hers, neither name, nor her save, nor her codes
        foreach (var refused in new Func<Task>[]
        {
            () => CloudKit.Claim(phoneB, "Bea"),
            () => CloudKit.Claim(phoneB, "Ann"),
            () => phoneB.Database().Reference($"users/{attacker}/pseudo").SetValueAsync("Ann"),
            () => phoneB.SaveDatabase.Reference($"{her}/gameData").GetValueAsync(),
            () => phoneB.Database().Reference($"bonus/{her}").GetValueAsync(),
        })
            CloudKit.Refused(phoneB, refused());
        // on her phone, not the name she took after it signed in there
        CloudKit.Refused(phoneA, CloudKit.Claim(phoneA, "Bea"));
        CloudKit.Refused(phoneA, phoneA.Database().Reference($"users/{attacker}/pseudo").SetValueAsync("Bea"));
        Assert.Equal(her, _kit.Backend.Database().Get("pseudos/Bea/uid").ValueText);

        // but there it plays on with what she held then: her save, her codes, the name she had
        Assert.True(CloudKit.Run(phoneA, phoneA.SaveDatabase.Reference($"{her}/gameData").GetValueAsync()).Exists);
        Assert.True(CloudKit.Run(phoneA, phoneA.Database().Reference($"bonus/{her}").GetValueAsync()).Exists);
        CloudKit.Run(phoneA, phoneA.Database().Reference($"users/{attacker}/pseudo").SetValueAsync("Ann"));
        CloudKit.Run(phoneA, CloudKit.Claim(phoneA, "Ann"));
        Assert.Equal(attacker, _kit.Backend.Database().Get("pseudos/Ann/uid").ValueText);
    }

    [Fact]
    public void A_chain_hands_over_only_along_sign_ins_in_the_order_they_came()
    {
        // one phone: social, then anonymous, then games: each takes over from the ones before it
        var phone = _kit.Device("phone", signIn: false);
        SignIn(phone, "social");
        var first = phone.Auth.UserId!;
        _clock.Advance(TimeSpan.FromSeconds(5));
        SignIn(phone, "anonymous");
        var second = phone.Auth.UserId!;
        _clock.Advance(TimeSpan.FromSeconds(5));
        SignIn(phone, "games");
        var third = phone.Auth.UserId!;
        _clock.Advance(TimeSpan.FromSeconds(5));
        // the phone goes back to its first account: it takes over from the third, and through it the second
        CloudKit.Run(phone, phone.Auth.SignInWithCredentialAsync(AuthCredential.FromSocialAccessToken(_kit.SocialToken("social-1"))));
        Assert.Equal(first, phone.Auth.UserId);
        var id = phone.Auth.PhoneId;
        var auth = _kit.Backend.Auth;
        Assert.True(auth.Succeeds(third, first, id, null));
        Assert.True(auth.Succeeds(first, second, id, null));
        // the second left the phone before the third took over the first's again: nothing of the later first reaches it
        Assert.False(auth.Succeeds(second, third, id, null));
        Assert.False(auth.Succeeds(third, first, id, _clock.UtcNow));
        Assert.True(auth.Succeeds(first, third, id, _clock.UtcNow));
    }
}
