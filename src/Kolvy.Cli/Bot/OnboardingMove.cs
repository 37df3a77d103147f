using Kolvy.Engine.Rendering;
using Kolvy.Game.MainScreen;

namespace Kolvy.Cli.Bot;

/// <summary>
/// The first-run screens: sometimes skips the welcome text, continues, picks one of the two heroes, types a
/// name of its own one letter at a time and saves it; a refused name (the field turns red) gets a new one.
/// A signed-in game that still has no name (the app was closed between the sign-in and the claim) is named
/// on the hero screen's name panel instead, with the name it chose before where the panel offers it.
/// </summary>
public sealed class OnboardingMove : IBotMove
{
    private static readonly System.Collections.Immutable.ImmutableArray<string> Starts = ["Bra", "Kol", "Vex", "Mor", "Tal", "Ryn", "Zor", "Fen", "Gal", "Dru", "Ise", "Oth"];
    private static readonly System.Collections.Immutable.ImmutableArray<string> Ends = ["kor", "vy", "ra", "dun", "lis", "mar", "tok", "wen", "gar", "nix", "sa", "bel"];

    private readonly Func<BotContext, string> _names;
    private bool? _skips;
    private bool? _girl;
    private bool _heroChosen;
    private string? _name;
    private bool _submitted;

    /// <summary><paramref name="names"/> makes each name to try; by default two syllables and four digits.</summary>
    public OnboardingMove(Func<BotContext, string>? names = null) => _names = names ?? NewName;

    public bool TryAct(BotContext bot)
    {
        if (NameInMainScene(bot)) return true;
        var o = bot.Find<onboarding>();
        if (o is null || !Screen.Shown(o.GameObject) || !OnScreen(o)) return false;
        if (o.IsChecking)
        {
            bot.Doing = $"onboarding: checking the name {_name}";
            return true;
        }

        // Screen 3: the name.
        if (Screen.FullyShown(o.g_inputBlock) && o.if_name is { } field)
        {
            // The check of the name saved last is over and the field went red: the name is refused.
            if (_submitted && o.NameFieldBackground is { } bg && bg.Color == new Color(1f, 0f, 0f, 1f)
                && o.b_saveAndContinue is { Interactable: true })
            {
                _submitted = false;
                _name = null;
            }
            _name ??= _names(bot);
            bot.ChosenName = _name;
            if (!_name.StartsWith(field.Text, StringComparison.Ordinal))
            {
                field.Backspace();
                bot.Pause(1, 3);
                return true;
            }
            if (field.Text.Length < _name.Length)
            {
                field.Type(_name[field.Text.Length].ToString());
                bot.Doing = $"onboarding: typing the name {field.Text}";
                bot.Pause(2, 6);
                return true;
            }
            if (Screen.Pressable(o.b_saveAndContinue) && bot.Press(o.b_saveAndContinue))
            {
                bot.Stats.NamesTried++;
                _submitted = true;
                bot.Doing = $"onboarding: saving the name {_name}";
                bot.Pause(20, 40);
                return true;
            }
            return true;
        }

        // Screen 2: the hero.
        if (Screen.FullyShown(o.g_selectGender))
        {
            _girl ??= bot.Random.Next(2) == 1;
            if (!_heroChosen)
            {
                if (o.b_male is not { Interactable: true } || o.b_girl is not { Interactable: true }) return true;
                _heroChosen = true;
                bot.Doing = $"onboarding: choosing the {(_girl.Value ? "girl" : "man")}";
                bot.Press(_girl.Value ? o.b_girl : o.b_male);
                bot.Pause(20, 40);
                return true;
            }
            var next = Screen.ButtonOn(o.g_btnStep3);
            if (o.b_male is { Interactable: true } && Screen.Pressable(next) && bot.Press(next))
            {
                bot.Doing = "onboarding: continuing";
                return true;
            }
            return true;
        }

        // Screen 1: the welcome.
        var skip = Screen.ButtonOn(o.g_skipText);
        _skips ??= bot.Random.Next(2) == 1;
        if (_skips.Value && Screen.Pressable(skip) && bot.Press(skip))
        {
            bot.Doing = "onboarding: skipping the welcome text";
            return true;
        }
        var go = Screen.ButtonOn(o.g_cta1);
        if (Screen.Pressable(go) && bot.Press(go))
        {
            bot.Doing = "onboarding: continuing";
            return true;
        }
        bot.Doing = _submitted ? "onboarding: entering the game"
            : _heroChosen ? "onboarding: watching the hero walk off"
            : Visible(o.g_selectGender) || Visible(o.g_btnStep3) ? "onboarding: waiting for the hero choice"
            : "onboarding: watching the intro";
        return true;
    }

