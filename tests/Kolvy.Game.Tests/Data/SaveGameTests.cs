/*
 * Checks how changes to the live record reach the cloud as two separate stores: the game's JSON
 * under "gameData" and the profile under "users/". After the constructor has booted to the main
 * scene, a test edits the record and saves through Change, steps simulated time, and compares the
 * stored data with the live record. Both stores have a running flag and a dirty flag, and held or
 * failed writes show how later changes are merged, kept or retried. Further tests cover the
 * country look-up, partial profile writes, and the sign-in and configuration states that hold a
 * save back.
 */
using Kolvy.Engine.Json;
using Kolvy.Figures;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Services.Reachability;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Game.Tests.Data;

/// <summary>Saving once the start-up has reached the main scene with a signed-in player.</summary>
public class SaveGameTests : IDisposable
{
    private const string Uid = "player-1";
    private readonly StartupWorld _w = new(Uid);

    public SaveGameTests()
    {
        _w.Boot();
        Assert.True(_w.RunUntil(() => _w.ActiveScene == "Scene-Dev"), "the game reaches the main scene");
        _w.Run(0.5);
        // the names these saves take are claimed, and their level jumps come long after the profile's last write
        foreach (var name in new[] { "Kim", "A", "B", "C", "Distinct" }) _w.Claim(Uid, name);
        // Runs after the names are claimed and before a test's first save, as a test may raise the
        // level by many steps in one go.
        AllowLevelJump();
    }

    /// <summary>Dates the profile's last write long ago, so that the next one may raise the level by several level-ups.</summary>
    private void AllowLevelJump() => _w.Backend.Database().Set("users/" + Uid + "/lastSigninDatetime", 0);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Converts the live record to the stored type before writing it as JSON. Stored() passes the
    /// cloud's text through the same type, so the two strings can be compared directly without
    /// differences in formatting.
    /// </summary>
    private string LiveJson() => _w.Do(() => JsonRecord.ToJson(new UserDataNSToSecure(UserDataSecure.Instance!)));

    /// <summary>The stored game as the reader sees it, written back the way the game writes it.</summary>
    private string? Stored() => _w.StoredGame(Uid) is { } json ? JsonRecord.ToJson(JsonRecord.FromJson<UserDataNSToSecure>(json)) : null;

    /// <summary>
    /// When nothing is stored, Stored() gives null and the comparison is simply false, so this can
    /// be polled before the first write.
    /// </summary>
    private bool StoredIsLive() => Stored() == LiveJson();

    /// <summary>
    /// Edit and save run in one step of the world, so no frame comes between them and the save sees
    /// the whole edit. An empty edit is a plain save.
    /// </summary>
    private void Change(Action<UserDataSecure> change) => _w.Do(() =>
    {
        change(UserDataSecure.Instance!);
        SaveGame.Save();
    });

    [Fact]
    public void Saves_while_a_write_is_pending_end_with_the_stored_record_equal_to_the_live_one()
    {
        // Holds the next write of the game JSON, so the first save stays unanswered while two more
        // are made.
        var hold = _w.Device.Faults.HoldNext(Uid + "/gameData", "save");
        Change(r => r.Coin = 10);
        _w.Run(0.2);
        Assert.True(hold.IsHolding);
        // A merge and a purchase while the first write waits: each saves, none may be lost.
        Change(r =>
        {
            r.SetEquipment(new EquipementUserDataDetail(4), TabInventoryId.Weapons);
            r.Coin -= 5;
        });
        Change(r => r.Diamond = 3);
        // Both flags are up together: running for the held write, dirty for the changes made after
        // it. The dirty flag is what brings the later changes to the cloud once the held write is
        // answered.
        Assert.True(_w.Cloud!.savingRunning);
        Assert.True(_w.Cloud.GameDirty);
        hold.Release();
        _w.Run(1);
        Assert.False(_w.Cloud.savingRunning, "running " + _w.Cloud.GameWritesDone + " " + hold.IsHolding + " " + _w.World.Time.FrameCount + " " + string.Join("\n", _w.World.Log.Lines.TakeLast(15).Select(l => l.Frame + " " + l.Text)));
        Assert.False(_w.Cloud.GameDirty, "dirty");
        Assert.Equal(LiveJson(), Stored());
        var stored = JsonRecord.FromJson<UserDataNSToSecure>(_w.StoredGame(Uid)!);
        // Coins went to 10 and then down by 5, and gems to 3. The first write knew only the 10, so
        // these values prove that a later write followed.
        Assert.Equal((5, 3), (stored.Coin, stored.Diamond));
        Assert.Single(stored.weaponsEquipement);
    }

