/*
 * Boots the main scene through RewardsBoot and checks the prize wheel from the flight that offers
 * it to the prize that reaches the player's record. The usual path is a flight started by hand, a
 * click that opens the wheel, a spin to a chosen or random sector, a run of simulated seconds,
 * then a claim and a look at the balances. State is read and changed inside w.Do, and nothing
 * moves until w.Run or RunUntil advances the simulated clock, so the waits between steps matter.
 * Two theories need no scene and test the piece arithmetic directly.
 */
using Kolvy.Engine;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Tests.Harness;
using RewardEnum = Kolvy.Game.MainScreen.FortuneWheelManagerKolvy.RewardEnum;

namespace Kolvy.Game.Tests.MainScreen;

/// <summary>The fortune wheel and the flying wheel in the booted main scene.</summary>
public sealed class WheelTests
{
    private const string FlyingButton = "FlyingWheelObject";

    /// <summary>
    /// The rows fit hours x level x 30: 5 hours at level 10 give 5 x 10 x 30 = 1500, and 12 hours
    /// at level 1 give 360. A category that is not gold yields 0 rather than failing, which the
    /// energy row holds in place.
    /// </summary>
    [Theory]
    [InlineData(RewardEnum.Gold5, 10, 1500)]
    [InlineData(RewardEnum.Gold12, 10, 3600)]
    [InlineData(RewardEnum.Gold24, 10, 7200)]
    [InlineData(RewardEnum.Gold12, 1, 360)]
    [InlineData(RewardEnum.Energy20, 10, 0)]
    public void Gold_pieces_pay_hours_of_gold_at_the_hero_level(RewardEnum category, int level, int amount) =>
        Assert.Equal(amount, PieceObjectKolvy.GoldAmount(category, level));

    /// <summary>
    /// The arguments are the category, the best equipped level, the maximum level and the expected
    /// level. Plus one is capped at the maximum (30 of 30 stays 30) and minus one has a floor of 1,
    /// so a best level of 0 or 1 still offers a level 1 item.
    /// </summary>
    [Theory]
    [InlineData(RewardEnum.MaxItem, 12, 30, 12)]
    [InlineData(RewardEnum.MaxItemPlusOne, 30, 30, 30)]
    [InlineData(RewardEnum.MaxItemPlusOne, 12, 30, 13)]
    [InlineData(RewardEnum.MaxItemMinus1, 0, 30, 1)]
    [InlineData(RewardEnum.MaxItemMinus1, 1, 30, 1)]
    [InlineData(RewardEnum.MaxItemMinus1, 9, 30, 8)]
    public void Item_pieces_offer_the_best_equipped_level_within_one_and_the_maximum(RewardEnum category, int best, int max, int level) =>
        Assert.Equal(level, PieceObjectKolvy.ItemLevel(category, best, max));

    /// <summary>
    /// The numbers set here are the ones later assertions rely on: level 10 fixes the gold amounts,
    /// while 12 for the weapon and 30 for the armour fix the item levels. Changing a default means
    /// recalculating those expectations.
    /// </summary>
    private static RewardsBoot Booted(int level = 10, int gems = 100) => new(g =>
    {
        g.level_process = level;
        g.Diamond = gems;
        g.claimedBonusDay = 7;
        g.MaxEquipeWeapon = 12;
        g.MaxEquipedArmor = 30;
    });

    /// <summary>
    /// Needs a closed wheel and a player who has done the first tutorial, because StartFlying
    /// otherwise leaves isFlying false and the first assertion fails.
    /// </summary>
    private static void OpenWheel(RewardsBoot w)
    {
        // Calling StartFlying directly saves simulating the 150 seconds before the first scheduled
        // flight.
        w.Do(() => w.Flying.StartFlying());
        Assert.True(w.Flying.isFlying);
        Assert.True(w.Click(FlyingButton));
        Assert.True(w.Flying.isWheelOpen);
        w.Run(0.3);
    }

