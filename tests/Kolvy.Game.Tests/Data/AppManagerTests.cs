/*
 * Tests the data manager that InitSceneObjects.DataManager builds in a World without a real
 * device: its tables, its remote boost and gear definitions, and the payment path through
 * MinusCurrency. xUnit makes a new instance of the class for each case, so each one starts with a
 * verified connection, 100 coins and 10 gems, and no payment leaks into the next test. Code that
 * reads a static Instance or a text goes through Do, which runs it with _world as the current
 * world. Time moves only when a test calls RunFor, so a check placed straight after a call sees
 * what that call did by itself.
 */
using Kolvy.Engine;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Scenes;
using Kolvy.Engine.UI;
using Kolvy.Services.Ads;
using Kolvy.Services.Reachability;

namespace Kolvy.Game.Tests.Data;

public class AppManagerTests : IDisposable
{
    private readonly World _world = new();
    private readonly AppManager _m;
    private readonly ScriptedReachability _net;

    /// <summary>
    /// Reachability and texts are in place before the manager is built, and the message overlay is
    /// made just ahead of it in the same build. The record is assigned last, so the balances the
    /// tests count from are the ones given here.
    /// </summary>
    public AppManagerTests()
    {
        _net = new ScriptedReachability(_world, ReachabilityStatus.NetVerified);
        _world.Services.Set<IReachability>(_net);
        GameTexts.Load(_world);
        _m = _world.WithCurrent(() => _world.Build(() =>
        {
            FrameObjects.MessageOverlay(_world);
            return InitSceneObjects.DataManager(_world);
        }));
        _world.WithCurrent(() => UserDataSecure.Instance = new UserDataSecure { Coin = 100, Diamond = 10 });
    }

    public void Dispose() => _world.Dispose();

    private T Do<T>(Func<T> f) => _world.WithCurrent(f);

    private void Do(Action a) => _world.WithCurrent(a);

    private string Toast() => Do(() => UIMessage.Instance!.text_message!.Text);

    [Fact]
    public void Creation_builds_the_tables_and_the_level_limits()
    {
        Assert.Equal(30, _m.weapons_data.Count);
        var c = Do(() => GameConfig.Instance!);
        Assert.Equal((30, 30, 30, 30), (c.max_weapons_level, c.max_armor_level, c.max_shield_level, c.max_trinket_level));
        Assert.Equal(7, _m.GetLengthHeroSkill());
        Assert.Empty(_m.gear_skill_data);
        Assert.Equal(0, _m.GetSizeBoostData());
        Assert.Equal(10, _m.player_stats.Count);
        // The 5 is only a marker: the right side gives 5 when the entry found for 2 has lvl 2, and
        // 0 otherwise. The line therefore checks that the lookup goes by level and not by list
        // position.
        Assert.Equal(5, _m.GetDataWeapons(2)!.lvl == 2 ? 5 : 0);
        // Levels run from 1 to 30. One step outside either end, 31 or 0, gives null and no
        // exception, while 30 itself is still found.
        Assert.Null(_m.GetDataArmor(31));
        Assert.Null(_m.GetDataShield(0));
        Assert.NotNull(_m.GetDataTrinket(30));
        Assert.NotNull(_m.GetIconCurrency(Currency.CurrencyId.Coins));
    }

    [Fact]
    public void Hero_sheets_are_the_defaults_and_an_unknown_id_is_all_zero()
    {
        var s = _m.GetPlayerStats(9);
        Assert.Equal((9, 2, 4, 2, 100f, 1f), (s.id, s.min_dmg, s.max_dmg, s.def, s.hp, s.spd));
        // A second call hands out the same object, so a caller that changes a sheet changes it for
        // later callers too.
        Assert.Same(s, _m.GetPlayerStats(9));
        // Ids 0 to 9 fill the ten sheets, so 10 is the first unknown one. It still gets an object,
        // with zeros in it, and callers need no null check.
        var none = _m.GetPlayerStats(10);
        Assert.Equal((0, 0, 0f, 0f), (none.min_dmg, none.def, none.hp, none.spd));
    }

