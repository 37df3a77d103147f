/*
 * Runs the top bar, the stage bar and the hub that forwards to them inside a game harness, and
 * checks them through their labels, fields, analytics calls and scene loads. The constructor
 * installs a new user record and configuration before anything is spawned, because the bars read
 * their balances and limits from those shared instances. Tests build a bar with Top or Play,
 * change the record, call the bar's methods through the harness's Do and step frames until the
 * result shows. The last test leaves the harness aside and boots the whole main scene to reach the
 * bottom and equipment bars.
 */
using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.MainScreen;

/// <summary>
/// xUnit builds a new instance for each test case and disposes it afterwards, so the harness,
/// record and configuration set up in the constructor start afresh for each theory row as well.
/// </summary>
public sealed class BarsTests : IDisposable
{
    private readonly GameHarness _h = new();
    private readonly MainScreenKit.AnalyticsLog _analytics;

    public BarsTests()
    {
        // These are static instances shared by the whole process, so they are replaced here,
        // before a bar exists. A value left by an earlier test would otherwise show up in the
        // first label a bar writes.
        _h.Do(() =>
        {
            UserDataSecure.Instance = new UserDataSecure();
            GameConfig.Instance = new GameConfig();
        });
        _analytics = _h.RecordAnalytics();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Fetches the current instance at each use instead of keeping a reference, so a test that
    /// writes Record.Coin writes to the same object the bar reads.
    /// </summary>
    private UserDataSecure Record => _h.Do(() => UserDataSecure.Instance!);

    /// <summary>
    /// Builds a top bar with just the labels and icon transforms these tests touch. A test that
    /// needs the counter to begin at 0 must set its balance after this call, because a balance set
    /// earlier is already on the label when the bar starts.
    /// </summary>
    private UITop Top()
    {
        var top = _h.Spawn<UITop>("top", t =>
        {
            t.text_value_coins = _h.Spawn<TextLabel>("coins");
            t.text_value_diamond = _h.Spawn<TextLabel>("gems");
            t.transform_coin = _h.Node("coin-icon").Transform;
            t.transform_diamond = _h.Node("gem-icon").Transform;
        });
        // The step comes after the spawn has wired the labels, and lets the bar write the saved
        // balances into them before a test gets hold of it.
        _h.Step();
        return top;
    }

    /// <summary>
    /// The expected target is the icon's position with the hero's x and a further 0.6 added to x; y
    /// and z stay as they are. With the coin icon at x 1 and the hero at x 7 that gives 8.6, and
    /// with the gem icon at x 3 it gives 10.6.
    /// </summary>
    [Fact]
    public void Flights_aim_at_the_counter_icons_ahead_of_the_walking_hero()
    {
        var top = Top();
        _h.Do(() =>
        {
            top.transform_coin!.Position = new System.Numerics.Vector3(1f, 2f, 0f);
            top.transform_diamond!.Position = new System.Numerics.Vector3(3f, 4f, 5f);
        });
        // Without a fight the hero stands at x 0.
        AssertNear(new(1.6f, 2f, 0f), _h.Do(top.GetGoldIconPosition));
        // The same bar is asked again once a fight and a hero exist, which shows that the hero's
        // position is looked up at the call and not stored when the bar starts.
        var fight = _h.Spawn<Kolvy.Game.Adventure.GameManager>("fight");
        var hero = _h.Spawn<Kolvy.Game.Adventure.Player>("hero");
        _h.Do(() =>
        {
            hero.heroGO = _h.Node("walker").Transform;
            hero.heroGO.Position = new System.Numerics.Vector3(7f, -1f, 0f);
            fight.player = hero;
        });
        AssertNear(new(8.6f, 2f, 0f), _h.Do(top.GetGoldIconPosition));
        AssertNear(new(10.6f, 4f, 5f), _h.Do(top.GetDiamondIconPosition));
    }

    /// <summary>
    /// Compares to four decimals, since sums such as 1 + 7 + 0.6 are not exact in single precision.
    /// </summary>
    private static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }

    /// <summary>The label after each frame until the count ends.</summary>
    private List<int> CountFrames(UITop top, Func<UITop, bool> running, Func<UITop, string> label)
    {
        var shown = new List<int>();
        // The cap of 60 frames is well above the 22 that the longest expected count takes. A count
        // that never ends therefore fails on the length of the list instead of hanging the run.
        for (var i = 0; i < 60 && running(top); i++)
        {
            _h.Step();
            // Parsing as a plain integer also checks the label's form: a group separator, as in
            // "1,000", would throw here.
            shown.Add(int.Parse(label(top), System.Globalization.CultureInfo.InvariantCulture));
        }
        return shown;
    }

