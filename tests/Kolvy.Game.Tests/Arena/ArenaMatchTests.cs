/*
 * Plays whole arena fights between simulated phones that share one cloud, and checks what each
 * ending leaves in the records, the saves and the database. A test makes players with Phone(),
 * opens the arena with EnterArena() and hands Fight() an action that starts the fight. Fight()
 * runs that action, lets Rig() fix the outcome once both fighters exist, and plays on until the
 * result screen shows. DefenceRow() and RevengeRow() build on this to reach a revenge button. The
 * phones and the cloud are fields of the test object, and Dispose() releases the phones before the
 * cloud they use.
 */
using System.Text.Json;
using Kolvy.Cli.Bot;
using Kolvy.Game.Arena;
using Kolvy.Game.Data;
using Kolvy.Game.Inventory;
using Kolvy.Game.Tests.Runner;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;
using Kolvy.Services.Cloud.Messaging;
using Xunit;

namespace Kolvy.Game.Tests.Arena;

/// <summary>Whole matches between phones on one cloud, their outcome rigged through the fighters' sheets.</summary>
public sealed partial class ArenaMatchTests : IDisposable
{
    /// <summary>
    /// A known balance written to the cloud before a fight, so the expected totals follow from
    /// ArenaRules alone.
    /// </summary>
    private const long StartPoints = 5000;
    private readonly CloudBackend _cloud = new(new CloudOptions { Seed = 5 });
    private readonly List<BotDevice> _devices = new();

    /// <summary>
    /// Loading the remote config here puts it in the cloud before a test starts its first phone.
    /// </summary>
    public ArenaMatchTests() => _cloud.RemoteConfig.LoadJson(GameContent.ReadText(GameContent.RemoteConfigFile));

    /// <summary>
    /// Each value names how Rig() sets up the fight, seen from the attacker. The early and the late
    /// win are both knock-outs and differ only in the time left; the two time-outs differ only in
    /// the opponent's HP.
    /// </summary>
    public enum Outcome
    {
        WinEarly,
        WinLate,
        Loss,
        TimeOutWin,
        /// <summary>
        /// Equal HP when the time runs out counts as a loss for the attacker.
        /// </summary>
        TimeOutEqual,
        Resign,
    }

    // ---------------------------------------------------------------- devices

    private BotDevice Phone()
    {
        var d = new BotDevice([new OnboardingMove()], seed: 5, cloud: _cloud, index: _devices.Count + 1, tutorialsDone: true);
        _devices.Add(d);
        Assert.True(d.PlayUntil(() => d.World.Scenes.ActiveSceneName == "Scene-Dev", 60), "the phone reaches the main scene");
        // These seconds let the profile reach the cloud, and the tests rely on it being there:
        // opponents are looked up in the cloud, not on their phones.
        d.Play(5);
        Assert.True(_cloud.Database().Get($"users/{d.Uid}/stats").Exists, "the profile holds its stats");
        return d;
    }

    /// <summary>
    /// Needs the phone on the main screen, whose arena button it clicks. It returns only once the
    /// prepare panel is visible and AcceptsEntry is true, so callers may start a fight at once.
    /// </summary>
    internal static PVPUIManager EnterArena(BotDevice d)
    {
        d.Do(() => Kolvy.Game.MainScreen.enableManager.Instance!.GOPVPCTA!.Click());
        Assert.True(d.PlayUntil(() => PVPUIManager.Instance is { IsAlive: true } ui && Shown(ui.GOUIPrepareBattle) && ui.AcceptsEntry, 20,
            botPlays: false));
        return d.Do(() => PVPUIManager.Instance!);
    }

    /// <summary>
    /// Being active is not enough: a panel scaled below 0.95, as while it grows or shrinks, counts
    /// as hidden. A null or destroyed object counts as hidden too.
    /// </summary>
    private static bool Shown(Kolvy.Engine.GameObject? go) => go is { IsAlive: true, ActiveInHierarchy: true } && go.Transform.LocalScale.X >= 0.95f;

    internal static bool ResultShown(BotDevice d) =>
        d.Do(() => PVPUIManager.Instance is { IsAlive: true } ui && Shown(ui.GOUIBattleWinLooseScreen));

    /// <summary>
    /// A missing or unreadable node gives 0, the same as a stored zero, so tests that compare
    /// totals write StartPoints first.
    /// </summary>
    private long Points(BotDevice d) => long.TryParse(_cloud.Database().Get($"users/{d.Uid}/pvpoints").ValueText, out var n) ? n : 0;

