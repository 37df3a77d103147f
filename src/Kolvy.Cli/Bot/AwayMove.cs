using Kolvy.Game.MainScreen;

namespace Kolvy.Cli.Bot;

/// <summary>
/// Every so often the player puts the phone away for some hours: the game gets its focus and pause events and a
/// moment to save, then the clocks move on without frames, and the game is resumed.
/// </summary>
public sealed class AwayMove : IBotMove
{
    /// <summary>Game seconds of play between two absences, at the least.</summary>
    public const double PlayBetweenSeconds = 1200;
    public const int MinHours = 3, MaxHours = 14;
    /// <summary>Game seconds the phone keeps running after the pause, as it sends the app to the background.</summary>
    public const double BackgroundSeconds = 2.5;

    private double _nextAway = PlayBetweenSeconds;
    private double _resumeAt = -1;
    private TimeSpan _away;

    public bool TryAct(BotContext bot)
    {
        var now = bot.World.Time.UnscaledTimeAsDouble;
        if (_resumeAt >= 0)
        {
            if (now < _resumeAt) return true;
            bot.AdvanceClocks(_away);
            bot.World.PostPause(false);
            bot.World.PostFocus(true);
            bot.Stats.TimesAway++;
            bot.Stats.SecondsAway += _away.TotalSeconds;
            bot.Doing = $"back after {_away.TotalHours:0} h away";
            _resumeAt = -1;
            _nextAway = now + PlayBetweenSeconds * (1 + bot.Random.NextDouble());
            return true;
        }
        // Only from the main screen with nothing waiting for an answer.
        if (now < _nextAway || bot.World.Scenes.ActiveSceneName != "Scene-Dev"
            || enableManager.Instance is not { } board || board.AnyPopupUIisActive()) return false;
        _away = TimeSpan.FromHours(bot.Random.Next(MinHours, MaxHours + 1)) + TimeSpan.FromMinutes(bot.Random.Next(60));
        bot.World.PostFocus(false);
        bot.World.PostPause(true);
        _resumeAt = now + BackgroundSeconds;
        bot.Doing = $"putting the phone away for {_away.TotalHours:0.#} h";
        return true;
    }
}
