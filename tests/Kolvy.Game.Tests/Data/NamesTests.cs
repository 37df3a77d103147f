/*
 * Drives the game's name check, name claim and paid rename against a simulated world, and then its
 * reading of arena points. The constructor boots to the main scene and blanks the player's name,
 * so a test starts from a nameless player unless it sets one. A test calls the check, lets
 * simulated time pass, and compares three places: the message on screen, the live record, and the
 * claim stored under "pseudos/" plus the name. Held, failed or delayed database calls set the
 * order of answers. The arena tests add a recording screen to the world and look at what it
 * receives.
 */
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;
using Kolvy.Services.Reachability;

namespace Kolvy.Game.Tests.Data;

/// <summary>The name check, the claim and the paid rename, in the main scene of a signed-in player.</summary>
public sealed class NamesTests : IDisposable
{
    private const string Uid = "player-1";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so records, claims and armed
    /// faults do not carry over from one case to the next.
    /// </summary>
    private readonly StartupWorld _w = new(Uid);

    public NamesTests()
    {
        _w.Boot();
        // The main scene must be active before the name is cleared, because the tests use the
        // message display, the cloud object and the record that exist once start-up is done.
        Assert.True(_w.RunUntil(() => _w.ActiveScene == "Scene-Dev"), "the game reaches the main scene");
        _w.Run(0.5);
        // A player who has no name yet.
        _w.Do(() => _w.Record!.user_pseudo = "");
    }

    public void Dispose() => _w.Dispose();

    private FirebaseData Cloud => _w.Cloud!;
    private UserDataSecure Record => _w.Record!;
    /// <summary>
    /// Reads whatever text the message display holds now, so a test lets the expected message
    /// arrive before reading it. Expected texts come from the game's own language terms, which
    /// keeps the assertions independent of the wording.
    /// </summary>
    private string Toast => _w.Do(() => UIMessage.Instance!.text_message!.Text);
    private string Term(Func<string> term) => _w.Do(term);

    private void Check(string name) => _w.Do(() => Cloud.checkIfPseudoUsed(name));

    private Kolvy.Services.Cloud.Database.DataSnapshot Node(string name) => _w.Backend.Database().Get("pseudos/" + name);

    /// <summary>
    /// Writes the claim straight into the backend, past the game's own check and payment. This
    /// stands for a claim made earlier or by another player, depending on the uid.
    /// </summary>
    private void OwnedBy(string name, string uid) =>
        _w.Backend.Database().Set("pseudos/" + name, new Dictionary<string, object?> { ["uid"] = uid, ["updatedat"] = 1L });

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    public void A_blank_name_is_refused_without_a_read(string name)
    {
        // No simulated time passes between the check and the assertions, so the refusal has to
        // happen inside the call itself. An empty pseudo_ shows that the name was not kept as the
        // one being asked for.
        Check(name);
        Assert.Equal(Term(() => AppLanguages.char_nameui_name_cantbeempty), Toast);
        Assert.Equal("", Cloud.pseudo_);
    }

    [Theory]
    [InlineData("Mr.Smith")]
    [InlineData("a/b")]
    [InlineData("x#")]
    [InlineData("tab\tname")]
    [InlineData("n", 0xD800)] // a lone surrogate, not valid UTF-16 (as a number: such a text would not survive the runner)
    [InlineData("", 0xDC00)]
    public void A_name_that_cannot_be_a_key_is_refused_before_any_read(string name, int lone = 0)
    {
        // Zero means nothing is appended. With "n" and 0xD800 the name becomes two chars, the
        // second being half of a surrogate pair.
        if (lone != 0) name += (char)lone;
        Check(name);
        Assert.Equal(PlayerNames.ForbiddenCharactersMessage, Toast);
        // Had a read been started, it would have had half a second to answer; snapshotReady still
        // being false shows that none did.
        _w.Run(0.5);
        Assert.Equal("", Cloud.pseudo_);
        Assert.Equal("", Record.user_pseudo);
        Assert.False(Cloud.snapshotReady);
    }