    [Theory]
    [InlineData(Currency.CurrencyId.Coins)]
    [InlineData(Currency.CurrencyId.Gems)]
    [InlineData(Currency.CurrencyId.Free)]
    public void A_good_granted_after_the_payment_reaches_the_cloud_with_the_price(Currency.CurrencyId currency)
    {
        // Freeze the fight so that only the payment writes; the cloud's completions still arrive.
        _w.World.Time.TimeScale = 0f;
        Change(r => (r.Coin, r.Diamond) = (50, 50));
        // The starting balance must be stored and the write finished first, or the hold below
        // would catch this write instead of the payment's.
        Assert.True(_w.RunUntil(() => StoredIsLive() && !_w.Cloud!.savingRunning, 2));
        // The payment saves before the completion; the completion grants without saving itself.
        var hold = _w.Device.Faults.HoldNext(Uid + "/gameData", "save");
        // The completion adds the hero without calling a save. The payment's own save may have
        // gone out without it, so the test passes only if the good is also picked up for the
        // cloud.
        _w.Do(() => AppManager.Instance!.MinusCurrency(currency, 20, FirebaseData.SpentSource.BuyHero,
            () => UserDataSecure.Instance!.heroesBoughts.Add(3)));
        _w.Run(0.2);
        Assert.True(hold.IsHolding);
        hold.Release();
        Assert.True(_w.RunUntil(() => StoredIsLive() && !_w.Cloud!.savingRunning, 2), "the stored game holds the price and the good");
        var stored = JsonRecord.FromJson<UserDataNSToSecure>(_w.StoredGame(Uid)!);
        Assert.Contains(3, stored.heroesBoughts);
        // Only the coin payment lowers coins, from 50 to 30. Paying with gems, or for free, leaves
        // them at 50.
        Assert.Equal(currency == Currency.CurrencyId.Coins ? 30 : 50, stored.Coin);
    }

    [Fact]
    public void The_last_written_game_is_the_last_one_acknowledged_while_others_are_pending_or_fail()
    {
        Change(r => r.Coin = 11);
        Assert.True(_w.RunUntil(() => _w.Cloud!.LastWrittenGameJson?.Contains("\"Coin\":11") == true, 2));
        var hold = _w.Device.Faults.HoldNext(Uid + "/gameData", "save");
        Change(r => r.Coin = 12);
        _w.Run(0.2);
        // The save with 12 is on its way but unanswered, so the last written text must still show
        // 11. It follows acknowledgements, not attempts.
        Assert.Contains("\"Coin\":11", _w.Cloud!.LastWrittenGameJson);
        hold.Release();
        Assert.True(_w.RunUntil(() => !_w.Cloud.savingRunning, 2));
        Assert.Contains("\"Coin\":12", _w.Cloud.LastWrittenGameJson);
        // a failed write leaves the text of the last one that reached the cloud, twice in a row
        foreach (var coin in new[] { 13, 14 })
        {
            // Each pass fails one write. The live record moves on to 13 and 14 while cloud and
            // last written text both stay at 12, so the text can be taken as what the cloud holds.
            _w.Device.Faults.FailNext(Uid + "/gameData", "save");
            Change(r => r.Coin = coin);
            Assert.True(_w.RunUntil(() => !_w.Cloud.savingRunning, 2));
            Assert.Equal(Stored(), _w.Cloud.LastWrittenGameJson);
            Assert.Contains("\"Coin\":12", _w.Cloud.LastWrittenGameJson);
        }
    }