    /// <summary>
    /// Fight records are read from the save database, under the player's uid, not from the default
    /// one that holds the profiles.
    /// </summary>
    private List<DataSnapshot> History(BotDevice d, string node) =>
        _cloud.Database(_cloud.Options.SaveInstanceName).Get($"{d.Uid}/PVPHistory/{node}").Children.ToList();

    /// <summary>
    /// Names the list property in the saved JSON. The kinds in use run from 1 to 4, and the
    /// trinket, 4, is the fallback arm.
    /// </summary>
    private static string ListName(int kind) => kind switch
    {
        1 => "weaponsEquipement",
        2 => "armorEquipement",
        3 => "shieldEquipement",
        _ => "trinketEquipement",
    };

    private static int StoredCount(BotDevice d, int kind)
    {
        using var json = JsonDocument.Parse(d.StoredGame()!);
        var root = json.RootElement;
        // The save may be an object or a JSON string that itself contains the object; in the
        // second case the text is parsed again. Both documents stay open until the method returns,
        // because root reads from them.
        using var inner = root.ValueKind == JsonValueKind.String ? JsonDocument.Parse(root.GetString()!) : null;
        if (inner is not null) root = inner.RootElement;
        // The cloud keeps no empty list.
        return root.TryGetProperty(ListName(kind), out var list) ? list.GetArrayLength() : 0;
    }

    /// <summary>
    /// Attach this before the fight: the returned list grows as messages arrive, and earlier ones
    /// are not collected.
    /// </summary>
    private static List<PushMessage> Inbox(BotDevice d)
    {
        var inbox = new List<PushMessage>();
        d.Device.Services.Cloud.Messaging.MessageReceived += (_, e) => inbox.Add(e.Message);
        return inbox;
    }

    /// <summary>
    /// Waits for the fighters, then sets their sheets so that the outcome is certain: the side meant to win
    /// blocks every blow, the side meant to lose has 1 HP, no defence and no block. A time-out case blocks
    /// both sides and sets the HP to compare.
    /// </summary>
    internal static void Rig(BotDevice d, Outcome outcome)
    {
        // The sheets can be set only after both fighters are spawned. If they do not come within
        // 30 seconds, the last eight log lines in the message help to find out why.
        Assert.True(d.PlayUntil(() => battleManager.Instance is { playerBattle: not null, opponentBattle: not null }, 30, botPlays: false),
            "the fighters are spawned: " + string.Join(" | ", d.World.Log.Lines.TakeLast(8).Select(l => l.Text)));
        d.Do(() =>
        {
            var battle = battleManager.Instance!;
            var me = battle.playerBattle!;
            var them = battle.opponentBattle!;
            void Winner(ArenaFighter f) => f.player_stats_with_ability.block_change = 2f;
            void Loser(ArenaFighter f)
            {
                var s = f.player_stats_with_ability;
                s.block_change = 0f;
                s.def = 0;
                f.hp = 1f;
            }
            switch (outcome)
            {
                case Outcome.WinEarly or Outcome.WinLate:
                    Winner(me);
                    Loser(them);
                    // The loser has 1 HP, so one point of damage is enough. Raising min_dmg to 1
                    // and then max_dmg to at least min_dmg keeps the range in order: 0 to 0
                    // becomes 1 to 1, while 3 to 7 stays as it is.
                    me.player_stats_with_ability.min_dmg = Math.Max(1, me.player_stats_with_ability.min_dmg);
                    me.player_stats_with_ability.max_dmg = Math.Max(me.player_stats_with_ability.min_dmg, me.player_stats_with_ability.max_dmg);
                    // The stars count the time left: far from the 75 % and 25 % marks.
                    battle.countdownTimeBattleTime = outcome == Outcome.WinEarly ? 190f : 70f;
                    break;
                // The time left is not set here, since a loss earns no star whenever it comes.
                case Outcome.Loss:
                    Winner(them);
                    Loser(me);
                    them.player_stats_with_ability.min_dmg = Math.Max(1, them.player_stats_with_ability.min_dmg);
                    them.player_stats_with_ability.max_dmg = Math.Max(them.player_stats_with_ability.min_dmg, them.player_stats_with_ability.max_dmg);
                    break;
                // With both sides blocking, the HP set here last until the clock runs out four
                // seconds later: 100 against 99 is a win, 100 against 100 is not.
                case Outcome.TimeOutWin or Outcome.TimeOutEqual:
                    Winner(me);
                    Winner(them);
                    me.hp = 100f;
                    them.hp = outcome == Outcome.TimeOutWin ? 99f : 100f;
                    battle.countdownTimeBattleTime = 4f;
                    break;
                // Both sides block so that no knock-out can come before the resignation, which is
                // opened and confirmed in the same step.
                case Outcome.Resign:
                    Winner(me);
                    Winner(them);
                    battle.BTNResignShowConfirmaiton();
                    battle.BTNResignConfirmation();
                    break;
            }
        });
    }