    [Fact]
    public void A_player_without_a_name_claims_a_free_one_without_paying()
    {
        // With a balance of zero, a price on the first name would make the claim fail, so success
        // here proves that the first name is free.
        Record.Diamond = 0;
        Check("Aria");
        Assert.True(_w.RunUntil(() => Record.user_pseudo == "Aria", 5));
        var node = Node("Aria");
        Assert.Equal(Uid, node.Child("uid").ValueText);
        Assert.True(node.Child("updatedat").Exists);
        Assert.Equal(0, Record.Diamond);
        // The record can hold the name before the message and the stored profile do, so they get
        // another half second.
        _w.Run(0.5);
        Assert.Equal(Term(() => AppLanguages.char_nameui_name_pseudochanged), Toast);
        Assert.Equal("Aria", _w.Profile(Uid).Child("pseudo").ValueText);
    }

    [Fact]
    public void A_rename_costs_one_hundred_gems_and_the_former_name_stays_taken()
    {
        // A non-empty current name turns the check into a paid rename: 150 gems less 100 leaves
        // 50. The claim on "Old" is planted too, so that the end of the test can show it was not
        // released.
        Record.user_pseudo = "Old";
        OwnedBy("Old", Uid);
        Record.Diamond = 150;
        Check("New");
        Assert.True(_w.RunUntil(() => Record.user_pseudo == "New", 5));
        Assert.Equal(50, Record.Diamond);
        Assert.Equal(Uid, Node("Old").Child("uid").ValueText);
        Assert.Equal(Uid, Node("New").Child("uid").ValueText);
    }

    [Fact]
    public void A_rename_without_enough_gems_keeps_the_name_and_the_balance()
    {
        Record.user_pseudo = "Old";
        // One gem below the price of 100, the largest balance that must still be refused.
        Record.Diamond = 99;
        Check("New");
        _w.Run(1);
        Assert.Equal("Old", Record.user_pseudo);
        Assert.Equal(99, Record.Diamond);
        Assert.Equal(Term(() => AppLanguages.Text_messagenotcurrency_Gems), Toast);
        Assert.False(Node("New").Exists);
    }

    [Fact]
    public void A_name_of_another_player_is_taken_and_ones_own_current_name_too()
    {
        OwnedBy("Taken", "someone-else");
        Check("Taken");
        _w.Run(0.5);
        Assert.Equal(Term(() => AppLanguages.char_nameui_name_pseudotaken), Toast);
        Assert.Equal("", Record.user_pseudo);

        // The claim on "Mine" carries the player's own uid, yet asking for the name already in use
        // is answered as taken, so no gems can go on a rename to the same name.
        Record.user_pseudo = "Mine";
        OwnedBy("Mine", Uid);
        Check("Mine");
        _w.Run(0.5);
        Assert.Equal(Term(() => AppLanguages.char_nameui_name_pseudotaken), Toast);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("Now", false)]
    public void A_claim_of_ones_own_uid_names_a_player_without_a_name_and_a_rename_takes_it_as_taken(string current, bool named)
    {
        // a claim left by a save that never came (the app killed after the claim), or a former name
        _w.Do(() => Record.user_pseudo = current);
        // The balance is kept to show that neither outcome costs anything: taking up one's own
        // claim without a current name is free, and a refused rename is not charged.
        var gems = _w.Do(() => Record.Diamond);
        OwnedBy("Left", Uid);
        Check("Left");
        _w.Run(0.5);
        Assert.Equal(Term(() => named ? AppLanguages.char_nameui_name_pseudochanged : AppLanguages.char_nameui_name_pseudotaken), Toast);
        Assert.Equal(named ? "Left" : current, Record.user_pseudo);
        Assert.Equal(gems, _w.Do(() => Record.Diamond));
        // another player's claim stays another's
        OwnedBy("Theirs", "player-2");
        Check("Theirs");
        _w.Run(0.5);
        Assert.Equal(Term(() => AppLanguages.char_nameui_name_pseudotaken), Toast);
        Assert.Equal("player-2", Node("Theirs").Child("uid").ValueText);
        // The message alone could also come from a claim that was tried and refused. The log tells
        // the two apart: the check must stop at the foreign uid before a claim starts.
        Assert.False(_w.Logged("claim of name 'Theirs'"), "a name another player holds is not even tried");
    }

