/*
 * Sends writes from simulated devices to an in-process backend and checks which ones the database
 * security rules accept. The constructor seeds users, names, codes, chat and fight records
 * directly on the backend. The table's rows then describe single writes in text with `$`
 * placeholders, which `Fill` turns into this run's ids, dates and keys just before the write. The
 * table test compares the stored JSON before and after a refusal, so a refused write must also
 * leave no trace. The smaller tests after it cover what one row cannot express: updates over
 * several paths, a device with no user, and a sequence of writes. xUnit builds a new instance for
 * each case, so the seeded state starts afresh and no row depends on another.
 */
using Kolvy.Figures;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

/// <summary>The rules table: each row is a write by "me" (or the admin), allowed or refused.</summary>
public sealed class SecurityRulesTests : IDisposable
{
    /// <summary>
    /// The raw JSON form of the server timestamp. Being a constant, it can stand directly in a
    /// static row as the whole value; inside longer JSON the rows write `$ts`, and `Fill` puts this
    /// same text there.
    /// </summary>
    private const string Ts = ServerValue.TimestampJson;
    private readonly CloudKit _kit;
    private readonly CloudDevice _me;
    private readonly CloudDevice _admin;
    /// <summary>
    /// These two players exist only as user ids on the backend, without a device, so they are
    /// targets of writes and never writers.
    /// </summary>
    private readonly string _other;
    private readonly string _third;