    /// <summary>Plays a rigged match from the prepare screen to the result screen and the cloud writes.</summary>
    private static battleManager Fight(BotDevice d, Action start, Outcome outcome)
    {
        // The start may do nothing when the fight is already under way. Rig() waits for the
        // fighters itself, so it can follow at once.
        d.Do(start);
        Rig(d, outcome);
        Assert.True(d.PlayUntil(() => ResultShown(d), 260, botPlays: false), "the fight reaches its result");
        d.Play(2, botPlays: false);
        return d.Do(() => battleManager.Instance!);
    }

    // ---------------------------------------------------------------- the outcomes

    [Theory]
    [InlineData(Outcome.WinEarly, true, 3)]
    [InlineData(Outcome.WinLate, true, 1)]
    [InlineData(Outcome.Loss, false, 0)]
    [InlineData(Outcome.TimeOutWin, true, 0)]
    [InlineData(Outcome.TimeOutEqual, false, 0)]
    [InlineData(Outcome.Resign, false, 0)]
    public void Each_outcome_writes_points_shield_history_item_and_save(Outcome outcome, bool won, int stars)
    {
        // An early win gives three stars and a late one gives one, from the time left that Rig()
        // sets; a win on time gives none. Points, history and stars are then checked for both
        // players of the one fight.
        var attacker = Phone();
        var defender = Phone();
        _cloud.Database().Set($"users/{attacker.Uid}/pvpoints", StartPoints);
        _cloud.Database().Set($"users/{defender.Uid}/pvpoints", StartPoints);
        var ui = EnterArena(attacker);
        var record = attacker.Record!;
        var owned = Enumerable.Range(1, 4).ToDictionary(k => k, k => record.GetEquipmentArrayData((TabInventoryId)k)!.Count);
        var name = defender.Record!.user_pseudo;
        // A defender wearing a weapon look has something to steal.
        _cloud.Database().Set($"users/{defender.Uid}/equipedCurrent/equipedWeapon", 2L);

        var battle = Fight(attacker, () => ui.startPVPFigth(name, defender.Uid!, false), outcome);

        Assert.Equal(won, battle.LastWon);
        var level = record.level_process;
        var opponentLevel = battle.opponent!.levelOpponent;
        // Both sides are computed from the attacker's view, with the levels in the same order: on
        // a win the attacker gets WinPoints and the defender LossPoints of the same pair, on a
        // loss the reverse. Either result is added, so LossPoints brings its own sign.
        var own = won ? ArenaRules.WinPoints(level, opponentLevel, false) : ArenaRules.LossPoints(level, opponentLevel, false);
        var theirs = won ? ArenaRules.LossPoints(level, opponentLevel, false) : ArenaRules.WinPoints(level, opponentLevel, false);

        // Points of both players, in the cloud and on the result screen.
        Assert.Equal(StartPoints + own, Points(attacker));
        Assert.Equal(StartPoints + theirs, Points(defender));
        Assert.Equal((StartPoints + own).ToString(), attacker.Do(() => battle.TXTPointsAfter!.Text));

        // Stars on the result screen and in both records.
        Assert.Equal(stars, attacker.Do(() => new[] { battle.GOStar1, battle.GOStar2, battle.GOStar3 }.Count(s => s!.ActiveSelf)));
        var attack = Assert.Single(History(attacker, "Attacks"));
        var defence = Assert.Single(History(defender, "Defends"));
        Assert.Equal(won, (bool)attack.Child("isWinner").Value!);
        // The fight is one event seen from two sides, so the winner flag is reversed in the
        // defender's record while the stars are the same in both.
        Assert.Equal(!won, (bool)defence.Child("isWinner").Value!);
        Assert.Equal(stars.ToString(), attack.Child("stars").ValueText);
        Assert.Equal(stars.ToString(), defence.Child("stars").ValueText);
        Assert.Equal(own.ToString(), attack.Child("resultPoints").ValueText);
        Assert.Equal(theirs.ToString(), defence.Child("resultPoints").ValueText);
        Assert.Equal(defender.Uid, attack.Child("opponentUID").ValueText);
        Assert.Equal(attacker.Uid, defence.Child("opponentUID").ValueText);
        Assert.Equal(name, attack.Child("opponentPseudo").ValueText);
        Assert.Equal(record.user_pseudo, defence.Child("opponentPseudo").ValueText);
        Assert.False((bool)defence.Child("revenged").Value!);

        // Only a beaten defender is shielded, for 15 minutes from the server date.
        var shield = _cloud.Database().Get($"users/{defender.Uid}/PVPDefenseShield");
        Assert.Equal(won, shield.Exists);
        Assert.False(_cloud.Database().Get($"users/{attacker.Uid}/PVPDefenseShield").Exists, "the attacker is never shielded by its own fight");
        if (won)
        {
            Assert.True(ArenaTime.TryRead(shield.ValueText, out var end));
            Assert.InRange(end - _cloud.Clock.UtcNow, TimeSpan.FromMinutes(14), TimeSpan.FromMinutes(15));
        }

        // The stolen item: granted and saved on a win only; the kind and level are shown either way.
        var kind = battle.stolenItemType;
        Assert.InRange(kind, 1, 4);
        var list = record.GetEquipmentArrayData((TabInventoryId)kind)!;
        Assert.Equal(owned[kind] + (won ? 1 : 0), list.Count);
        // A granted item is appended, so the last element is the new one.
        if (won) Assert.Equal(battle.stolenItemLevel, list[^1].level);
        foreach (var k in Enumerable.Range(1, 4).Where(k => k != kind)) Assert.Equal(owned[k], record.GetEquipmentArrayData((TabInventoryId)k)!.Count);
        Assert.Equal(list.Count, StoredCount(attacker, kind));
        Assert.Equal(won, attacker.Do(() => battle.BTNDoubleReward!.Interactable));
    }

