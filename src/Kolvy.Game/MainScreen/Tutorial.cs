using System.Collections;
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Animation;
using Kolvy.Engine.Routines;
using Kolvy.Engine.Tweening;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Services.Attribution;

namespace Kolvy.Game.MainScreen;

/// <summary>
/// The guided tutorials' runner in the main scene: starts one tutorial at a time, shows its message box over the
/// mask, points with the hand, holds the facts other modules report and the locks they read, and records a
/// finished tutorial in the player's record. Other modules start and test tutorials through
/// <see cref="TutorialManagerExtension"/>.
/// </summary>
public sealed partial class Tutorial : Singleton<Tutorial>
{
    public const float HandTravelSeconds = 1f;

    // Scene data.
    public ClipPlayer? _AnimationHand;
    public AnimationClip? _AnimationPress;
    public AnimationClip? _AnimationNormal;
    public Transform? _TransformHand;
    public Transform? _TransformCanvasMessage;
    public CanvasGroup? _PanelMaskMessage;
    public Transform? _TransformMessagePanel;
    public TextLabel? _TextMessageDisplay;

    // State.
    public TutorialEnums.TutorialId _TutorialId = TutorialEnums.TutorialId.None;
    public bool runningTutorial;
    public bool blockInventoryAction;
    public bool blockEquipAction;
    public bool IsTapAnyWhere;

    // Facts raised by other modules; a script clears the one it waits for, then polls it.
    public bool IsTapChestCraft, IsMergeItems, IsEquipedItem, IsTouchedTabArmor, IsTouchedTabShield, IsTouchedTabTrinket,
        IsTouchedBossIcon, IsTouchedSkills, IsLevelupSkills, IsLevelupGears;

    /// <summary>The full-inventory toast was shown; never cleared.</summary>
    public bool _IsTutoGearUI;

    // Raised by the grid's layout, the gears button and the skills dialog's close; no script waits on them.
    public bool IsOrdered, IsTouchedGears, IsClosedSkills;

    /// <summary>Indices in the current tab of the pair the merge step points at; written by the grid.</summary>
    public int mergeItemId0, mergeItemId1;

    /// <summary>The level-up buttons of the first gear card and the first skill card; written by their dialogs.</summary>
    public Transform? gearCTA, skillsCTA;

    // Where the hand points: a press point, or the two ends of its travel.
    public Vector3 handStartPosition, handEndPosition;
    public bool isHandMoving;

    /// <summary>True while the message box shows a text and takes a tap to go on.</summary>
    public bool isWaitingTap;

    private Routine? _script;

    // Tutorials that paid their gold in this scene: one that gives up after it starts again only with the next
    // main scene, so a dialog closed under it cannot be turned into gold again and again.
    private readonly HashSet<TutorialEnums.TutorialId> _heldUntilNextScene = new();

    /// <summary>True when the tutorial paid its gold in this scene: it does not start again here.</summary>
    public bool IsHeldUntilNextScene(TutorialEnums.TutorialId id) => _heldUntilNextScene.Contains(id);

    // ---------------------------------------------------------------- starting

    /// <summary>
    /// Starts a tutorial when none runs, the id is one of 1 to 10 and it did not pay its gold in this scene
    /// already; a refused request is not queued.
    /// </summary>
    public void ExecuteTutorial(TutorialEnums.TutorialId id)
    {
        if (runningTutorial) return;
        if (id < TutorialEnums.TutorialId.HowToPlayGame || id > TutorialEnums.TutorialId.HowToGears) return;
        if (IsHeldUntilNextScene(id)) return;
        var body = ScriptOf(id);
        if (body is null) return;
        runningTutorial = true;
        _TutorialId = id;
        _script = World.Scheduler.Run(body, this, "tutorial");
    }

