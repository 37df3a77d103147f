using Kolvy.Game.Data;
using Kolvy.Game.MainScreen;

namespace Kolvy.Cli.Bot;

/// <summary>
/// Every so often the player puts the phone away for some hours, now and then for more than a day: the game gets
/// its focus and pause events and a moment to save, then the clocks move on without frames, and the game is
/// resumed. Now and then the phone's system closes the app meanwhile: it is started again from its stored game.
/// </summary>
public sealed class AwayMove : IBotMove
{
    /// <summary>Game seconds of play between two absences, at the least.</summary>
    public const double PlayBetweenSeconds = 1200;
    public const int MinHours = 3, MaxHours = 14;
    /// <summary>Hours of a long absence: past the offline earnings' one-day cap.</summary>
    public const int LongMinHours = 25, LongMaxHours = 40;
    /// <summary>Game seconds the phone keeps running after the pause, as it sends the app to the background.</summary>
    public const double BackgroundSeconds = 2.5;
    /// <summary>Longest the phone waits in the background for the game's saves before the system closes it.</summary>
    public const double SaveWaitSeconds = 10;

    private double _nextAway = double.NaN;

    /// <summary>Game seconds of play between two absences, at the least.</summary>
    public double PlayBetween { get; init; } = PlayBetweenSeconds;
    private double _resumeAt = -1;
    private TimeSpan _away;
    private bool _closes;

    /// <summary>One absence in this many is longer than a day: the third, then every so many (never the first).</summary>
    public int LongEvery { get; init; } = 4;

    /// <summary>One absence in this many ends with the app closed by the system, where the phone can start it again.</summary>
    public int ClosedEvery { get; init; } = 4;

    public bool TryAct(BotContext bot)
    {
        var now = bot.Now;
        if (double.IsNaN(_nextAway)) _nextAway = PlayBetween;
        if (_resumeAt >= 0)
        {
            if (now < _resumeAt) return true;
            // Closed only once what the game saved on pause is in the cloud (or it waited long enough).
            if (_closes && now < _resumeAt + SaveWaitSeconds && SavesOwed()) return true;
            Return(bot);
            _resumeAt = -1;
            _nextAway = bot.Now + PlayBetween * (1 + bot.Random.NextDouble());
            return true;
        }
        // Only from the main screen with nothing waiting for an answer.
        if (now < _nextAway || bot.World.Scenes.ActiveSceneName != "Scene-Dev"
            || enableManager.Instance is not { } board || board.AnyPopupUIisActive()) return false;
        _away = TimeSpan.FromHours(bot.Random.Next(MinHours, MaxHours + 1)) + TimeSpan.FromMinutes(bot.Random.Next(60));
        if (bot.Stats.TimesAway > 0 && (bot.Stats.TimesAway + 2) % LongEvery == 0)
            _away = TimeSpan.FromHours(bot.Random.Next(LongMinHours, LongMaxHours + 1)) + TimeSpan.FromMinutes(bot.Random.Next(60));
        _closes = bot.Relaunch is not null && bot.Random.Next(ClosedEvery) == 0;
        bot.World.PostFocus(false);
        bot.World.PostPause(true);
        _resumeAt = now + BackgroundSeconds;
        bot.Doing = $"putting the phone away for {_away.TotalHours:0.#} h";
        return true;
    }

    // Back to the phone: every clock moves on by the absence (the one place an absence moves them), then the
    // app resumes, or is started again when the system closed it.
    private void Return(BotContext bot)
    {
        bot.AdvanceClocks(_away);
        bot.Stats.TimesAway++;
        bot.Stats.SecondsAway += _away.TotalSeconds;
        if (_away.TotalHours > 24) bot.Stats.LongAbsences++;
        if (_closes && bot.RelaunchApp())
        {
            bot.Stats.AppRestarts++;
            bot.Doing = $"back after {_away.TotalHours:0} h away; the app was closed, starting it again";
            return;
        }
        bot.World.PostPause(false);
        bot.World.PostFocus(true);
        bot.Doing = $"back after {_away.TotalHours:0} h away";
    }

    private static bool SavesOwed() =>
        FirebaseData.Instance is { } c && (c.savingRunning || c.GameDirty || c.ProfileSavingRunning || c.ProfileDirty);
}