    /// <summary>
    /// The last argument of startPVPFigth, true here, marks the opponent as protected. The fight is
    /// won and recorded on both sides, yet points, items and shield stay the same and the reward
    /// cannot be doubled.
    /// </summary>
    [Fact]
    public void A_won_fight_against_a_protected_opponent_moves_no_points_steals_nothing_and_leaves_its_shield_as_it_was()
    {
        var attacker = Phone();
        var defender = Phone();
        _cloud.Database().Set($"users/{attacker.Uid}/pvpoints", StartPoints);
        _cloud.Database().Set($"users/{defender.Uid}/pvpoints", StartPoints);
        _cloud.Database().Set($"users/{defender.Uid}/equipedCurrent/equipedWeapon", 2L);
        var shield = ArenaTime.Write(_cloud.Clock.UtcNow.AddMinutes(5));
        _cloud.Database().Set($"users/{defender.Uid}/PVPDefenseShield", shield);
        var ui = EnterArena(attacker);
        var record = attacker.Record!;
        var owned = Enumerable.Range(1, 4).Select(k => record.GetEquipmentArrayData((TabInventoryId)k)!.Count).ToList();

        var battle = Fight(attacker, () => ui.startPVPFigth(defender.Record!.user_pseudo, defender.Uid!, true), Outcome.WinEarly);
        attacker.Play(6, botPlays: false);

        Assert.True(battle.LastWon);
        Assert.Equal(shield, _cloud.Database().Get($"users/{defender.Uid}/PVPDefenseShield").ValueText);
        Assert.Equal((StartPoints, StartPoints), (Points(attacker), Points(defender)));
        Assert.Equal(owned, Enumerable.Range(1, 4).Select(k => record.GetEquipmentArrayData((TabInventoryId)k)!.Count).ToList());
        Assert.False(attacker.Do(() => battle.BTNDoubleReward!.Interactable));
        Assert.Single(History(attacker, "Attacks"));
        Assert.Single(History(defender, "Defends"));
    }

    /// <summary>
    /// If the phone wrote local time, the dates would lie five hours ahead and utc - dated would be
    /// about -5 hours, below the range's lower end of zero.
    /// </summary>
    [Fact]
    public void Both_history_records_are_dated_in_utc_by_a_phone_in_another_time_zone()
    {
        var attacker = Phone();
        var defender = Phone();
        // Five hours ahead of UTC.
        attacker.Do(() => ((Kolvy.Engine.ManualDeviceClock)attacker.World.Clock).TimeZone =
            TimeZoneInfo.CreateCustomTimeZone("UTC+5", TimeSpan.FromHours(5), "UTC+5", "UTC+5"));
        var ui = EnterArena(attacker);
        Fight(attacker, () => ui.startPVPFigth(defender.Record!.user_pseudo, defender.Uid!, false), Outcome.WinEarly);
        var utc = attacker.World.Clock.UtcNow;
        foreach (var written in new[] { Assert.Single(History(attacker, "Attacks")), Assert.Single(History(defender, "Defends")) })
        {
            Assert.True(ArenaTime.TryRead(written.Child("datetime").ValueText, out var dated));
            Assert.InRange(utc - dated, TimeSpan.Zero, TimeSpan.FromMinutes(5));
        }
    }