    [Fact]
    public void Opening_builds_eight_pieces_from_the_content_and_the_player_progress()
    {
        using var w = Booted();
        OpenWheel(w);
        var pieces = w.Wheel.PiecesOfWheel;
        var content = Kolvy.Game.Scenes.RewardObjects.WheelContent().Pieces;
        Assert.Equal(content, pieces.Select(p => p.rewardCategory).ToArray());
        // Eight children as well as eight array entries: the array alone would not show pieces
        // left over in the scene.
        Assert.Equal(8, w.Wheel.WheelParent!.ChildCount);
        for (var n = 0; n < 8; n++)
        {
            var p = pieces[n];
            switch (p.rewardCategory)
            {
                case RewardEnum.Gold5 or RewardEnum.Gold12 or RewardEnum.Gold24:
                    Assert.Equal(PieceObjectKolvy.GoldAmount(p.rewardCategory, 10), p.rewardAmount); break;
                case RewardEnum.Energy20: Assert.Equal(w.Wheel.Energy20Reward, p.rewardAmount); break;
                default:
                    Assert.Equal(0, p.rewardAmount);
                    // Item type 1 is measured against the weapon level 12 and type 2 against the
                    // armour level 30; other types have nothing equipped and count as 0. With the
                    // maximum at 30, a plus-one piece is therefore level 13 for type 1 but stays
                    // at 30 for type 2.
                    var best = p.itemType switch { 1 => 12, 2 => 30, _ => 0 };
                    Assert.Equal(PieceObjectKolvy.ItemLevel(p.rewardCategory, best, 30), p.levelItem);
                    break;
            }
        }
        // Opening again replaces the pieces.
        w.Do(() => w.Wheel.OpenAndInitWheel());
        w.Run(0.1);
        // Pieces that survived the second opening would make this 16.
        Assert.Equal(8, w.Wheel.WheelParent!.ChildCount);
    }

    /// <summary>Every stop sector: the award table and the pin under the pointer name the same piece.</summary>
    [Theory]
    [InlineData(-45f, 6, 0, 5)]
    [InlineData(-90f, 5, 1, 4)]
    [InlineData(-135f, 7, 0, 3)]
    [InlineData(-180f, 5, 1, 2)]
    [InlineData(-225f, 6, 0, 1)]
    [InlineData(-270f, 5, 1, 0)]
    [InlineData(-315f, 7, 0, 7)]
    [InlineData(-360f, 5, 1, 6)]
    public void A_spin_stops_on_its_sector_in_five_seconds_and_the_pointer_shows_the_winning_piece(float sector, int turns, int easing, int piece)
    {
        // Sectors are multiples of -45 degrees, and the piece index falls by one per step,
        // wrapping below zero: -45 gives 5, -270 gives 0, -315 gives 7 and -360 gives 6. The other
        // tests use the inverse of this table to pick a sector for a wanted piece, so the two must
        // change together.
        using var w = Booted();
        OpenWheel(w);
        w.Do(() => w.Wheel.TurnWheelTo(sector, turns, easing));
        // The wheel turns towards negative angles, so the sum is negated: sector -90 with 5 turns
        // gives -(-90 + 1800) = -1710.
        Assert.Equal(-(sector + turns * 360f), w.Wheel.finalAngle);
        w.Run(4.9);
        Assert.True(w.Wheel.isStarted, "still turning before 5 s");
        w.Run(0.4);
        Assert.False(w.Wheel.isStarted);
        Assert.Equal(w.Wheel.finalAngle, w.Wheel.WheelParent!.LocalRotation);
        Assert.Equal(piece, w.Wheel.rewardIndex);
        // The stopper's reading is compared separately from rewardIndex, so an award table that
        // disagrees with what the player sees fails here even when the angle is right.
        var stopper = w.Find<Stopper>();
        Assert.Equal(piece, stopper.PieceUnder);
        Assert.True(w.Wheel.RewardPending);
        Assert.Equal(w.Wheel.PiecesOfWheel[piece].rewardAmount.ToString(), w.Wheel.rewardTextHeader!.Text);
    }