    public void ExecuteTutorial(int id) => ExecuteTutorial((TutorialEnums.TutorialId)id);

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        World.Scheduler.Kill(_script);
    }

    // ---------------------------------------------------------------- taps

    protected override void OnFrame()
    {
        if (runningTutorial && World.Pointer.WentDown) PostTapAnyWhere();
    }

    /// <summary>Records a tap unless a main-screen pop-up is open.</summary>
    public void PostTapAnyWhere()
    {
        if (enableManager.InstanceAwake() is { } board && board.AnyPopupUIisActive()) return;
        IsTapAnyWhere = true;
    }

    // ---------------------------------------------------------------- message box

    /// <summary>The message box over <paramref name="texts"/>: one text per tap, a tap in the first 0.5 s of a text ignored.</summary>
    public IEnumerator _EnumeratorMessage(IReadOnlyList<string> texts)
    {
        yield return Wait.Seconds(0.5f);
        if (_TransformMessagePanel is not null) _TransformMessagePanel.LocalScale = Vector3.Zero;
        if (_TransformCanvasMessage is not null)
        {
            // The closing step shrank the layer: every box opens it at full size again.
            World.Tweens.Kill(_TransformCanvasMessage);
            _TransformCanvasMessage.LocalScale = Vector3.One;
            _TransformCanvasMessage.GameObject.SetActive(true);
        }
        if (_PanelMaskMessage is not null)
        {
            World.Tweens.Complete(_PanelMaskMessage);
            _PanelMaskMessage.Alpha = 0f;
            _PanelMaskMessage.TweenAlpha(1f, 0.35f);
        }
        yield return Wait.Seconds(0.35f);
        _TransformMessagePanel?.GameObject.SetActive(true);

        foreach (var text in texts)
        {
            if (_TransformMessagePanel is not null)
            {
                World.Tweens.Complete(_TransformMessagePanel);
                _TransformMessagePanel.TweenScale(1f, 0.1f).SetEase(Ease.OutBack);
            }
            if (_TextMessageDisplay is not null) _TextMessageDisplay.Text = text;
            yield return Wait.Seconds(0.5f);
            IsTapAnyWhere = false;
            isWaitingTap = true;
            while (!IsTapAnyWhere) yield return null;
            isWaitingTap = false;
            if (_TransformMessagePanel is not null)
            {
                World.Tweens.Complete(_TransformMessagePanel);
                _TransformMessagePanel.TweenScale(0f, 0.1f).SetEase(Ease.InBack);
            }
            yield return Wait.Seconds(0.1f);
        }

        _TransformCanvasMessage?.TweenScale(0f, 0.1f).SetEase(Ease.InBack);
        yield return Wait.Seconds(0.1f);
        _TransformMessagePanel?.GameObject.SetActive(false);
        _PanelMaskMessage?.TweenAlpha(0f, 0.1f);
        yield return Wait.Seconds(0.1f);
        _TransformCanvasMessage?.GameObject.SetActive(false);
        if (_TextMessageDisplay is not null) _TextMessageDisplay.Text = "";
    }

    // ---------------------------------------------------------------- pointing hand

    public void SetHandPress(Vector3 position)
    {
        if (_TransformHand is null) return;
        if (!_TransformHand.GameObject.ActiveSelf) _TransformHand.GameObject.SetActive(true);
        World.Tweens.Kill(_TransformHand);
        _TransformHand.Position = position;
        handStartPosition = handEndPosition = position;
        isHandMoving = false;
        if (_AnimationPress is not null) _AnimationHand?.Play(_AnimationPress.Name);
        GameAnalytics.LogEvent("tutorial", "SetHand", "Press");
    }

    public void SetHandMoving(Vector3 start_position, Vector3 end_position)
    {
        if (_TransformHand is null) return;
        if (!_TransformHand.GameObject.ActiveSelf) _TransformHand.GameObject.SetActive(true);
        Travel(start_position, end_position);
        GameAnalytics.LogEvent("tutorial", "SetHand", "Moving");
    }

    /// <summary>Restarts the hand's travel between new ends, after the items it shows have moved.</summary>
    public void updateHandPosition(Vector3 start_position, Vector3 end_position)
    {
        if (_TransformHand is null) return;
        Travel(start_position, end_position);
    }

    private void Travel(Vector3 start_position, Vector3 end_position)
    {
        var hand = _TransformHand!;
        World.Tweens.Kill(hand);
        hand.Position = start_position;
        hand.TweenMove(end_position, HandTravelSeconds).SetLoops(-1);
        handStartPosition = start_position;
        handEndPosition = end_position;
        isHandMoving = true;
        if (_AnimationNormal is not null) _AnimationHand?.Play(_AnimationNormal.Name);
    }

    public void DisableHand()
    {
        if (_TransformHand is not null)
        {
            if (_TransformHand.GameObject.ActiveSelf) _TransformHand.GameObject.SetActive(false);
            World.Tweens.Kill(_TransformHand);
        }
        isHandMoving = false;
        GameAnalytics.LogEvent("tutorial", "SetHand", "Disable");
    }

    /// <summary>True while the hand is shown.</summary>
    public bool IsHandShown => _TransformHand is { GameObject.ActiveInHierarchy: true };

    // ---------------------------------------------------------------- completion

    /// <summary>Records the running tutorial as completed, ends it and saves; the script unlocks what it locked.</summary>
    public void OnCompletedTutorial()
    {
        var id = _TutorialId;
        if (World.Services.Find<IAttribution>() is { } attribution)
            attribution.SendEvent("af_tutorial_completion", new Dictionary<string, string>
            {
                ["af_success"] = "true",
                ["af_content_id"] = id.ToString(),
            });
        UserDataSecure.Instance?.SaveTutorial((int)id, true);
        EndRun();
        SaveGame.Save();
    }

    private void EndRun()
    {
        _TutorialId = TutorialEnums.TutorialId.None;
        runningTutorial = false;
        isWaitingTap = false;
    }
}