    [Fact]
    public void A_failed_write_is_retried_at_the_next_save()
    {
        _w.Device.Faults.FailNext(Uid + "/gameData", "save");
        Change(r => r.Coin = 42);
        _w.Run(0.2);
        // The failure leaves the dirty flag up, which marks the change as still owed to the cloud.
        Assert.True(_w.Cloud!.GameDirty);
        Assert.DoesNotContain("\"Coin\":42", _w.StoredGame(Uid) ?? "");
        // A save without any new edit is enough, because the earlier change is still marked as
        // unwritten.
        _w.Do(SaveGame.Save);
        Assert.True(_w.RunUntil(() => StoredIsLive()));
    }

    [Fact]
    public void A_failed_write_is_retried_when_the_connection_comes_back()
    {
        _w.Device.Faults.FailNext(Uid + "/gameData", "save");
        Change(r => r.Coin = 43);
        _w.Run(0.2);
        // The connection has to be lost and verified again for the retry to start. No save is
        // called after the failure, so the write can come only from the return of the connection.
        _w.Reachability.SetStatus(ReachabilityStatus.Offline);
        _w.Run(0.1);
        _w.Reachability.SetStatus(ReachabilityStatus.NetVerified);
        Assert.True(_w.RunUntil(() => StoredIsLive(), 2));
    }

    [Fact]
    public void A_pause_flushes_a_change_not_yet_written()
    {
        // Edits the record without saving, so the pause itself has to notice the difference and
        // write it.
        _w.Do(() => UserDataSecure.Instance!.Coin = 77);
        _w.World.PostPause(true);
        Assert.True(_w.RunUntil(() => StoredIsLive(), 2));
    }

    [Fact]
    public void The_score_follows_the_levels_and_a_cheater_scores_zero()
    {
        // All these figures feed one score, so the expected 56 changes with the weight of any of
        // them. SetSkill adds two skills to the equipment and hero levels.
        Change(r =>
        {
            r.level_process = 4;
            r.armor_equipment_char_level = 3;
            r.shield_equipment_char_level = 2;
            r.weapon_equipment_char_level = 5;
            r.SetSkill(1, 1, 0.01f);
            r.SetSkill(2, 2, 0.1f);
        });
        Assert.Equal(56, _w.Record!.score);
        Assert.True(_w.RunUntil(() => _w.Profile(Uid).Child("score").ValueText == "56", 2));
        Change(r => r.isCheater = true);
        // The levels are unchanged here, so the flag alone takes the score from 56 to 0, first in
        // the record and then in the stored profile.
        Assert.Equal(0, _w.Record!.score);
        Assert.True(_w.RunUntil(() => _w.Profile(Uid).Child("score").ValueText == "0", 2));
    }

    [Fact]
    public void The_profile_holds_its_keys_in_their_forms()
    {
        Change(r =>
        {
            r.user_pseudo = "Kim";
            r.level_process = 9;
            r.last_id_char_played = 2;
            r.transmo_armor_equipment_char_level = 7;
            r.MaxEquipeWeapon = 11;
            r.helmetsBoughts.AddRange(new[] { 1, 3 });
            r.messagingFirebaseToken = "tok-1";
        });
        var p = _w.Profile(Uid);
        Assert.True(_w.RunUntil(() => _w.Profile(Uid).Child("pseudo").ValueText == "Kim", 2));
        // Taken again after the wait, since the snapshot from before it may predate the write.
        p = _w.Profile(Uid);
        // Level and character are stored as numbers, while the equipment levels and the helmet
        // count below are stored as text. Assert.Equal on the raw value tells the two apart, so
        // changing a type breaks this test even if the digits match.
        Assert.Equal(9L, Convert.ToInt64(p.Child("level").Value));
        Assert.Equal(2L, Convert.ToInt64(p.Child("character").Value));
        Assert.Equal("7", p.Child("equipedCurrent/equipedArmor").Value);
        Assert.Equal("11", p.Child("MaxEquiped/MaxEquipeWeapon").Value);
        // The profile holds how many helmets are owned, not which: helmets 1 and 3 give "2".
        Assert.Equal("2", p.Child("unlockedHelmets").Value);
        Assert.Equal("tok-1", p.Child("messagingFirebaseToken").Value);
        Assert.Equal("Android", p.Child("user_device").Value);
        // No country request has been answered in this test, so the key is written with empty text
        // rather than left out.
        Assert.Equal("", p.Child("country").Value);
        Assert.IsType<long>(p.Child("lastSigninDatetime").Value);
        // The fight's hero stands in the main scene: its stats are written.
        Assert.True(p.Child("stats/dmg").Exists);
    }