    /// <summary>
    /// Full turns are dropped once the wheel rests: -2115 + 5 x 360 = -315. Without that the start
    /// angle would grow with every spin.
    /// </summary>
    [Fact]
    public void Sector_minus_45_with_6_turns_rests_at_minus_315_and_the_next_spin_starts_there()
    {
        using var w = Booted();
        OpenWheel(w);
        w.Do(() => w.Wheel.TurnWheelTo(-45f, 6, 0));
        Assert.Equal(-2115f, w.Wheel.finalAngle);
        w.Run(5.3);
        Assert.Equal(-315f, w.Wheel.startAngle);
        Assert.Equal(5, w.Wheel.rewardIndex);
    }

    [Fact]
    public void A_paid_spin_costs_the_price_once_and_claiming_the_gold_12_piece_at_level_10_credits_1800_with_one_save()
    {
        using var w = Booted();
        OpenWheel(w);
        var gold12 = Array.FindIndex(w.Wheel.PiecesOfWheel, p => p.rewardCategory == RewardEnum.Gold12);
        // Maps a piece index to the sector that puts it under the pointer, for example index 0 to
        // -270 and index 6 to -360. Looking the piece up first keeps the test independent of where
        // the content places it.
        var sector = new[] { -270f, -225f, -180f, -135f, -90f, -45f, -360f, -315f }[gold12];
        Assert.True(w.Click("Main/Rewards/LuckyWheelPopup/SpinButton"));
        // The price is taken at the press, before the wheel has stopped.
        Assert.Equal(100 - w.Wheel.turnCost, w.Record.Diamond);
        // Pressing again during the spin costs nothing.
        w.Do(() => w.Wheel.BuyTurnWheel());
        Assert.Equal(100 - w.Wheel.turnCost, w.Record.Diamond);
        // The button chose a random target. Replacing finalAngle while the wheel still turns makes
        // it stop on the wanted piece, with the payment already made through the real button.
        w.Do(() => w.Wheel.finalAngle = -(sector + 5 * 360f));
        w.Run(5.5);
        Assert.Equal(gold12, w.Wheel.rewardIndex);
        // Taken after the spin was paid for, so the save counted below belongs to the claim alone.
        var (coins, writes) = (w.Record.Coin, w.Writes);
        Assert.True(w.Click("Main/Rewards/LuckyWheelPopup/RewardPopup/ClaimButton"));
        // A second claim straight after the click must neither credit nor save again; the coin and
        // write checks below cover both calls together.
        w.Do(() => w.Wheel.ClaimReward());
        w.Run(0.5);
        Assert.Equal(coins + 1800, w.Record.Coin);
        Assert.Equal(writes + 1, w.Writes);
        Assert.True(w.StoredIsLive());
        Assert.False(w.Flying.isWheelOpen);
        Assert.False(w.Find<FortuneWheelManagerKolvy>().popupPanel!.ActiveSelf);
    }

    [Fact]
    public void The_close_button_is_refused_while_a_prize_waits_for_its_claim_or_its_pop_up()
    {
        using var w = Booted();
        OpenWheel(w);
        // RunUntil, not a fixed run, is needed next: it returns as soon as the wheel has stopped,
        // inside the 0.1 s gap that a longer wait would skip.
        w.Do(() => w.Wheel.TurnWheelTo(-90f, 5, 0));
        Assert.True(w.Boot.Startup.RunUntil(() => !w.Wheel.isStarted, 6));
        // Between the stop and the pop-up (0.1 s) the prize is on its way: closing would lose it.
        Assert.True(w.Wheel.AwardComing);
        w.Do(() => w.Wheel.InteractClose());
        Assert.True(w.Flying.isWheelOpen);
        w.Run(0.3);
        // Click returning true only shows that the button took the press. The refusal shows in
        // isWheelOpen staying true and the prize still pending.
        Assert.True(w.Click("Main/Rewards/LuckyWheelPopup/CloseButton"));
        Assert.True(w.Flying.isWheelOpen);
        Assert.True(w.Wheel.RewardPending);
    }

