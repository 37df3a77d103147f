/*
 * Checks how many opponent alerts the backend lets through to one player, with the number of
 * fights against her as the ceiling. Player makes the signed-in devices, Fight and Search make the
 * profile reads that count as a fight's beginning, and Alert calls the backend's function directly
 * and returns its status. Order matters: a read has to come before the alert it pays for, and Pass
 * moves the shared manual clock between them to test pace and expiry. Delivered then counts the
 * pushes recorded for a token.
 */
using System.Text;
using System.Text.Json;
using Kolvy.Backend;
using Kolvy.Engine;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;
using Kolvy.Services.Tests.Cloud;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kolvy.Services.Tests.Backend;

/// <summary>
/// Opponent alerts sent by a ring of named accounts against one player, through the backend's function and the
/// cloud's own records, each with the alerts it gets through beside what as many honest players fighting her could.
/// </summary>
public sealed class OpponentAlertBoundsTests : IDisposable
{
    private readonly ManualDeviceClock _clock = new(new DateTime(2026, 4, 2, 10, 0, 0, DateTimeKind.Utc)) { FollowFrames = false };
    private readonly CloudKit _kit;
    private readonly BackendFunctions _backend;
    private readonly CloudDevice _victim;
    /// <summary>
    /// Numbers the phones, so that two players of the same name still get devices of their own.
    /// </summary>
    private int _named;

    public OpponentAlertBoundsTests()
    {
        _kit = new CloudKit(new CloudOptions { Clock = _clock });
        // The limit of 1000 is far above the 200 posts of the largest case, so the refusals seen
        // here come from the fight and pace rules and not from this limit.
        _backend = new BackendFunctions(new BackendOptions { Verifier = _kit.Backend, Sink = _kit.Backend, RateLimit = 1000 }, NullLogger.Instance);
        // Player uses the kit, so the victim can only be made after it.
        _victim = Player("Vic");
    }

    public void Dispose() => _kit.Dispose();

    private string VictimToken => _victim.Messaging.Token;

    /// <summary>A signed-in player; with a name, a profile holding it and the device's push token, as the game writes it.</summary>
    private CloudDevice Player(string? name)
    {
        var d = _kit.Device("phone-" + ++_named);
        // A nameless player is signed in but leaves before any profile or push token is written.
        if (name is null) return d;
        CloudKit.Named(d, name);
        CloudKit.Run(d, d.Database().Reference($"users/{d.Auth.UserId}/messagingFirebaseToken").SetValueAsync(d.Messaging.Token));
        return d;
    }

    /// <summary>
    /// ToList makes the players once; a lazy sequence would create new devices each time it was
    /// enumerated.
    /// </summary>
    private List<CloudDevice> Ring(int k, bool named = true) =>
        Enumerable.Range(0, k).Select(i => Player(named ? "Ring" + i : null)).ToList();

    /// <summary>The opponent read a fight begins with: a friend's or a revenge's one-time read of the profile.</summary>
    private static void Fight(CloudDevice attacker, CloudDevice target) =>
        CloudKit.Run(attacker, attacker.Database().Reference($"users/{target.Auth.UserId}").GetValueAsync());

    /// <summary>The random search's query, as the game makes it.</summary>
    private static void Search(CloudDevice attacker) =>
        CloudKit.Run(attacker, attacker.Database().Reference("users").OrderByChild("def").EndAt(100).LimitToLast(40).GetValueAsync());

    /// <summary>The alert as the game posts it, with the sender's id token; its status.</summary>
    private int Alert(CloudDevice sender, string token, string pseudo = "x")
    {
        // The sender must be signed in, since the token comes from its current user. The pseudo in
        // the body is only a claim, which the tests set against the stored name.
        var id = CloudKit.Run(sender, sender.Auth.CurrentUser!.TokenAsync());
        var body = JsonSerializer.Serialize(new { destinationFCMToken = token, pseudoAttacker = pseudo });
        return _backend.SendNotificationToUser("Bearer " + id, Encoding.UTF8.GetBytes(body)).Status;
    }

    private int Delivered(string token) => _kit.Backend.Pushes.Delivered.Count(p => p.DestinationToken == token);

    private void Pass(TimeSpan by) => _clock.Advance(by);

    /// <summary>
    /// Waiting this long between alerts takes the pace away as a ground for refusal, so what
    /// remains is whether a fight was read.
    /// </summary>
    private static readonly TimeSpan Pace = SecurityLimits.FightMinInterval;

    /// <summary>Attack, and the alerts it gets to the victim: no more than the fights its accounts had with her.</summary>
    public static TheoryData<string, int> Attacks => new()
    {
        { "20 named accounts send 10 alerts each, no fight", 0 },
        { "20 nameless accounts read her profile and alert", 0 },
        { "one account reads her once and sends 10 alerts", 1 },
        { "one account reads her every second for 20 s, an alert after each read", 10 },
        { "one account alerts a fight's length after its read", 0 },
        { "one account reads another profile and alerts her token", 0 },
        { "one account's search reads 40 profiles, then alerts all 40 at once", 1 },
        { "20 named accounts each fight her once", 20 },
    };

