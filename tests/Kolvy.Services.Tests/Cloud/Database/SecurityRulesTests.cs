using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

/// <summary>The rules table: each row is a write by "me" (or the admin), allowed or refused.</summary>
public sealed class SecurityRulesTests : IDisposable
{
    private const string Ts = ServerValue.TimestampJson;
    private readonly CloudKit _kit;
    private readonly CloudDevice _me;
    private readonly CloudDevice _admin;
    private readonly string _other;

    public SecurityRulesTests()
    {
        _kit = new CloudKit(new CloudOptions { AdminUid = "AdminUid0000000000000000000A" });
        _me = _kit.Device("me");
        _kit.Backend.Auth.CreateUser("AdminUid0000000000000000000A", anonymous: false);
        _kit.Backend.Auth.LinkIdentity(ExternalProvider.Social, "admin-social-id", "AdminUid0000000000000000000A");
        _kit.Backend.Auth.RegisterExternalToken(ExternalProvider.Social, "admin-token", "admin-social-id");
        _admin = _kit.Device("admin", signIn: false);
        CloudKit.Run(_admin, _admin.Auth.SignInWithCredentialAsync(AuthCredential.FromSocialAccessToken("admin-token")));
        _other = _kit.Backend.Auth.CreateUser();
        var def = _kit.Backend.Database();
        var save = _kit.Backend.Database("save");
        def.SetRawJson("pseudos/taken", Fill("""{"uid":"$other","updatedat":1}"""));
        def.SetRawJson("pseudos/mine", Fill("""{"uid":"$me","updatedat":1}"""));
        def.SetRawJson("pseudos/ownerless", """{"updatedat":1}""");
        def.SetRawJson("bonus/" + Me + "/CODE1", """{"type":"gem","value":50,"used":false}""");
        def.SetRawJson("bonus/" + Me + "/BARE", """{"type":"gem","value":50}""");
        def.SetRawJson("bonus/" + Me + "/USED", """{"type":"gold","value":10,"used":true}""");
        def.SetRawJson("bonus/" + _other + "/CODE1", """{"type":"gem","value":50,"used":false}""");
        def.SetRawJson("Chat/-Nexisting0000000000", Fill("""{"senderUID":"$other","text":"hi","isAnnoucement":false}"""));
        save.SetRawJson(_other + "/PVPHistory/Defends/-Nexisting0000000000", """{"isWinner":true}""");
        save.SetRawJson(Me + "/PVPHistory/Defends/-Nexisting0000000000", """{"isWinner":false}""");
    }

    public void Dispose() => _kit.Dispose();

    private string Me => _me.Auth.UserId!;

    private string Fill(string text) => text.Replace("$me", Me).Replace("$other", _other).Replace("$admin", _admin.Auth.UserId!);