    /// <summary>
    /// The fight only provides a battle object with a beaten opponent; setStolenItem() is then
    /// called on it directly, 60 times. Were the four kinds equally likely, one given kind would be
    /// missing after 60 draws about 3 times in 100 million.
    /// </summary>
    [Fact]
    public void A_won_item_is_drawn_from_each_of_the_four_kinds_the_trinket_included_and_granted_to_its_own_list()
    {
        var attacker = Phone();
        var defender = Phone();
        _cloud.Database().Set($"users/{defender.Uid}/equipedCurrent/equipedWeapon", 2L);
        var ui = EnterArena(attacker);
        var battle = Fight(attacker, () => ui.startPVPFigth(defender.Record!.user_pseudo, defender.Uid!, false), Outcome.WinEarly);
        var record = attacker.Record!;
        var kinds = new HashSet<int>();
        attacker.Do(() =>
        {
            for (var draw = 0; draw < 60; draw++)
            {
                // Counted anew for each draw, since each draw adds one item: the drawn kind must
                // grow by one and the other three by none.
                var counts = Enumerable.Range(1, 4).Select(k => record.GetEquipmentArrayData((TabInventoryId)k)!.Count).ToList();
                battle.setStolenItem(true, false);
                var kind = battle.stolenItemType;
                kinds.Add(kind);
                for (var k = 1; k <= 4; k++)
                    Assert.Equal(counts[k - 1] + (k == kind ? 1 : 0), record.GetEquipmentArrayData((TabInventoryId)k)!.Count);
                Assert.Equal(battle.stolenItemLevel, record.GetEquipmentArrayData((TabInventoryId)kind)![^1].level);
            }
        });
        Assert.Equal([1, 2, 3, 4], kinds.Order().ToArray());
    }

    /// <summary>
    /// 45 profiles and the attacker's own make 46, so the first six keys fall outside the query. If
    /// the attacker's uid sorts before p00, those are its own and p00 to p04, and p05 is expected;
    /// if it sorts after p44, p00 to p05 drop out and p06 is expected.
    /// </summary>
    [Fact]
    public void The_random_search_takes_its_opponent_from_the_last_forty_profiles_of_the_def_query()
    {
        var attacker = Phone();
        // 45 fightable profiles; none has a top-level "def", so the query keeps the last 40 in key order.
        for (var i = 0; i < 45; i++)
            _cloud.Database().SetRawJson($"users/p{i:00}",
                "{\"pseudo\":\"P" + i.ToString("00") + "\",\"level\":1,\"stats\":{\"dmg\":\"1 - 2\",\"def\":\"0\",\"hp\":\"10\",\"crit_rate\":\"0\"}," +
                "\"MaxEquiped\":{\"MaxEquipeWeapon\":1},\"equipedCurrent\":{\"equipedWeapon\":1}}");
        var keys = _cloud.Database().Get("users").Children.Select(c => c.Key!).ToList();
        var expected = keys.TakeLast(40).First(k => k != attacker.Uid);
        // Makes sure the test can tell the two apart: a query without the limit would start with a
        // different profile.
        Assert.NotEqual(expected, keys.First(k => k != attacker.Uid));

        var ui = EnterArena(attacker);
        attacker.Do(() => ui.startPVPFigthFromUI());
        Assert.True(attacker.PlayUntil(() => battleManager.Instance is { opponent: not null }, 30, botPlays: false), "an opponent is taken");
        Assert.Equal(expected, attacker.Do(() => battleManager.Instance!.opponent!.uid));
    }

    // ---------------------------------------------------------------- friend search, revenge and the alert