    /// <summary>The fight's hero takes the given final sheet.</summary>
    private void HeroSheet(PlayerStats sheet) =>
        _w.Do(() => GameManager.Instance!.player!.StatEngine.player_stats_with_ability = sheet);

    [Theory]
    [InlineData(".", "0.15", "1.2", "123.5", "0.05")]
    [InlineData(",", "0,15", "1,2", "123,5", "0,05")]
    [InlineData("\u066B", "0\u066B15", "1\u066B2", "123\u066B5", "0\u066B05")]
    public void Hero_stats_are_written_with_the_device_culture_separator_and_read_back_with_either(
        string separator, string crit, string spd, string hp, string block)
    {
        // The invariant culture is read-only, so its separator can be changed only on a clone.
        var culture = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = separator;
        _w.Do(() => ((Kolvy.Engine.ManualDeviceClock)_w.World.Clock).Culture = culture);
        HeroSheet(new PlayerStats(1) { crit_rate = 0.15f, block_change = 0.05f, spd = 1.2f, hp = 123.5f, min_dmg = 7, max_dmg = 12, def = 9 });
        // Nothing in the record changes; the new hero sheet alone must be enough for the save to
        // write the stats.
        Change(_ => { });
        // The damage range has no decimals, so the same text marks the finished write for all
        // three separators.
        Assert.True(_w.RunUntil(() => _w.Profile(Uid).Child("stats/dmg").ValueText == "7 - 12", 2));
        var s = _w.Profile(Uid).Child("stats");
        Assert.Equal("7 - 12", s.Child("dmg").Value);
        Assert.Equal("9", s.Child("def").Value);
        Assert.Equal(crit, s.Child("crit_rate").Value);
        Assert.Equal(spd, s.Child("spd").Value);
        Assert.Equal(hp, s.Child("hp").Value);
        Assert.Equal(block, s.Child("block_change").Value);
        // One parser must read back what any device wrote: "0.15", "0,15" and the form with U+066B
        // all give 0.15. Text that is no number is reported as false.
        Assert.True(FirebaseData.TryParseNumberText(crit, out var read) && read == 0.15f);
        Assert.False(FirebaseData.TryParseNumberText("abc", out _));
    }

    [Fact]
    public void A_hero_past_the_highest_level_the_cloud_keeps_still_writes_its_profile_at_that_level()
    {
        // the profile started long ago: its level may have risen that far
        _w.Backend.Database().Set("since/" + Uid, new Dictionary<string, object?> { ["at"] = 0L, ["level"] = 1L });
        Change(r => r.level_process = GameFigures.MaxLevel + 40);
        // The stored level stops at MaxLevel although the record is 40 above it. On failure the
        // last log lines are shown, where a refused write would appear.
        Assert.True(_w.RunUntil(() => _w.Profile(Uid).Child("level").Value is long l && l == GameFigures.MaxLevel, 3),
            string.Join("\n", _w.World.Log.Lines.TakeLast(8).Select(l => l.Text)));
        Assert.DoesNotContain(_w.World.Log.Lines, l => l.Text.Contains("permission denied"));
        // The limit applies to the value sent, not to the hero: the live level is left as it was.
        Assert.Equal(GameFigures.MaxLevel + 40, _w.Do(() => UserDataSecure.Instance!.level_process));
    }

    [Fact]
    public void Profile_writes_while_pending_are_coalesced_into_one_more()
    {
        // Holds the next call on the player's profile node, so the write with "A" is pending while
        // "B" and "C" are saved.
        var hold = _w.Device.Faults.HoldNext("users/" + Uid);
        Change(r => r.user_pseudo = "A");
        _w.Run(0.1);
        Change(r => r.user_pseudo = "B");
        Change(r => r.user_pseudo = "C");
        Assert.True(_w.Cloud!.ProfileSavingRunning && _w.Cloud.ProfileDirty);
        hold.Release();
        // The pending write carries "A", so finding "C" shows that a further write used the
        // record's latest state, not the state at the time of each save.
        Assert.True(_w.RunUntil(() => !_w.Cloud.ProfileSavingRunning && _w.Profile(Uid).Child("pseudo").ValueText == "C", 2));
    }