    public SecurityRulesTests()
    {
        // The admin id in the options must equal the id created and linked below. It is what makes
        // the announcement row of the "admin" writer differ from the same kind of message sent by
        // "me".
        _kit = new CloudKit(new CloudOptions { AdminUid = "AdminUid0000000000000000000A" }, "other-instance");
        _me = _kit.Device("me");
        // The order matters: the user must exist, be linked to the external identity, and have a
        // token registered for that identity before the device signs in with the token. That way
        // the sign-in ends on the fixed admin id and not on a newly generated one.
        _kit.Backend.Auth.CreateUser("AdminUid0000000000000000000A", anonymous: false);
        _kit.Backend.Auth.LinkIdentity(ExternalProvider.Social, "admin-social-id", "AdminUid0000000000000000000A");
        _kit.Backend.Auth.RegisterExternalToken(ExternalProvider.Social, "admin-token", "admin-social-id");
        // Sign-in is turned off here because the device must get its user from the credential on
        // the next line, while the "me" device has its user as soon as it is made.
        _admin = _kit.Device("admin", signIn: false);
        CloudKit.Run(_admin, _admin.Auth.SignInWithCredentialAsync(AuthCredential.FromSocialAccessToken("admin-token")));
        _other = _kit.Backend.Auth.CreateUser();
        _third = _kit.Backend.Auth.CreateUser();
        // Seeding goes through the backend and not through a device, because the rules would
        // refuse much of it from a player. For example, the names below carry `updatedat` 1, while
        // a row that claims a free name with 1 in place of the server time is refused.
        var def = _kit.Backend.Database();
        var save = _kit.Backend.Database("save");
        def.SetRawJson("pseudos/taken", Fill("""{"uid":"$other","updatedat":1}"""));
        // My player owns two names: "Me", which the profile uses, and "mine", which is spare. The
        // spare one lets a row rename the profile to an owned name (allowed) beside renaming it to
        // "taken" or to the unclaimed "ann" (both refused).
        def.SetRawJson("pseudos/mine", Fill("""{"uid":"$me","updatedat":1}"""));
        def.SetRawJson("pseudos/Me", Fill("""{"uid":"$me","updatedat":1}"""));
        def.SetRawJson("pseudos/third", Fill("""{"uid":"$third","updatedat":1}"""));
        // real profiles: each has a claimed name and a level; "other" holds 1,000 points
        def.SetRawJson("users/" + Me, """{"pseudo":"Me","level":10}""");
        // the server keeps when my profile started, at level 10 now: its level rises by time from there
        def.SetRawJson("since/" + Me, $$"""{"at":{{CloudBackend.Millis(Now)}},"level":10}""");
        def.SetRawJson("users/" + _other, """{"pseudo":"taken","level":10,"pvpoints":1000}""");
        // A name entry that exists but has no `uid`. It serves the row showing that a player
        // cannot take over such an entry by writing only the missing `uid`.
        def.SetRawJson("pseudos/ownerless", """{"updatedat":1}""");
        // My three codes cover the three states the rules tell apart: `used` present and false,
        // `used` absent (BARE), and `used` true (USED). For instance, `usedDate` alone may be
        // written on CODE1 but not on BARE or USED.
        def.SetRawJson("bonus/" + Me + "/CODE1", """{"type":"gem","value":50,"used":false}""");
        def.SetRawJson("bonus/" + Me + "/BARE", """{"type":"gem","value":50}""");
        def.SetRawJson("bonus/" + Me + "/USED", """{"type":"gold","value":10,"used":true}""");
        // The same code name under another owner, so the row that writes to it differs from the
        // allowed one only in whose code it is.
        def.SetRawJson("bonus/" + _other + "/CODE1", """{"type":"gem","value":50,"used":false}""");
        // A stored message for the row that tries to edit its text. Chat rows that add a message
        // use other keys, so they are judged as new messages.
        def.SetRawJson("Chat/-Nexisting0000000000", Fill("""{"senderUID":"$other","text":"hi","isAnnoucement":false}"""));
        // A stored record in the other player's history. The rows aimed at this key show that the
        // writer may add a new record there but may neither replace this one nor mark it as
        // revenged.
        save.SetRawJson(_other + "/PVPHistory/Defends/-Nexisting0000000000", """{"isWinner":true}""");
        // With 5,000,000 points at level 10, the largest loss of one fight (722) gives 4,999,278.
        // The rows test that number as allowed and 4,999,277 as refused, so changing the points
        // here means changing those rows.
        def.SetRawJson("users/" + _third, """{"pseudo":"third","level":10,"pvpoints":5000000}""");
        // The shield still runs for ten minutes, unlike the other player, who has none. It is
        // written after the profile because setting the whole profile would replace everything
        // below it. The quotes are added by hand since the backend call takes JSON, not plain
        // text.
        def.SetRawJson("users/" + _third + "/PVPDefenseShield", "\"" + Date(_kit.Backend.Clock.UtcNow.AddMinutes(10)) + "\"");
        // A record in my own history, where the owner may set `revenged`. It is the counterpart of
        // the refused write to the other player's record under the same key.
        save.SetRawJson(Me + "/PVPHistory/Defends/-Nexisting0000000000", """{"isWinner":false}""");
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Valid only once the device has signed in, which the constructor relies on from its first
    /// seeded name onwards.
    /// </summary>
    private string Me => _me.Auth.UserId!;

    /// <summary>
    /// Reads the backend's clock and not the machine's, so that the dates and keys in the rows are
    /// placed relative to the time the simulated server has.
    /// </summary>
    private DateTime Now => _kit.Backend.Clock.UtcNow;

    /// <summary>
    /// The invariant culture keeps the text the same on every machine; a local calendar or
    /// separator would otherwise produce a date in another form and make allowed rows fail.
    /// </summary>
    private static string Date(DateTime d) => d.ToString(GameFigures.DateFormat, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Makes a generated-style key for a chosen moment, which gives the rows keys from the past,
    /// the present and the future. `SpecifyKind` only labels the value as UTC without shifting it;
    /// an unlabelled value would be read as local time and the key would move by the machine's
    /// offset.
    /// </summary>
    private static string KeyAt(DateTime d) =>
        new PushKeyGenerator(7).Next(new DateTimeOffset(DateTime.SpecifyKind(d, DateTimeKind.Utc)).ToUnixTimeMilliseconds());

    /// <summary>
    /// Builds objects inside each other around the number 1: `Nested(2)` gives `{"a":{"a":1}}`. The
    /// rows place the result below other levels, so the depth of the whole written value is larger
    /// than the argument.
    /// </summary>
    private static string Nested(int levels) => string.Concat(Enumerable.Repeat("{\"a\":", levels)) + "1" + new string('}', levels);

    /// <summary>
    /// The order of the replacements matters where one placeholder begins another. `$nowkey` has to
    /// go before `$now`, or it would become a date followed by "key"; likewise `$shieldlate` and
    /// `$shieldedge` go before `$shield`. Matching is case-sensitive, so `$MB` and `$me` do not
    /// clash. `$MB` expands to 1,048,576 characters. The clock is read on each call, and text
    /// without placeholders comes back unchanged.
    /// </summary>
    private string Fill(string text) => text
        .Replace("$MB", new string('n', 1 << 20))
        .Replace("$deep27", Nested(27))
        .Replace("$deep28", Nested(28))
        .Replace("$nowkey", KeyAt(Now))
        .Replace("$now", Date(Now))
        .Replace("$hoursago", Date(Now.AddHours(-6)))
        .Replace("$shieldlate", Date(Now.AddMinutes(GameFigures.ShieldMinutes).AddSeconds(6)))
        .Replace("$shieldedge", Date(Now.AddMinutes(GameFigures.ShieldMinutes).AddSeconds(5)))
        .Replace("$shield", Date(Now.AddMinutes(GameFigures.ShieldMinutes)))
        .Replace("$oldkey", KeyAt(Now.AddMinutes(-2)))
        .Replace("$futurekey", KeyAt(Now.AddMinutes(10)))
        .Replace("$me", Me).Replace("$other", _other).Replace("$third", _third).Replace("$admin", _admin.Auth.UserId!)
        .Replace("$ts", Ts);

    /// <summary>A chat message as the game writes it ("dt" as 0, then again as the server time); <paramref name="extra"/> adds members.</summary>
    private static string Msg(string sender = "$me", string text = "hi", string name = "Me", string announcement = "false",
        string charId = "1", string cheater = "false", string extra = "") =>
        $"{{\"senderPseudo\":\"{name}\",\"senderUID\":\"{sender}\",\"text\":\"{text}\",\"dt\":0,\"charID\":{charId},"
        + $"\"isAnnoucement\":{announcement},\"isCheater\":{cheater}{extra} , \"dt\": {{\".sv\" : \"timestamp\"}} }} ";

    /// <summary>A defence record as the attacker's game writes it; <paramref name="extra"/> adds members.</summary>
    private static string Rec(string opponent = "$me", string points = "-200", string date = "$now", string name = "Me",
        string country = "", string revenged = "false", string extra = "") =>
        $"{{\"isWinner\":false,\"isCheater\":false,\"resultPoints\":{points},\"stars\":2,\"charID\":1,\"opponentUID\":\"{opponent}\","
        + $"\"opponentLevel\":10,\"opponentPseudo\":\"{name}\",\"opponentCountry\":\"{country}\",\"revenged\":{revenged},"
        + $"\"datetime\":\"{date}\"{extra}}}";

    /// <summary>The public profile as a save in the main scene writes it, one update.</summary>
    private const string GameProfile = """{"pseudo":"Me","level":11,"score":340,"lastSigninDatetime":$ts,"user_device":"Android","character":2,"country":"France","equipedCurrent/equipedArmor":"3","equipedCurrent/equipedShield":"0","equipedCurrent/equipedWeapon":"2","equipedCurrent/equipedTrinket":"1","equipedCurrent/equipedCape":"0","equipedCurrent/equipedHelmet":"0","MaxEquiped/MaxEquipedArmor":"5","MaxEquiped/MaxEquipeShield":"4","MaxEquiped/MaxEquipeWeapon":"6","MaxEquiped/MaxEquipeTrinket":"2","unlockedHelmets":"1","messagingFirebaseToken":"tok","stats/dmg":"12 - 30","stats/def":"15","stats/spd":"1,2","stats/block_change":"0.05","stats/leech_life":"0","stats/crit_rate":"0.15","stats/hp":"250.7","stats/crit_damage":"1.5"}""";

    /// <summary>
    /// Static data is built before any test instance exists, so ids, dates and keys can only appear
    /// as placeholders here. Many rows come in pairs on both sides of a limit. The other player's
    /// 1,000 points may become 1,380 or 278 but not 1,381 or 277; my own profile has no points
    /// stored, which counts as 0, so 380 passes and 381 does not. When adding a row, keep its
    /// neighbour that differs in one respect, since that shows which rule decides.
    /// </summary>
    public static TheoryData<string, string, string, string, string, bool> Rows => new()
    {
        // instance, writer, kind, path, JSON value, allowed
        { "default", "me", "set", "users/$me/pseudo", "\"mine\"", true },
        { "default", "me", "set", "users/$me/pseudo", "\"ann\"", false },
        { "default", "me", "set", "users/$me/pseudo", "\"taken\"", false },
        { "default", "me", "set", "users/$me/pseudo", "\"\"", true },
        { "default", "me", "set", "users/$me", """{"pseudo":"Me","level":11}""", true },
        { "default", "me", "set", "users/$me", """{"pseudo":"ann","level":3}""", false },
        { "default", "me", "set", "users/$me/level", "11", true },
        { "default", "me", "set", "users/$me/level", "10", true },
        { "default", "me", "set", "users/$me/level", "12", false },
        // a lower level harms no one: a profile ahead of a lost save
        { "default", "me", "set", "users/$me/level", "9", true },
        { "default", "me", "set", "users/$me/level", "0", true },
        { "default", "me", "set", "users/$me/level", "-1", false },
        { "default", "me", "set", "users/$me/level", "null", false },
        { "default", "me", "set", "users/$me/lastSigninDatetime", Ts, true },
        { "default", "me", "set", "users/$other/pseudo", "\"evil\"", false },
        { "default", "me", "set", "users/$other", """{"pvpoints":5}""", false },
        { "default", "me", "set", "users/$other/pvpoints", "10", false },
        // one fight of two level-10 players, each at a level it may stand at during the fight (9 levels either way):
        // at most a win of level 19 over 19 (+380), a loss of level 19 to 1 (-722)
        { "default", "me", "transaction", "users/$other/pvpoints", "1380", true },
        { "default", "me", "transaction", "users/$other/pvpoints", "1381", false },
        { "default", "me", "transaction", "users/$other/pvpoints", "278", true },
        { "default", "me", "transaction", "users/$other/pvpoints", "277", false },
        { "default", "me", "transaction", "users/$other/pvpoints", "0", false },
        { "default", "me", "transaction", "users/$other/pvpoints", "-5", false },
        { "default", "me", "transaction", "users/$other/pvpoints", "1.5", false },
        { "default", "me", "set", "users/$me/pvpoints", "0", true },
        { "default", "me", "set", "users/$me/pvpoints", "-1", false },
        { "default", "me", "set", "users/$me/pvpoints", "380", true },
        { "default", "me", "set", "users/$me/pvpoints", "381", false },
        { "default", "me", "transaction", "users/$me/pvpoints", "2147483647", false },
        { "default", "me", "set", "users/$me", """{"pvpoints":"lots"}""", false },
        // a shield follows the writer's fight: its defence record of that player ("fighter" writes one first)
        { "default", "fighter", "set", "users/$other/PVPDefenseShield", "\"$shield\"", true },
        { "default", "me", "set", "users/$other/PVPDefenseShield", "\"$shield\"", false },
        { "default", "fighter", "set", "users/$other/PVPDefenseShield", "5", false },
        { "default", "me", "set", "users/$other/stats/def", "\"0\"", false },
        { "default", "me", "set", "pseudos/free/updatedat", Ts, false },
        { "default", "me", "update", "pseudos/free", """{"updatedat":$ts,"uid":"$me"}""", true },
        { "default", "me", "set", "pseudos/ownerless/uid", "\"$me\"", false },
        { "default", "me", "set", "pseudos/mine/uid", "null", false },
        { "default", "me", "set", "pseudos/mine", "null", false },
        { "default", "me", "set", "pseudos/free/uid", "\"$me\"", false },
        { "default", "me", "set", "pseudos/free", """{"uid":"$me","updatedat":$ts}""", true },
        { "default", "me", "set", "pseudos/free", """{"uid":"$me","updatedat":1}""", false },
        { "default", "me", "update", "pseudos/free", """{"updatedat":$ts,"uid":"$me","x":"$MB"}""", false },
        { "default", "me", "set", "pseudos/free/uid", "\"$other\"", false },
        { "default", "me", "set", "pseudos/taken/uid", "\"$me\"", false },
        { "default", "me", "set", "pseudos/taken/updatedat", Ts, false },
        { "default", "me", "set", "pseudos/taken", "null", false },
        { "default", "me", "set", "pseudos/mine/updatedat", Ts, true },
        { "default", "me", "set", "pseudos", """{"x":{"uid":"$me"}}""", false },
        { "default", "me", "push", "Chat", Msg(), true },
        { "default", "me", "push", "Chat", Msg(sender: "$other"), false },
        { "default", "me", "push", "Chat", """{"text":"no sender"}""", false },
        { "default", "me", "push", "Chat", Msg(text: new string('a', 200)), true },
        { "default", "me", "push", "Chat", Msg(text: new string('a', 201)), false },
        { "default", "me", "push", "Chat", """{"senderUID":"$me","text":5,"isAnnoucement":false}""", false },
        { "default", "me", "push", "Chat", Msg(announcement: "true"), false },
        { "default", "admin", "push", "Chat", """{"senderUID":"$admin","text":"news","isAnnoucement":true}""", true },
        { "default", "me", "set", "Chat/-Nexisting0000000000/text", "\"edited\"", false },
        { "default", "me", "set", "Chat", "{}", false },
        { "default", "me", "set", "bonus/$me/CODE1/used", "true", true },
        { "default", "me", "set", "bonus/$me/CODE1/usedDate", Ts, true },
        { "default", "me", "set", "bonus/$me/CODE1/value", "9999", false },
        { "default", "me", "set", "bonus/$me/CODE1/extra", "1", false },
        { "default", "me", "set", "bonus/$me/CODE1", "null", false },
        { "default", "me", "set", "bonus/$me/BARE/used", "true", true },
        { "default", "me", "set", "bonus/$me/BARE", """{"type":"gem","value":50,"used":true,"usedDate":$ts}""", true },
        { "default", "me", "set", "bonus/$me/BARE", """{"type":"gem","value":50,"used":true,"usedDate":1}""", false },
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
        { "save", "me", "push", "$other/PVPHistory/Defends", Rec(), true },
        { "save", "me", "push", "$other/PVPHistory/Attacks", """{"isWinner":false}""", false },
        { "save", "me", "set", "$other/PVPHistory/Defends/-Nexisting0000000000", """{"isWinner":false}""", false },
        { "save", "me", "set", "$other/PVPHistory/Defends/-Nexisting0000000000/revenged", "true", false },
        { "save", "me", "set", "$other/PVPHistory/Defends/notAGeneratedKey", """{"isWinner":false}""", false },
        { "save", "me", "set", "$me/PVPHistory/Defends/-Nexisting0000000000/revenged", "true", true },
        // an instance the server made for itself has no rules but a signed-in writer
        { "other-instance", "me", "set", "$me/x", "1", true },

        // ---- what a second player writes against others, each refused; and the game's own forms beside them
        // chat: keys that sort after every generated one, huge or extra fields, deep nesting, wrong kinds
        { "default", "me", "set", "Chat/zzzzzzzzzzzzzzzzzzzz", Msg(), false },
        { "default", "me", "set", "Chat/~~pin", Msg(), false },
        { "default", "me", "set", "Chat/$futurekey", Msg(), false },
        // a message made offline arrives with the key of its making
        { "default", "me", "set", "Chat/$oldkey", Msg(), true },
        { "default", "me", "set", "Chat/$nowkey", Msg(), true },
        { "default", "me", "push", "Chat", Msg(name: "$MB"), false },
        { "default", "me", "push", "Chat", Msg(extra: ",\"pad\":\"$MB\""), false },
        { "default", "me", "push", "Chat", Msg(extra: ",\"x\":$deep27"), false },
        { "default", "me", "push", "Chat", Msg(charId: "\"one\""), false },
        { "default", "me", "push", "Chat", Msg(cheater: "\"no\""), false },
        { "default", "me", "push", "Chat", Msg(announcement: "0"), false },
        { "default", "me", "push", "Chat", """{"senderPseudo":"Me","senderUID":"$me","text":"hi","dt":253402300799999,"charID":1,"isAnnoucement":false,"isCheater":false}""", false },
        { "default", "me", "push", "Chat", """{"senderPseudo":"Me","senderUID":"$me","text":"hi","charID":1,"isAnnoucement":false,"dt":$ts}""", false },
        // the sender's name is its profile's, itself a claimed name: a key, held to a key's size by the path check
        { "default", "me", "push", "Chat", Msg(name: "taken"), false },
        // defence records in another player's history
        { "save", "me", "push", "$other/PVPHistory/Defends", Rec(opponent: "$third"), false },
        { "save", "me", "push", "$other/PVPHistory/Defends", Rec(points: "-999999"), false },
        { "save", "me", "push", "$other/PVPHistory/Defends", Rec(points: "99999999999"), false },
        { "save", "me", "push", "$other/PVPHistory/Defends", Rec(points: "\"-200\""), false },
        { "save", "me", "push", "$other/PVPHistory/Defends", Rec(date: "9999-12-31 23:59:59"), false },
        { "save", "me", "push", "$other/PVPHistory/Defends", Rec(date: "tomorrow"), false },
        { "save", "me", "push", "$other/PVPHistory/Defends", Rec(name: new string('n', 5000)), false },
        { "save", "me", "push", "$other/PVPHistory/Defends", Rec(country: "$MB"), false },
        { "save", "me", "push", "$other/PVPHistory/Defends", Rec(extra: ",\"pad\":\"$MB\""), false },
        { "save", "me", "push", "$other/PVPHistory/Defends", Rec(revenged: "true"), false },
        { "save", "me", "push", "$other/PVPHistory/Defends", """{"isWinner":false,"opponentUID":"$me"}""", false },
        { "save", "me", "set", "$other/PVPHistory/Defends/zzzzzzzzzzzzzzzzzzzz", Rec(), false },
        { "save", "me", "set", "$other/PVPHistory/Defends/$futurekey", Rec(), false },
        { "save", "me", "set", "$other/PVPHistory/Defends/$nowkey", Rec(), true },
        { "save", "me", "push", "$other/PVPHistory/Defends", Rec(points: "200"), true },
        { "save", "me", "push", "$me/PVPHistory/Defends", Rec(), true },
        // one's own attack list: dated by the phone's clock, however far off
        { "save", "me", "push", "$me/PVPHistory/Attacks", Rec(opponent: "$other", date: "9999-12-31 23:59:59"), true },
        { "save", "me", "push", "$me/PVPHistory/Attacks", Rec(opponent: "$other", date: "$hoursago"), true },
        { "save", "me", "push", "$me/PVPHistory/Attacks", Rec(opponent: "$other", date: "tomorrow"), false },
        // of a fight one's own game could have: against a stored profile, with one fight's points
        { "save", "me", "push", "$me/PVPHistory/Attacks", Rec(opponent: "$other", points: "380"), true },
        { "save", "me", "push", "$me/PVPHistory/Attacks", Rec(opponent: "$other", points: "381"), false },
        { "save", "me", "push", "$me/PVPHistory/Attacks", Rec(opponent: "nobody0000000000000000000000"), false },
        // shields
        { "default", "fighter", "set", "users/$other/PVPDefenseShield", "\"9999-12-31 23:59:59\"", false },
        { "default", "fighter", "set", "users/$other/PVPDefenseShield", "\"$MB\"", false },
        { "default", "fighter", "set", "users/$other/PVPDefenseShield", "null", false },
        { "default", "fighter", "set", "users/$other/PVPDefenseShield", "\"$now\"", true },
        // an end hours past: a server date read before the phone slept, the write served after
        { "default", "fighter", "set", "users/$other/PVPDefenseShield", "\"$hoursago\"", true },
        // an end already past needs no fight where no shield runs: it protects no one and takes no shield away
        { "default", "me", "set", "users/$other/PVPDefenseShield", "\"$hoursago\"", true },
        { "default", "me", "set", "users/$third/PVPDefenseShield", "\"$hoursago\"", false },
        // a shield ending just past the margin of a few seconds, and one at its edge
        { "default", "fighter", "set", "users/$other/PVPDefenseShield", "\"$shieldlate\"", false },
        { "default", "fighter", "set", "users/$other/PVPDefenseShield", "\"$shieldedge\"", true },
        // a newer shield overwrites a running one
        { "default", "fighter", "set", "users/$third/PVPDefenseShield", "\"$now\"", true },
        { "default", "fighter", "set", "users/$third/PVPDefenseShield", "\"$shield\"", true },
        { "default", "fighter", "set", "users/$third/PVPDefenseShield", "\"$shieldlate\"", false },
        { "default", "me", "set", "users/$third/PVPDefenseShield", "\"$shield\"", false },
        // another player's points
        { "default", "me", "transaction", "users/$other/pvpoints", "9000000000000000", false },
        { "default", "me", "transaction", "users/$other/pvpoints", "null", false },
        { "default", "me", "transaction", "users/$third/pvpoints", "0", false },
        { "default", "me", "transaction", "users/$third/pvpoints", "5000000", true },
        { "default", "me", "transaction", "users/$third/pvpoints", "4999278", true },
        { "default", "me", "transaction", "users/$third/pvpoints", "4999277", false },
        // sizes and fields of one's own profile, which every opponent search reads
        { "default", "me", "update", "users/$me", GameProfile, true },
        { "default", "me", "update", "users/$me", GameProfile.Replace("\"level\":11", "\"level\":12"), false },
        { "default", "me", "set", "users/$me/pseudo", "\"$MB\"", false },
        { "default", "me", "set", "users/$me/stats/def", "\"$MB\"", false },
        { "default", "me", "set", "users/$me/stats/def", "15", false },
        { "default", "me", "set", "users/$me/stats/x", "\"1\"", false },
        { "default", "me", "set", "users/$me/stats", "$deep28", false },
        { "default", "me", "set", "users/$me/level", "1e300", false },
        { "default", "me", "set", "users/$me/level", "\"3\"", false },
        { "default", "me", "set", "users/$me/def", "5", false },
        { "default", "me", "set", "users/$me/country", "\"$MB\"", false },
        { "default", "me", "set", "users/$me/lastSigninDatetime", "253402300799999", false },
        { "default", "me", "set", "users/$me/equipedCurrent/equipedArmor", "\"1e300\"", false },
        { "default", "me", "set", "users/$me", """{"pseudo":"ann","pvpoints":9000000000000000}""", false },
        // one's own save tree
        { "save", "me", "set", "$me/gameData", """{"user_pseudo":"$MB"}""", false },
        { "save", "me", "set", "$me/gameData", """{"x":$deep27}""", false },
        { "save", "me", "set", "$me/RTData/freeAdsEnergyRemainsToday", "\"lots\"", false },
        { "save", "me", "set", "$me/RTData/other", "1", false },
    };

    /// <summary>
    /// Performs the one write a row describes and checks the result on both sides: the task the
    /// device sees and the JSON the backend stores. The row's kind selects the client call, because
    /// set, push, update and transaction reach the rules by different routes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Writes_follow_the_rules_table(string instance, string writer, string kind, string path, string json, bool allowed)
    {
        // Only "admin" selects another device. "fighter" is also my device, with one extra write
        // made first.
        var device = writer == "admin" ? _admin : _me;
        if (writer == "fighter")
        {
            // the fight before the shield: its defence record of the player shielded
            var fought = Fill(path).Split('/')[1];
            // The record goes through the device, so it must itself satisfy the rules; the
            // defaults of `Rec` do, naming me as the opponent and dated now. `Run` finishes it
            // before the shield is written, since the shield is only accepted once the record is
            // stored.
            CloudKit.Run(_me, _me.SaveDatabase.Reference($"{fought}/PVPHistory/Defends").Push().SetRawJsonValueAsync(Fill(Rec())));
        }
        var reference = device.Database(instance).Reference(Fill(path));
        // Taken after the preparing fight and before the write under test, so that any difference
        // found later can only come from that write. It covers the whole instance, which also
        // catches a change outside the row's path.
        var before = _kit.Backend.Database(instance).Get().RawJson;
        Task task;

        switch (kind)
        {
            case "push":
                // The push creates a child with a newly generated key, and the value is then set
                // on that child. The rules therefore see a complete path with a fresh key, not a
                // write to the list itself.
                reference = reference.Push();
                task = reference.SetRawJsonValueAsync(Fill(json));
                break;
            case "transaction":
                // The value is parsed once, outside the handler, and the handler ignores what it
                // is given. However many times it runs, it proposes the row's exact number, such
                // as 1380, and the rules alone decide the result.
                var value = NodeConverterTestHelper.Parse(Fill(json));
                task = reference.RunTransaction(d => { d.Value = value; return TransactionResult.Success(d); });
                break;
            case "update":
                // Each member of the JSON object becomes one path of the update, relative to the
                // reference: `equipedCurrent/equipedArmor` addresses a grandchild, leaving its
                // siblings alone. Values go through their raw text so that a number stays a number
                // and a string a string. Member names must be distinct, because `ToDictionary`
                // throws on a duplicate.
                var members = System.Text.Json.JsonDocument.Parse(Fill(json).Replace("$ts", Ts)).RootElement.EnumerateObject()
                    .ToDictionary(m => m.Name, m => (object?)NodeConverterTestHelper.Parse(m.Value.GetRawText()));
                task = reference.UpdateChildrenAsync(members);
                break;
            // Handles "set", and also any kind not named above, so a misspelt kind in a row would
            // run as a plain set.
            default:
                // The filled text is passed on as raw JSON, not parsed here first, so the client
                // receives a chat message with its `dt` member twice, just as the row spells it.
                task = reference.SetRawJsonValueAsync(Fill(json));
                break;
        }
        // `Wait` is used and not `Run`, because a refused write ends in a faulted task that the
        // assertions below still have to inspect.
        CloudKit.Wait(device, task);
        if (allowed)
        {
            // The inner exception's message is given as the failure text, so that a row refused by
            // mistake shows why.
            Assert.True(task.IsCompletedSuccessfully, task.Exception?.InnerException?.Message);
        }
        else
        {
            // Must be checked before the next line, which reads the task's exception; that is null
            // unless the task has faulted.
            Assert.True(task.IsFaulted, "the write was allowed");
            // The task wraps its error in an `AggregateException`, so the real one is the inner
            // exception. The exact type matters: a parse or connection error must not pass as a
            // refusal by the rules.
            Assert.IsType<PermissionDeniedException>(task.Exception!.InnerException);
            // A refusal has to leave the stored data exactly as it was, including in transactions
            // and in updates of many members.
            Assert.Equal(before, _kit.Backend.Database(instance).Get().RawJson);
        }
    }

    /// <summary>
    /// Pairs a path that would pass alone (my level from 10 to 11, allowed in the table) with one
    /// that would not (another player's level). The allowed half must not be stored.
    /// </summary>
    [Fact]
    public void A_multi_path_update_is_refused_whole_when_one_path_is_refused()
    {
        var root = _me.Database().Root;
        // The update starts at the root because its two paths share only the "users" level. The
        // keys are full paths from there.
        var t = root.UpdateChildrenAsync(new Dictionary<string, object?>
        {
            [$"users/{Me}/level"] = 11,
            [$"users/{_other}/level"] = 1,
        });
        CloudKit.Wait(_me, t);
        Assert.IsType<PermissionDeniedException>(t.Exception!.InnerException);
        // Still the seeded 10 and not 11, which shows that the good path was not applied before
        // the bad one was refused.
        Assert.Equal(10L, _kit.Backend.Database().Get($"users/{Me}/level").Value);
    }

    /// <summary>
    /// The refused pair is given in both orders on purpose. If the first path's code were used to
    /// judge both, CODE1 then USED would pass; if the last path's code were used, USED then CODE1
    /// would pass.
    /// </summary>
    [Theory]
    [InlineData("CODE1", "BARE", true)]
    [InlineData("CODE1", "USED", false)]
    [InlineData("USED", "CODE1", false)]
    public void Each_path_of_an_update_is_judged_on_its_own_bound_keys(string first, string second, bool allowed)
    {
        // the same row for two codes: each path reads its own code's value
        var codes = _me.Database().Reference($"bonus/{Me}");
        // Both members match the same rule, but with a different code in the path, and go out as
        // one update.
        var t = codes.UpdateChildrenAsync(new Dictionary<string, object?> { [$"{first}/used"] = true, [$"{second}/used"] = true });
        CloudKit.Wait(_me, t);
        Assert.Equal(allowed, t.IsCompletedSuccessfully);
        if (!allowed) Assert.IsType<PermissionDeniedException>(t.Exception!.InnerException);
        // CODE1 is part of each pair and starts with `used` false, so it shows whether the update
        // was stored. `is true` also counts a missing value as not used.
        Assert.Equal(allowed, _kit.Backend.Database().Get($"bonus/{Me}/CODE1/used").Value is true);
    }

    /// <summary>
    /// The device is created without a user, so this write reaches the rules with no writer at all.
    /// The same kind of path is open to a signed-in owner, as the rows for `$me/gameData` show.
    /// </summary>
    [Fact]
    public void Nobody_signed_in_writes_nothing()
    {
        var anon = _kit.Device("anon", signIn: false);
        var t = anon.SaveDatabase.Reference("someone/gameData").SetValueAsync("x");
        CloudKit.Wait(anon, t);
        Assert.IsType<PermissionDeniedException>(t.Exception!.InnerException);
    }

    /// <summary>
    /// Follows a code through its use. The date has to come before the flag, because once `used` is
    /// true the code accepts no further date.
    /// </summary>
    [Fact]
    public void A_bonus_code_is_redeemed_once()
    {
        var code = _me.Database().Reference($"bonus/{Me}/CODE1");
        // Accepted because CODE1 has `used` false at this point. This write alone does not spend
        // the code; the next one does.
        CloudKit.Run(_me, code.Child("usedDate").SetValueAsync(ServerValue.Timestamp));
        CloudKit.Run(_me, code.Child("used").SetValueAsync(true));
        // Repeats the very first write of the sequence. The only thing that has changed is the
        // flag, so the refusal shows that the flag closes the code.
        var again = code.Child("usedDate").SetValueAsync(ServerValue.Timestamp);
        CloudKit.Wait(_me, again);
        Assert.IsType<PermissionDeniedException>(again.Exception!.InnerException);
    }
}
