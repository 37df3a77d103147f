/*
 * Checks what the shop and the settings dialog do to the player's record, the number of saves and
 * the stored bonus codes. Most tests boot a RewardsBoot whose callback sets the starting record,
 * press buttons by their scene path, run the world for a moment and compare with values taken
 * before the press. The code tests work as a pair of steps: StoreCode writes a record as raw JSON
 * under the player's bonus path, then Redeemed types the code, presses the button and returns the
 * message shown. The two-device test calls the dialogs directly instead, because its presses must
 * overlap.
 */
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Tests.Harness;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Game.Tests.MainScreen;

/// <summary>The shop's packs and the settings dialog with its bonus codes, in the booted main scene.</summary>
public sealed class ShopAndSettingsTests
{
    private const string ShopButton = "Main/MainScreenHud/UITop/ShopButton";
    private const string Redeem = "Main/Settings/SettingsUI/RedeemButton";

    /// <summary>
    /// The value is level x hours x 60: 7 x 12 x 60 = 5040. The row for level 200 gives 200 x 24 x
    /// 60 = 288000, so no cap applies up to there.
    /// </summary>
    [Theory]
    [InlineData(7, 12, 5040)]
    [InlineData(1, 5, 300)]
    [InlineData(10, 24, 14400)]
    [InlineData(200, 24, 288000)]
    public void A_coin_pack_is_worth_60_coins_per_hour_per_hero_level(int level, int hours, int coins) =>
        Assert.Equal(coins, CoinData.ValueAt(level, hours));

    [Fact]
    public void The_shop_content_has_packs_of_5_12_and_24_hours_and_a_video_gem_pack()
    {
        // The order of the packs is asserted as well as their hours; the purchase test relies on
        // it when it presses CoinPack2 for the 12-hour pack.
        var (coins, gems) = Kolvy.Game.Scenes.RewardObjects.ShopContent();
        Assert.Equal([5, 12, 24], coins.Select(c => c.valueHours).ToArray());
        Assert.All(coins, c => Assert.True(c.price_gem > 0));
        Assert.True(gems.value > 0);
    }

    /// <summary>
    /// The rows sit on both sides of the price: 20 gems for a price of 20 is enough and leaves 0,
    /// while 19 is refused. At level 30 the pack pays 30 x 12 x 60 = 21600 coins and leaves 80 of
    /// 100 gems.
    /// </summary>
    [Theory]
    [InlineData(7, 20, 20, true)]
    [InlineData(7, 19, 20, false)]
    [InlineData(30, 100, 20, true)]
    public void Buying_the_12_hour_pack_takes_its_gems_and_pays_the_coins_of_the_level_or_refuses_short_of_gems(
        int level, int gems, int price, bool bought)
    {
        using var w = new RewardsBoot(g => { g.level_process = level; g.Diamond = gems; g.claimedBonusDay = 7; });
        Assert.True(w.Click(ShopButton));
        var pack = w.Find<Shop>().CoinPacks.Single(p => p.CoinData.valueHours == 12);
        Assert.Equal(price, pack.CoinData.price_gem);
        Assert.Equal(CoinData.ValueAt(level, 12) + " Coins", pack.label_name!.Text);
        // Coins and writes are taken after the shop has opened, so whatever was saved up to then
        // stays out of the comparison.
        var (coins, writes) = (w.Record.Coin, w.Writes);
        Assert.True(w.Click("Main/Shop/ShopUI/CoinPack2/BuyButton"));
        w.Run(0.5);
        Assert.Equal(bought ? coins + CoinData.ValueAt(level, 12) : coins, w.Record.Coin);
        Assert.Equal(bought ? gems - price : gems, w.Record.Diamond);
        // Price and coins go out in a single write, so no stored state has one without the other.
        // A refusal writes nothing.
        Assert.Equal(bought ? writes + 1 : writes, w.Writes);
        if (!bought) Assert.Equal(AppLanguages.Text_messagenotcurrency_Gems, w.Do(() => UIMessage.Instance!.text_message!.Text));
    }