    [Fact]
    public void One_country_look_up_at_a_time_and_the_answer_is_kept()
    {
        Change(_ => { });
        Change(_ => { });
        _w.Run(0.2);
        Change(_ => { });
        // The request list covers the whole life of the world, start-up included, so a single
        // entry means that the three saves shared one look-up.
        Assert.Single(_w.Http.Requests);
        Assert.EndsWith("/json", _w.Http.Requests[0].Request.Url);
        Assert.Equal(TimeSpan.FromSeconds(5), _w.Http.Requests[0].Request.Timeout);
        _w.Http.Answer(0, "{\"country\":\"Belgium\"}");
        _w.Run(0.2);
        // The answer is kept in the preferences, which is why the save after it sends no new
        // request and the profile can still be given its country.
        Assert.Equal("Belgium", _w.World.Preferences.GetString(FirebaseData.UserCountryPreference));
        Change(_ => { });
        Assert.Single(_w.Http.Requests);
        Assert.True(_w.RunUntil(() => _w.Profile(Uid).Child("country").ValueText == "Belgium", 2));
    }

    [Fact]
    public void A_failed_country_look_up_is_tried_again_at_a_later_save()
    {
        Change(_ => { });
        _w.Http.Fail(0);
        _w.Run(0.2);
        Change(_ => { });
        // The failed request is no longer pending and left no country behind, so the next save
        // starts the second request at once.
        Assert.Equal(2, _w.Http.Requests.Count);
    }

    [Fact]
    public void Without_a_verified_connection_no_country_look_up_starts()
    {
        Change(_ => { });
        // Failing the first look-up clears the way for another, so if the count stays at one, the
        // connection status is what stops it.
        _w.Http.Fail(0);
        _w.Reachability.SetStatus(ReachabilityStatus.Error);
        _w.Run(0.2);
        Change(_ => { });
        _w.Run(0.2);
        Assert.Single(_w.Http.Requests);
        // The profile is still written without a country, as empty text; a missing answer does not
        // hold back the rest.
        Assert.True(_w.RunUntil(() => _w.Profile(Uid).Child("country").Exists, 1));
        Assert.Equal("", _w.Profile(Uid).Child("country").Value);
    }

    [Fact]
    public void A_save_for_another_signed_in_user_is_held_until_the_game_is_bound_to_that_user()
    {
        _w.StoreGame("other", "{\"Coin\":999}");
        _w.Backend.Auth.CreateUser("other", anonymous: true);
        _w.Do(() => _w.Device.Auth.SignOut());
        _w.Run(0.1);
        var signIn = _w.Do(() => _w.Device.Auth.SignInAnonymouslyAsync());
        _w.Run(0.2);
        // The uid is given by the sign-in, so it is read from the result, and that user's stored
        // game is planted before the save is tried.
        var newUid = signIn.Result.UserId;
        _w.StoreGame(newUid, "{\"Coin\":999}");
        // The live record still belongs to the former user. Writing it now would replace the new
        // user's 999 coins with 1, so the save must be held.
        Change(r => r.Coin = 1);
        _w.Run(0.3);
        Assert.Equal("{\"Coin\":999}", _w.StoredGame(newUid));
        Assert.True(_w.Logged("save held"));
        // Binding is enough to send the held change; no further save is called. The stored text is
        // converted by hand below because Stored() reads the game of the first uid.
        _w.Do(() => _w.Cloud!.BindRecordToCurrentUser());
        Assert.True(_w.RunUntil(() => _w.StoredGame(newUid) is { } j && JsonRecord.ToJson(JsonRecord.FromJson<UserDataNSToSecure>(j)) == LiveJson(), 2));
    }

    [Fact]
    public void Nothing_is_saved_while_nobody_is_signed_in()
    {
        _w.Do(() => _w.Device.Auth.SignOut());
        _w.Run(0.1);
        var before = _w.StoredGame(Uid);
        // The score is also computed by a save, so it too must stay put, although the level and
        // weapon changes would otherwise move it.
        var score = _w.Record!.score;
        Change(r =>
        {
            r.level_process = 9;
            r.weapon_equipment_char_level = 4;
        });
        _w.Run(0.2);
        Assert.Equal(before, _w.StoredGame(Uid));
        Assert.Equal(score, _w.Record!.score);
    }

