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
}
