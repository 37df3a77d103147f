namespace Kolvy.Cli.Bot;

/// <summary>What the bot did and saw during a run.</summary>
public sealed class BotStats
{
    public int Kills { get; internal set; }
    public int Deaths { get; internal set; }
    public int Crafts { get; internal set; }
    public int Merges { get; internal set; }
    public int Equips { get; internal set; }
    public int Deletes { get; internal set; }
    public int BossCalls { get; internal set; }
    public int Collects { get; internal set; }
    public int NamesTried { get; internal set; }
    public int DaysClaimed { get; internal set; }
    public int OfflineClaims { get; internal set; }
    public int WheelSpins { get; internal set; }
    public int WheelClaims { get; internal set; }
    public int CoinPacksBought { get; internal set; }
    public int GemVideos { get; internal set; }
    public int TimesAway { get; internal set; }
    public double SecondsAway { get; internal set; }
    public int ArenaVisits { get; internal set; }
    public int ArenaRandomFights { get; internal set; }
    public int ArenaRevenges { get; internal set; }
    public int ArenaFriendSearches { get; internal set; }
    public int ArenaEnergyBought { get; internal set; }
    public int ArenaDoubleRewards { get; internal set; }
    public int ArenaWins { get; internal set; }
    public int ArenaLosses { get; internal set; }
    public int ChatSent { get; internal set; }
    public int ChatRead { get; internal set; }
    public int Shares { get; internal set; }
    /// <summary>The highest world the hero was seen in, and the world choices made.</summary>
    public int HighestWorld { get; internal set; }
    public int WorldsChosen { get; internal set; }
    public int Repairs { get; internal set; }
    /// <summary>Looks chosen in the hero screen's panels, by kind ("weapon", "cape", ...).</summary>
    public SortedDictionary<string, int> LooksChosen { get; } = new(StringComparer.Ordinal);
    public int SettingsVisits { get; internal set; }
    public int CodesRedeemed { get; internal set; }
    public int Renames { get; internal set; }
    public int NamesRefused { get; internal set; }
    public int SignIns { get; internal set; }
    /// <summary>Sign-ins the game held back until its game was stored (tried again later).</summary>
    public int SignInsHeld { get; internal set; }
    /// <summary>Offers paid with gems: auto-merge, craft speed, gear levels at the fixed gem price, arena energy.</summary>
    public int GemOffers { get; internal set; }
    public int ArenaSearchesCancelled { get; internal set; }
    public int ArenaResigns { get; internal set; }
    /// <summary>Absences longer than the offline earnings' one-day cap, and the times the system closed the app meanwhile.</summary>
    public int LongAbsences { get; internal set; }
    public int AppRestarts { get; internal set; }

    internal void LookChosen(string kind) => LooksChosen[kind] = LooksChosen.GetValueOrDefault(kind) + 1;
}
