using System.Globalization;
using Kolvy.Cli;
using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Game.Data;
using Kolvy.Game.Data.Links;
using Kolvy.Game.Frame;
using Kolvy.Services.Cloud;
using Kolvy.Services.Settings;
using Grid = Kolvy.Game.Inventory.Inventory;

namespace Kolvy.Game.Tests.Faults;

/// <summary>
/// One fresh game played by the whole bot for some game seconds while a schedule of faults hits its device;
/// then the faults stop, the phone goes to the background and its saves settle, and what was stored is compared
/// with the live game.
/// </summary>
public sealed class FaultRun
{
    private FaultRun() { }

    public required int GameSeed { get; init; }
    public required FaultSchedule Schedule { get; init; }
    public string? LiveJson { get; private set; }
    /// <summary>The live record without its push token, which the cloud draws at random for each device.</summary>
    public string? LiveGame { get; private set; }
    public string? StoredJson { get; private set; }
    public List<string> Issues { get; } = new();
    public Cli.Bot.BotStats? Bot { get; private set; }
    public RecordLedger? Ledger { get; private set; }
    public int FaultsApplied { get; private set; }
    public int HoldsCaught { get; private set; }
    public int HttpFailed { get; private set; }

    public string Summary =>
        $"game seed {GameSeed}: crafts {Bot?.Crafts}, merges {Bot?.Merges}, equips {Bot?.Equips}, deletes {Bot?.Deletes}, " +
        $"bosses {Bot?.BossCalls}; ledger created {Ledger?.Created}, merged {Ledger?.Merged}, deleted {Ledger?.Deleted}, " +
        $"worn out {Ledger?.WornOut}, coins +{Ledger?.CoinsEarned} -{Ledger?.CoinsSpent}, gems +{Ledger?.GemsEarned} -{Ledger?.GemsSpent}; " +
        $"faults applied {FaultsApplied}, holds that caught a call {HoldsCaught}, HTTP answers failed {HttpFailed}\nschedule: {Schedule}";

    public static FaultRun Play(int gameSeed, FaultSchedule schedule, int seconds)
    {
        var run = new FaultRun { GameSeed = gameSeed, Schedule = schedule };
        run.PlayGame(seconds * FaultSchedule.FramesPerSecond);
        return run;
    }