    [Fact]
    public void Two_checks_answered_out_of_order_claim_only_the_current_name()
    {
        // Holds the read for "First", so "Second" is asked and answered before it. "First" is
        // free, so its late answer would lead to a claim if the game did not compare it with the
        // name asked for last.
        var held = _w.Device.Faults.HoldNext("pseudos/First");
        Check("First");
        Check("Second");
        Assert.True(_w.RunUntil(() => Record.user_pseudo == "Second", 5));
        held.Release();
        _w.Run(1);
        Assert.Equal("Second", Record.user_pseudo);
        Assert.False(Node("First").Exists);
        Assert.Equal(Uid, Node("Second").Child("uid").ValueText);
    }

    [Fact]
    public void A_rename_asked_twice_is_paid_once_whether_the_second_check_overtakes_the_first_or_its_claim()
    {
        Record.user_pseudo = "Old";
        Record.Diamond = 300;
        // With four frames of latency and a single step between the calls, the second check starts
        // while the first is unanswered. One payment takes 300 to 200; two would leave 100.
        _w.Device.Faults.LatencyFrames = 4;
        Check("New");
        _w.World.Step();
        Check("New");
        Assert.True(_w.RunUntil(() => Record.user_pseudo == "New", 5));
        _w.Run(1);
        Assert.Equal(200, Record.Diamond);

        // A second check answered while the first one's claim is still on its way.
        _w.Device.Faults.LatencyFrames = 0;
        Check("Newer");
        // The hold is armed after the check has sent its read, so it catches the claim that
        // follows. The second check's read then passes while that claim waits, and the balance may
        // drop once more, from 200 to 100.
        var claim = _w.Device.Faults.HoldNext("pseudos/Newer");
        Assert.True(_w.RunUntil(() => Cloud.ClaimsRunning == 1, 5));
        Check("Newer");
        _w.Run(0.5);
        claim.Release();
        Assert.True(_w.RunUntil(() => Record.user_pseudo == "Newer", 5));
        _w.Run(1);
        Assert.Equal(100, Record.Diamond);
        Assert.Equal(0, Cloud.ClaimsRunning);
    }

    [Fact]
    public void A_payment_completion_for_an_unclaimed_name_claims_it_first()
    {
        OwnedBy("Theirs", "someone-else");
        _w.Do(() =>
        {
            // Sets the asked name and calls the payment's completion directly, skipping the check.
            // The completion must therefore meet the foreign claim by itself and leave the record
            // without a name.
            Cloud.pseudo_ = "Theirs";
            Cloud.OnBuyGemsComplete();
        });
        _w.Run(1);
        Assert.Equal("", Record.user_pseudo);
        Assert.Equal("someone-else", Node("Theirs").Child("uid").ValueText);
    }

    // The check answers "free", but another player claims the name before our claim lands.
    private void ClaimHeldThenTakenByAnother(string name)
    {
        // The order matters: the check's read goes out first and finds the name free, the hold
        // then catches the claim, and the rival's node is written before the claim is let through.
        // Planting the rival earlier would make the check itself refuse.
        Check(name);
        var claim = _w.Device.Faults.HoldNext("pseudos/" + name);
        Assert.True(_w.RunUntil(() => Cloud.ClaimsRunning == 1, 5));
        OwnedBy(name, "someone-else");
        claim.Release();
    }

    [Fact]
    public void A_claim_fails_when_the_node_was_taken_by_another_player_after_the_check()
    {
        ClaimHeldThenTakenByAnother("Race");
        _w.Run(1);
        Assert.Equal("", Record.user_pseudo);
        Assert.Equal(Term(() => AppLanguages.char_nameui_name_pseudotaken), Toast);
        Assert.Equal("someone-else", Node("Race").Child("uid").ValueText);
    }

    [Fact]
    public void A_paid_rename_whose_claim_is_refused_gives_the_gems_back()
    {
        Record.user_pseudo = "Old";
        Record.Diamond = 150;
        ClaimHeldThenTakenByAnother("Race");
        // No time has passed since the release, so this sees the balance after payment and before
        // the refusal: 150 less 100. The refund brings it back to 150 during the next second.
        Assert.Equal(50, Record.Diamond);
        _w.Run(1);
        Assert.Equal("Old", Record.user_pseudo);
        Assert.Equal(150, Record.Diamond);
        Assert.Equal(Term(() => AppLanguages.char_nameui_name_pseudotaken), Toast);
        Assert.Equal("someone-else", Node("Race").Child("uid").ValueText);
        Assert.True(_w.RunUntil(() => _w.Cloud!.LastWrittenGameJson?.Contains("\"Diamond\":150") == true, 5), "the refund is saved");
    }