    /// <summary>Every value of the stored profile by its path ("equipedCurrent/equipedArmor"), as text.</summary>
    private Dictionary<string, string?> StoredProfile()
    {
        var flat = new Dictionary<string, string?>();
        void Walk(Kolvy.Services.Cloud.Database.DataSnapshot node, string path)
        {
            // Branches are followed and only leaves are entered, under their full path. At the
            // root the path is empty, so the child's key stands alone without a leading slash.
            if (node.HasChildren)
                foreach (var child in node.Children) Walk(child, path.Length == 0 ? child.Key! : path + "/" + child.Key);
            else flat[path] = node.ValueText;
        }
        Walk(_w.Profile(Uid), "");
        return flat;
    }

    /// <summary>
    /// No two of these figures are equal, so a stat written under the wrong key shows up in the
    /// comparison.
    /// </summary>
    private static PlayerStats DistinctSheet() => new(1)
    {
        min_dmg = 7, max_dmg = 12, def = 9, spd = 1.25f, block_change = 0.05f, leech_life = 0.0625f, crit_rate = 0.15f,
        hp = 123.5f, crit_damage = 0.75f,
    };

    /// <summary>A record whose profile fields all hold different values.</summary>
    private static void DistinctProfile(UserDataSecure r)
    {
        r.user_pseudo = "Distinct";
        r.level_process = 21;
        r.last_id_char_played = 3;
        (r.transmo_armor_equipment_char_level, r.transmo_shield_equipment_char_level, r.transmo_weapon_equipment_char_level) = (21, 22, 23);
        (r.trinket_equipment_char_level, r.cape_equipment_char_level, r.helmet_equipment_char_level) = (24, 25, 16);
        (r.MaxEquipedArmor, r.MaxEquipeShield, r.MaxEquipeWeapon, r.MaxEquipeTrinket) = (27, 28, 29, 30);
        // Emptied first, so that the stored count is exactly 5 whatever helmets the record already
        // held.
        r.helmetsBoughts.Clear();
        r.helmetsBoughts.AddRange([1, 2, 3, 4, 5]);
        r.messagingFirebaseToken = "token-9";
    }

    [Fact]
    public void Each_profile_key_is_stored_from_its_own_field()
    {
        // Sheet and country are set before the save, because the profile is put together from them
        // as well as from the record. A known country also makes a look-up unnecessary.
        HeroSheet(DistinctSheet());
        _w.World.Preferences.SetString(FirebaseData.UserCountryPreference, "Peru");
        Change(DistinctProfile);
        Assert.True(_w.RunUntil(() => _w.Profile(Uid).Child("pseudo").ValueText == "Distinct" && !_w.Cloud!.ProfileSavingRunning, 2));

        var stored = StoredProfile();
        Assert.IsType<long>(_w.Profile(Uid).Child("lastSigninDatetime").Value);
        // The date changes with each write and cannot be compared, so its type is checked and it
        // is taken out.
        stored.Remove("lastSigninDatetime");
        // Comparing the complete sorted lists makes a missing or an extra key fail as well as a
        // wrong value.
        Assert.Equal(DistinctStored().OrderBy(e => e.Key), stored.OrderBy(e => e.Key));
        // The expected score is read from the same live record, so without this check two zeros
        // would pass as a match.
        Assert.NotEqual(0, _w.Record!.score);
    }

