/*
 * Supplies two moves that PlayerBot tries in turn, where true ends the look and false lets the
 * next move try. A chat visit spans several calls: one opens the panel and resets the fields of
 * the visit, and later ones wait for full size, count new rows, perhaps send a line, and close.
 * Sharing is a single press that needs the hero screen already open. Each move holds its own
 * earliest next time, which moves on only after its opening or share press succeeded.
 */
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;

namespace Kolvy.Cli.Bot;

/// <summary>The chat and the screenshot share, as a person uses them now and then.</summary>
public static class SocialMoves
{
    public static IBotMove[] All() => [new ChatMove(), new ShareMove()];
}

/// <summary>Now and then opens the chat from the main scene, reads the new rows, sometimes writes a short line, closes it.</summary>
public sealed class ChatMove : IBotMove
{
    /// <summary>
    /// The {0} is filled with level_process, or 1 when there is no user data.
    /// </summary>
    private static string[] Lines => ["hi all", "anyone up for the arena?", "gg", "just merged a new sword", "how do you beat world 2?", "hello from level {0}"];
    private double _next = 60;
    /// <summary>
    /// Kept between visits, so each row adds to ChatRead once: with 5 seen and RowsMade at 8, 3 are
    /// added.
    /// </summary>
    private int _rowsSeen;
    private bool _written;
    private int _steps;

    public bool TryAct(BotContext bot)
    {
        var chat = chatHandler.Instance;
        if (chat?.parent is not { } panel || chat.messageTextIF is not { } field) return false;
        if (!Screen.Shown(panel))
        {
            if (bot.Now < _next || !HeroMoves.Playing(bot) || HeroMoves.AnyDialogOpen()
                || Kolvy.Game.MainScreen.Tutorial.Instance is { runningTutorial: true }) return false;
            var button = bot.World.FindWithTag(chatHandler.ChatButtonTag)?.GetComponent<Kolvy.Engine.UI.Button>();
            if (!Screen.Pressable(button) || !bot.Press(button)) return false;
            // Next excludes its upper bound, so the following visit comes 120 to 359 seconds later
            // at the earliest.
            _next = bot.Now + 120 + bot.Random.Next(0, 240);
            _written = false;
            _steps = 0;
            bot.Doing = "reading the chat";
            return true;
        }
        // While the panel is still growing, true keeps later moves from acting.
        if (!Screen.FullyShown(panel)) return true;
        if (_rowsSeen < chat.RowsMade)
        {
            bot.Stats.ChatRead += chat.RowsMade - _rowsSeen;
            _rowsSeen = chat.RowsMade;
            // The names of the others who wrote.
            var own = FirebaseData.Instance?.CurrentUserId;
            foreach (var row in chat.MessageContainer?.Children ?? [])
                if (row.GameObject.GetComponent<chatItem>() is { } item && item.userID.Length > 0 && item.userID != own
                    && item.userPseudo?.Text is { Length: > 0 } name)
                    bot.SeenNames.Add(name);
        }
        // The draw happens only at the first look of a visit; a miss falls through to closing,
        // which also sets _written, so a visit tries at most one line.
        if (!_written && ++_steps == 1 && bot.Random.Next(0, 2) == 0)
        {
            var line = string.Format(System.Globalization.CultureInfo.InvariantCulture, Lines[bot.Random.Next(Lines.Length)],
                UserDataSecure.Instance?.level_process ?? 1);
            field.Type(line);
            if (bot.Press(Screen.ButtonOn(panel.Transform.Find("SendButton")?.GameObject)))
            {
                bot.Stats.ChatSent++;
                bot.Doing = "writing in the chat";
            }
            _written = true;
            return true;
        }
        _written = true;
        bot.Doing = "closing the chat";
        // The result is true even when the press fails, so the close is simply tried again at the
        // next look.
        return bot.Press(Screen.ButtonOn(panel.Transform.Find("CloseButton")?.GameObject)) || true;
    }
}

/// <summary>Once a game day, while the hero screen is open, shares a screenshot to the social app for the daily gems.</summary>
public sealed class ShareMove : IBotMove
{
    private double _next = 200;

    public bool TryAct(BotContext bot)
    {
        var screen = bot.Find<CharInformation>(includeInactive: true);
        if (screen is null || !Screen.FullyShown(screen.transform_ui?.GameObject)) return false;
        if (bot.Now < _next || SyncRTData.Instance is not { IsLive: true, sharedToRsRewardedToday: false }) return false;
        if (!bot.Press(bot.Named("ShareSocial"))) return false;
        _next = bot.Now + 600;
        bot.Stats.Shares++;
        bot.Doing = "sharing a screenshot of the hero";
        return true;
    }
}
