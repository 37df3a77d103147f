using Kolvy.Engine.UI;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;

namespace Kolvy.Cli.Bot;

/// <summary>
/// Opens the settings now and then: mutes the sound or the music (and unmutes it at a later visit), moves a volume
/// slider, and types a bonus code it was given, once, then presses redeem and reads the answer.
/// </summary>
public sealed class SettingsMove : IBotMove
{
    /// <summary>Game seconds between two visits, at the least, and before the first.</summary>
    public double VisitEvery { get; init; } = 600;
    public double FirstVisitAfter { get; init; } = 150;

    private double _next = double.NaN;
    private readonly Queue<string> _plan = new();
    private string? _typed;
    private int _redeemedBefore;
    private int _waitSteps;
    private bool _soundMuted, _musicMuted;

    public bool TryAct(BotContext bot)
    {
        var dialog = bot.Find<Settings>(includeInactive: true);
        if (dialog is null) return false;
        if (!DialogExtension.IsDialogEnabled(DialogEnum.DialogId.Setting))
        {
            if (double.IsNaN(_next)) _next = FirstVisitAfter;
            var due = bot.Now >= _next || bot.BonusCode is not null && bot.Now >= _next - VisitEvery / 2;
            if (!due || !HeroMoves.Playing(bot) || HeroMoves.AnyDialogOpen() || enableManager.Instance is { } b && b.AnyPopupUIisActive()) return false;
            if (!bot.Press(enableManager.Instance?.settingsBtn)) return false;
            _next = bot.Now + VisitEvery * (1 + bot.Random.NextDouble());
            bot.Stats.SettingsVisits++;
            Plan(bot);
            bot.Doing = "opening the settings";
            return true;
        }
        var ui = dialog.transform_ui;
        if (!Screen.FullyShown(ui?.GameObject)) return true;
        if (_typed is not null) return AwaitAnswer(bot, dialog);
        while (_plan.TryDequeue(out var step))
            if (Do(bot, dialog, step)) return true;
        bot.Doing = "closing the settings";
        return bot.Press(Screen.ButtonOn(ui!.Find("CloseButton")?.GameObject)) || true;
    }

    // What this visit does: a switch, a volume, the waiting code.
    private void Plan(BotContext bot)
    {
        _plan.Clear();
        if (_soundMuted) _plan.Enqueue("sound");
        else if (_musicMuted) _plan.Enqueue("music");
        else if (bot.Random.Next(2) == 0) _plan.Enqueue(bot.Random.Next(2) == 0 ? "sound" : "music");
        if (bot.Random.Next(2) == 0) _plan.Enqueue(bot.Random.Next(2) == 0 ? "sound volume" : "music volume");
        if (bot.BonusCode is not null) _plan.Enqueue("code");
    }

    private bool Do(BotContext bot, Settings dialog, string step)
    {
        var ui = dialog.transform_ui!;
        switch (step)
        {
            case "sound" or "music":
                if (!bot.Press(Screen.ButtonOn(ui.Find(step == "sound" ? "SoundButton" : "MusicButton")?.GameObject))) return false;
                var on = step == "sound" ? GenericGameParams.IsSoundOn : GenericGameParams.IsMusicOn;
                if (step == "sound") _soundMuted = !on;
                else _musicMuted = !on;
                bot.Doing = $"{(on ? "unmuting" : "muting")} the {step}";
                return true;
            case "sound volume" or "music volume":
                var slider = step == "sound volume" ? dialog.slider_sound : dialog.slider_music;
                var value = MathF.Round(0.3f + 0.7f * (float)bot.Random.NextDouble(), 2);
                if (slider is null || !slider.Slide(value)) return false;
                bot.Doing = $"setting the {step} to {value:0.00}";
                return true;
            default:
                var code = bot.BonusCode;
                var field = dialog.inputPseudo;
                if (code is null || field is null || !field.Type(code)) return false;
                // Typed once, whatever the answer.
                bot.BonusCode = null;
                if (!bot.Press(Screen.ButtonOn(ui.Find("RedeemButton")?.GameObject))) return false;
                _typed = code;
                _redeemedBefore = dialog.CodesRedeemed;
                _waitSteps = 0;
                bot.Doing = $"redeeming the bonus code {code}";
                return true;
        }
    }

    // The code's answer shows as a toast; the bot waits for it, then goes on.
    private bool AwaitAnswer(BotContext bot, Settings dialog)
    {
        if (dialog.IsRedeeming && ++_waitSteps < 200)
        {
            bot.Doing = $"waiting for the bonus code {_typed}";
            return true;
        }
        if (dialog.CodesRedeemed > _redeemedBefore) bot.Stats.CodesRedeemed++;
        bot.Doing = dialog.CodesRedeemed > _redeemedBefore ? $"bonus code {_typed} redeemed" : $"bonus code {_typed} refused";
        _typed = null;
        dialog.inputPseudo?.SetTextWithoutNotify("");
        return true;
    }
}

/// <summary>
/// Once in a run, a few minutes in and as soon as it has the gems, renames the hero on the hero screen's name panel: a name it has seen
/// another player use first (refused: taken), then a new name of its own, which costs the rename's gems.
/// </summary>
public sealed class RenameMove : IBotMove
{
    private readonly Func<BotContext, string> _names;
    private bool _done;
    private string? _name;
    private bool _triedTaken;
    private bool _submitted;
    private int _waitSteps;
    private int _attempts;

    /// <param name="names">Makes each new name to try; by default as the onboarding makes them.</param>
    public RenameMove(Func<BotContext, string>? names = null) => _names = names ?? OnboardingMove.NewName;

    /// <summary>Game seconds played before the bot thinks of a new name: a few minutes in, as a player who has met the others does.</summary>
    public double After { get; init; } = 300;