    [Fact]
    public void Flights_come_at_150_s_then_every_250_s_also_while_a_tutorial_runs()
    {
        using var w = Booted();
        var start = w.World.Time.UnscaledTimeAsDouble;
        Assert.True(w.Boot.Startup.RunUntil(() => w.Flying.Flights == 1, 200));
        // The clock is read after booting, when the scene may already have run for a moment, so
        // the window reaches further below 150 than above it. The second flight is measured from
        // the same start: 150 + 250 = 400.
        Assert.InRange(w.World.Time.UnscaledTimeAsDouble - start, 148.5, 150.5);
        Assert.True(w.Flying.isFlying);

        // A tutorial running does not hold the wheel back.
        var tutorial = w.Do(() => Tutorial.Instance!);
        w.Do(() => tutorial.runningTutorial = true);
        Assert.True(w.Boot.Startup.RunUntil(() => w.Flying.Flights == 2, 260));
        Assert.InRange(w.World.Time.UnscaledTimeAsDouble - start, 398.5, 400.5);
        Assert.True(w.Flying.isFlying);
        Assert.True(w.Click(FlyingButton));
        Assert.True(w.Flying.isWheelOpen);
        w.Do(() => tutorial.runningTutorial = false);
    }

    [Fact]
    public void A_player_before_the_first_tutorial_never_sees_the_flying_wheel()
    {
        // Built without Booted because the tutorial list has to be empty from the start; the
        // direct StartFlying call shows that the refusal sits in that method and not only in the
        // timer.
        using var w = new RewardsBoot(g => { g.tutorial_data.Clear(); g.claimedBonusDay = 7; });
        w.Do(() => w.Flying.StartFlying());
        Assert.False(w.Flying.isFlying);
    }

    [Fact]
    public void A_player_without_the_first_tutorial_done_and_no_tutorial_running_never_sees_the_flying_wheel()
    {
        using var w = Booted();
        // The first tutorial not done (it gave up, say), and none running.
        w.Do(() => w.Record.tutorial_data.RemoveAll(t => t.id == (int)TutorialEnums.TutorialId.HowToPlayGame));
        var seen = false;
        // 420 seconds go past both scheduled flights, at 150 and 400. Looking once a second could
        // miss a short appearance, so the Flights counter is checked at the end as well.
        for (var s = 0; s < 420; s++)
        {
            w.Run(1);
            Assert.False(w.Do(() => Tutorial.Instance!.runningTutorial), "no tutorial runs");
            seen |= w.Do(() => w.Flying.isFlying || w.Flying.flyingGO!.ActiveSelf);
        }
        Assert.False(seen);
        Assert.Equal(0, w.Flying.Flights);
    }

    [Fact]
    public void The_double_claim_takes_4_gems_once_and_grants_the_prize_twice()
    {
        // Energy is used because its amount can be compared directly in the record: the claim must
        // add rewardAmount twice for a single charge of 4 gems.
        using var w = Booted(gems: 100);
        OpenWheel(w);
        var energy = Array.FindIndex(w.Wheel.PiecesOfWheel, p => p.rewardCategory == RewardEnum.Energy20);
        Assert.True(energy >= 0, "the wheel holds an energy piece");
        var sector = new[] { -270f, -225f, -180f, -135f, -90f, -45f, -360f, -315f }[energy];
        w.Do(() => w.Wheel.TurnWheelTo(sector, 5, 0));
        w.Run(5.5);
        Assert.Equal(energy, w.Wheel.rewardIndex);
        // Read after the spin and before the press, so the differences below come from the double
        // claim only.
        var (gems, held) = (w.Record.Diamond, w.Record.energy);
        Assert.True(w.Click("Main/Rewards/LuckyWheelPopup/RewardPopup/DoubleClaimButton"));
        w.Run(0.5);
        Assert.Equal(gems - 4, w.Record.Diamond);
        Assert.Equal(held + 2 * w.Wheel.PiecesOfWheel[energy].rewardAmount, w.Record.energy);
        Assert.True(w.StoredIsLive());
        Assert.False(w.Flying.isWheelOpen);
        // A second press after the claim takes nothing.
        w.Do(() => w.Wheel.PayToget2xReward());
        w.Run(0.5);
        Assert.Equal(gems - 4, w.Record.Diamond);
    }