    [Fact]
    public void Opening_the_shop_clears_its_badge_and_a_pack_without_sale_text_hides_the_banner()
    {
        using var w = new RewardsBoot(g => g.claimedBonusDay = 7);
        // The badge is checked as shown first; otherwise a badge that had never appeared would
        // pass the check after the click.
        Assert.True(w.Do(() => iWarnManager.Instance!.iWarningHeroShop!.ActiveSelf));
        Assert.True(w.Click(ShopButton));
        Assert.False(w.Do(() => iWarnManager.Instance!.iWarningHeroShop!.ActiveSelf));
        var packs = w.Find<Shop>().CoinPacks;
        Assert.All(packs, p => Assert.Equal(p.CoinData.description_sale.Length > 0, p.transform_sale_cover!.ActiveSelf));
        // Makes sure at least one pack lacks a sale text, so the hidden-banner case is really
        // covered by the comparison above.
        Assert.Contains(packs, p => !p.transform_sale_cover!.ActiveSelf);
    }

    [Fact]
    public void The_gem_pack_pays_its_gems_after_the_video_with_one_save()
    {
        using var w = new RewardsBoot(g => g.claimedBonusDay = 7, before: s =>
        {
            // The scripted ad service, with a video ready, is registered in the callback that runs
            // before the boot, so the scene finds it in place.
            var ads = new Kolvy.Services.Ads.ScriptedAdMediation(s.World) { VideoReady = true };
            s.World.Services.Set<Kolvy.Services.Ads.IAdMediation>(ads);
        });
        Assert.True(w.Click(ShopButton));
        var (gems, writes) = (w.Record.Diamond, w.Writes);
        Assert.True(w.Click("Main/Shop/ShopUI/GemPack/BuyButton"));
        w.Run(0.5);
        Assert.Equal(gems + w.Find<DiamondPack>().data.value, w.Record.Diamond);
        // One write for the whole reward: a second save on the way to paying the gems would fail
        // here.
        Assert.Equal(writes + 1, w.Writes);
    }

    // ---------------------------------------------------------------- settings

    [Fact]
    public void The_switches_flip_their_own_setting_and_the_music_slider_sets_the_volume_at_once()
    {
        using var w = new RewardsBoot(g => g.claimedBonusDay = 7);
        Assert.True(w.Click("Main/MainScreenHud/SettingsButton"));
        var settings = w.Find<Settings>();
        Assert.Equal("Version 1.0.0", settings.label_version!.Text);
        // Sound and music are noted before the vibration button is pressed, to show that this
        // switch leaves the other two alone.
        var (sound, music) = w.Do(() => (GenericGameParams.IsSoundOn, GenericGameParams.IsMusicOn));
        Assert.True(w.Click("Main/Settings/SettingsUI/VibrationButton"));
        Assert.Equal((sound, music), w.Do(() => (GenericGameParams.IsSoundOn, GenericGameParams.IsMusicOn)));
        Assert.Equal(w.Do(() => GenericGameParams.IsVibrationOn), settings.transform_check_vibrate!.ActiveSelf);
        Assert.True(w.Click("Main/Settings/SettingsUI/SoundButton"));
        Assert.Equal(!sound, w.Do(() => GenericGameParams.IsSoundOn));
        // The sound mark runs opposite to the vibration mark: it is active while the sound is off.
        // If sound was on, the press turns it off and the mark appears, so the mark equals the old
        // value.
        Assert.Equal(sound, settings.transform_check_sound!.ActiveSelf);
        w.Do(() => settings.slider_music!.Slide(0.25f));
        // The volume is read without running the world in between, so it must be set by the slide
        // itself and not on a later frame or on closing.
        Assert.Equal(0.25f, w.Do(() => GenericGameParams.MusicMount));
    }

    [Fact]
    public void The_feedback_mail_link_escapes_the_name_and_blanks()
    {
        // A blank becomes %20 and é its two UTF-8 bytes in lower-case hex. The & has to become
        // %26, since a bare one would begin a new parameter of the mail link and cut the subject.
        Assert.Equal("Feedback%20from%20Ana%20%26%20%c3%a9", Settings.MyEscapeURL("Feedback from Ana & é"));
        using var w = new RewardsBoot(g => g.claimedBonusDay = 7);
        w.Do(() => w.Find<Settings>().openMailTo());
        Assert.StartsWith("mailto:feedback@kolvy.example.com?subject=Feedback%20from%20Ana&body=Hi%20super%20kolvy%20team",
            w.World.Device.OpenedUrls.Last());
    }