    private double _nextNameTry;
    private bool _offeredTried;

    // The hero screen's name panel: open it, type a name, save (the first name is free).
    private bool NameInMainScene(BotContext bot)
    {
        if (bot.World.Scenes.ActiveSceneName != "Scene-Dev" || Kolvy.Game.Data.UserDataSecure.Instance is not { user_pseudo.Length: 0 }
            || string.IsNullOrEmpty(Kolvy.Game.Data.FirebaseData.Instance?.CurrentUserId)
            || bot.Now < _nextNameTry) return false;
        var screen = bot.Find<Kolvy.Game.Adventure.CharInformation>(includeInactive: true);
        if (screen is null) return false;
        if (!Screen.FullyShown(screen.transform_ui?.GameObject))
        {
            if (!HeroMoves.Playing(bot) || HeroMoves.AnyDialogOpen() || !bot.Press(bot.Named("HeroButton"))) return false;
            bot.Doing = "opening the hero screen to give a name";
            return true;
        }
        if (!Screen.Shown(screen.changeCarNameUI) || screen.inputPseudo is not { } field)
            return bot.Press(bot.Named("ChangeNameButton"));
        // The name a stopped onboarding chose, which the panel offers: the player types it again, once.
        if (_name is null && !_offeredTried && field.Text.Length > 0)
        {
            _offeredTried = true;
            _name = field.Text;
            field.SetTextWithoutNotify("");
        }
        _name ??= _names(bot);
        bot.ChosenName = _name;
        if (!_name.StartsWith(field.Text, StringComparison.Ordinal))
        {
            field.Backspace();
            return true;
        }
        if (field.Text.Length < _name.Length)
        {
            field.Type(_name[field.Text.Length].ToString());
            bot.Doing = $"giving the name {field.Text}";
            bot.Pause(2, 6);
            return true;
        }
        if (!bot.Press(bot.Named("SaveName"))) return false;
        bot.Stats.NamesTried++;
        bot.Doing = $"saving the name {_name}";
        // A taken name gets a new one at the next try.
        _name = null;
        _nextNameTry = bot.Now + 5;
        bot.Pause(20, 40);
        return true;
    }

    /// <summary>
    /// True when some screen of the onboarding shows: the logo or the welcome text of the intro, the hero
    /// choice, or the name. A continued game loads its stored record instead and never shows them.
    /// </summary>
    public static bool OnScreen(onboarding o) =>
        o.IsChecking || Visible(o.g_logo) || Visible(o.g_skipText) || Visible(o.g_cta1) || Visible(o.g_selectGender)
        || Visible(o.g_inputBlock) || Visible(o.g_btnStep3) || o.welcomeText is { IsAlive: true, Text.Length: > 0 } text && Screen.Shown(text.GameObject);

    private static bool Visible(Kolvy.Engine.GameObject? go) => Screen.Shown(go) && go!.Transform.LocalScale.X > 0.01f;

    /// <summary>A name of two syllables and a number of four digits, from the bot's seeded draws.</summary>
    public static string NewName(BotContext bot) =>
        Starts[bot.Random.Next(Starts.Length)] + Ends[bot.Random.Next(Ends.Length)] + bot.Random.Next(1000, 10000).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