    /// <summary>
    /// The rows give gain, number of steps and size of a step. 1000 splits evenly into 20 steps of
    /// 50, and 7 is below the limit, so it takes 7 steps of 1. 45 does not divide: 20 steps of 2
    /// reach only 40, and the last frame jumps the remaining 5.
    /// </summary>
    [Theory]
    [InlineData(1000, 20, 50)]
    [InlineData(7, 7, 1)]
    [InlineData(45, 20, 2)]
    public void The_coin_counter_counts_in_at_most_twenty_steps_and_lands_on_the_target(int gain, int steps, int step)
    {
        var top = Top();
        // Saved after the bar is built, so the label starts from 0, and before AddCoinUI, because
        // the count may not go past the saved balance.
        Record.Coin = gain;
        _h.Do(() => top.AddCoinUI(gain));
        Assert.Equal(steps, top.times_offset_coin);
        Assert.Equal(step, top.offset_value_coin);
        var shown = CountFrames(top, t => t.is_coin_animation_running, t => t.text_value_coins!.Text);
        // One step a frame, one more frame, then the target.
        Assert.Equal(steps + 2, shown.Count);
        Assert.Equal(Enumerable.Range(1, steps).Select(i => i * step), shown.Take(steps));
        // The extra frame repeats the last step's value. For a gain of 45 the list ends 40, 40,
        // 45.
        Assert.Equal(steps * step, shown[^2]);
        Assert.Equal(gain, shown[^1]);
    }

    /// <summary>
    /// The saved diamonds stay at 0 while 5 are announced, so the target is held at 0. The step
    /// count is still 1 and not 0, and the label shows 0 for three frames: the step, the extra
    /// frame and the target.
    /// </summary>
    [Fact]
    public void A_gain_that_leaves_the_target_unchanged_still_makes_one_step_of_zero()
    {
        var top = Top();
        _h.Do(() => top.AddDiamondUI(5));
        Assert.Equal(1, top.times_offset_diamond);
        Assert.Equal(0, top.offset_value_diamond);
        var shown = CountFrames(top, t => t.is_diamond_animation_running, t => t.text_value_diamond!.Text);
        Assert.Equal([0, 0, 0], shown);
    }

    [Fact]
    public void A_second_landing_extends_the_running_count_and_the_counter_never_passes_the_saved_balance()
    {
        var top = Top();
        Record.Coin = 300;
        _h.Do(() => top.AddCoinUI(100));
        _h.Step(3);
        // The number of routines is compared before and after the second call. If it stayed the
        // same, the running count took over the new gain and no second routine is writing to the
        // same label.
        var routines = _h.World.Scheduler.Count;
        _h.Do(() => top.AddCoinUI(500));
        Assert.Equal(routines, _h.World.Scheduler.Count);
        // 100 and 500 would add up to 600, but the target is held at the saved 300.
        Assert.Equal(300, top.temp_target_coin);
        _h.RunUntil(() => !top.is_coin_animation_running);
        Assert.Equal("300", top.text_value_coins!.Text);
        Assert.Equal(300, Record.Coin);

        // The lower bound: a loss larger than the balance ends the count at 0 instead of a
        // negative number. Only the label moves, as these calls leave the saved record alone.
        _h.Do(() => top.AddCoinUI(-1000));
        _h.RunUntil(() => !top.is_coin_animation_running);
        Assert.Equal("0", top.text_value_coins!.Text);
    }

    /// <summary>
    /// Four frames into a count towards 1000, the balance drops to 640 and a refresh is asked for.
    /// The label has to jump at once and the old count must not write its next step over it, so the
    /// text is checked again three frames later.
    /// </summary>
    [Fact]
    public void A_refresh_during_a_count_shows_the_saved_balance_and_the_count_ends_there()
    {
        var top = Top();
        Record.Coin = 1000;
        _h.Do(() => top.AddCoinUI(1000));
        _h.Step(4);
        Record.Coin = 640;
        _h.Do(() => top.RefreshUICoins());
        Assert.Equal("640", top.text_value_coins!.Text);
        _h.Step(3);
        Assert.Equal("640", top.text_value_coins!.Text);
        Assert.False(top.is_coin_animation_running);
    }