    private void PlayGame(int frames)
    {
        var folder = Directory.CreateTempSubdirectory("kolvy-faults-").FullName;
        using var cloud = new CloudBackend(new CloudOptions { Seed = GameSeed });
        cloud.RemoteConfig.LoadJson(GameContent.ReadText(GameContent.RemoteConfigFile));
        var clock = new ManualDeviceClock(new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc));
        var http = new FaultyBackendHttp(() => cloud.Clock.UtcNow);
        var device = new PlayerDevice(1, folder, cloud, KolvySettings.Defaults(), http, clock, GameSeed);
        try
        {
            var world = device.World;
            var ledger = new RecordLedger(device.Services.Attribution);
            world.Services.Set<ICurrencyObserver>(ledger);
            Ledger = ledger;
            var driver = new FaultDriver(Schedule, device.Services.Cloud, device.Services.Reachability, http);
            device.Start();

            var gameOpen = false;
            void Frame(long frame, bool botPlays)
            {
                device.Frame(botPlays, TimeSpan.Zero);
                http.Tick();
                world.WithCurrent(() => ledger.Observe(frame));
            }

            for (long frame = 0; frame < frames; frame++)
            {
                gameOpen = gameOpen || world.WithCurrent(() =>
                    world.Scenes.ActiveSceneName == "Scene-Dev" && Grid.Instance is { is_ready: true } && FirebaseData.Instance is { isReady: true });
                driver.BeforeFrame(frame, gameOpen, device.Services.Cloud.Auth.UserId);
                Frame(frame, botPlays: true);
            }
            if (!gameOpen) Issues.Add("the game never reached the main scene");

            // The faults stop; the bot's last gesture plays out; the phone goes to the background and saves.
            driver.Heal();
            FaultsApplied = driver.Applied;
            HoldsCaught = driver.HoldsCaught;
            HttpFailed = http.Failed;
            long f = frames;
            for (var i = 0; i < 2 * FaultSchedule.FramesPerSecond; i++) Frame(f++, botPlays: false);
            world.Time.TimeScale = 0f;
            device.RequestFinalSave();
            var settled = false;
            for (var i = 0; i < 60 * FaultSchedule.FramesPerSecond && !settled; i++)
            {
                Frame(f++, botPlays: false);
                settled = i > 2 && !device.SavesPending
                    && !world.WithCurrent(() => FirebaseData.Instance?.CountryLookupRunning ?? false);
            }
            if (!settled) Issues.Add("the saves did not settle within 60 s after the faults stopped");

            Bot = device.Bot.Stats;
            Issues.AddRange(ledger.Issues);
            world.WithCurrent(() => Check(world, cloud, device));
        }
        finally
        {
            device.Dispose();
            http.Heal();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private void Check(World world, CloudBackend cloud, PlayerDevice device)
    {
        var record = UserDataSecure.Instance;
        var uid = FirebaseData.Instance?.CurrentUserId;
        if (record is null || string.IsNullOrEmpty(uid))
        {
            Issues.Add("no live record or no signed-in user at the end");
            return;
        }
        LiveJson = JsonRecord.ToJson(new UserDataNSToSecure(record));
        var plain = new UserDataNSToSecure(record);
        if (plain.messagingFirebaseToken != device.Services.Cloud.Messaging.Token)
            Issues.Add($"the record's push token '{plain.messagingFirebaseToken}' is not the device's");
        plain.messagingFirebaseToken = "";
        LiveGame = JsonRecord.ToJson(plain);
        // The database orders keys and keeps no empty lists: read the stored game back as the start-up does.
        var raw = cloud.Database(cloud.Options.SaveInstanceName).Get(uid + "/gameData").RawJson;
        StoredJson = raw is null ? null : JsonRecord.ToJson(JsonRecord.FromJson<UserDataNSToSecure>(raw));
        if (StoredJson != LiveJson) Issues.Add($"stored game differs from the live record:\n  stored {StoredJson}\n  live   {LiveJson}");

        var profile = cloud.Database(cloud.Options.DefaultInstanceName).Get("users/" + uid);
        var prefs = world.Preferences;
        static string D(int v) => v.ToString(CultureInfo.InvariantCulture);
        var expected = new List<(string Key, string? Value)>
        {
            ("pseudo", record.user_pseudo), ("level", D(record.level_process)), ("score", D(record.score)),
            ("user_device", prefs.GetString(FirebaseData.UserDevicePreference)), ("character", D(record.last_id_char_played)),
            ("country", prefs.GetString(FirebaseData.UserCountryPreference)),
            ("equipedCurrent/equipedArmor", D(record.transmo_armor_equipment_char_level)),
            ("equipedCurrent/equipedShield", D(record.transmo_shield_equipment_char_level)),
            ("equipedCurrent/equipedWeapon", D(record.transmo_weapon_equipment_char_level)),
            ("equipedCurrent/equipedTrinket", D(record.trinket_equipment_char_level)),
            ("equipedCurrent/equipedCape", D(record.cape_equipment_char_level)),
            ("equipedCurrent/equipedHelmet", D(record.helmet_equipment_char_level)),
            ("MaxEquiped/MaxEquipedArmor", D(record.MaxEquipedArmor)), ("MaxEquiped/MaxEquipeShield", D(record.MaxEquipeShield)),
            ("MaxEquiped/MaxEquipeWeapon", D(record.MaxEquipeWeapon)), ("MaxEquiped/MaxEquipeTrinket", D(record.MaxEquipeTrinket)),
            ("unlockedHelmets", D(record.helmetsBoughts.Count)), ("messagingFirebaseToken", record.messagingFirebaseToken),
        };
        if (world.FindObjectOfType<IHeroStatsSource>()?.GetHeroFinalStats() is { } s)
            expected.AddRange(
            [
                ("stats/dmg", D(s.min_dmg) + " - " + D(s.max_dmg)), ("stats/def", D(s.def)),
                ("stats/spd", FirebaseData.NumberText(s.spd)), ("stats/block_change", FirebaseData.NumberText(s.block_change)),
                ("stats/leech_life", FirebaseData.NumberText(s.leech_life)), ("stats/crit_rate", FirebaseData.NumberText(s.crit_rate)),
                ("stats/hp", FirebaseData.NumberText(s.hp)), ("stats/crit_damage", FirebaseData.NumberText(s.crit_damage)),
            ]);
        foreach (var (key, value) in expected)
        {
            var stored = profile.Child(key).ValueText;
            if (stored != value) Issues.Add($"profile {key} is '{stored}', the live game has '{value}'");
        }
        if (!profile.Child("lastSigninDatetime").Exists) Issues.Add("profile lastSigninDatetime missing");
        if (device.Errors > 0) Issues.Add($"{device.Errors} error lines in the game log");
    }
}