    /// <summary>
    /// Levels count from 1 and entries from 0, so level 3 reads entry 2. The skill has ten details,
    /// and level 99 is held at entry 9.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(10, 9)]
    [InlineData(99, 9)]
    public void A_level_past_the_last_detail_gets_the_last(int level, int entry)
    {
        var skill = _m.GetSkillByIndex(0)!;
        Assert.Equal(skill.skill_detail[entry].value, _m.GetDataSkillDetail(skill, level).value);
        Assert.Null(_m.GetSkillByIndex(7));
        // Level 10 uses the last detail but does not yet count as the maximum; 11, one past the
        // details, does.
        Assert.True(skill.IsMaxLevel(11));
        Assert.False(skill.IsMaxLevel(10));
    }

    [Fact]
    public void Unreadable_remote_definitions_are_logged_and_left_out()
    {
        Do(() =>
        {
            _m.InitDefaultBoostData();
            _m.AddInBoost("{\"id\":3,\"value\":1.0,\"time_remain\":1,\"time_available\":2,\"currency_id\":2,\"price\":1}");
            // The id is text where a number belongs. The definition is dropped whole, so the count
            // below stays at 1.
            _m.AddInBoost("{\"id\":\"three\"}");
            _m.AddInGear("{\"gear_id\":1,\"gear_detail\":[{\"value\":0.1,\"currency_id\":3,\"price\":5},{\"value\":0.2,\"currency_id\":3,\"price\":9}]}");
            _m.AddInGear("[]");
        });
        Assert.Equal(1, _m.GetSizeBoostData());
        Assert.Equal(3, _m.GetBoostDataWithIndex(0).id);
        // The gear has two details, so level 5 is held at the second one, with the value 0.2.
        Assert.Equal(0.2f, _m.GetDataGearDetail(_m.GetGearSkillByIndex(0)!, 5).value);
        Assert.True(_world.Log.Contains(LogLevel.Error, "boost could not be read"));
        Assert.True(_world.Log.Contains(LogLevel.Error, "gear could not be read"));
    }

    /// <summary>
    /// Counts how often the callback ran, so a payment reported twice would show as 2. No frame
    /// runs between the call and the return, which means that a callback arriving later, as after a
    /// video, is not counted here.
    /// </summary>
    private (int paid, UserDataSecure r) Pay(Currency.CurrencyId id, int price)
    {
        var paid = 0;
        Do(() => _m.MinusCurrency(id, price, FirebaseData.SpentSource.Skill, () => paid++));
        return (paid, Do(() => UserDataSecure.Instance!));
    }

    /// <summary>
    /// A price equal to the balance is paid and leaves 0, while one more than the balance takes
    /// nothing. Free calls back without touching either balance, whatever the price, and the cast
    /// value 9 is refused.
    /// </summary>
    [Theory]
    [InlineData(Currency.CurrencyId.Coins, 100, 1, 0, 10)]
    [InlineData(Currency.CurrencyId.Coins, 101, 0, 100, 10)]
    [InlineData(Currency.CurrencyId.Gems, 10, 1, 100, 0)]
    [InlineData(Currency.CurrencyId.Gems, 11, 0, 100, 10)]
    [InlineData(Currency.CurrencyId.Free, 500, 1, 100, 10)]
    [InlineData((Currency.CurrencyId)9, 1, 0, 100, 10)]
    public void Prices_are_paid_only_when_the_balance_allows(Currency.CurrencyId id, int price, int paid, int coins, int gems)
    {
        var (done, r) = Pay(id, price);
        Assert.Equal((paid, coins, gems), (done, r.Coin, r.Diamond));
    }