    /// <summary>The stored profile of <see cref="DistinctProfile"/>, <see cref="DistinctSheet"/> and the country "Peru", but its date.</summary>
    private Dictionary<string, string?> DistinctStored() => new()
        {
            ["pseudo"] = "Distinct", ["level"] = "21", ["score"] = _w.Record!.score.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["user_device"] = "Android", ["character"] = "3", ["country"] = "Peru",
            ["equipedCurrent/equipedArmor"] = "21", ["equipedCurrent/equipedShield"] = "22", ["equipedCurrent/equipedWeapon"] = "23",
            ["equipedCurrent/equipedTrinket"] = "24", ["equipedCurrent/equipedCape"] = "25", ["equipedCurrent/equipedHelmet"] = "16",
            ["MaxEquiped/MaxEquipedArmor"] = "27", ["MaxEquiped/MaxEquipeShield"] = "28", ["MaxEquiped/MaxEquipeWeapon"] = "29",
            ["MaxEquiped/MaxEquipeTrinket"] = "30", ["unlockedHelmets"] = "5", ["messagingFirebaseToken"] = "token-9",
            ["stats/dmg"] = "7 - 12", ["stats/def"] = "9", ["stats/spd"] = "1.25", ["stats/block_change"] = "0.05",
            ["stats/leech_life"] = "0.0625", ["stats/crit_rate"] = "0.15", ["stats/hp"] = "123.5", ["stats/crit_damage"] = "0.75",
        };

    /// <summary>
    /// The condition is looked at only while no profile write is running, so a test cannot go on in
    /// the middle of one. The conditions index the dictionary by key, and a key not yet stored
    /// would throw.
    /// </summary>
    private bool ProfileWritten(Func<Dictionary<string, string?>, bool> condition) =>
        _w.RunUntil(() => !_w.Cloud!.ProfileSavingRunning && condition(StoredProfile()), 2);

    [Fact]
    public void Saves_that_leave_unchanged_profile_paths_out_store_what_whole_writes_store()
    {
        // each save changes a few fields; the others, written before, are left out of its update
        Change(r => (r.user_pseudo, r.level_process) = ("Distinct", 21));
        Assert.True(ProfileWritten(p => p["pseudo"] == "Distinct"));
        Change(r =>
        {
            // Nearly all fields change here, with the token given a passing value so that the next
            // save has something to change and wait for.
            DistinctProfile(r);
            r.messagingFirebaseToken = "token-1";
        });
        Assert.True(ProfileWritten(p => p["messagingFirebaseToken"] == "token-1"));
        var low = DistinctSheet();
        // Only the hit points differ from the final sheet. When the sheet is put back later, that
        // one stat must be sent again although the record has not changed.
        low.hp = 1;
        HeroSheet(low);
        _w.World.Preferences.SetString(FirebaseData.UserCountryPreference, "Peru");
        Change(r => r.messagingFirebaseToken = "token-9");
        Assert.True(ProfileWritten(p => p["messagingFirebaseToken"] == "token-9" && p["stats/hp"] == "1"));
        HeroSheet(DistinctSheet());
        Change(_ => { });
        Assert.True(ProfileWritten(p => p["stats/hp"] == "123.5"));

        var stored = StoredProfile();
        stored.Remove("lastSigninDatetime");
        // The same expectation as for a single write of everything: a value wrongly left out of
        // one of the four saves would stay old here.
        Assert.Equal(DistinctStored().OrderBy(e => e.Key), stored.OrderBy(e => e.Key));
    }

