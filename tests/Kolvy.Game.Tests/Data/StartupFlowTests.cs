/*
 * Boots the whole game on a simulated device and checks where start-up ends: main scene,
 * onboarding, update popup, or a stop with a popup or toast. Each test builds its own
 * StartupWorld, arranges the stored game, remote values, reachability or faults, calls Boot, and
 * then moves world time with Run or RunUntil. Arrangements normally come before Boot, since
 * nothing runs until then; some tests change reachability or inject a fault midway to hit a given
 * moment. Game singletons belong to the current world, so they are read through w.Do or the
 * world's own properties, while log lines show which steps ran and how often.
 */
using Kolvy.Engine.Json;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Services.Cloud;
using Kolvy.Services.Reachability;

namespace Kolvy.Game.Tests.Data;

public class StartupFlowTests
{
    /// <summary>
    /// Passing this id to StartupWorld makes the device a returning player's; leaving it out means
    /// nobody is signed in. It is also the key under which StoreGame puts the save.
    /// </summary>
    private const string Uid = "player-1";

    /// <summary>
    /// Stops as soon as the scene is active and gives false if 20 seconds of world time pass first,
    /// so callers must assert the result.
    /// </summary>
    private static bool ReachesMain(StartupWorld w) => w.RunUntil(() => w.ActiveScene == "Scene-Dev", 20);

    /// <summary>
    /// A missing overlay or label gives an empty string, so a test comparing texts fails on the
    /// comparison and not on a null reference.
    /// </summary>
    private static string Toasted(StartupWorld w) => w.Do(() => UIMessage.Instance?.text_message?.Text ?? "");

    [Fact]
    public void A_device_with_a_stored_game_boots_to_the_main_scene_with_that_game()
    {
        using var w = new StartupWorld(Uid);
        // Replaces the named game that the constructor already stored for this uid, so the values
        // asserted below can only come from this JSON.
        w.StoreGame(Uid, "{\"Coin\":321,\"level_process\":14,\"user_pseudo\":\"Ana\",\"armorEquipement\":[{\"id\":\"x\",\"level\":5,\"durabilityCurrent\":3,\"durabilityMax\":3}]}");
        w.Boot();
        Assert.True(ReachesMain(w));
        var r = w.Record!;
        Assert.Equal((321, 14, "Ana"), (r.Coin, r.level_process, r.user_pseudo));
        Assert.Equal("x", Assert.Single(r.armorEquipement).id);
        // The stored JSON holds no BoundUid, so loading has to bind the record to the signed-in
        // user.
        Assert.Equal(Uid, r.BoundUid);
        Assert.NotNull(w.Do(() => UserDataNSToSecure.Instance));
        // Started and CountersStarted are probes that give 0 or 1 for the present state. A 1 means
        // running, not started exactly once.
        Assert.Equal((1, 1, false), (w.Chat.Started, w.CountersStarted, w.OnboardingStarted));
        Assert.True(w.Cloud!.isReady);
        Assert.True(w.StartUp!.isFirebaseInitialized);
        // The managers of the start-up scene stay for the run.
        Assert.NotNull(w.Do(() => AppManager.Instance));
        // No value is served in this test, so the 100 rows and 5 gear skills come from the shipped
        // remote values the constructor loads.
        Assert.Equal(100, w.Do(() => GameConfig.Instance!.ennemyDatas.Count));
        Assert.Equal(5, w.Do(() => AppManager.Instance!.GetLengthGearSkill()));
        var order = new[] { "Starting system", "Checking Internet", "Internet Ok", "Starting data fetch", "Starting init",
            "Fetching remote configs", "Fetching data SUCCESS", "Data ready", "Checking updates", "Loading game",
            "Geting existing game", "Loading game ok", "Initiate chat", "Initiate sync data", "Starting game", "Starting the game" };
        var lines = w.World.Log.Lines.Select(l => l.Text).ToList();
        // IndexOf compares whole lines and takes the first match, unlike Logged, which accepts a
        // fragment. A reworded log message therefore gives -1 here.
        var positions = order.Select(t => lines.IndexOf(t)).ToList();
        // Needed besides the order check: a missing first line would give -1, which sorts first
        // and would pass as ordered.
        Assert.DoesNotContain(-1, positions);
        // Compares the positions with their sorted copy: 3, 7, 5 would sort to 3, 5, 7 and fail,
        // because the third message came before the second.
        Assert.Equal(positions.OrderBy(p => p), positions);
    }

