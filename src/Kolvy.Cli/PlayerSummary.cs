using Kolvy.Engine;
using Kolvy.Game.Data;

namespace Kolvy.Cli;

/// <summary>One player's state as the runner shows it, read from its world between frames.</summary>
public sealed record PlayerSummary
{
    public int Player { get; init; }
    public string DeviceId { get; init; } = "";
    public string Uid { get; init; } = "";
    public string Name { get; init; } = "";
    public string Scene { get; init; } = "";
    public int Level { get; init; }
    public int WorldNumber { get; init; }
    /// <summary>The highest world the hero played in this run (the current one at least).</summary>
    public int HighestWorld { get; init; }
    public int Coins { get; init; }
    public int Gems { get; init; }
    public IReadOnlyList<ItemBest> BestItems { get; init; } = Array.Empty<ItemBest>();
    public IReadOnlyList<TabSummary> Tabs { get; init; } = Array.Empty<TabSummary>();
    /// <summary>Owned level of each gear of the content, in definition order.</summary>
    public IReadOnlyList<(string Name, int Level)> Gears { get; init; } = Array.Empty<(string, int)>();
    public int CraftLevel { get; init; }
    public int Kills { get; init; }
    public int ChatSent { get; init; }
    public int ChatRead { get; init; }
    public int Shares { get; init; }
    public int Deaths { get; init; }
    public int SavesWritten { get; init; }
    /// <summary>Days of the daily calendar claimed in all (stored) and during this run, and the time the phone was put away.</summary>
    public int DaysClaimed { get; init; }
    public int DaysClaimedThisRun { get; init; }
    public double SecondsAway { get; init; }
    public int TimesAway { get; init; }
    public int OfflineClaims { get; init; }
    public int WheelSpins { get; init; }
    public int CoinPacksBought { get; init; }
    public int GemVideos { get; init; }
    /// <summary>The arena points stored in the cloud ("users"/uid/"pvpoints"), and the fights the bot saw end.</summary>
    public long ArenaPoints { get; init; }
    public int ArenaWins { get; init; }
    public int ArenaLosses { get; init; }
    public int ArenaResigns { get; init; }
    public int ArenaSearchesCancelled { get; init; }
    /// <summary>What the bot did this run on the other screens.</summary>
    public int Repairs { get; init; }
    public IReadOnlyList<(string Kind, int Count)> LooksChosen { get; init; } = Array.Empty<(string, int)>();
    public int CodesRedeemed { get; init; }
    public int Renames { get; init; }
    public int SignIns { get; init; }
    public int GemOffers { get; init; }
    public int LongAbsences { get; init; }
    public int AppRestarts { get; init; }
    /// <summary>The tutorials the record holds as completed.</summary>
    public IReadOnlyList<string> Tutorials { get; init; } = Array.Empty<string>();
    /// <summary>What the bot is doing now.</summary>
    public string Doing { get; init; } = "";
    // The counts of the device's log are read from it when shown, so that what the devices log while the run closes
    // (a last write of the preferences that fails again) counts in the summary and the exit code as in the log.
    private PlayerDevice? Device { get; init; }
    private readonly int _warnings, _errors, _mainThreadErrors, _lostErrors;
    private readonly string? _logProblem;

    public int Warnings { get => Device?.Warnings ?? _warnings; init => _warnings = value; }
    public int Errors { get => Device?.Errors ?? _errors; init => _errors = value; }
    public int MainThreadErrors { get => Device?.MainThreadErrors ?? _mainThreadErrors; init => _mainThreadErrors = value; }
    /// <summary>Errors logged once the log file had stopped taking lines: not in it.</summary>
    public int LostErrors { get => Device?.LostErrors ?? _lostErrors; init => _lostErrors = value; }
    /// <summary>Why the device's log file stopped taking lines; null while it takes them.</summary>
    public string? LogProblem { get => Device is { } d ? d.LogProblem : _logProblem; init => _logProblem = value; }
    /// <summary>At the end of the run: the game or profile still held changes the cloud had not taken.</summary>
    public bool Unsaved { get; init; }