    [Fact]
    public void Friend_search_then_revenge_with_the_alert_on_each_side()
    {
        // Runs the whole round trip: a finds b by name and wins, b is alerted, b strikes back from
        // its defence list, and a is alerted in turn.
        var a = Phone();
        var b = Phone();
        var inboxA = Inbox(a);
        var inboxB = Inbox(b);
        var nameA = a.Record!.user_pseudo;
        var nameB = b.Record!.user_pseudo;

        // a looks b up by name from the friend panel.
        var uiA = EnterArena(a);
        a.Do(() =>
        {
            uiA.startPVPFigthAFriend();
            uiA.inputFriendPseudo2!.Text = nameB;
        });
        Assert.True(a.PlayUntil(() => Shown(uiA.GOFriendNameUI) && uiA.b_searchFriend!.AcceptsInput, 5, botPlays: false));
        // The click on the search button is the start itself; no uid is passed, so the name alone
        // has to lead to b.
        Fight(a, () => uiA.b_searchFriend!.Click(), Outcome.WinEarly);
        Assert.Equal(b.Uid, Assert.Single(History(a, "Attacks")).Child("opponentUID").ValueText);

        // The alert reached b's messaging through the backend, with a's name; a got none.
        b.Play(1, botPlays: false);
        var alert = Assert.Single(inboxB);
        Assert.Equal(nameA, alert.Data["pseudoAttacker"]);
        Assert.Empty(inboxA);

        // b takes revenge from its defence list; the shield a's win gave b does not stop b attacking.
        var (uiB, row) = RevengeRow(a, b);
        Fight(b, () => row.btn_Revenge!.Click(), Outcome.WinEarly);

        var revenge = Assert.Single(History(b, "Attacks"));
        Assert.Equal(a.Uid, revenge.Child("opponentUID").ValueText);
        Assert.Equal(b.Uid, Assert.Single(History(a, "Defends")).Child("opponentUID").ValueText);
        Assert.True((bool)Assert.Single(History(b, "Defends")).Child("revenged").Value!);
        // The row may have been destroyed by now, which is as good as a button that is switched
        // off.
        Assert.False(b.Do(() => row.IsAlive && row.btn_Revenge!.Interactable));
        a.Play(1, botPlays: false);
        Assert.Equal(nameB, Assert.Single(inboxA).Data["pseudoAttacker"]);
    }

    // ---------------------------------------------------------------- the search's last resort and a given uid

    private static bool Loading(BotDevice d) => d.Do(() => PVPUIManager.Instance is { IsAlive: true } ui && Shown(ui.GOUILoadBattle));

    /// <summary>
    /// With no other profile in the cloud the search falls back to the player's own uid. The player
    /// is then attacker and defender of the same fight and holds both history records, and its own
    /// uid joins the recent list.
    /// </summary>
    [Fact]
    public void A_player_alone_in_the_cloud_fights_its_own_hero()
    {
        var me = Phone();
        var ui = EnterArena(me);
        var battle = Fight(me, () => ui.startPVPFigthFromUI(), Outcome.WinEarly);
        Assert.True(battle.LastWon);
        Assert.Equal(me.Uid, battle.opponent!.uid);
        Assert.Equal(me.Uid, Assert.Single(History(me, "Attacks")).Child("opponentUID").ValueText);
        Assert.Equal(me.Uid, Assert.Single(History(me, "Defends")).Child("opponentUID").ValueText);
        Assert.Equal([me.Uid!], me.Record!.s_lastPlayersIDFigth);

        // Beating its own stored hero shields nobody: a shield on itself would hide the player from every search.
        me.Play(6, botPlays: false);
        Assert.False(_cloud.Database().Get($"users/{me.Uid}/PVPDefenseShield").Exists);
        Assert.DoesNotContain(me.World.Log.Lines, l => l.Text.Contains("shield", StringComparison.Ordinal) || l.Text.Contains("permission denied", StringComparison.Ordinal));
    }

    /// <summary>The shield stored on a player: its end, ending within 15 minutes of the server's now.</summary>
    private void AssertShieldedAnew(BotDevice d)
    {
        // The lower bound of 14 minutes is what proves a new shield: one left from earlier with 10
        // minutes to run would fail it.
        var stored = _cloud.Database().Get($"users/{d.Uid}/PVPDefenseShield").ValueText;
        Assert.True(ArenaTime.TryRead(stored, out var end), $"shield {stored}");
        Assert.InRange(end - _cloud.Clock.UtcNow, TimeSpan.FromMinutes(14), TimeSpan.FromMinutes(15));
    }

