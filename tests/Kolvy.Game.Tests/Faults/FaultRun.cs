using System.Globalization;
using Kolvy.Cli;
using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Game.Data;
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

    /// <summary>Game seconds the player only watches the fight between the last fault and the pause.</summary>
    public const int IdleSeconds = 12;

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
            // Whether the last saved-game write failed and none has succeeded since (its retry waits for a cue).
            var owedAfterFailure = false;
            var writesDone = 0;
            world.Log.Written += line =>
            {
                if (line.Text.StartsWith("saved-game write failed", StringComparison.Ordinal)) owedAfterFailure = true;
            };
            void Frame(long frame, bool botPlays)
            {
                device.Frame(botPlays, awaitRequests: false);
                http.Tick();
                world.WithCurrent(() => ledger.Observe(frame));
                var done = world.WithCurrent(() => FirebaseData.Instance?.GameWritesDone ?? 0);
                if (done != writesDone) owedAfterFailure = false;
                writesDone = done;
            }

            for (long frame = 0; frame < frames; frame++)
            {
                gameOpen = gameOpen || world.WithCurrent(() =>
                    world.Scenes.ActiveSceneName == "Scene-Dev" && Grid.Instance is { is_ready: true } && FirebaseData.Instance is { isReady: true });
                driver.BeforeFrame(frame, gameOpen, device.Services.Cloud.Auth.UserId);
                Frame(frame, botPlays: true);
            }
            if (!gameOpen) Issues.Add("the game never reached the main scene");

            // The faults stop; the player puts the phone down and watches the fight a moment (its gold is saved by no move);
            // then the game is frozen so that nothing changes the record.
            driver.Heal();
            FaultsApplied = driver.Applied;
            HoldsCaught = driver.HoldsCaught;
            HttpFailed = http.Failed;
            long f = frames;
            for (var i = 0; i < IdleSeconds * FaultSchedule.FramesPerSecond; i++) Frame(f++, botPlays: false);
            // Frames with the game frozen until no write is on its way (and, unless inFlightOnly, none is owed).
            bool Drain(bool inFlightOnly = false)
            {
                for (var i = 0; i < 60 * FaultSchedule.FramesPerSecond; i++)
                {
                    world.Time.TimeScale = 0f;
                    Frame(f++, botPlays: false);
                    var busy = world.WithCurrent(() => FirebaseData.Instance is { } c
                        && (c.savingRunning || c.ProfileSavingRunning || c.CountryLookupRunning
                            || !inFlightOnly && (c.GameDirty || c.ProfileDirty)));
                    if (i > 2 && !busy) return true;
                }
                return false;
            }

            // 1. On its own: unless its last write failed (the retry waits for a cue), the game is stored
            //    (but for the gold of kills, which the next save carries).
            var drained = Drain(inFlightOnly: true);
            if (!drained) Issues.Add("writes still on their way 60 s after the faults stopped");
            if (drained && !owedAfterFailure) world.WithCurrent(() => Check(world, cloud, device, "on its own", coins: false, profile: false));
            // 2. The connection is verified again: a failed write is retried.
            device.Services.Reachability.ForceCheck();
            if (!Drain()) Issues.Add("the saves did not settle after the connection was verified again");
            world.WithCurrent(() => Check(world, cloud, device, "after the connection check", coins: false, profile: true));
            // 3. The phone goes to the background: everything is saved.
            world.PostPause(true);
            if (!Drain()) Issues.Add("the saves did not settle after the pause");
            world.WithCurrent(() => Check(world, cloud, device, "after the pause", coins: true, profile: true));

            Bot = device.Bot.Stats;
            Issues.InsertRange(0, ledger.Issues);
            if (device.Errors > 0) Issues.Add($"{device.Errors} error lines in the game log");
        }
        finally
        {
            device.Dispose();
            http.Heal();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private void Check(World world, CloudBackend cloud, PlayerDevice device, string when, bool coins, bool profile)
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
        var live = LiveJson;
        var stored = StoredJson;
        if (!coins && raw is not null)
        {
            // Gold of kills is saved by the next save: compare the rest.
            var copy = JsonRecord.FromJson<UserDataNSToSecure>(raw);
            copy.Coin = record.Coin;
            stored = JsonRecord.ToJson(copy);
        }
        if (stored != live) Issues.Add($"{when}: stored game differs from the live record:\n  stored {stored}\n  live   {live}");
        if (!profile) return;

        var node = cloud.Database(cloud.Options.DefaultInstanceName).Get("users/" + uid);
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
        var culture = world.Clock.Culture;
        if (world.FindObjectOfType<Kolvy.Game.Adventure.GameManager>()?.GetHeroFinalStats() is { } s)
            expected.AddRange(
            [
                ("stats/dmg", D(s.min_dmg) + " - " + D(s.max_dmg)), ("stats/def", D(s.def)),
                ("stats/spd", FirebaseData.NumberText(s.spd, culture)), ("stats/block_change", FirebaseData.NumberText(s.block_change, culture)),
                ("stats/leech_life", FirebaseData.NumberText(s.leech_life, culture)), ("stats/crit_rate", FirebaseData.NumberText(s.crit_rate, culture)),
                ("stats/hp", FirebaseData.NumberText(s.hp, culture)), ("stats/crit_damage", FirebaseData.NumberText(s.crit_damage, culture)),
            ]);
        foreach (var (key, value) in expected)
        {
            var text = node.Child(key).ValueText;
            if (text != value) Issues.Add($"{when}: profile {key} is '{text}', the live game has '{value}'");
        }
        if (!node.Child("lastSigninDatetime").Exists) Issues.Add($"{when}: profile lastSigninDatetime missing");
    }
}