    [Fact]
    public void The_flying_wheel_is_kept_across_scene_loads_and_the_next_main_scene_flies_it()
    {
        using var w = Booted();
        // The object is remembered before the load so that identity can be compared afterwards; a
        // newly built wheel with the same name would fail Assert.Same.
        var kept = w.Do(() => w.Flying.flyingGO!);
        w.Do(() => w.Flying.StartFlying());
        var loads = 0;
        w.World.Scenes.SceneLoaded += _ => loads++;
        w.Do(() => Kolvy.Game.Frame.LoadingManagerExtension.ExecuteLoading(Kolvy.Game.Frame.SceneEnum.SceneId.Scene_Dev));
        Assert.True(w.Boot.Startup.RunUntil(() => loads == 1, 10));
        w.Run(0.5);
        // The same object, alone, hidden: the flight ended with the scene that ran it.
        var wheels = w.Do(() => w.World.Objects.Where(o => o.IsAlive && o.Name == "FlyingWheelObject").ToList());
        Assert.Same(kept, Assert.Single(wheels));
        Assert.True(w.Do(() => kept.IsPersistent && !kept.ActiveSelf));
        Assert.Same(kept, w.Do(() => w.Flying.flyingGO));
        // Hidden is not enough: the kept object must still fly, take a click and open the wheel in
        // the newly loaded scene.
        OpenWheel(w);
    }

    [Fact]
    public void The_first_flight_comes_150_s_after_the_main_scene_starts_and_not_before()
    {
        using var w = Booted();
        var loadedAt = -1.0;
        void Loaded(string scene)
        {
            if (scene == MainSceneBoot.MainScene) loadedAt = w.World.Time.UnscaledTimeAsDouble;
        }
        // The scene is loaded again with a listener attached, which gives the exact load time that
        // the looser 150 s test lacks. Detaching it afterwards keeps loadedAt from being
        // overwritten.
        w.World.Scenes.SceneLoaded += Loaded;
        w.Reload();
        w.World.Scenes.SceneLoaded -= Loaded;
        Assert.True(loadedAt >= 0);
        var step = w.World.Time.Step;
        // Stops three frames short of 150 s, where no flight may have begun, then allows six
        // frames, so the flight must fall within about three frames of the mark. The 250 s
        // interval is checked the same way, counted from the first flight.
        Assert.True(w.Boot.Startup.RunUntil(() => w.World.Time.UnscaledTimeAsDouble >= loadedAt + 150 - 3 * step, 200));
        Assert.Equal(0, w.Flying.Flights);
        Assert.True(w.Boot.Startup.RunUntil(() => w.Flying.Flights == 1, 6 * step), "the first flight at 150 s");
        var first = w.World.Time.UnscaledTimeAsDouble;
        Assert.True(w.Boot.Startup.RunUntil(() => w.World.Time.UnscaledTimeAsDouble >= first + 250 - 3 * step, 260));
        Assert.Equal(1, w.Flying.Flights);
        Assert.True(w.Boot.Startup.RunUntil(() => w.Flying.Flights == 2, 6 * step), "the next flight 250 s later");
    }