    [Fact]
    public void Too_few_coins_show_the_not_enough_toast()
    {
        Pay(Currency.CurrencyId.Coins, 1000);
        _world.RunFor(0.1);
        Assert.Equal(Do(() => AppLanguages.Text_messagenotcurrency_Coins), Toast());
    }

    /// <summary>
    /// Before the tutorial is done gems can be spent offline. Afterwards NetVerified is required,
    /// and Mismatch blocks the payment just as Offline does. Coins are paid in all four cases.
    /// </summary>
    [Theory]
    [InlineData(false, ReachabilityStatus.Offline, 1)]
    [InlineData(true, ReachabilityStatus.NetVerified, 1)]
    [InlineData(true, ReachabilityStatus.Offline, 0)]
    [InlineData(true, ReachabilityStatus.Mismatch, 0)]
    public void Gems_need_a_verified_connection_once_the_first_tutorial_is_done(bool tutorialDone, ReachabilityStatus status, int paid)
    {
        Do(() => UserDataSecure.Instance!.SaveTutorial(1, tutorialDone));
        _net.SetStatus(status);
        _world.RunFor(0.1);
        Assert.Equal(paid, Pay(Currency.CurrencyId.Gems, 3).paid);
        Assert.Equal(1, Pay(Currency.CurrencyId.Coins, 3).paid);
        if (paid == 0)
        {
            _world.RunFor(0.1);
            Assert.Equal(Do(() => AppLanguages.no_internet), Toast());
        }
    }

    [Theory]
    [InlineData(RewardedVideoOutcome.Rewarded, 1)]
    [InlineData(RewardedVideoOutcome.ClosedWithoutReward, 0)]
    public void A_video_price_pays_through_the_ad_wrapper(RewardedVideoOutcome outcome, int paid)
    {
        // The scripted mediation is registered before the ad wrapper is made, and a moment passes
        // before the wrapper is asked for a video.
        _world.Services.Set<IAdMediation>(new ScriptedAdMediation(_world) { VideoReady = true, NextOutcome = outcome });
        Do(() => OnboardingObjects.Ads(_world));
        _world.RunFor(0.1);
        var done = 0;
        Do(() => _m.MinusCurrency(Currency.CurrencyId.Ads, 0, FirebaseData.SpentSource.Skill, () => done++));
        // The answer comes when the video ends, not inside MinusCurrency, so time has to pass
        // before the callbacks are counted.
        _world.RunFor(1);
        Assert.Equal(paid, done);
        // A video closed without the reward calls nobody back: no good and no message.
        if (paid == 0) Assert.NotEqual(Do(() => AppLanguages.Text_messagenotcurrency_Ads), Toast());
    }

    [Fact]
    public void Without_an_ad_wrapper_a_video_price_is_not_paid()
    {
        Assert.Equal(0, Pay(Currency.CurrencyId.Ads, 0).paid);
    }

    [Fact]
    public void In_the_main_scene_the_counters_show_the_new_balance()
    {
        UITop? top = null;
        // The labels are created without text. The 100 and 10 read after the load must therefore
        // come from the code under test, once it has found this UITop.
        _world.Scenes.Register("Scene-Dev", w =>
        {
            top = new GameObject(w, "Top").AddComponent<UITop>();
            top.text_value_coins = new GameObject(w, "Coins", top.Transform).AddComponent<TextLabel>();
            top.text_value_diamond = new GameObject(w, "Gems", top.Transform).AddComponent<TextLabel>();
        });
        Do(() => _world.Scenes.Load("Scene-Dev"));
        _world.RunFor(0.1);
        Assert.Same(top, _m._UITop);
        Assert.Equal(("100", "10"), (top!.text_value_coins!.Text, top.text_value_diamond!.Text));
        Pay(Currency.CurrencyId.Gems, 1);
        Pay(Currency.CurrencyId.Coins, 1);
        // No frame has run since the two payments, so the counters are refreshed as part of
        // paying.
        Assert.Equal(("99", "9"), (top.text_value_coins.Text, top.text_value_diamond.Text));
    }
}
