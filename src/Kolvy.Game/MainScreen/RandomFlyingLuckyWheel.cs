/*
 * Sends a small wheel across the screen from left to right on a repeating timer and opens the
 * fortune wheel when it is tapped. The timer calls StartFlying, which places the object and sets
 * its vertical band; OnFrame then moves it through ManageFlying until it passes the right edge or
 * a tap ends the flight. isFlying gates both movement and taps, while isWheelOpen holds back new
 * flights as long as the fortune wheel is up. OnFirstFrame has to run first, because it measures
 * the stage that the flight path is built on.
 */
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Camera;
using Kolvy.Engine.Routines;
using Kolvy.Engine.Tweening;
using Kolvy.Game.Frame;

namespace Kolvy.Game.MainScreen;

/// <summary>
/// A small wheel that flies across the main screen at fixed intervals, bobbing; a tap opens the fortune wheel.
/// The flying object is kept across scene loads; a flight ends with the scene that runs it.
/// </summary>
public sealed class RandomFlyingLuckyWheel : Singleton<RandomFlyingLuckyWheel>
{
    public const float FirstFlightSeconds = 150f;
    public const float FlightIntervalSeconds = 250f;
    public const float PopSeconds = 0.1f;

    public float timeBetweenFlies;
    public float speedFly, speedFlyY;
    public float maxYFly, minYFly;
    public int flyYdirection = 1;
    public bool isFlying, isWheelOpen;
    public Vector3 stageDimensions;
    /// <summary>The flying wheel object, kept across scene loads.</summary>
    public GameObject? flyingGO;
    public GameObject? LuckyWheelGO;
    public FortuneWheelManagerKolvy? _FortuneWheelManagerKolvy;
    /// <summary>The camera that shows the whole screen: the flying wheel's box follows the wheel through it.</summary>
    public Camera2D? screenCamera;

    private RepeatingTimer? _timer;

    public int Flights { get; private set; }

    protected override void OnFirstFrame()
    {
        flyingGO?.DontDestroyOnLoad();
        var camera = Camera2D.Main;
        // The far screen corner in world units. Flights run from -X to +X, so the path matches the
        // screen edges when the camera is centred on x = 0.
        stageDimensions = camera?.ScreenToWorld(new Vector3(World.Screen.Width, World.Screen.Height, 0f)) ?? new Vector3(6f, 10f, 0f);
        timeBetweenFlies = FlightIntervalSeconds;
        _timer = Repeat(StartFlying, FirstFlightSeconds, FlightIntervalSeconds);
        isFlying = isWheelOpen = false;
    }

    public void StartFlying()
    {
        // A timer tick turned down here is not made up for; the next chance comes with the next
        // tick.
        if (isWheelOpen || !RewardLinks.FirstTutorialDone || flyingGO is null) return;
        GameAnalytics.LogEvent("turnwheel", "StartFlying", "StartFlying");
        flyingGO.SetActive(true);
        var y = flyingGO.Transform.Position.Y;
        flyingGO.Transform.Position = new Vector3(-stageDimensions.X, y, 0f);
        FollowOnScreen();
        isFlying = true;
        speedFly = speedFlyY = 1f;
        // The band reaches 4% of the stage's Y to each side of the object's present height: with Y
        // = 10 and y = 2 it runs from 1.6 to 2.4.
        maxYFly = y + 0.04f * stageDimensions.Y;
        minYFly = y - 0.04f * stageDimensions.Y;
        flyYdirection = 1;
        Flights++;
    }

    protected override void OnFrame()
    {
        if (isFlying) ManageFlying();
    }

    public void ManageFlying()
    {
        if (flyingGO is null) return;
        var p = flyingGO.Transform.Position;
        var dt = World.Time.DeltaTime;
        p.X += dt * speedFly;
        p.Y += dt * flyYdirection * speedFlyY;
        flyingGO.Transform.Position = p;
        FollowOnScreen();
        // The direction is set, not flipped, so a wheel still outside the band on the next frame
        // keeps heading back in.
        if (p.Y > maxYFly) flyYdirection = -1;
        if (p.Y < minYFly) flyYdirection = 1;
        if (p.X > stageDimensions.X) EndFlight();
    }

    // A tap lands on the wheel where it is drawn.
    private void FollowOnScreen()
    {
        if (flyingGO?.GetComponent<Kolvy.Engine.UI.LayoutRect>() is not { } box || screenCamera is not { IsAlive: true } camera) return;
        var v = camera.WorldToViewport(flyingGO.Transform.Position);
        box.SetAnchor(new Vector2(v.X, v.Y));
    }

    private void EndFlight()
    {
        isFlying = false;
        // The object can already be gone when the scene is torn down, hence the check.
        if (flyingGO is { IsAlive: true } go) go.SetActive(false);
    }

    // The kept object would otherwise stand still on the next scene's screen, mid-flight.
    protected override void OnDestroyed()
    {
        EndFlight();
        base.OnDestroyed();
    }

    public void FlyingWheelClick()
    {
        if (!isFlying || isWheelOpen) return;
        DialogExtension.RefreshDialog();
        GameAnalytics.LogEvent("turnwheel", "FlyingWheelClick", "FlyingWheelClick");
        EndFlight();
        genericOpenUI(LuckyWheelGO, true);
    }

    public void genericOpenUI(GameObject? obj, bool playSound)
    {
        if (obj is null) return;
        if (playSound) SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        (_FortuneWheelManagerKolvy ?? FortuneWheelManagerKolvy.ins ?? FortuneWheelManagerKolvy.Instance)?.OpenAndInitWheel();
        // Stops a closing tween that may still run, which would otherwise shrink and hide the
        // object being opened.
        World.Tweens.Kill(obj.Transform);
        obj.SetActive(true);
        obj.Transform.TweenScale(1f, PopSeconds).SetEase(Ease.OutBack);
        isWheelOpen = true;
    }

    public void CloseTurnWheel()
    {
        GameAnalytics.LogEvent("turnwheel", "CloseTurnWheel", "CloseTurnWheel");
        genericCloseUI(LuckyWheelGO, true);
        isWheelOpen = false;
    }

    public void genericCloseUI(GameObject? obj, bool playSound)
    {
        if (obj is null) return;
        if (playSound) SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        World.Tweens.Kill(obj.Transform);
        // The object is switched off only when the tween completes, so the shrinking stays
        // visible.
        obj.Transform.TweenScale(0f, PopSeconds).SetEase(Ease.InBack).OnComplete(() => obj.SetActive(false));
    }
}
