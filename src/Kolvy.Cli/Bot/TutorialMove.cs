using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;

namespace Kolvy.Cli.Bot;

/// <summary>
/// Follows a running tutorial as a person would: taps to go on when its message shows, does what the hand points
/// at (presses the button under it, or drags from one end of its travel to the other), and while the tutorial's
/// locks hold and the hand shows nothing, does nothing else.
/// </summary>
public sealed class TutorialMove : IBotMove
{
    /// <summary>Where a tap on the message lands: high on the screen, above the grid and the equipment bar.</summary>
    public static readonly Vector2 TapPoint = new(0.5f, 0.9f);

    public int Taps { get; private set; }
    public int HandPresses { get; private set; }
    public int HandDrags { get; private set; }

    /// <summary>How long the hand shows before the bot follows it, as a person takes in what it points at.</summary>
    public const double HandLookSeconds = 0.4;

    private double _handSince = -1;

    public bool TryAct(BotContext bot)
    {
        var tutorial = Tutorial.Instance;
        if (tutorial is not { IsAlive: true, runningTutorial: true }) return false;
        if (MessageShown(tutorial))
        {
            if (enableManager.Instance is { } board && board.AnyPopupUIisActive()) return false;
            var screen = bot.World.Screen;
            bot.Tap(new Vector2(screen.Width * TapPoint.X, screen.Height * TapPoint.Y));
            Taps++;
            bot.Doing = $"reading the tutorial ({tutorial._TutorialId})";
            return true;
        }
        if (!tutorial.IsHandShown) _handSince = -1;
        else if (_handSince < 0) _handSince = bot.Now;
        if (tutorial.IsHandShown && bot.Now - _handSince < HandLookSeconds) return Wait(bot, tutorial);
        if (tutorial.IsHandShown)
        {
            if (tutorial.isHandMoving) return Drag(bot, tutorial);
            if (PressTarget(tutorial) is { } button && Screen.Pressable(button) && bot.Press(button))
            {
                HandPresses++;
                bot.Doing = $"pressing what the tutorial shows ({tutorial._TutorialId})";
                return true;
            }
        }
        // The tutorial holds the grid or the equipment bar: nothing else until it lets go.
        if (!tutorial.blockInventoryAction && !tutorial.blockEquipAction) return false;
        bot.Doing = Following(tutorial._TutorialId);
        bot.WaitFrames = PlayerBot.IdleFrames;
        return true;
    }

    private static bool MessageShown(Tutorial t) =>
        Screen.FullyShown(t._TransformCanvasMessage?.GameObject) && Screen.FullyShown(t._TransformMessagePanel?.GameObject)
        && !string.IsNullOrEmpty(t._TextMessageDisplay?.Text);

    private bool Drag(BotContext bot, Tutorial tutorial)
    {
        // The hand shows a drag once the grid takes touches again.
        if (tutorial.blockInventoryAction) return Wait(bot, tutorial);
        var view = InventoryView.Ready(bot);
        if (view is null) return Wait(bot, tutorial);
        var from = view.ToScreen(XY(tutorial.handStartPosition));
        var to = view.ToScreen(XY(tutorial.handEndPosition));
        bot.Drag(from, to, bot.Random.Next(8, 16));
        HandDrags++;
        bot.Doing = $"dragging where the tutorial shows ({tutorial._TutorialId})";
        return true;
    }

    private bool Wait(BotContext bot, Tutorial tutorial)
    {
        bot.Doing = Following(tutorial._TutorialId);
        bot.WaitFrames = PlayerBot.IdleFrames;
        return true;
    }

    /// <summary>
    /// The button under the pressing hand, by what the tutorial shows: the craft box, the boss notice, a tab, the
    /// skills button or the first card's level-up button of the open dialog.
    /// </summary>
    public static Button? PressTarget(Tutorial tutorial)
    {
        var board = enableManager.Instance;
        var skillsOpen = DialogExtension.IsDialogEnabled(DialogEnum.DialogId.Skills);
        return tutorial._TutorialId switch
        {
            TutorialEnums.TutorialId.HowToPlayGame => board?.chestBtn,
            TutorialEnums.TutorialId.HowToCallBoss => board?.GOBossCTA,
            TutorialEnums.TutorialId.HowToEquipItemArmor => board?.armorInventoryBtn,
            TutorialEnums.TutorialId.HowToEquipItemShield => board?.shieldInventoryBtn,
            TutorialEnums.TutorialId.HowToEquipItemTrinket => board?.trinketInventoryBtn,
            TutorialEnums.TutorialId.HowToSkills => skillsOpen ? ButtonAt(tutorial.skillsCTA) : board?.skillsBtn,
            TutorialEnums.TutorialId.HowToGears => ButtonAt(tutorial.gearCTA),
            _ => null,
        };
    }

    /// <summary>The button on a node, else on its parents, else among its children.</summary>
    private static Button? ButtonAt(Transform? node)
    {
        if (node is not { IsAlive: true }) return null;
        for (var t = node; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Button>() is { } b) return b;
        return node.GameObject.GetComponentInChildren<Button>();
    }

    // The status while the tutorial holds the grid, made once per tutorial.
    private TutorialEnums.TutorialId _following;
    private string _followingText = "";

    private string Following(TutorialEnums.TutorialId id)
    {
        if (id != _following || _followingText.Length == 0) (_following, _followingText) = (id, $"following the tutorial ({id})");
        return _followingText;
    }

    private static Vector2 XY(Vector3 p) => new(p.X, p.Y);
}