    public bool TryAct(BotContext bot)
    {
        if (_done || bot.Now < After) return false;
        var record = UserDataSecure.Instance;
        var screen = bot.Find<CharInformation>(includeInactive: true);
        if (record is null || screen is null || record.user_pseudo.Length == 0) return false;
        // The answer comes whatever the screen shows (a level-up may have closed it meanwhile).
        if (_submitted) return AwaitAnswer(bot, screen, record);
        // the rename's price is all it takes: a player who wants a new name spends the gems it has on it
        if (record.Diamond < FirebaseData.RenamePriceGems) return false;
        if (!Screen.FullyShown(screen.transform_ui?.GameObject)) return HeroScreenMove.Open(bot, screen, "to rename the hero");
        if (!Screen.Shown(screen.changeCarNameUI))
        {
            if (!bot.Press(bot.Named("ChangeNameButton"))) return Quit(bot, screen);
            bot.Doing = "opening the name panel";
            return true;
        }
        if (++_attempts > 3 || screen.inputPseudo is not { } field) return Quit(bot, screen);
        _name = NextName(bot, record);
        // The field holds the current name: cleared, then the new one typed.
        while (field.Text.Length > 0) field.Backspace();
        field.Type(_name);
        if (!bot.Press(bot.Named("SaveName"))) return Quit(bot, screen);
        _submitted = true;
        _waitSteps = 0;
        bot.Doing = $"renaming the hero {_name}";
        return true;
    }

    private string NextName(BotContext bot, UserDataSecure record)
    {
        if (!_triedTaken)
        {
            _triedTaken = true;
            var seen = bot.SeenNames.Where(n => n != record.user_pseudo && PlayerNames.IsValidKey(n)).Order(StringComparer.Ordinal).ToList();
            if (seen.Count > 0) return seen[bot.Random.Next(seen.Count)];
        }
        return _names(bot);
    }

    private bool AwaitAnswer(BotContext bot, CharInformation screen, UserDataSecure record)
    {
        if (record.user_pseudo == _name)
        {
            _submitted = false;
            _done = true;
            bot.Stats.Renames++;
            bot.ChosenName = _name;
            bot.Doing = $"renamed the hero {_name}";
            return true;
        }
        var toast = UIMessage.Instance?.text_message?.Text;
        if (toast == AppLanguages.char_nameui_name_pseudotaken)
        {
            _submitted = false;
            bot.Stats.NamesRefused++;
            UIMessage.Instance!.text_message!.Text = "";
            bot.Doing = $"the name {_name} is taken";
            return true;
        }
        if (++_waitSteps < 200)
        {
            bot.Doing = $"waiting for the name {_name}";
            return true;
        }
        return Quit(bot, screen);
    }

    // Given up (no gems after all, no answer): the panel closed, never tried again this run.
    private bool Quit(BotContext bot, CharInformation screen)
    {
        _done = true;
        _submitted = false;
        if (Screen.Shown(screen.changeCarNameUI) && bot.Press(bot.Named("CloseName"))) return true;
        return HeroScreenMove.Close(bot, screen);
    }
}

/// <summary>
/// Once in a long run, after any waiting bonus code was typed, a player signed in anonymously signs in with the games
/// service from the hero screen and goes on playing the same game.
/// </summary>
public sealed class GamesSignInMove : IBotMove
{
    private bool _done;
    private bool _pressed;
    private string? _before;
    private int _waitSteps;
    private double _retryAt;

    /// <summary>Game seconds the bot waits before it asks again for a sign-in that waited for a save.</summary>
    public const double RetrySeconds = 30;

    /// <summary>Game seconds played before the bot signs in.</summary>
    public double After { get; init; } = 1800;

    public bool TryAct(BotContext bot)
    {
        if (_done || bot.Now < After || bot.Now < _retryAt || bot.BonusCode is not null) return false;
        var screen = bot.Find<CharInformation>(includeInactive: true);
        var cloud = FirebaseData.Instance;
        if (screen is null || cloud is null) return false;
        if (_pressed) return Await(bot, screen, cloud);
        // A player signed in with an account already has nothing to link.
        if (cloud.firebaseUser is not { IsAnonymous: true }) return false;
        if (!Screen.FullyShown(screen.transform_ui?.GameObject)) return HeroScreenMove.Open(bot, screen, "to sign in");
        var button = Screen.ButtonOn(screen.connectWithGoogleCTA);
        if (!Screen.Pressable(button) || !bot.Press(button))
        {
            _done = true;
            return false;
        }
        _pressed = true;
        _before = cloud.CurrentUserId;
        _waitSteps = 0;
        bot.Doing = "signing in with the games service";
        return true;
    }

    private bool Await(BotContext bot, CharInformation screen, FirebaseData cloud)
    {
        var sign = screen.GetComponent<FacebookKolvy>();
        if (sign is { SignInHeld: true })
        {
            // the game waits until what it holds is stored: the bot tries again a little later
            _pressed = false;
            _retryAt = bot.Now + RetrySeconds;
            bot.Stats.SignInsHeld++;
            bot.Doing = "the sign-in waits for the game to be saved";
            return true;
        }
        var signing = sign is { SignInRunning: true };
        if ((signing || cloud.CurrentUserId == _before) && ++_waitSteps < 200)
        {
            bot.Doing = "waiting for the games-service sign-in";
            return true;
        }
        _done = true;
        _pressed = false;
        if (cloud.CurrentUserId != _before)
        {
            bot.Stats.SignIns++;
            bot.Doing = $"signed in with the games service as {cloud.CurrentUserId}";
        }
        else bot.Doing = "the games-service sign-in did not go through";
        return true;
    }
}
