namespace Kolvy.Cli.Bot;

/// <summary>One thing a player does on one screen. Moves are tried in order; the first that acts wins the turn.</summary>
public interface IBotMove
{
    /// <summary>Looks at the screen and acts through the pointer or a button; true when it did something.</summary>
    bool TryAct(BotContext bot);
}