    /// <summary>
    /// Raw JSON lets a test leave a field out or choose a number's form, such as 2.0, which a typed
    /// object could not express.
    /// </summary>
    private static void StoreCode(RewardsBoot w, string code, string json) =>
        w.Boot.Startup.Backend.Database().SetRawJson($"bonus/{MainSceneBoot.Uid}/{code}", json);

    /// <summary>
    /// Opens the settings only when they are closed, so a test can redeem twice in a row. The half
    /// second lets the lookup, the mark and the credit finish before the message is read.
    /// </summary>
    private static string? Redeemed(RewardsBoot w, string typed)
    {
        if (!w.Find<Settings>().transform_ui!.GameObject.ActiveSelf) Assert.True(w.Click("Main/MainScreenHud/SettingsButton"));
        w.Do(() => w.Find<Settings>().inputPseudo!.Text = typed);
        Assert.True(w.Click(Redeem));
        w.Run(0.5);
        return w.Do(() => UIMessage.Instance!.text_message!.Text);
    }

    // As an operator prepares a code: type and value only, or with "used" false.
    public static TheoryData<string> FreshGemCodes => new()
    {
        "{\"type\":\"gem\",\"value\":50}",
        "{\"type\":\"gem\",\"value\":50,\"used\":false}",
    };

    /// <summary>
    /// Both forms must behave alike, so a record with no "used" field counts as unused.
    /// </summary>
    [Theory]
    [MemberData(nameof(FreshGemCodes))]
    public void A_gem_code_typed_with_blanks_credits_once_marks_itself_used_and_a_second_try_is_told_so(string record)
    {
        using var w = new RewardsBoot(g => g.claimedBonusDay = 7);
        StoreCode(w, "GIFT50", record);
        var (gems, writes) = (w.Record.Diamond, w.Writes);
        Assert.Equal("You received 50 gems", Redeemed(w, "  GIFT50 "));
        Assert.Equal(gems + 50, w.Record.Diamond);
        // the code's note before its mark, then the reward with the note gone
        Assert.Equal(writes + 2, w.Writes);
        // The note of the pending code must be gone once the reward is saved; one left behind
        // would still describe a credit that has already been made.
        Assert.Empty(w.Record.pendingChanges);
        var stored = w.Boot.Startup.Backend.Database().Get($"bonus/{MainSceneBoot.Uid}/GIFT50");
        Assert.Equal(true, stored.Child("used").Value);
        Assert.True(stored.Child("usedDate").Value is long);
        Assert.Equal(AppLanguages.TXT_BC_used, Redeemed(w, "GIFT50"));
        Assert.Equal(gems + 50, w.Record.Diamond);
    }

