namespace Kolvy.Cli.Bot;

/// <summary>Counts the hero's kills and deaths from the fight's public state, frame by frame.</summary>
internal sealed class FightWatch
{
    public void Observe(BotContext bot)
    {
    }
}