    [Fact]
    public void The_top_bar_shows_the_saved_balances_at_start_and_its_end_kills_the_scheduler_routines()
    {
        Record.Coin = 12;
        Record.Diamond = 3;
        var top = Top();
        Assert.Equal("12", top.text_value_coins!.Text);
        Assert.Equal("3", top.text_value_diamond!.Text);
        // This routine never finishes by itself, so a scheduler count of 0 after the bar is
        // destroyed can only mean that the routine was killed. It also shows that the effect
        // reaches routines the bar did not start.
        _h.World.Scheduler.Run(Forever());
        top.GameObject.Destroy();
        _h.Step();
        Assert.Equal(0, _h.World.Scheduler.Count);
    }

    private static System.Collections.IEnumerator Forever()
    {
        while (true) yield return null;
    }

    /// <summary>
    /// The limit is inclusive: with a minimum of 5, level 5 gets in and level 4 does not. The press
    /// is logged once in both cases, before or without a scene load.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void The_arena_opens_from_the_minimum_level_and_below_it_only_a_toast_shows(int level, bool opens)
    {
        var toasts = _h.RecordToasts();
        _h.Do(() => GameConfig.Instance!.PVPAccessMinLevel = 5);
        Record.level_process = level;
        var loaded = new List<string>();
        _h.Scene("Scene-PVP", _ => { });
        _h.World.Scenes.SceneLoaded += loaded.Add;
        var fx = _h.Node("fx");
        fx.Tag = UITop.PoolFxContainerTag;
        // A child of the tagged container stands for a running effect. It is switched off only
        // when the arena really opens; a refused press leaves it visible.
        var spark = _h.Node("spark", parent: fx.Transform);
        var top = Top();
        _h.Do(() => top.InteractGoToPVPScene());
        _h.Step();
        Assert.Equal(1, _analytics.Count("InteractGoToPVPScene", "InteractGoToPVPScene"));
        if (opens)
        {
            Assert.Equal(["Scene-PVP"], loaded);
            Assert.False(spark.ActiveSelf);
        }
        else
        {
            Assert.Empty(loaded);
            Assert.Equal("The arena opens at hero level 5", toasts.Current);
            Assert.True(spark.ActiveSelf);
        }
    }

    /// <summary>
    /// Here the child carries a pool component, so hiding it is not enough: its transform must also
    /// be in the saver list indexed by its own effect id, where the pool can hand it out again.
    /// </summary>
    [Fact]
    public void Effects_cut_off_by_the_arena_go_back_to_their_pool()
    {
        _h.Do(() => GameConfig.Instance!.PVPAccessMinLevel = 1);
        Record.level_process = 1;
        _h.Scene("Scene-PVP", _ => { });
        var pools = _h.Spawn<PoolFx>("pools");
        var fx = _h.Node("fx");
        fx.Tag = UITop.PoolFxContainerTag;
        var coin = _h.Spawn<PoolFxComponent>("coin", c => c.id = PoolEnums.PoolFxId.fx_gold, parent: fx.Transform);
        var top = Top();
        _h.Do(() => top.InteractGoToPVPScene());
        Assert.False(coin.GameObject.ActiveSelf);
        Assert.Equal([coin.Transform], pools.poolSaver[(int)PoolEnums.PoolFxId.fx_gold]);
    }

    [Fact]
    public void The_leaderboard_button_opens_the_page_and_hides_its_badge_once()
    {
        var board = _h.Node("board-badge");
        _h.Spawn<iWarnManager>("badges", b => b.iWarningOpenLeaderboard = board);
        var top = Top();
        _h.Do(() => top.InteractshowLeaderBoards());
        Assert.False(board.ActiveSelf);
        Assert.Equal(1, _h.Preferences.GetInt(iWarnManager.LeaderboardPreference));
        // Single also fails if the page was opened twice. The preference set to 1 records that the
        // badge has been dealt with.
        Assert.EndsWith("/#/heroes-of-the-week?src=ig", _h.World.Device.OpenedUrls.Single());
    }

    // ---------------------------------------------------------------- stage bar

    private UIPlay Play()
    {
        var play = _h.Spawn<UIPlay>("play", p =>
        {
            p.img_lvl_process_bar = _h.Spawn<Image>("bar");
            p.txt_lvl_process = _h.Spawn<TextLabel>("level");
            p.tf_boss_notice = _h.Node("boss", active: false).Transform;
        });
        _h.Step();
        return play;
    }

