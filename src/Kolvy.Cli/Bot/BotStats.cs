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
}