    /// <summary>
    /// Goes through the steps of Fight() by hand, because the fault has to be put in place between
    /// the rigging and the end of the fight. In the first case a 10-minute shield is already
    /// stored; in the other two the next access to the shield's path fails, once with a permission
    /// error and once with the default one.
    /// </summary>
    [Theory]
    [InlineData("another fight shielded the defender meanwhile")]
    [InlineData("refused")]
    [InlineData("failed")]
    public void A_won_fight_shields_the_defender_anew_over_a_running_shield_and_logs_a_shield_it_could_not_write(string fault)
    {
        var attacker = Phone();
        var defender = Phone();
        var ui = EnterArena(attacker);
        attacker.Do(() => ui.startPVPFigth(defender.Record!.user_pseudo, defender.Uid!, false));
        Rig(attacker, Outcome.WinEarly);
        var path = $"users/{defender.Uid}/PVPDefenseShield";
        var faults = attacker.Device.Services.Cloud.Faults;
        switch (fault)
        {
            case "refused":
                faults.FailNext(path, error: new PermissionDeniedException($"default:/{path}: permission denied"));
                break;
            case "failed":
                faults.FailNext(path);
                break;
            default:
                // Another player beat the defender while this fight ran: its shield still runs when this one ends.
                _cloud.Database().Set(path, ArenaTime.Write(_cloud.Clock.UtcNow.AddMinutes(10)));
                break;
        }
        Assert.True(attacker.PlayUntil(() => ResultShown(attacker), 260, botPlays: false), "the fight reaches its result");
        attacker.Play(6, botPlays: false);

        Assert.True(attacker.Do(() => battleManager.Instance!.LastWon));
        Assert.Single(History(defender, "Defends"));
        var lines = attacker.World.Log.Lines.Where(l => l.Text.StartsWith($"shield of {LogText.Quote(defender.Uid)} not written", StringComparison.Ordinal)).ToList();
        if (fault == "another fight shielded the defender meanwhile")
        {
            // the newer shield overwrites the older one
            AssertShieldedAnew(defender);
            Assert.Empty(lines);
            Assert.DoesNotContain(attacker.World.Log.Lines, l => l.Text.Contains("permission denied", StringComparison.Ordinal));
            return;
        }
        // The failure must leave no shield behind even after the six seconds played, and exactly
        // one warning has to tell of it.
        Assert.False(_cloud.Database().Get(path).Exists);
        var line = Assert.Single(lines);
        Assert.Equal(Kolvy.Engine.LogLevel.Warning, line.Level);
        if (fault == "refused") Assert.Contains("permission denied", line.Text);
    }

    /// <summary>
    /// The shield is stored after the revenge row was built. It does not block the revenge, and
    /// since it has only 10 minutes left, the 14-minute bound shows that it was replaced.
    /// </summary>
    [Fact]
    public void A_won_revenge_on_a_shielded_player_goes_ahead_and_shields_it_anew()
    {
        var (a, b, _, row) = DefenceRow();
        // a was beaten by someone else meanwhile: its shield runs for ten more minutes
        var path = $"users/{a.Uid}/PVPDefenseShield";
        _cloud.Database().Set(path, ArenaTime.Write(_cloud.Clock.UtcNow.AddMinutes(10)));

        Fight(b, () => row.btn_Revenge!.Click(), Outcome.WinEarly);
        b.Play(6, botPlays: false);

        Assert.True(b.Do(() => battleManager.Instance!.LastWon));
        Assert.Equal(a.Uid, Assert.Single(History(b, "Attacks")).Child("opponentUID").ValueText);
        Assert.Equal(b.Uid, Assert.Single(History(a, "Defends")).Child("opponentUID").ValueText);
        AssertShieldedAnew(a);
        Assert.DoesNotContain(b.World.Log.Lines, l => l.Text.Contains("not written", StringComparison.Ordinal));
    }

    /// <summary>
    /// The fight is not rigged: it has to reach its result by itself against a profile that holds
    /// only a name and a level, and without an error in the log.
    /// </summary>
    [Fact]
    public void When_every_candidate_is_passed_over_the_last_is_taken_even_without_stats_and_the_fight_ends()
    {
        var me = Phone();
        // Sorts after every drawn uid: the last candidate of the query; a profile with a name and a level only.
        const string Bare = "zzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzz";
        _cloud.Database().SetRawJson($"users/{Bare}", "{\"pseudo\":\"Bare\",\"level\":3}");
        var ui = EnterArena(me);
        me.Do(() => ui.startPVPFigthFromUI());
        Assert.True(me.PlayUntil(() => ResultShown(me), 260, botPlays: false), "the fight reaches its result");
        me.Play(2, botPlays: false);
        var battle = me.Do(() => battleManager.Instance!);
        Assert.Equal(Bare, battle.opponent!.uid);
        Assert.Equal("Bare", battle.opponent.pseudoOpponent);
        Assert.Equal(Bare, Assert.Single(History(me, "Attacks")).Child("opponentUID").ValueText);
        Assert.False(me.World.Log.Lines.Any(l => l.Level == Kolvy.Engine.LogLevel.Error), "no error in the log");
    }

    /// <summary>
    /// Unlike a failed read, an absent profile does not end the search and brings no refund: with 5
    /// spent the energy stays at 15, through 30 seconds of waiting and after the cancel.
    /// </summary>
    [Fact]
    public void An_absent_profile_for_a_given_uid_keeps_the_loading_panel_until_the_player_cancels_and_keeps_the_energy()
    {
        var me = Phone();
        var ui = EnterArena(me);
        me.Do(() => ui.startPVPFigth("Ghost", "ghost-uid-1", false));
        me.Play(30, botPlays: false);
        Assert.True(Loading(me), "the loading panel stays");
        Assert.Equal(15, me.Record!.energy);
        me.Do(() => battleManager.Instance!.cancelBattleLoading());
        Assert.True(me.PlayUntil(() => me.Do(() => Shown(ui.GOUIPrepareBattle) && !Shown(ui.GOUILoadBattle)), 2, botPlays: false));
        me.Play(1, botPlays: false);
        Assert.Equal(15, me.Record!.energy);
    }