    /// <summary>
    /// The credit is added as it stands: 100 - 5 = 95 for the negative value. Zero is a valid value
    /// and still uses the code up, and 2.0 is accepted because it is whole.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"gold\",\"value\":-5}", -5)]
    [InlineData("{\"type\":\"gold\",\"value\":-5,\"used\":false}", -5)]
    [InlineData("{\"type\":\"gold\",\"value\":0}", 0)]
    [InlineData("{\"type\":\"gold\",\"value\":2.0}", 2)]
    public void A_code_credits_its_value_as_the_whole_number_it_is_a_negative_one_too(string record, int credited)
    {
        using var w = new RewardsBoot(g => { g.claimedBonusDay = 7; g.Coin = 100; });
        StoreCode(w, "CODE", record);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, AppLanguages.TXT_BC_coins, credited), Redeemed(w, "CODE"));
        Assert.Equal(100 + credited, w.Record.Coin);
        Assert.Equal(true, w.Boot.Startup.Backend.Database().Get($"bonus/{MainSceneBoot.Uid}/CODE/used").Value);
    }

    /// <summary>
    /// The last column shows the order of the checks. A missing, textual or fractional value is
    /// refused before the code is marked, so it stays unused; an unknown type is found only after
    /// marking, so the code is spent and nothing is credited.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"gold\",\"value\":\"lots\",\"used\":false}", "TXT_BC_error", false)]
    [InlineData("{\"type\":\"gold\",\"value\":2.5,\"used\":false}", "TXT_BC_error", false)]
    [InlineData("{\"type\":\"gold\",\"used\":false}", "TXT_BC_error", false)]
    [InlineData("{\"type\":\"diamond\",\"value\":50,\"used\":false}", "TXT_BC_error", true)]
    [InlineData("{\"type\":\"gold\",\"value\":50,\"used\":true}", "TXT_BC_used", true)]
    public void A_code_without_a_whole_value_is_refused_and_left_unused_and_an_unknown_type_is_used_up_for_nothing(
        string record, string toast, bool usedAfter)
    {
        using var w = new RewardsBoot(g => g.claimedBonusDay = 7);
        StoreCode(w, "CODE", record);
        var (coins, gems) = (w.Record.Coin, w.Record.Diamond);
        // The message is given by its localization key, because attribute arguments must be
        // constants, and is looked up in the running world.
        Assert.Equal(w.Do(() => w.World.Localization.Get(toast)), Redeemed(w, "CODE"));
        Assert.Equal((coins, gems), (w.Record.Coin, w.Record.Diamond));
        Assert.Equal(usedAfter, w.Boot.Startup.Backend.Database().Get($"bonus/{MainSceneBoot.Uid}/CODE/used").Value);
    }

    /// <summary>
    /// An empty input gets its own prompt. A Firebase key cannot hold a dot, a slash or a control
    /// character, so such codes get the same answer as a well-formed code with no record.
    /// </summary>
    [Theory]
    [InlineData("", "TXT_BC_enteracode")]
    [InlineData("a.b", "TXT_BC_notfound")]
    [InlineData("a/b", "TXT_BC_notfound")]
    [InlineData("a\u0001b", "TXT_BC_notfound")]
    [InlineData("MISSING", "TXT_BC_notfound")]
    public void Codes_that_name_no_record_are_refused(string typed, string toast)
    {
        using var w = new RewardsBoot(g => g.claimedBonusDay = 7);
        Assert.Equal(w.Do(() => w.World.Localization.Get(toast)), Redeemed(w, typed));
    }

    [Theory]
    [InlineData("{\"type\":\"gold\",\"value\":1000}")]
    [InlineData("{\"type\":\"gold\",\"value\":1000,\"used\":false}")]
    public void A_code_redeemed_from_two_devices_of_one_player_at_once_is_credited_once(string record)
    {
        using var a = new RewardsBoot(g => g.claimedBonusDay = 7);
        // The second boot shares the first one's backend but has its own device id. Both look
        // under the same user id, so they compete for one record.
        using var b = new RewardsBoot(sharedBackend: a.Boot.Startup.Backend, deviceId: "device-2");
        StoreCode(a, "TWICE", record);
        var (coinsA, coinsB) = (a.Record.Coin, b.Record.Coin);
        foreach (var d in new[] { a, b })
        {
            Assert.True(d.Click("Main/MainScreenHud/SettingsButton"));
            d.Do(() => d.Find<Settings>().inputPseudo!.Text = "TWICE");
        }
        // Both presses before either lookup lands.
        a.Do(() => a.Find<Settings>().getUserBonusInput());
        b.Do(() => b.Find<Settings>().getUserBonusInput());
        // The two worlds are stepped in turn, so their requests interleave instead of one device
        // finishing before the other begins.
        for (var i = 0; i < 40; i++)
        {
            a.World.Step();
            b.World.Step();
        }
        // Which device wins is left open: the gains may be 1000 + 0 or 0 + 1000. A double credit
        // would add up to 2000.
        var credited = (a.Record.Coin - coinsA) + (b.Record.Coin - coinsB);
        Assert.Equal(1000, credited);
        Assert.Equal(1, a.Find<Settings>().CodesRedeemed + b.Find<Settings>().CodesRedeemed);
        Assert.Equal(true, a.Boot.Startup.Backend.Database().Get($"bonus/{MainSceneBoot.Uid}/TWICE/used").Value);
    }

    [Fact]
    public void Without_a_signed_in_user_no_code_is_looked_up()
    {
        using var w = new RewardsBoot(g => g.claimedBonusDay = 7);
        // The sign-out comes after the boot, so the dialog still opens and takes the code, and the
        // refusal comes from the redeeming step.
        w.Do(() => FirebaseData.Instance!.auth!.SignOut());
        Assert.Equal(AppLanguages.TXT_BC_mustloggedin, Redeemed(w, "ANY"));
    }
}