    public static TheoryData<string?> NamelessGames => new()
    {
        null,                                                   // signed in, the first save never landed
        "{\"user_pseudo\":\"\",\"Coin\":77,\"level_process\":3}", // saved before the name was given
    };

    [Theory]
    [MemberData(nameof(NamelessGames))]
    public void A_signed_in_user_without_a_name_goes_to_the_main_scene_without_the_onboarding(string? stored)
    {
        // Without namedGame: false the constructor would store a finished game under a name, and
        // the null case would find that game instead of none.
        using var w = new StartupWorld(Uid, namedGame: false);
        if (stored is not null) w.StoreGame(Uid, stored);
        w.Boot();
        Assert.True(ReachesMain(w));
        Assert.True(w.Logged(stored is null ? "No game, creating new one" : "Loading game ok"));
        Assert.Equal(Uid, w.Cloud!.CurrentUserId);
        Assert.Equal(Uid, w.Record!.BoundUid);
        Assert.Equal((1, 1, false), (w.Chat.Started, w.CountersStarted, w.OnboardingStarted));
        // The 77 coins show that a nameless save is loaded and not replaced; a newly created
        // record starts at 0.
        Assert.Equal(("", stored is null ? 0 : 77), (w.Record.user_pseudo, w.Record.Coin));
    }

    [Fact]
    public void With_nobody_signed_in_the_onboarding_takes_over_with_a_new_record()
    {
        using var w = new StartupWorld();
        w.Boot();
        Assert.True(w.RunUntil(() => w.OnboardingStarted));
        // One more second gives an unwanted scene change or chat start time to show before the
        // negative checks.
        w.Run(1);
        Assert.Equal("Scene-Init", w.ActiveScene);
        Assert.NotNull(w.Record);
        Assert.Equal("", w.Record!.BoundUid);
        Assert.Equal((0, 0), (w.Chat.Started, w.CountersStarted));
        Assert.True(w.Logged("Creating new player"));
    }

    [Fact]
    public void A_push_token_reaching_a_device_nobody_signed_in_is_kept_for_the_first_save()
    {
        using var w = new StartupWorld();
        w.Boot();
        Assert.True(w.RunUntil(() => w.OnboardingStarted));
        // The token arrives some time after the onboarding begins, while the record is still bound
        // to nobody.
        Assert.True(w.RunUntil(() => w.Record!.messagingFirebaseToken.Length > 0, 2));
        var signIn = w.Do(() => w.Device.Auth.SignInAnonymouslyAsync());
        // The sign-in task advances with the world, so it gets time to finish before Result is
        // read; Result would block on an unfinished task.
        w.Run(0.2);
        var uid = signIn.Result.UserId;
        w.Do(SaveGame.Save);
        Assert.True(w.RunUntil(() => w.Profile(uid).Child("messagingFirebaseToken").Exists, 2));
        Assert.Equal(w.Record!.messagingFirebaseToken, w.Profile(uid).Child("messagingFirebaseToken").Value);
        // The record started with an empty BoundUid and now carries the uid made by the sign-in,
        // so the token was saved under the right profile.
        Assert.Equal(uid, w.Record.BoundUid);
    }

    [Fact]
    public void Starting_offline_shows_the_popup_and_going_online_starts_the_chain_once()
    {
        using var w = new StartupWorld(Uid, ReachabilityStatus.Offline);
        w.Boot();
        Assert.True(w.RunUntil(() => w.Logged("No Internet")));
        w.Run(1);
        Assert.True(w.Do(() => w.StartUp!.go_noInternetPopupUI!.ActiveSelf));
        Assert.False(w.Logged("Starting init"));
        w.Reachability.SetStatus(ReachabilityStatus.PendingVerification);
        // Lets the game run on the intermediate status before the next one is set, so that both
        // changes are met separately.
        w.Run(0.1);
        w.Reachability.SetStatus(ReachabilityStatus.NetVerified);
        Assert.True(ReachesMain(w));
        Assert.False(w.Do(() => w.StartUp!.go_noInternetPopupUI!.ActiveSelf));
        // Two status changes followed the offline start, yet the chain may run only once.
        Assert.Equal(1, w.LogCount("Starting init"));
        Assert.Equal(1, w.Chat.Started);
    }