    [Fact]
    public void A_failed_lookup_says_so_and_claims_nothing()
    {
        _w.Device.Faults.FailNext("pseudos/Oops");
        Check("Oops");
        _w.Run(0.5);
        Assert.Equal(Term(() => AppLanguages.char_nameui_name_checkingerror), Toast);
        // The asked name is stored before the lookup answers and stays after a failure, so pseudo_
        // alone does not mean that a name was claimed.
        Assert.Equal("Oops", Cloud.pseudo_);
        Assert.False(Node("Oops").Exists);
    }

    [Fact]
    public void Saving_a_name_in_the_main_scene_lowers_the_hero_badge()
    {
        var badges = _w.Do(() => iWarnManager.Instance!);
        _w.Do(() => badges.setiWarnHeroMainUICount(1));
        Check("Badge");
        Assert.True(_w.RunUntil(() => Record.user_pseudo == "Badge", 5));
        Assert.Equal(0, badges.totalCountNotifHeroUIMain);
    }

    // ---------------------------------------------------------------- arena points

    private sealed class ArenaScreen : Kolvy.Engine.Behaviour, IArenaNameScreen
    {
        /// <summary>
        /// Starts at -1, a value the game does not produce from stored points, so a test can tell
        /// "set to zero" from "not set at all".
        /// </summary>
        public int pvpBattlePoints { get; set; } = -1;
        public int Refreshed;
        public List<string> Shields { get; } = new();
        public void setBattlePointTxt() => Refreshed++;
        /// <summary>
        /// An iterator's body runs when it is stepped, not when it is called, so Shields fills only
        /// if the game really runs the returned coroutine.
        /// </summary>
        public System.Collections.IEnumerator checkOwnShield(string shieldText)
        {
            Shields.Add(shieldText);
            yield break;
        }
        public void refreshPseudoText() { }
        public void closeSetPseudoUI() { }
        public void ContinueFightAfterName() { }
    }

    private ArenaScreen Arena() => _w.Do(() => new Kolvy.Engine.GameObject(_w.World, "arena").AddComponent<ArenaScreen>());

    [Theory]
    [InlineData("120", 120)]
    [InlineData("-4", 0)]
    [InlineData("lots", 0)]
    public void Arena_points_are_read_as_a_whole_number_of_zero_or_more(string stored, int expected)
    {
        // The points are stored as text here, while the flagged player's test stores a number.
        // Negative text and text that is no number both end as zero.
        _w.Backend.Database().Set($"users/{Uid}/pvpoints", stored);
        _w.Backend.Database().Set($"users/{Uid}/PVPDefenseShield", "2024-01-01 10:00:00");
        var arena = Arena();
        _w.Do(() => Cloud.getUserBattlePoint());
        _w.Run(0.5);
        Assert.Equal(expected, arena.pvpBattlePoints);
        Assert.Equal(1, arena.Refreshed);
        Assert.Equal(["2024-01-01 10:00:00"], arena.Shields);
    }

    [Fact]
    public void A_flagged_player_reads_zero_points_without_a_read()
    {
        Record.isCheater = true;
        _w.Backend.Database().Set($"users/{Uid}/pvpoints", 50L);
        var arena = Arena();
        // A read of this player's node would fail. The zero must be there right after the call,
        // before a frame has run, and the screen is not asked to refresh its text.
        _w.Device.Faults.FailNext("users/" + Uid);
        _w.Do(() => Cloud.getUserBattlePoint());
        Assert.Equal(0, arena.pvpBattlePoints);
        _w.Run(0.5);
        Assert.Equal(0, arena.Refreshed);
    }

    [Fact]
    public void No_points_are_read_without_a_verified_connection()
    {
        var arena = Arena();
        _w.Reachability.SetStatus(ReachabilityStatus.Mismatch);
        _w.Run(0.2);
        _w.Do(() => Cloud.getUserBattlePoint());
        _w.Run(0.5);
        // The starting -1 is still there, so an unverified connection leaves the screen's points
        // alone instead of setting them to zero.
        Assert.Equal(-1, arena.pvpBattlePoints);
    }
}