    public static TheoryData<string, string, string, string, string, bool> Rows => new()
    {
        // instance, writer, kind, path, JSON value, allowed
        { "default", "me", "set", "users/$me/pseudo", "\"ann\"", true },
        { "default", "me", "set", "users/$me", """{"pseudo":"ann","level":3}""", true },
        { "default", "me", "set", "users/$me/lastSigninDatetime", Ts, true },
        { "default", "me", "set", "users/$other/pseudo", "\"evil\"", false },
        { "default", "me", "set", "users/$other", """{"pvpoints":5}""", false },
        { "default", "me", "set", "users/$other/pvpoints", "10", false },
        { "default", "me", "transaction", "users/$other/pvpoints", "10", true },
        { "default", "me", "transaction", "users/$other/pvpoints", "-5", false },
        { "default", "me", "transaction", "users/$other/pvpoints", "1.5", false },
        { "default", "me", "set", "users/$me/pvpoints", "0", true },
        { "default", "me", "set", "users/$me/pvpoints", "-1", false },
        { "default", "me", "set", "users/$me", """{"pvpoints":"lots"}""", false },
        { "default", "me", "set", "users/$other/PVPDefenseShield", "\"2026-01-01 12:15:00\"", true },
        { "default", "me", "set", "users/$other/PVPDefenseShield", "5", false },
        { "default", "me", "set", "users/$other/stats/def", "\"0\"", false },
        { "default", "me", "set", "pseudos/free/updatedat", Ts, false },
        { "default", "me", "update", "pseudos/free", """{"updatedat":$ts,"uid":"$me"}""", true },
        { "default", "me", "set", "pseudos/ownerless/uid", "\"$me\"", false },
        { "default", "me", "set", "pseudos/mine/uid", "null", false },
        { "default", "me", "set", "pseudos/mine", "null", true },
        { "default", "me", "set", "pseudos/free/uid", "\"$me\"", true },
        { "default", "me", "set", "pseudos/free", """{"uid":"$me","updatedat":1}""", true },
        { "default", "me", "set", "pseudos/free/uid", "\"$other\"", false },
        { "default", "me", "set", "pseudos/taken/uid", "\"$me\"", false },
        { "default", "me", "set", "pseudos/taken/updatedat", Ts, false },
        { "default", "me", "set", "pseudos/taken", "null", false },
        { "default", "me", "set", "pseudos/mine/updatedat", Ts, true },
        { "default", "me", "set", "pseudos", """{"x":{"uid":"$me"}}""", false },
        { "default", "me", "push", "Chat", """{"senderUID":"$me","text":"hi","isAnnoucement":false}""", true },
        { "default", "me", "push", "Chat", """{"senderUID":"$other","text":"hi","isAnnoucement":false}""", false },
        { "default", "me", "push", "Chat", """{"text":"no sender"}""", false },
        { "default", "me", "push", "Chat", "{\"senderUID\":\"$me\",\"text\":\"" + new string('a', SecurityLimits.ChatTextMaxLength) + "\",\"isAnnoucement\":false}", true },
        { "default", "me", "push", "Chat", "{\"senderUID\":\"$me\",\"text\":\"" + new string('a', SecurityLimits.ChatTextMaxLength + 1) + "\",\"isAnnoucement\":false}", false },
        { "default", "me", "push", "Chat", """{"senderUID":"$me","text":5,"isAnnoucement":false}""", false },
        { "default", "me", "push", "Chat", """{"senderUID":"$me","text":"hi","isAnnoucement":true}""", false },
        { "default", "admin", "push", "Chat", """{"senderUID":"$admin","text":"news","isAnnoucement":true}""", true },
        { "default", "me", "set", "Chat/-Nexisting0000000000/text", "\"edited\"", false },
        { "default", "me", "set", "Chat", "{}", false },
        { "default", "me", "set", "bonus/$me/CODE1/used", "true", true },
        { "default", "me", "set", "bonus/$me/CODE1/usedDate", Ts, true },
        { "default", "me", "set", "bonus/$me/CODE1/value", "9999", false },
        { "default", "me", "set", "bonus/$me/CODE1/extra", "1", false },
        { "default", "me", "set", "bonus/$me/CODE1", "null", false },
        { "default", "me", "set", "bonus/$me/BARE/used", "true", true },
        { "default", "me", "set", "bonus/$me/BARE", """{"type":"gem","value":50,"used":true,"usedDate":1}""", true },
        { "default", "me", "set", "bonus/$me/BARE/usedDate", Ts, false },
        { "default", "me", "set", "bonus/$me/USED/used", "false", false },
        { "default", "me", "set", "bonus/$me/USED/usedDate", Ts, false },
        { "default", "me", "set", "bonus/$me/NOPE/used", "true", false },
        { "default", "me", "set", "bonus/$other/CODE1/used", "true", false },
        { "default", "me", "set", "misc/x", "1", false },
        { "default", "me", "set", "", """{"users":{}}""", false },
        { "save", "me", "set", "$me/gameData", """{"level_process":3}""", true },
        { "save", "me", "set", "$me/RTData/freeAdsEnergyRemainsToday", "4", true },
        { "save", "me", "set", "$other/gameData", """{"level_process":99}""", false },
        { "save", "me", "push", "$other/PVPHistory/Defends", """{"isWinner":false,"opponentUID":"$me"}""", true },
        { "save", "me", "push", "$other/PVPHistory/Attacks", """{"isWinner":false}""", false },
        { "save", "me", "set", "$other/PVPHistory/Defends/-Nexisting0000000000", """{"isWinner":false}""", false },
        { "save", "me", "set", "$other/PVPHistory/Defends/-Nexisting0000000000/revenged", "true", false },
        { "save", "me", "set", "$other/PVPHistory/Defends/notAGeneratedKey", """{"isWinner":false}""", false },
        { "save", "me", "set", "$me/PVPHistory/Defends/-Nexisting0000000000/revenged", "true", true },
        { "other-instance", "me", "set", "$me/x", "1", false },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Writes_follow_the_rules_table(string instance, string writer, string kind, string path, string json, bool allowed)
    {
        var device = writer == "admin" ? _admin : _me;
        var reference = device.Database(instance).Reference(Fill(path));
        var before = _kit.Backend.Database(instance).Get().RawJson;
        Task task;
        switch (kind)
        {
            case "push":
                reference = reference.Push();
                task = reference.SetRawJsonValueAsync(Fill(json));
                break;
            case "transaction":
                var value = NodeConverterTestHelper.Parse(Fill(json));
                task = reference.RunTransaction(d => { d.Value = value; return TransactionResult.Success(d); });
                break;
            case "update":
                var members = System.Text.Json.JsonDocument.Parse(Fill(json).Replace("$ts", Ts)).RootElement.EnumerateObject()
                    .ToDictionary(m => m.Name, m => (object?)NodeConverterTestHelper.Parse(m.Value.GetRawText()));
                task = reference.UpdateChildrenAsync(members);
                break;
            default:
                task = reference.SetRawJsonValueAsync(Fill(json));
                break;
        }
        CloudKit.Wait(device, task);
        if (allowed)
        {
            Assert.True(task.IsCompletedSuccessfully, task.Exception?.InnerException?.Message);
        }
        else
        {
            Assert.True(task.IsFaulted, "the write was allowed");
            Assert.IsType<PermissionDeniedException>(task.Exception!.InnerException);
            Assert.Equal(before, _kit.Backend.Database(instance).Get().RawJson);
        }
    }

    [Fact]
    public void A_multi_path_update_is_refused_whole_when_one_path_is_refused()
    {
        var root = _me.Database().Root;
        var t = root.UpdateChildrenAsync(new Dictionary<string, object?>
        {
            [$"users/{Me}/level"] = 5,
            [$"users/{_other}/level"] = 1,
        });
        CloudKit.Wait(_me, t);
        Assert.IsType<PermissionDeniedException>(t.Exception!.InnerException);
        Assert.False(_kit.Backend.Database().Get($"users/{Me}/level").Exists);
    }

    [Theory]
    [InlineData("\"2026-01-01 12:15:00\"", "\"2026-01-02 08:00:00\"", true)]
    [InlineData("\"2026-01-01 12:15:00\"", "5", false)]
    [InlineData("5", "\"2026-01-01 12:15:00\"", false)]
    public void Each_path_of_an_update_is_judged_on_its_own_bound_keys(string firstJson, string secondJson, bool allowed)
    {
        // the same rule and template for two players: each path reads its own player's value
        var third = _kit.Backend.Auth.CreateUser();
        var users = _me.Database().Reference("users");
        var t = users.UpdateChildrenAsync(new Dictionary<string, object?>
        {
            [$"{_other}/PVPDefenseShield"] = NodeConverterTestHelper.Parse(firstJson),
            [$"{third}/PVPDefenseShield"] = NodeConverterTestHelper.Parse(secondJson),
        });
        CloudKit.Wait(_me, t);
        Assert.Equal(allowed, t.IsCompletedSuccessfully);
        if (!allowed) Assert.IsType<PermissionDeniedException>(t.Exception!.InnerException);
        Assert.Equal(allowed, _kit.Backend.Database().Get($"users/{third}/PVPDefenseShield").Exists);
    }

    [Fact]
    public void Nobody_signed_in_writes_nothing()
    {
        var anon = _kit.Device("anon", signIn: false);
        var t = anon.SaveDatabase.Reference("someone/gameData").SetValueAsync("x");
        CloudKit.Wait(anon, t);
        Assert.IsType<PermissionDeniedException>(t.Exception!.InnerException);
    }

    [Fact]
    public void A_bonus_code_is_redeemed_once()
    {
        var code = _me.Database().Reference($"bonus/{Me}/CODE1");
        CloudKit.Run(_me, code.Child("usedDate").SetValueAsync(ServerValue.Timestamp));
        CloudKit.Run(_me, code.Child("used").SetValueAsync(true));
        var again = code.Child("usedDate").SetValueAsync(ServerValue.Timestamp);
        CloudKit.Wait(_me, again);
        Assert.IsType<PermissionDeniedException>(again.Exception!.InnerException);
    }
}