    [Fact]
    public void Losing_the_connection_later_freezes_the_game_until_it_returns()
    {
        using var w = new StartupWorld(Uid);
        w.Boot();
        Assert.True(ReachesMain(w));
        w.Reachability.SetStatus(ReachabilityStatus.Error);
        w.Run(0.1);
        Assert.Equal(0f, w.World.Time.TimeScale);
        Assert.True(w.Do(() => w.StartUp!.go_noInternetPopupUI!.ActiveSelf));
        w.Reachability.SetStatus(ReachabilityStatus.NetVerified);
        w.Run(0.1);
        Assert.Equal(1f, w.World.Time.TimeScale);
        Assert.False(w.Do(() => w.StartUp!.go_noInternetPopupUI!.ActiveSelf));
        // Still 1 after the connection came back: the game resumes where it was and does not run
        // the start-up again.
        Assert.Equal(1, w.LogCount("Starting init"));
    }

    [Fact]
    public void A_status_change_during_the_dependency_check_does_not_start_the_chain_twice()
    {
        using var w = new StartupWorld(Uid);
        // Must be armed before Boot to catch the first dependency check. The check then stays open
        // until Release, which leaves a window for the status changes below.
        var check = w.Device.Faults.HoldNext(CloudService.Dependencies);
        w.Boot();
        Assert.True(w.RunUntil(() => check.IsHolding));
        w.Reachability.SetStatus(ReachabilityStatus.Mismatch);
        w.Run(0.1);
        w.Reachability.SetStatus(ReachabilityStatus.NetVerified);
        w.Run(0.1);
        // The check is still held here, so a second one could only come from the status changes.
        Assert.Equal(1, w.Device.DependencyChecks);
        check.Release();
        Assert.True(ReachesMain(w));
        Assert.Equal(1, w.LogCount("Starting init"));
        Assert.Equal(1, w.Chat.Started);
        // The probe on the chat cannot show a double start, so the log lines for the init and the
        // scene load are counted.
        Assert.Equal(1, w.LogCount("scene 'Scene-Dev' loading"));
    }