    [Fact]
    public void A_flight_crosses_the_screen_at_one_unit_a_second_bobbing_within_4_percent_of_its_height_and_a_closed_wheel_lets_the_next_fly()
    {
        using var w = Booted();
        var f = w.Flying;
        w.Do(f.StartFlying);
        var (stage, start) = w.Do(() => (f.stageDimensions, f.flyingGO!.Transform.Position));
        var band = 0.04f * stage.Y;
        Assert.Equal(-stage.X, start.X, 3);
        Assert.Equal((start.Y + band, start.Y - band), (f.maxYFly, f.minYFly));
        var (low, high) = (start.Y, start.Y);
        // The path runs from -stage.X to +stage.X, so at one unit a second it takes 2 x stage.X
        // seconds.
        var seconds = 2 * stage.X;
        var t0 = w.World.Time.TimeAsDouble;
        // The loop ends 0.1 s before the far edge so that isFlying must hold on every pass; the
        // 0.3 s run after it carries the wheel over the edge.
        while (w.World.Time.TimeAsDouble - t0 < seconds - 0.1)
        {
            w.Run(0.05);
            Assert.True(f.isFlying, "still on the screen");
            var p = w.Do(() => f.flyingGO!.Transform.Position);
            Assert.Equal(-stage.X + (w.World.Time.TimeAsDouble - t0), p.X, 1);
            (low, high) = (Math.Min(low, p.Y), Math.Max(high, p.Y));
        }
        // Up to the band's top and down to its bottom, one frame past each at most.
        Assert.InRange(high, start.Y + band - 0.05, start.Y + band + 0.05);
        Assert.InRange(low, start.Y - band - 0.05, start.Y - band + 0.05);
        w.Run(0.3);
        Assert.False(f.isFlying);
        Assert.False(w.Do(() => f.flyingGO!.ActiveSelf));

        OpenWheel(w);
        // While the wheel is open no flight starts.
        w.Do(f.StartFlying);
        Assert.False(f.isFlying);
        Assert.True(w.Click("Main/Rewards/LuckyWheelPopup/CloseButton"));
        Assert.False(f.isWheelOpen);
        w.Do(f.StartFlying);
        Assert.True(f.isFlying, "the next flight flies once the wheel is closed");
    }

    [Fact]
    public void A_spin_costs_the_configured_price_once_per_opening()
    {
        using var w = Booted(gems: 100);
        // Set before the opening because the popup's price text is expected to show it. The
        // balance then goes from 100 to 93.
        w.Do(() => Kolvy.Game.Data.GameConfig.Instance!.CostluckyWheel = 7);
        OpenWheel(w);
        Assert.Equal("7", w.Wheel.coinsDeltaText!.Text);
        Assert.True(w.Click("Main/Rewards/LuckyWheelPopup/SpinButton"));
        Assert.Equal(93, w.Record.Diamond);
        Assert.True(w.Boot.Startup.RunUntil(() => !w.Wheel.isStarted, 6));
        // Stopped, the prize not claimed yet: another spin in this opening takes nothing and does not turn.
        w.Do(() => w.Wheel.BuyTurnWheel());
        w.Run(0.5);
        Assert.Equal(93, w.Record.Diamond);
        Assert.False(w.Wheel.isStarted);
        Assert.Equal(1, w.Wheel.Spins);
    }

    [Fact]
    public void Paid_spins_turn_five_to_seven_times_to_one_of_the_eight_sectors_with_one_of_three_easings()
    {
        using var w = Booted(gems: 1000);
        var (turns, sectors, easings) = (new HashSet<int>(), new HashSet<int>(), new HashSet<int>());
        // One opening allows one paid spin, so each pass opens the wheel, spins, waits out the
        // spin and claims, which closes the wheel for the next pass.
        for (var spin = 0; spin < 40; spin++)
        {
            OpenWheel(w);
            Assert.True(w.Click("Main/Rewards/LuckyWheelPopup/SpinButton"));
            var angle = -w.Wheel.finalAngle;
            // -final = sector + turns x 360, the sector one of -45 ... -360.
            var turn = (int)Math.Floor(angle / 360f) + 1;
            // Floor plus one also handles the -360 sector. Five turns to -45 give 1755: floor 4,
            // turn 5, sector 1755 - 1800 = -45. Five turns to -360 give 1440: floor 4, turn 5,
            // sector -360, where rounding up would give turn 4 and sector 0.
            var sector = (int)(angle - turn * 360f);
            Assert.InRange(turn, 5, 7);
            Assert.Contains(sector, new[] { -45, -90, -135, -180, -225, -270, -315, -360 });
            turns.Add(turn);
            sectors.Add(sector);
            easings.Add(w.Wheel.randomChange);
            w.Run(5.5);
            w.Do(() => w.Wheel.ClaimReward());
            w.Run(0.3);
        }
        Assert.Equal([5, 6, 7], turns.Order());
        Assert.Equal(8, sectors.Count);
        Assert.Equal([0, 1, 2], easings.Order());
        Assert.Equal(1000 - 40 * w.Wheel.turnCost, w.Record.Diamond);
    }

