/*
 * Checks the loading overlay from the request for a scene to the moment it hides. The constructor
 * builds a Home scene holding the overlay and an empty Next scene, and a shared event list records
 * begin, scene loaded and end with their frame and the overlay's opacity. Tests start a load
 * through Go, advance frames and compare that list. The order under test is fade in, begin,
 * background load with a minimum hold of one second, scene switch, fade out, end, hide.
 */
using Kolvy.Engine;
using Kolvy.Game.Frame;
using Kolvy.Game.Scenes;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.Frame;

public sealed class LoadingManagerTests : IDisposable
{
    private readonly GameHarness _h = new();
    private readonly List<(string what, int frame, float alpha)> _events = new();
    /// <summary>
    /// Set by the builder of the Home scene, so it is null until that scene has been loaded.
    /// </summary>
    private LoadingManager? _manager;

    public LoadingManagerTests()
    {
        _h.Scene("Home", w => _manager = FrameObjects.LoadingOverlay(w));
        _h.Scene("Next", w => new GameObject(w, "next"));
        _h.Load("Home");
        // Subscribed after Home has loaded, which keeps that load out of the list; otherwise the
        // exact sequences compared below would have an extra entry.
        _h.World.Scenes.SceneLoaded += name => _events.Add(("loaded " + name, _h.Time.FrameCount, Alpha));
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Gives -1, outside the 0 to 1 range of opacity, when there is no manager or canvas group, so
    /// recording an event never fails on null.
    /// </summary>
    private float Alpha => _manager?._CanvasGroup?.Alpha ?? -1f;
    private float Fill => _manager!.image_process_bar_loading!.FillAmount;

    /// <summary>
    /// Only starts the load. The caller has to advance frames before any of the events can be
    /// expected.
    /// </summary>
    private void Go(string scene = "Next") => _h.Do(() => LoadingManagerExtension.ExecuteLoading(scene,
        () => _events.Add(("begin", _h.Time.FrameCount, Alpha)),
        () => _events.Add(("end", _h.Time.FrameCount, Alpha))));

    /// <summary>
    /// Takes the first event of that name and throws if there is none, so call it only after the
    /// event has been waited for.
    /// </summary>
    private int FrameOf(string what) => _events.First(e => e.what == what).frame;

    [Theory]
    [InlineData(8)]   // the load itself takes 1/8 s
    [InlineData(19)]  // about 0.3 s
    public void A_quick_load_keeps_the_overlay_up_until_one_second_after_it_started(int loadFrames)
    {
        // Must be set before the load starts. At 1/64 s per frame, 8 frames are 0.125 s and 19
        // about 0.3 s, both well below the one-second hold.
        _h.World.Scenes.BackgroundLoadFrames = loadFrames;
        Go();
        Assert.True(_manager!._layer!.ActiveSelf);
        var fills = new List<float>();
        Assert.True(_h.RunUntil(() =>
        {
            // Sampling starts at begin and comes before the exit check, so the last sample belongs
            // to the frame in which the new scene was seen.
            if (_events.Any(e => e.what == "begin")) fills.Add(Fill);
            return _events.Any(e => e.what == "loaded Next");
        }, 3));
        var seconds = (FrameOf("loaded Next") - FrameOf("begin")) * _h.Time.Step;
        Assert.InRange(seconds, 1.0, 1.0 + 3 * _h.Time.Step);
        // The bar follows the load up to 0.9, then fills to 1 over the rest of the second.
        Assert.Equal(fills.Order(), fills);
        // A value strictly between 0.9 and 1 shows that the last part is filled gradually and not
        // in one jump.
        Assert.Contains(fills, f => f > 0.9f && f < 1f);
        Assert.Equal(1f, fills[^1]);
    }

    [Theory]
    [InlineData(true, LogLevel.Info)]     // the scene is in, the overlay only fades: the next load ends it as usual
    [InlineData(false, LogLevel.Warning)] // the scene never came: a load was lost
    public void A_load_started_over_a_running_one_warns_only_when_that_ones_scene_had_not_come(bool afterItsScene, LogLevel level)
    {
        _h.Scene("Third", w => new GameObject(w, "third"));
        Go();
        // Chooses the moment of interruption: after Next has loaded, while the overlay fades out,
        // or right at begin, before the scene is in. The manager still counts as loading in both
        // cases.
        Assert.True(_h.RunUntil(() => afterItsScene ? _events.Any(e => e.what == "loaded Next") : _events.Any(e => e.what == "begin"), 3));
        Assert.True(_manager!.IsLoading);
        Go("Third");
        // Exactly one line may mention the interrupted load, and only its level tells the harmless
        // case from the lost one.
        var line = Assert.Single(_h.World.Log.Lines, l => l.Text.Contains("loading of 'Next'", StringComparison.Ordinal));
        Assert.Equal(level, line.Level);
        Assert.True(_h.RunUntil(() => _events.Any(e => e.what == "loaded Third"), 3));
    }

    [Fact]
    public void A_load_longer_than_a_second_goes_straight_on_to_activation()
    {
        _h.World.Scenes.BackgroundLoadFrames = 96; // 1.5 s
        Go();
        var reached = _h.RunUntil(() => _events.Any(e => e.what == "loaded Next"), 3);
        Assert.True(reached, string.Join(", ", _events) + $" fill {Fill} frame {_h.Time.FrameCount}");
        // A load of 96 frames has already outlasted the one-second hold, so only a few frames may
        // be added, not a further second.
        var seconds = (FrameOf("loaded Next") - FrameOf("begin")) * _h.Time.Step;
        Assert.InRange(seconds, 1.5, 1.5 + 3 * _h.Time.Step);
    }

    [Fact]
    public void Begin_runs_once_when_fully_opaque_before_the_load_and_end_runs_after_the_fade_out_just_before_hiding()
    {
        Go();
        Assert.True(_h.RunUntil(() => !_manager!._layer!.ActiveSelf, 4));
        Assert.Equal(["begin", "loaded Next", "end"], _events.Select(e => e.what));
        var begin = _events[0];
        Assert.Equal(1f, begin.alpha);
        // The frame number is absolute, so it also counts frames from before Go; the range leaves
        // room for them.
        Assert.InRange(begin.frame * _h.Time.Step, 0.15, 0.35); // about 0.2 s of fade-in
        var end = _events[2];
        Assert.Equal(0f, end.alpha);
        Assert.InRange((end.frame - FrameOf("loaded Next")) * _h.Time.Step, 0.15, 0.3);
        // The begin callback is cleared once it has run, while the end callback stays set after
        // the overlay hides.
        Assert.Null(_manager!._OnBeginLoading);
        Assert.NotNull(_manager._OnEndLoading); // kept
        Assert.True(_manager.IsAlive); // survived the switch
        Assert.Equal("Next", _h.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_overlay_stands_still_while_the_time_scale_is_zero_and_goes_on_once_restored()
    {
        Go();
        // Stops at about half of the 0.2 s fade-in, so opacity is still changing when time is
        // halted.
        _h.RunFor(0.1);
        _h.Time.TimeScale = 0f;
        var alpha = Alpha;
        _h.RunFor(5);
        Assert.Equal(alpha, Alpha, 3);
        Assert.DoesNotContain(_events, e => e.what == "begin");

        _h.Time.TimeScale = 1f;
        // Half a second finishes the fade-in and reaches begin, but ends inside the one-second
        // hold, where the second pause has to take effect.
        _h.RunFor(0.5);
        Assert.Contains(_events, e => e.what == "begin");
        _h.Time.TimeScale = 0f;
        _h.RunFor(5);
        Assert.DoesNotContain(_events, e => e.what == "loaded Next"); // the hold waits for game time
        _h.Time.TimeScale = 1f;
        Assert.True(_h.RunUntil(() => _events.Any(e => e.what == "end"), 3));
    }

    [Fact]
    public void Without_a_loading_manager_the_scene_switches_at_once_between_the_callbacks()
    {
        // A separate harness is needed because the one of this class already holds a loading
        // manager.
        using var h = new GameHarness();
        var order = new List<string>();
        h.Scene("Next", w => order.Add("built"));
        var result = h.Do(() => LoadingManagerExtension.ExecuteLoading("Next", () => order.Add("start"), () => order.Add("end")));
        Assert.Null(result);
        // No frame is stepped, so both callbacks and the building of the scene happen inside the
        // call, which returns null.
        Assert.Equal(["start", "built", "end"], order);
        Assert.Equal("Next", h.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_game_starts_in_Scene_Loading_and_reaches_Scene_Init_through_the_overlay()
    {
        using var h = new GameHarness();
        var loaded = new List<string>();
        // Subscribed before Start, so the first scene is recorded too.
        h.World.Scenes.SceneLoaded += loaded.Add;
        GameScenes.Start(h.World);
        Assert.Equal("Scene-Loading", h.World.Scenes.ActiveSceneName);
        // The reference is taken in the first scene and used after the switch, which is how the
        // test sees that the same overlay survives.
        var overlay = h.Do(() => LoadingManager.Instance)!;
        h.Step();
        Assert.True(overlay._layer!.ActiveSelf);
        Assert.True(h.RunUntil(() => !overlay._layer.ActiveSelf, 3));
        Assert.Equal(["Scene-Loading", "Scene-Init"], loaded);
        Assert.True(overlay.IsAlive);
        Assert.Null(h.World.Find("FirstLoadScreen"));
        Assert.NotNull(h.Do(() => UIMessage.Instance));
    }

    [Theory]
    [InlineData(SceneEnum.SceneId.Scene_Dev, "Scene-Dev")]
    [InlineData(SceneEnum.SceneId.Scene_Init, "Scene-Init")]
    [InlineData(SceneEnum.SceneId.Scene_Loading, "Scene-Loading")]
    [InlineData(SceneEnum.SceneId.Scene_PVP, "Scene-PVP")]
    public void Scene_names(SceneEnum.SceneId id, string name) => Assert.Equal(name, SceneEnum.GetKey(id));
}