    [Fact]
    public void A_path_left_out_as_unchanged_is_written_again_by_the_next_whole_profile()
    {
        Change(r => r.level_process = 5);
        Assert.True(ProfileWritten(p => p["level"] == "5"));
        // changed behind the game's back: the saves after leave it out, as they wrote it last, until a whole write
        _w.Backend.Database().Set("users/" + Uid + "/user_device", "changed");
        Change(r => r.level_process = 6);
        Assert.True(ProfileWritten(p => p["level"] == "6"));
        // The foreign value survives the save to level 6, which proves that the update left out a
        // path the game believed to be unchanged.
        Assert.Equal("changed", StoredProfile()["user_device"]);
        // The level rises by one per save, so that each save has something to write and to wait
        // for. At most ProfileWritesPerFull saves are made, and one of them must be a whole write
        // that restores the device name.
        for (var level = 7; level < 7 + FirebaseData.ProfileWritesPerFull && StoredProfile()["user_device"] == "changed"; level++)
        {
            // A for loop shares one variable between its passes, so the lambdas capture a copy
            // that stays fixed.
            var l = level;
            Change(r => r.level_process = l);
            Assert.True(ProfileWritten(p => p["level"] == l.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        Assert.Equal("Android", StoredProfile()["user_device"]);

        // back from a pause, the next save writes the whole profile
        _w.Backend.Database().Set("users/" + Uid + "/user_device", "changed");
        // The pause and the return each get time to be handled, including a write the pause may
        // start, before the next save is made.
        _w.World.PostPause(true);
        _w.Run(0.2);
        _w.World.PostPause(false);
        _w.Run(0.2);
        // The saves above have dated the profile anew, so the date is set back once more before
        // the jump to level 99.
        AllowLevelJump();
        Change(r => r.level_process = 99);
        Assert.True(ProfileWritten(p => p["level"] == "99"));
        Assert.Equal("Android", StoredProfile()["user_device"]);
    }

    [Fact]
    public void A_save_in_the_arena_scene_writes_every_profile_key_but_the_stats()
    {
        // The fight and its hero kept across the load: only the scene tells the stats apart.
        _w.Do(() => Kolvy.Game.Adventure.GameManager.Instance!.GameObject.DontDestroyOnLoad());
        _w.Do(() => _w.World.Scenes.Load(SceneEnum.GetKey(SceneEnum.SceneId.Scene_PVP)));
        _w.Run(0.5);
        // Makes sure that hero stats could be had in this scene. Without it, the missing stats
        // keys could simply mean that there was no hero.
        Assert.NotNull(_w.Do(() => Kolvy.Game.Adventure.GameManager.Instance?.GetHeroFinalStats()));
        // Clears what the main scene stored, stats included. Otherwise the old stats keys would
        // still be there, and keys the arena save failed to write would go unnoticed.
        _w.Backend.Database().Remove("users/" + Uid);
        _w.World.Preferences.SetString(FirebaseData.UserCountryPreference, "Peru");
        Change(DistinctProfile);
        Assert.True(_w.RunUntil(() => _w.Profile(Uid).Child("pseudo").ValueText == "Distinct" && !_w.Cloud!.ProfileSavingRunning, 2));

        string[] expected =
        [
            "pseudo", "level", "score", "lastSigninDatetime", "user_device", "character", "country",
            "equipedCurrent/equipedArmor", "equipedCurrent/equipedShield", "equipedCurrent/equipedWeapon",
            "equipedCurrent/equipedTrinket", "equipedCurrent/equipedCape", "equipedCurrent/equipedHelmet",
            "MaxEquiped/MaxEquipedArmor", "MaxEquiped/MaxEquipeShield", "MaxEquiped/MaxEquipeWeapon", "MaxEquiped/MaxEquipeTrinket",
            "unlockedHelmets", "messagingFirebaseToken",
        ];
        // Compares the sorted key lists, so a "stats/" path fails the test just as a missing key
        // does.
        Assert.Equal(expected.Order(), StoredProfile().Keys.Order());
    }

    [Fact]
    public void Nothing_reaches_the_cloud_before_the_remote_configuration_is_applied()
    {
        _w.Run(0.5);
        // Taken after a quiet half second, so that writes left over from start-up do not pass for
        // changes made by this test.
        var game = _w.StoredGame(Uid);
        var profile = _w.Profile(Uid).RawJson;
        var score = _w.Record!.score;
        _w.Do(() => _w.Cloud!.isReady = false);
        Change(DistinctProfile);
        _w.Do(() =>
        {
            // Calls the two writers and the flush directly as well, so the readiness check must
            // hold on each of these ways to the cloud and not just in SaveGame.Save.
            _w.Cloud!.saveUserProfile();
            _w.Cloud.saveUserGame();
            _w.Cloud.FlushPendingSaves();
        });
        _w.Run(0.5);
        Assert.Equal(game, _w.StoredGame(Uid));
        Assert.Equal(profile, _w.Profile(Uid).RawJson);
        // A held save does not recompute the score either, so the record's score stays at its
        // earlier value despite the new levels.
        Assert.Equal(score, _w.Record!.score);

        // Once it is applied, the same save goes out.
        _w.Do(() => _w.Cloud!.isReady = true);
        // An empty edit suffices: the changes made while saving was held are still in the live
        // record and go out with this save.
        Change(_ => { });
        Assert.True(_w.RunUntil(() => _w.Profile(Uid).Child("pseudo").ValueText == "Distinct" && StoredIsLive(), 2));
    }
}
