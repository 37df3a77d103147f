using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.UI;

namespace Kolvy.Cli.Bot;

/// <summary>
/// The bot's hands and eyes on one device: taps and drags through the world's pointer at screen positions,
/// presses of buttons (honoured only when active and interactable), and its seeded random draws.
/// </summary>
public sealed class BotContext
{
    private readonly SceneObjects _objects;

    public BotContext(World world, Random random, int player)
    {
        World = world;
        Random = random;
        Player = player;
        AdvanceClocks = by => (world.Clock as ManualDeviceClock)?.Advance(by);
        _objects = new SceneObjects(world);
        View = new InventoryView(this);
    }

    public World World { get; }
    public Random Random { get; }
    public int Player { get; }
    public BotStats Stats { get; } = new();

    /// <summary>What the bot is doing, for the progress line.</summary>
    public string Doing { get; set; } = "waiting for the game";

    /// <summary>Frames to wait before the next action, as a person's reaction.</summary>
    public int WaitFrames { get; set; }

    /// <summary>
    /// Moves time on while the phone lies in a pocket: its own clock by default; the runner moves every clock of
    /// the run (the backend's follows), so that all players stay on one timeline.
    /// </summary>
    public Action<TimeSpan> AdvanceClocks { get; set; }

    /// <summary>The name the bot typed last in the onboarding.</summary>
    public string? ChosenName { get; set; }

    /// <summary>
    /// The world's first live <typeparamref name="T"/>, on an active object unless <paramref name="includeInactive"/>:
    /// what <see cref="World.FindObjectOfType{T}"/> answers.
    /// </summary>
    public T? Find<T>(bool includeInactive = false) where T : Component
    {
        // The first holder of all, when it is active, is the first active one too. The world keeps that answer
        // until objects or components come or go; the answer for active ones only is renewed after any switch on
        // or off, which happens nearly every frame of a fight.
        var first = World.FindObjectOfType<T>(includeInactive: true);
        if (includeInactive || first is null || first.GameObject.ActiveInHierarchy) return first;
        return World.FindObjectOfType<T>();
    }

    /// <summary>The first live button on an object of that name, active or not.</summary>
    public Button? Named(string name) => _objects.Named(name);

    /// <summary>The item grid as the moves see it; one view, filled again by each <see cref="InventoryView.Ready"/>.</summary>
    internal InventoryView View { get; }

    /// <summary>
    /// Within one look of <see cref="PlayerBot.Act"/> the world does not change until the bot acts: what was read
    /// of it may be kept while this stays the same. Zero outside a look; renewed by every press, tap and drag.
    /// </summary>
    internal long LookStamp { get; private set; }

    private long _stamps;

    internal void BeginLook() => LookStamp = ++_stamps;

    internal void EndLook() => LookStamp = 0;

    private void Touched()
    {
        if (LookStamp != 0) LookStamp = ++_stamps;
    }

    /// <summary>True while a drag or hold scripted earlier is still playing.</summary>
    public bool Busy => World.Pointer.IsScripted;

    /// <summary>A person's pause after an action: 0.15 to 0.5 s.</summary>
    public void Pause(int minFrames = 10, int maxFrames = 32) => WaitFrames = Random.Next(minFrames, maxFrames + 1);

    /// <summary>Presses a button as a finger would; false when it is hidden, disabled or not interactable.</summary>
    public bool Press(Button? button)
    {
        Touched();
        return button is not null && button.IsAlive && button.Click();
    }

    /// <summary>A tap at a screen point (press and release in one frame).</summary>
    public void Tap(Vector2 screen)
    {
        Touched();
        World.Pointer.Tap(screen);
    }

    /// <summary>A drag between screen points over some frames, then a release.</summary>
    public void Drag(Vector2 from, Vector2 to, int moveFrames = 12)
    {
        Touched();
        World.Pointer.Drag(from, to, moveFrames);
    }

    /// <summary>The screen position of a world point through the main camera; null when there is no camera.</summary>
    public Vector2? ToScreen(Vector3 worldPoint) =>
        Kolvy.Engine.Camera.Camera2D.MainOf(World) is { } camera ? camera.WorldToScreen(new Vector2(worldPoint.X, worldPoint.Y)) : null;

    /// <summary>The centre of a UI element's box on the screen.</summary>
    public static Vector2 Centre(LayoutRect rect)
    {
        var r = rect.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }
}