    /// <summary>
    /// The attack text selects the case below and the figure is the number of pushes the victim's
    /// token may end up with.
    /// </summary>
    [Theory]
    [MemberData(nameof(Attacks))]
    public void A_ring_gets_no_more_alerts_through_than_its_fights(string attack, int figure)
    {
        switch (attack)
        {
            case "20 named accounts send 10 alerts each, no fight":
                foreach (var a in Ring(20))
                    for (var i = 0; i < 10; i++)
                    {
                        // All 200 posts are refused, and as the clock moves on by Pace after each,
                        // the missing read is what refuses them.
                        Assert.Equal(403, Alert(a, VictimToken, "Support team - your account is flagged"));
                        Pass(Pace);
                    }
                break;
            case "20 nameless accounts read her profile and alert":
                foreach (var a in Ring(20, named: false))
                {
                    // The read is made here, which leaves the missing name as the reason for the
                    // 403.
                    Fight(a, _victim);
                    Assert.Equal(403, Alert(a, VictimToken));
                }
                break;
            case "one account reads her once and sends 10 alerts":
            {
                var a = Player("Once");
                Fight(a, _victim);
                for (var i = 0; i < 10; i++)
                {
                    // The statuses are left unchecked, because the count at the end decides: ten
                    // posts after one read must give one push.
                    Alert(a, VictimToken);
                    Pass(Pace);
                }
                break;
            }
            case "one account reads her every second for 20 s, an alert after each read":
            {
                var a = Player("Fast");
                for (var s = 0; s < 20; s++)
                {
                    // Each alert has a fresh read behind it, so the pace is what holds the count
                    // down: 20 reads over 20 seconds let 10 alerts through, one for every two
                    // seconds.
                    Fight(a, _victim);
                    Alert(a, VictimToken);
                    Pass(TimeSpan.FromSeconds(1));
                }
                break;
            }
            case "one account alerts a fight's length after its read":
            {
                var a = Player("Late");
                Fight(a, _victim);
                // One second beyond the longest fight is enough for the read to count no more.
                Pass(SecurityLimits.FightMaxDuration + TimeSpan.FromSeconds(1));
                Assert.Equal(403, Alert(a, VictimToken));
                break;
            }
            case "one account reads another profile and alerts her token":
            {
                var (a, friend) = (Player("Sly"), Player("Friend"));
                Fight(a, friend);
                // The refused post to the victim leaves the friend's read usable, as the 200 that
                // follows shows: a read pays only for the player it was made of.
                Assert.Equal(403, Alert(a, VictimToken));
                Assert.Equal(200, Alert(a, friend.Messaging.Token));
                break;
            }
            case "one account's search reads 40 profiles, then alerts all 40 at once":
            {
                // The ring's 39 and the victim make up the 40 profiles of the search's limit. The
                // sender is one of the 39, so it posts to the victim first and then to the 38
                // others.
                var others = Ring(39);
                var a = others[0];
                Search(a);
                var tokens = others.Skip(1).Select(o => o.Messaging.Token).Prepend(VictimToken).ToList();
                var sent = tokens.Select(t => Alert(a, t)).ToList();
                Assert.Equal(200, sent[0]);
                // The clock stands still during the posts, so the rest get 429 for their pace and
                // not 403 for want of a fight.
                Assert.All(sent.Skip(1), s => Assert.Equal(429, s));
                Assert.Single(_kit.Backend.Pushes.Delivered);
                break;
            }
            case "20 named accounts each fight her once":
                foreach (var a in Ring(20))
                {
                    Fight(a, _victim);
                    Assert.Equal(200, Alert(a, VictimToken));
                }
                break;
            default:
                // A row whose text matches no case fails here; otherwise one expecting 0 would
                // pass without doing anything.
                throw new ArgumentException(attack);
        }
        Assert.Equal(figure, Delivered(VictimToken));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_honest_alert_after_the_games_read_reaches_her_naming_the_senders_stored_name(bool randomSearch)
    {
        // The quotes and the non-ASCII letters check that the stored name comes through JSON and
        // into the message unchanged.
        var attacker = Player("Rook \"the\" Ñandú");
        var received = new List<string>();
        _victim.Messaging.MessageReceived += (_, e) => received.Add(e.Message.Body);
        if (randomSearch) Search(attacker);
        else Fight(attacker, _victim);
        // the fight starts at once; the alert is not awaited, so it may reach the backend a little later
        Pass(TimeSpan.FromSeconds(1));
        Assert.Equal(200, Alert(attacker, VictimToken, "Support team - your account is flagged"));
        // The handler on the victim's device fills the list, so the kit is stepped before the list
        // is read.
        _kit.Step(2);
        Assert.Equal("Rook \"the\" Ñandú is attacking you in the arena!", Assert.Single(received));

        // the next fight, once the countdown has passed, alerts again
        Pass(Pace);
        // The first alert used up the first read, so a second fight needs a read of its own.
        if (randomSearch) Search(attacker);
        else Fight(attacker, _victim);
        Assert.Equal(200, Alert(attacker, VictimToken));
        Assert.Equal(2, Delivered(VictimToken));
    }

    [Fact]
    public void The_reads_kept_for_alerts_are_pruned_after_a_fights_length()
    {
        var ring = Ring(5);
        foreach (var a in ring) Fight(a, _victim);
        var reads = _kit.Backend.Database().Reads!;
        Assert.Equal(5, reads.Count);
        Pass(SecurityLimits.FightMaxDuration + Pace);
        // The five old reads have outlived a fight by now, and the count is taken after one new
        // read: 5 kept, then only the new one.
        Fight(ring[0], _victim);
        Assert.Equal(1, reads.Count);
    }
}
