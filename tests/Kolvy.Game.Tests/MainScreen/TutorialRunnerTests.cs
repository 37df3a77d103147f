/*
 * Tests the Tutorial component by itself, on objects made by TutorialObjects in a harness world
 * instead of a booted scene. The constructor registers recorders for analytics and attribution and
 * sets the player record before it builds the tutorial. Tests then start an id, run a message box
 * or move the hand, step the time, and compare the component's state with the recorded events. No
 * script is played to its end here: completion is triggered by calling OnCompletedTutorial.
 */
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Game.Data;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Scenes;
using Kolvy.Game.Tests.Harness;
using Kolvy.Services.Attribution;
using Id = Kolvy.Game.MainScreen.TutorialEnums.TutorialId;

namespace Kolvy.Game.Tests.MainScreen;

/// <summary>The runner on its own scene objects: starts, the message box's taps, the hand's events, completion.</summary>
public class TutorialRunnerTests : IDisposable
{
    private readonly GameHarness _h = new();
    private readonly MainScreenKit.AnalyticsLog _analytics;
    private readonly RecordingAttribution _attribution;
    private readonly Tutorial _t;
    private readonly UserDataSecure _record = new();

    /// <summary>
    /// The services and the record are put in place before the build, so the tutorial finds them
    /// from its first frame on.
    /// </summary>
    public TutorialRunnerTests()
    {
        _analytics = _h.RecordAnalytics();
        _attribution = new RecordingAttribution(_h.World);
        _h.World.Services.Set<IAttribution>(_attribution);
        _h.Do(() => UserDataSecure.Instance = _record);
        _t = _h.Build(() => TutorialObjects.Build(_h.World));
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The position is arbitrary, as a message box takes a tap anywhere. The two steps let the
    /// scripted tap be delivered and handled before the test goes on.
    /// </summary>
    private void Tap()
    {
        _h.World.Pointer.Tap(new Vector2(10f, 10f));
        _h.Step(2);
    }

    private void Start(Id id) => _h.Do(() => TutorialManagerExtension.ExecuteTutorial(id));

    [Fact]
    public void One_tutorial_runs_at_a_time_and_ids_outside_the_list_are_ignored()
    {
        // 0 and 11 lie just outside the accepted ids, so neither sets runningTutorial.
        _h.Do(() => _t.ExecuteTutorial(0));
        _h.Do(() => _t.ExecuteTutorial(11));
        Assert.False(_t.runningTutorial);
        Start(Id.HowToCallBoss);
        Start(Id.HowToGears);
        Start(Id.HowToCallBoss);
        Assert.Equal(Id.HowToCallBoss, _t._TutorialId);
        _h.Do(_t.OnCompletedTutorial);
        Start(Id.HowToGears);
        Assert.Equal(Id.HowToGears, _t._TutorialId);
        // The gears tutorial was asked for twice but refused the first time, while the boss one
        // ran. A single start event shows that a refused start logs nothing.
        Assert.Equal(1, _analytics.Count("tutosGearsParts_start", "tutosGearsParts_start"));
    }

    [Fact]
    public void Completion_records_each_id_once_sends_its_attribution_and_answers_in_the_front()
    {
        Assert.All(Enum.GetValues<Id>(), id => Assert.False(_h.Do(() => TutorialManagerExtension.IsTutorialCompleted(id))));
        // An unfinished entry already exists for this id. Completion must turn its state to true
        // and not add a second entry, which the Assert.Single below checks.
        _record.tutorial_data.Add(new TutorialSupportData((int)Id.HowToGears, false));
        Start(Id.HowToGears);
        _h.Do(_t.OnCompletedTutorial);
        var entry = Assert.Single(_record.tutorial_data);
        Assert.True(entry.state);
        Assert.False(_t.runningTutorial);
        Assert.Equal(Id.None, _t._TutorialId);
        Assert.Equal([Id.HowToGears], Enum.GetValues<Id>().Where(id => _h.Do(() => TutorialManagerExtension.IsTutorialCompleted(id))));
        var sent = Assert.Single(_attribution.Events, e => e.Name == "af_tutorial_completion");
        Assert.Equal("HowToGears", sent.Values["af_content_id"]);
        Assert.Equal("true", sent.Values["af_success"]);
    }

    [Fact]
    public void A_message_box_takes_one_tap_per_text_and_ignores_early_taps_pop_up_taps_and_taps_without_a_tutorial()
    {
        Tap();
        Assert.False(_t.IsTapAnyWhere, "no tutorial runs: taps set nothing");
        // The flag is set by hand because the message routine is run here without a script, and
        // taps count only while a tutorial runs.
        _h.Do(() => _t.runningTutorial = true);
        var box = _h.Do(() => _h.World.Scheduler.Run(_t._EnumeratorMessage(["a", "b", "c"]), _t));
        for (var i = 0; i < 3; i++)
        {
            Assert.True(_h.RunUntil(() => _t._TextMessageDisplay!.Text == "abc"[i].ToString(), 2));
            Tap(); // within the first 0.5 s of the text
            // Moves past the 0.5 s in which a text ignores taps. The same text must still be
            // shown, which proves the early tap was dropped and not kept for later.
            _h.RunFor(0.6);
            Assert.True(box.IsRunning);
            Assert.Equal("abc"[i].ToString(), _t._TextMessageDisplay!.Text);
            Assert.Equal(Vector3.One, _t._TransformCanvasMessage!.LocalScale);
            Tap();
        }
        Assert.True(_h.RunUntil(() => !box.IsRunning, 1));
        Assert.False(_t._TransformCanvasMessage!.GameObject.ActiveSelf);
        Assert.Equal("", _t._TextMessageDisplay!.Text);

        // The next box opens at full size, and a tap while a main-screen pop-up is open does not count.
        var popup = _h.Node("popup");
        // A board with an active level-up pop-up makes AnyPopupUIisActive true, the condition that
        // blocks the tap. Once the pop-up is inactive, the same tap closes the box.
        _h.Spawn<enableManager>("board", b => b.levelUpUI = popup);
        box = _h.Do(() => _h.World.Scheduler.Run(_t._EnumeratorMessage(["d"]), _t));
        Assert.True(_h.RunUntil(() => _t.isWaitingTap, 2));
        Assert.Equal(Vector3.One, _t._TransformCanvasMessage!.LocalScale);
        Tap();
        _h.Step(5);
        Assert.True(box.IsRunning);
        _h.Do(() => popup.SetActive(false));
        Tap();
        Assert.True(_h.RunUntil(() => !box.IsRunning, 1));
    }

    [Fact]
    public void The_hand_presses_travels_and_hides_with_its_events_also_when_already_hidden()
    {
        // The hand is hidden already, yet the call still logs its event; with the later call that
        // makes the two "Disable" events counted at the end.
        _h.Do(() => _t.DisableHand());
        _h.Do(() => _t.SetHandPress(new Vector3(1f, 2f, 0f)));
        Assert.True(_t.IsHandShown);
        Assert.Equal(new Vector3(1f, 2f, 0f), _t._TransformHand!.Position);
        Assert.Equal(TutorialObjects.PressClip, _t._AnimationHand!.CurrentClipName);
        _h.Do(() => _t.SetHandMoving(Vector3.Zero, new Vector3(4f, 0f, 0f)));
        _h.RunFor(0.5);
        // The ranges avoid exact positions. After 0.5 s the hand is on its way from 0 to 4; after
        // 1.1 s in all it is back within the first quarter, so a trip ends between the two checks
        // and starts over.
        Assert.InRange(_t._TransformHand.Position.X, 0.5f, 3.9f);
        _h.RunFor(0.6);
        Assert.InRange(_t._TransformHand.Position.X, 0f, 1f); // restarted from the start
        Assert.Equal(TutorialObjects.NormalClip, _t._AnimationHand.CurrentClipName);
        _h.Do(() => _t.DisableHand());
        Assert.False(_t.IsHandShown);
        Assert.Equal(2, _analytics.Count("tutorial", "Disable"));
        Assert.Equal(1, _analytics.Count("tutorial", "Press"));
        Assert.Equal(1, _analytics.Count("tutorial", "Moving"));
    }
}