    [Theory]
    // easing, share of the turn done at a quarter of the spin: out-quadratic 0.4375, smootherstep 0.1035 (a straight
    // turn would be 0.25)
    [InlineData(0, 0.4375f)]
    [InlineData(1, 0.1035f)]
    [InlineData(2, 0.1035f)]
    public void A_quarter_of_the_way_through_a_spin_its_easing_has_done_its_share_of_the_turn(int easing, float share)
    {
        using var w = Booted();
        OpenWheel(w);
        w.Do(() => w.Wheel.TurnWheelTo(-90f, 5, easing));
        var (from, to) = (w.Wheel.startAngle, w.Wheel.finalAngle);
        // A quarter of the 5 s spin is 1.25 s. Easing 0 gives 1 - 0.75 x 0.75 = 0.4375; it moves
        // fastest there, about 1.5 shares per full spin time, so the 0.01 tolerance is worth about
        // 0.03 s.
        Assert.True(w.Boot.Startup.RunUntil(() => w.Wheel.currentLerpRotationTime >= 1.25f, 3));
        // within a frame's turn of the share
        Assert.InRange((w.Wheel.WheelParent!.LocalRotation - from) / (to - from), share - 0.01f, share + 0.01f);
    }

    [Fact]
    public void Claiming_an_item_piece_adds_an_item_of_its_kind_and_level_to_the_bag()
    {
        using var w = Booted();
        OpenWheel(w);
        var index = Array.FindIndex(w.Wheel.PiecesOfWheel, p => p.rewardCategory is RewardEnum.MaxItem or RewardEnum.MaxItemPlusOne or RewardEnum.MaxItemMinus1);
        Assert.True(index >= 0, "the wheel holds an item piece");
        var piece = w.Wheel.PiecesOfWheel[index];
        var kind = (Kolvy.Game.Inventory.TabInventoryId)piece.itemType;
        // Copied into a list of levels before the claim, so the later comparison has an unchanged
        // starting point.
        var owned = w.Do(() => w.Record.GetEquipmentArrayData(kind)!.Select(i => i.level).ToList());
        var sector = new[] { -270f, -225f, -180f, -135f, -90f, -45f, -360f, -315f }[index];
        w.Do(() => w.Wheel.TurnWheelTo(sector, 5, 0));
        w.Run(5.5);
        Assert.Equal(index, w.Wheel.rewardIndex);
        Assert.True(w.Click("Main/Rewards/LuckyWheelPopup/RewardPopup/ClaimButton"));
        var now = w.Do(() => w.Record.GetEquipmentArrayData(kind)!.Select(i => i.level).ToList());
        // Both sides are sorted because the bag's order is not part of the rule; exactly one level
        // is added and no existing item is lost.
        Assert.Equal(owned.Append(piece.levelItem).Order(), now.Order());
        // The record and the inventory's nodes are separate, so the new item has to be found in
        // both.
        Assert.Contains(w.Do(() => Kolvy.Game.Inventory.Inventory.Instance!.GetNodes(kind)!), n => n.level == piece.levelItem);
    }
}