    /// <summary>A signed-in player with a game (false while the onboarding runs).</summary>
    public bool HasRecord => Uid.Length > 0 && Name.Length > 0 && Level > 0;

    /// <summary>Reads a device's game; the bot's own counters fill the kills and deaths.</summary>
    public static PlayerSummary Read(PlayerDevice device) => device.World.WithCurrent(() =>
    {
        var world = device.World;
        var record = UserDataSecure.Instance;
        var cloud = FirebaseData.Instance;
        return new PlayerSummary
        {
            Player = device.Index,
            DeviceId = device.DeviceId,
            Uid = device.Services.Cloud.Auth.UserId ?? "",
            Name = record?.user_pseudo ?? "",
            Scene = world.Scenes.ActiveSceneName ?? "",
            Level = record?.level_process ?? 0,
            WorldNumber = record?.currentWorld ?? 0,
            HighestWorld = Math.Max(device.Bot.Stats.HighestWorld, record?.currentWorld ?? 0),
            Coins = record?.Coin ?? 0,
            Gems = record?.Diamond ?? 0,
            BestItems = record is null ? Array.Empty<ItemBest>() : ItemBest.Of(record),
            Tabs = record is null ? Array.Empty<TabSummary>() : TabSummary.Of(record),
            Gears = record is null ? Array.Empty<(string, int)>() : TabSummary.GearLevels(record),
            CraftLevel = record?.user_item_craft_level ?? 0,
            Kills = device.Bot.Stats.Kills,
            ChatSent = device.Bot.Stats.ChatSent,
            ChatRead = device.Bot.Stats.ChatRead,
            Shares = device.Bot.Stats.Shares,
            Deaths = device.Bot.Stats.Deaths,
            DaysClaimed = record?.claimedBonusDay ?? 0,
            DaysClaimedThisRun = device.Bot.Stats.DaysClaimed,
            SecondsAway = device.Bot.Stats.SecondsAway,
            TimesAway = device.Bot.Stats.TimesAway,
            OfflineClaims = device.Bot.Stats.OfflineClaims,
            WheelSpins = device.Bot.Stats.WheelSpins,
            CoinPacksBought = device.Bot.Stats.CoinPacksBought,
            GemVideos = device.Bot.Stats.GemVideos,
            SavesWritten = device.SavesBefore + (cloud?.GameWritesDone ?? 0),
            ArenaPoints = StoredArenaPoints(device),
            ArenaWins = device.Bot.Stats.ArenaWins,
            ArenaLosses = device.Bot.Stats.ArenaLosses,
            ArenaResigns = device.Bot.Stats.ArenaResigns,
            ArenaSearchesCancelled = device.Bot.Stats.ArenaSearchesCancelled,
            Repairs = device.Bot.Stats.Repairs,
            LooksChosen = device.Bot.Stats.LooksChosen.Select(p => (p.Key, p.Value)).ToList(),
            CodesRedeemed = device.Bot.Stats.CodesRedeemed,
            Renames = device.Bot.Stats.Renames,
            SignIns = device.Bot.Stats.SignIns,
            GemOffers = device.Bot.Stats.GemOffers,
            LongAbsences = device.Bot.Stats.LongAbsences,
            AppRestarts = device.Bot.Stats.AppRestarts,
            Tutorials = record is null ? Array.Empty<string>() : TutorialSummary.Completed(record),
            Doing = device.Bot.Doing,
            Device = device,
        };
    });

    private static long StoredArenaPoints(PlayerDevice device)
    {
        var uid = device.Services.Cloud.Auth.UserId;
        if (string.IsNullOrEmpty(uid)) return 0;
        var node = device.Cloud.Database().Get("users/" + uid + "/pvpoints");
        return long.TryParse(node.ValueText, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
    }
}