    [Fact]
    public void The_level_bar_shows_the_level_and_fills_at_once_or_over_a_fifth_of_a_second()
    {
        var play = Play();
        _h.Do(() =>
        {
            play.UpdateLevel(7);
            play.UpdateProcess(3, 10, false);
        });
        Assert.Equal("Level 7", play.txt_lvl_process!.Text);
        Assert.Equal(0.3f, play.img_lvl_process_bar!.FillAmount, 4);
        // The third call arrives while the fill is still moving from 0.3 towards 0.8. Halfway
        // through, the value must lie strictly between the two, and the new target of 1 must then
        // be reached within its own 0.2 seconds plus one frame.
        _h.Do(() => play.UpdateProcess(8, 10, true));
        _h.Step(_h.Frames(0.1));
        Assert.InRange(play.img_lvl_process_bar.FillAmount, 0.31f, 0.79f);
        _h.Do(() => play.UpdateProcess(10, 10, true));
        _h.Step(_h.Frames(0.2) + 1);
        Assert.Equal(1f, play.img_lvl_process_bar.FillAmount, 4);
    }

    /// <summary>
    /// The text asks for argument 1 while a level text has only argument 0, which .NET formatting
    /// rejects with an exception. The bar must show the raw text instead of failing.
    /// </summary>
    [Fact]
    public void A_level_text_whose_placeholder_does_not_fit_is_shown_as_it_is()
    {
        _h.Do(() =>
        {
            GameTexts.EnsureLoaded(_h.World);
            _h.World.Localization.Load("Broken", [new("Text_lvl", "Lvl {1}")]);
            _h.World.Localization.CurrentLanguage = "Broken";
        });
        var play = Play();
        _h.Do(() => play.UpdateLevel(7));
        Assert.Equal("Lvl {1}", play.txt_lvl_process!.Text);
    }

    /// <summary>
    /// IsBossEnabled is the opposite of isNoticeBossEnabled: it is true while the notice is hidden.
    /// The analytics counts show whether a press was acted on, so the first one must stay at 0.
    /// </summary>
    [Fact]
    public void The_boss_notice_follows_enable_and_disable_and_a_hidden_notice_ignores_presses()
    {
        var play = Play();
        Assert.True(play.IsBossEnabled());
        _h.Do(() => play.InteractReleaseBoss());
        Assert.Equal(0, _analytics.Count("boss", "Release the boss"));

        _h.Do(() => play.EnableNoticeBoss());
        Assert.True(play.isNoticeBossEnabled());
        Assert.False(play.IsBossEnabled());
        Assert.Equal(1, _analytics.Count("boss", "EnableNoticeBoss"));

        _h.Do(() => play.InteractReleaseBoss());
        Assert.False(play.isNoticeBossEnabled());
        Assert.True(play.IsBossEnabled());
        Assert.Equal(1, _analytics.Count("boss", "Release the boss"));
    }

    /// <summary>
    /// Worlds 1 to 5 have boss music of their own; 0 and 6 lie just outside that range and must
    /// leave the forest track in place. The tutorial is told in all five rows.
    /// </summary>
    [Theory]
    [InlineData(1, "boss-1")]
    [InlineData(3, "boss-3")]
    [InlineData(5, "boss-5")]
    [InlineData(0, "forest")]
    [InlineData(6, "forest")]
    public void The_boss_call_tells_the_tutorial_and_plays_the_boss_music_of_the_world(int world, string music)
    {
        var sound = _h.Spawn<SoundManager>("sound");
        _h.Spawn<SoundRegister>("clips", r => r.musicItems =
        [
            new() { MusicId = AudioEnums.MusicId.Background, AudioClip = new Kolvy.Engine.Audio.AudioClip("forest", 30f) },
            new() { MusicId = AudioEnums.MusicId.Boss, AudioClip = new Kolvy.Engine.Audio.AudioClip("boss-1", 30f) },
            new() { MusicId = AudioEnums.MusicId.World2Boss, AudioClip = new Kolvy.Engine.Audio.AudioClip("boss-2", 30f) },
            new() { MusicId = AudioEnums.MusicId.World3Boss, AudioClip = new Kolvy.Engine.Audio.AudioClip("boss-3", 30f) },
            new() { MusicId = AudioEnums.MusicId.World4Boss, AudioClip = new Kolvy.Engine.Audio.AudioClip("boss-4", 30f) },
            new() { MusicId = AudioEnums.MusicId.World5Boss, AudioClip = new Kolvy.Engine.Audio.AudioClip("boss-5", 30f) },
        ]);
        var tutorial = _h.Spawn<Tutorial>("tutorial");
        _h.RunFor(0.6);
        // Background music has to be playing before the boss is called, otherwise the rows outside
        // the range would have no track to keep.
        _h.Do(() => SoundManagerExtension.PlayAudioMusic(AudioEnums.MusicId.Background, true, true, false));
        _h.RunFor(1);
        Record.currentWorld = world;
        var play = Play();
        _h.Do(() => play.EnableNoticeBoss());
        _h.Do(() => play.InteractReleaseBoss());
        _h.RunFor(1);
        Assert.True(tutorial.IsTouchedBossIcon);
        Assert.Equal(music, sound._MusicAudioSource!.Clip!.Name);
    }