    [Fact]
    public void Unavailable_dependencies_stop_with_the_popup_and_are_checked_again_at_the_next_good_status()
    {
        using var w = new StartupWorld(Uid);
        w.Device.DependencyStatus = DependencyStatus.UnavailableUpdateRequired;
        w.Boot();
        Assert.True(w.RunUntil(() => w.Device.DependencyChecks == 1));
        w.Run(0.2);
        Assert.True(w.Logged("UnavailableUpdateRequired"));
        Assert.True(w.Do(() => w.StartUp!.go_noInternetPopupUI!.ActiveSelf));
        Assert.False(w.StartUp!.loadingGameStarted);
        // Mismatch counts as a usable status here: it triggers the second check. DependencyStatus
        // is still unavailable, so only the new attempt is tested, not a recovery.
        w.Reachability.SetStatus(ReachabilityStatus.Mismatch);
        Assert.True(w.RunUntil(() => w.Device.DependencyChecks == 2, 1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_newer_release_shows_the_update_popup(bool force)
    {
        using var w = new StartupWorld(Uid);
        // The version in "b" carries quote characters inside its JSON string and must still be
        // read. Only "b" takes the test's force flag, and the popup follows it although "a" has
        // the higher number and does not force.
        w.Serve("releasesData", "{\"android\":{\"a\":{\"release\":\"1.0.0\",\"ignore\":false,\"force\":false},\"b\":{\"release\":\"\\\"0.9.0\\\"\",\"ignore\":false,\"force\":" + (force ? "true" : "false") + "}}}");
        w.Boot();
        Assert.True(w.RunUntil(() => w.StartUp?.UpdatePopupShown == true));
        // UpdatePopupShown turns true before the popup is at full size; a second later its scale
        // must be 1 to three decimals.
        w.Run(1);
        var s = w.StartUp!;
        Assert.True(w.Do(() => s.go_updatePopupUI!.ActiveSelf));
        Assert.Equal(1f, s.go_updatePopupUI!.Transform.LocalScale.X, 3);
        Assert.Equal(force, w.Do(() => s.go_textmandatoryupdate!.ActiveSelf));
        Assert.Equal(!force, w.Do(() => s.go_updatelaterCTA!.ActiveSelf));
        // The stored game must not be loaded while the player still has to choose.
        Assert.False(w.Logged("Loading game"));
        w.Do(() => s.openStoreURL());
        Assert.Single(w.World.Device.OpenedUrls);
        if (force)
        {
            // Opening the store does not let a forced update through, and the button for later is
            // hidden, so start-up stays in its first scene.
            w.Run(2);
            Assert.Equal("Scene-Init", w.ActiveScene);
            return;
        }
        w.Do(() => s.go_updatelaterCTA!.GetComponent<Kolvy.Engine.UI.Button>()!.Click());
        Assert.True(ReachesMain(w));
        Assert.False(w.Do(() => s.go_updatePopupUI!.ActiveSelf));
    }

    /// <summary>
    /// An ignored release is still logged as available but holds nothing up, even with force set.
    /// The other cases hold no usable release, down to empty text and an array in place of the
    /// object.
    /// </summary>
    [Theory]
    [InlineData("{\"android\":{\"a\":{\"release\":\"2.0.0\",\"ignore\":true,\"force\":true}}}", true)]
    [InlineData("{\"android\":{}}", false)]
    [InlineData("{}", false)]
    [InlineData("", false)]
    [InlineData("not json", false)]
    [InlineData("{\"android\":[1,2]}", false)]
    public void Ignored_or_absent_releases_show_no_popup(string releases, bool updateAvailable)
    {
        using var w = new StartupWorld(Uid);
        w.Serve("releasesData", releases);
        w.Boot();
        // A popup would hold start-up before the game loads, so reaching the main scene also
        // proves that none was waiting.
        Assert.True(ReachesMain(w));
        Assert.Equal(updateAvailable, w.Logged("Update available"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_fetch_stops_with_a_toast_and_the_popup(bool cancel)
    {
        using var w = new StartupWorld(Uid);
        if (!cancel) w.Backend.RemoteConfig.FailNextFetch();
        w.Boot();
        if (cancel)
        {
            // The defaults are registered first; the fetch is the next call.
            Assert.True(w.RunUntil(() => w.Logged("End of fetching remote configs")));
            w.Device.Faults.CancelNext(CloudService.RemoteConfig);
        }
        Assert.True(w.RunUntil(() => w.StartUp?.StoppedAt == "fetch"));
        w.Run(1);
        Assert.Equal(w.Do(() => AppLanguages.TXT_BC_error), Toasted(w));
        Assert.True(w.Do(() => w.StartUp!.go_noInternetPopupUI!.ActiveSelf));
        Assert.True(w.Logged(cancel ? "Fetching data canceled" : "Fetching data error"));
        Assert.False(w.Cloud!.isReady);
        Assert.Equal("Scene-Init", w.ActiveScene);
    }

    [Fact]
    public void A_throttled_fetch_still_applies_the_values_and_goes_on()
    {
        using var w = new StartupWorld(Uid);
        w.Serve("mergeRewardGems", "9");
        w.Serve("LevelUpGemRewardRatio100", "300");
        // The throttle lasts an hour on the device clock, far longer than the 20 seconds the test
        // may run.
        w.Backend.RemoteConfig.ThrottleDevice("device-1", w.World.Clock.UtcNow.AddHours(1));
        w.Boot();
        Assert.True(ReachesMain(w));
        Assert.True(w.Logged("Fetch throttled until"));
        Assert.True(w.Logged("Fetch completed successfully!"));
        // Nothing was ever activated on this device: the registered defaults are read, the JSON values are absent.
        var c = w.Do(() => GameConfig.Instance!);
        // The served 9 and 300 would have given 9 and 3.0; the registered defaults give 4 and 1.0.
        Assert.Equal((4, 1.0f), (c.mergeRewardsGems, c.LevelUpGemRewardRatio));
        Assert.Empty(c.ennemyDatas);
        Assert.Equal(0, w.Do(() => AppManager.Instance!.GetSizeBoostData()));
        Assert.True(w.Cloud!.isReady);
    }

    [Fact]
    public void A_failed_read_of_the_stored_game_stops_with_a_toast_and_writes_nothing()
    {
        using var w = new StartupWorld(Uid);
        w.StoreGame(Uid, "{\"Coin\":5}");
        w.Device.Faults.FailNext(Uid + "/gameData", "save");
        w.Boot();
        Assert.True(w.RunUntil(() => w.StartUp?.StoppedAt == "read"));
        // Leaves time for a late write to reach the cloud before the stored text is compared.
        w.Run(2);
        Assert.True(w.Logged("Loading game error"));
        Assert.Equal(w.Do(() => AppLanguages.TXT_BC_error), Toasted(w));
        // No blank record may stand in for the unread game, since a later save could put it over
        // the player's progress.
        Assert.Null(w.Record);
        Assert.Equal("Scene-Init", w.ActiveScene);
        Assert.Equal("{\"Coin\":5}", w.StoredGame(Uid));
    }

    [Fact]
    public void An_unreadable_stored_game_stops_like_a_failed_read_and_is_kept()
    {
        using var w = new StartupWorld(Uid);
        // Valid JSON with text where a number belongs, so it can be stored but not turned into a
        // record.
        w.StoreGame(Uid, "{\"Coin\":\"lots\"}");
        w.Boot();
        Assert.True(w.RunUntil(() => w.StartUp?.StoppedAt == "read"));
        w.Run(1);
        Assert.Null(w.Record);
        Assert.Contains("lots", w.StoredGame(Uid));
    }

    [Fact]
    public void Remote_values_replace_the_tunables()
    {
        using var w = new StartupWorld(Uid);
        w.Serve("LevelUpGemRewardRatio100", "250");
        w.Serve("mergeRewardGems", "7");
        // 16777217 is 2^24 + 1, the first whole number a float cannot hold: read through a float
        // it would come back as 16777216. The next value, int.MaxValue, checks the upper end of
        // the range in the same way.
        w.Serve("PVPAccessMinLevel", "16777217");
        w.Serve("autoMergeLimit", "2147483647");
        w.Serve("costs", "{\"repairCoeff\":2,\"luckyWheel\":6,\"automerge\":11,\"fasterChest\":12}");
        w.Serve("earnings", "{\"goldByLevelUp\":30,\"gemsByLevelUp\":2}");
        w.Boot();
        Assert.True(ReachesMain(w));
        var c = w.Do(() => GameConfig.Instance!);
        // The remote value is in hundredths: 250 / 100 = 2.5.
        Assert.Equal(2.5f, c.LevelUpGemRewardRatio);
        Assert.Equal(7, c.mergeRewardsGems);
        Assert.Equal((16777217, int.MaxValue), (c.PVPAccessMinLevel, c.autoMergeLimit));
        Assert.Equal((2, 6, 11, 12, 30, 2), (c.CostrepairCoeff, c.CostluckyWheel, c.Costautomerge, c.CostfasterChest, c.goldByLevelUp, c.gemsByLevelUp));
        Assert.Equal(5, w.Do(() => AppManager.Instance!.GetSizeBoostData()));
    }

    [Fact]
    public void The_remote_interstitial_pacing_is_kept_in_the_ad_wrapper()
    {
        using var w = new StartupWorld(Uid);
        w.Serve("interstitialRatePerMinute", "4");
        w.Serve("interstitialMinLevel", "12");
        w.Serve("interstitialOn", "true");
        w.Boot();
        Assert.True(ReachesMain(w));
        var ads = w.Do(() => AdsManager.Instance!);
        Assert.Equal((4, 12, true), (ads.interstitialRatePerMinute, ads.interstitialMinLevel, ads.interstitialOn));
    }

    [Fact]
    public void A_malformed_interstitial_value_keeps_the_ad_wrappers_own()
    {
        using var w = new StartupWorld(Uid);
        w.Serve("interstitialMinLevel", "soon");
        w.Serve("interstitialRatePerMinute", "3");
        w.Boot();
        Assert.True(ReachesMain(w));
        var ads = w.Do(() => AdsManager.Instance!);
        // The unreadable level leaves the wrapper's 5 in place, while the valid rate of 3 is still
        // taken: one bad value does not discard its neighbours.
        Assert.Equal((3, 5, false), (ads.interstitialRatePerMinute, ads.interstitialMinLevel, ads.interstitialOn));
    }

    /// <summary>
    /// Covers broken JSON, the wrong kind of JSON, empty text, a wrongly typed field and plain
    /// values that do not parse. Each pair boots its own world.
    /// </summary>
    public static IEnumerable<object[]> MalformedValues() => new[]
    {
        new object[] { "ennemiesData", "{not json" },
        new object[] { "ennemiesData", "[]" },
        new object[] { "ennemiesData", "" },
        new object[] { "boosts", "{\"id\":1}" },
        new object[] { "boosts", "oops" },
        new object[] { "gears", "nope" },
        new object[] { "costs", "12" },
        new object[] { "costs", "{\"repairCoeff\":\"x\"}" },
        new object[] { "earnings", "" },
        new object[] { "LevelUpGemRewardRatio100", "lots" },
        new object[] { "mergeRewardGems", "four" },
        new object[] { "interstitialOn", "maybe" },
    };

    [Theory]
    [MemberData(nameof(MalformedValues))]
    public void A_malformed_value_is_logged_keeps_its_built_in_value_and_the_start_up_goes_on(string key, string value)
    {
        using var w = new StartupWorld(Uid);
        w.Serve(key, value);
        w.Boot();
        Assert.True(ReachesMain(w));
        // Info lines do not count, because a normal line may name the key too; the problem must be
        // logged at another level.
        Assert.True(w.World.Log.Lines.Any(l => l.Level != Kolvy.Engine.LogLevel.Info && l.Text.Contains(key)), "a line names " + key);
        var c = w.Do(() => GameConfig.Instance!);
        // The same numbers are checked whichever key is bad, so a malformed value may not disturb
        // the other settings either.
        Assert.Equal(1.0f, c.LevelUpGemRewardRatio);
        Assert.Equal((1, 5, 10, 10), (c.CostrepairCoeff, c.CostluckyWheel, c.Costautomerge, c.CostfasterChest));
        Assert.Equal(4, c.mergeRewardsGems);
        Assert.True(w.Cloud!.isReady);
    }

    [Fact]
    public void Bad_elements_of_boosts_gears_and_enemy_rows_are_left_out_the_rest_kept()
    {
        using var w = new StartupWorld(Uid);
        w.Serve("boosts", "[{\"id\":1,\"value\":1.5,\"time_remain\":60,\"time_available\":120,\"currency_id\":2,\"price\":5},{\"id\":\"x\"},3]");
        // Only the first gear survives: the second has text for its id, and the third has an empty
        // gear_detail list.
        w.Serve("gears", "[{\"gear_id\":2,\"level_unlock\":1,\"gear_detail\":[{\"value\":1,\"currency_id\":3,\"price\":10}]},{\"gear_id\":\"bad\"},{\"gear_id\":3,\"gear_detail\":[]}]");
        // The enemy table ends at its first bad row: level 3 has text for hp, so levels 1 and 2
        // stay and the well-formed level 4 is dropped with it. Boosts and gears lose only the bad
        // elements.
        w.Serve("ennemiesData", "{\"ennemiesDatas\":[{\"level\":1,\"minAttack\":3,\"maxAttack\":5,\"hp\":30,\"def\":1,\"speed\":1,\"minGold\":1,\"maxGold\":2}," +
            "{\"level\":2,\"minAttack\":4.7,\"maxAttack\":6,\"hp\":40,\"def\":1,\"speed\":1,\"minGold\":1,\"maxGold\":2},{\"level\":3,\"hp\":\"x\"}," +
            "{\"level\":4,\"minAttack\":3,\"maxAttack\":5,\"hp\":30,\"def\":1,\"speed\":1,\"minGold\":1,\"maxGold\":2}]}");
        w.Boot();
        Assert.True(ReachesMain(w));
        w.Do(() =>
        {
            Assert.Equal(1, AppManager.Instance!.GetSizeBoostData());
            Assert.Equal(1.5f, AppManager.Instance.GetBoostDataWithIndex(0).value);
            Assert.Equal(2, Assert.Single(AppManager.Instance.gear_skill_data).gear_id);
            var rows = GameConfig.Instance!.ennemyDatas;
            Assert.Equal(new[] { 1, 2 }, rows.Select(r => r.level));
            // The fraction is cut off, not rounded: 4.7 becomes 4, where rounding would give 5.
            Assert.Equal(4, rows[1].minAttack);
        });
    }
}