    /// <summary>a beats b; b sees the defence row with its revenge button in the history panel.</summary>
    private (BotDevice A, BotDevice B, PVPUIManager UiB, PVPHistoryElement Row) DefenceRow()
    {
        // Each call makes its own two phones, and a's win leaves b with one open defence record,
        // which the revenge tests then use up.
        var a = Phone();
        var b = Phone();
        var uiA = EnterArena(a);
        Fight(a, () => uiA.startPVPFigth(b.Record!.user_pseudo, b.Uid!, false), Outcome.WinEarly);
        var (uiB, row) = RevengeRow(a, b);
        return (a, b, uiB, row);
    }

    /// <summary>b enters the arena and opens its defence list on a's row, whose revenge button shows.</summary>
    private (PVPUIManager UiB, PVPHistoryElement Row) RevengeRow(BotDevice a, BotDevice b)
    {
        // The phone b must still be on the main screen, as EnterArena() clicks its button. The row
        // is found by a's uid, and Single() would throw if b had two rows from a.
        var uiB = EnterArena(b);
        Assert.True(b.PlayUntil(() => uiB.DefenceRows.Any(r => r.opponentUID == a.Uid), 10, botPlays: false), "the defence row is listed");
        var row = b.Do(() => uiB.DefenceRows.Single(r => r.opponentUID == a.Uid));
        b.Do(() =>
        {
            uiB.openUIBattleHistory();
            uiB.ShowDefensesHistoryTab();
        });
        Assert.True(b.PlayUntil(() => Shown(row.GameObject) && row.btn_Revenge!.AcceptsInput, 3, botPlays: false), "the revenge button shows");
        return (uiB, row);
    }

    /// <summary>
    /// The click uses up the revenge even when no fight comes of it. With 4 energy the start is
    /// refused and nothing is spent, yet the record reads revenged and the button stays off.
    /// </summary>
    [Fact]
    public void A_revenge_refused_by_the_entry_checks_stays_used()
    {
        var (_, b, uiB, row) = DefenceRow();
        b.Do(() => b.Record!.energy = 4);
        b.Do(() => row.btn_Revenge!.Click());
        b.Play(1, botPlays: false);
        Assert.True(b.Do(() => Shown(uiB.GOEnergyRechargePopup)), "refused for want of energy");
        Assert.False(Loading(b));
        Assert.Equal(4, b.Record!.energy);
        Assert.True((bool)Assert.Single(History(b, "Defends")).Child("revenged").Value!);
        Assert.False(b.Do(() => row.btn_Revenge!.Interactable));
    }

    /// <summary>
    /// Signing out makes the click stop at the sign-in panel, and checkingRandomFight is true while
    /// it waits. After the sign-in the search runs as a random one, no longer aimed at the
    /// revenge's target.
    /// </summary>
    [Fact]
    public void A_revenge_that_waited_for_a_sign_in_goes_on_as_a_random_fight()
    {
        var (a, b, uiB, row) = DefenceRow();
        // Taken before the fight, as the proof of a random search is that this list grows by one.
        var recent = b.Record!.s_lastPlayersIDFigth.Count;
        b.Do(() => FirebaseData.Instance!.auth!.SignOut());
        b.Do(() => row.btn_Revenge!.Click());
        Assert.True(b.PlayUntil(() => b.Do(() => Shown(uiB.GOLoginUI)), 2, botPlays: false), "the sign-in panel opens");
        Assert.True(b.Do(() => uiB.checkingRandomFight));
        b.Do(() => uiB.LoginAnonymous());
        Assert.True(b.PlayUntil(() => b.Do(() => battleManager.Instance!.opponent is { } o && Shown(uiB.GOUIBattle)), 30, botPlays: false),
            "a fight starts after the sign-in");
        // Only a random opponent joins the recent list; the revenge target would not.
        Assert.Equal(recent + 1, b.Record!.s_lastPlayersIDFigth.Count);
        Assert.Equal(b.Do(() => battleManager.Instance!.opponent!.uid), b.Record!.s_lastPlayersIDFigth[^1]);
        Assert.NotNull(a.Uid);
    }

    /// <summary>
    /// xUnit makes a new object for each test case and disposes it afterwards, so each case has its
    /// own cloud and phones. The phones go first because they still use the cloud.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in _devices) d.Dispose();
        _cloud.Dispose();
    }
}