    [Fact]
    public void The_hub_finds_its_bars_when_the_main_scene_loads()
    {
        _h.Scene("Scene-Dev", w =>
        {
            new GameObject(w, "hub").AddComponent<UIGame>();
            new GameObject(w, "top").AddComponent<UITop>();
            var play = new GameObject(w, "play").AddComponent<UIPlay>();
            // A new object is active, so here the notice counts as showing, unlike the hidden one
            // that Play builds. The hub's answer of true therefore has to come from this bar.
            play.tf_boss_notice = new GameObject(w, "boss").Transform;
        });
        _h.Load("Scene-Dev");
        var hub = _h.Do(() => UIGame.Instance!);
        Assert.NotNull(hub.ui_top);
        Assert.NotNull(hub.ui_play);
        Assert.True(_h.Do(() => hub.isNoticeBossEnabled()));
    }

    /// <summary>
    /// Compares the hub's answers with those of the bars themselves, so it checks the forwarding
    /// and not particular positions. The check against zero rules out two empty answers that happen
    /// to agree.
    /// </summary>
    [Fact]
    public void In_the_booted_main_scene_the_hub_reaches_the_bottom_and_equipment_bars()
    {
        using var w = new Kolvy.Game.Tests.Data.StartupWorld("player-1");
        w.Boot();
        Assert.True(w.RunUntil(() => w.ActiveScene == "Scene-Dev"));
        w.Run(0.2);
        w.Do(() =>
        {
            var hub = UIGame.Instance!;
            var bottom = w.World.FindObjectOfType<Kolvy.Game.Inventory.UIBottom>()!;
            var bar = w.World.FindObjectOfType<Kolvy.Game.Inventory.UIMid>()!;
            Assert.Same(bottom, hub.ui_bottom);
            Assert.Same(bar, hub.ui_mid);
            Assert.Equal(bottom.GetPositionCraftBox(), hub.GetPositionCraftBox());
            Assert.Equal(bottom.GetPositionSkillsIco(), hub.GetPositionSkillsIco());
            Assert.Equal(bar.GetBagPosition(Kolvy.Game.Inventory.TabInventoryId.Shield),
                hub.GetBagEquipmentPosition(Kolvy.Game.Inventory.TabInventoryId.Shield));
            Assert.NotEqual(System.Numerics.Vector3.Zero, hub.GetBagEquipmentPosition(Kolvy.Game.Inventory.TabInventoryId.Shield));

            var craft = enableManager.Instance!.chestBtn!;
            enableManager.Instance.disableChestBtn();
            Assert.False(craft.Interactable);
            enableManager.Instance.enableChestBtn();
            Assert.True(craft.Interactable);
            Assert.Same(bottom.image_craft_process!.GameObject, craft.GameObject);

            Assert.True(hub.IsHaveCraftItemAvailable());
            bottom.number_item_craft = 0;
            Assert.False(hub.IsHaveCraftItemAvailable());

            hub.SetMaxCraftTime(3);
            // The hub first passes 3 straight through. The refresh then replaces it with 4.5,
            // which shows that the value is worked out again and not kept.
            Assert.Equal(3f, bottom.max_time_craft);
            hub.refreshChestCoolDown();
            Assert.Equal(4.5f, bottom.max_time_craft);

            GameConfig.Instance!.maximum_item_craft = 7;
            hub.refreshMaxItemCraftSize();
            // The limit becomes 12 when the configuration says 7, so the refresh adds 5 to the
            // configured number, and the label's part after the slash follows it.
            Assert.Equal(12, bottom.max_item_craft);
            Assert.EndsWith("/12", bottom.text_number_craft_item!.Text);
        });
    }
}
