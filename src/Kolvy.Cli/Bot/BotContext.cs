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
    private SceneObjects _objects;
    // Seconds the earlier launches of the app played (unscaled and scaled game time).
    private double _earlierSeconds, _earlierGameSeconds;

    public BotContext(World world, Random random, int player)
    {
        World = world;
        Random = random;
        Player = player;
        AdvanceClocks = by => (World.Clock as ManualDeviceClock)?.Advance(by);
        _objects = new SceneObjects(world);
        View = new InventoryView(this);
    }

    /// <summary>The running app's world; a new one each time the app is started again.</summary>
    public World World { get; private set; }

    /// <summary>Seconds the bot has played on this phone, over every launch of the app.</summary>
    public double Now => _earlierSeconds + World.Time.UnscaledTimeAsDouble;

    /// <summary>Game seconds (scaled) played on this phone, over every launch of the app.</summary>
    public double GameNow => _earlierGameSeconds + World.Time.TimeAsDouble;

    /// <summary>
    /// Closes the app as a phone's system does with one left in the background, then starts it again from its
    /// stored game in a new world. Set by the device; none where the app cannot be started again.
    /// </summary>
    public Func<World>? Relaunch { get; set; }

    /// <summary>Closes the app and starts it again (see <see cref="Relaunch"/>); false when this phone cannot.</summary>
    public bool RelaunchApp()
    {
        if (Relaunch is null) return false;
        Relaunched(Relaunch());
        return true;
    }

    // The bot goes on in the app started again: its clocks count on, what it looked up is forgotten.
    private void Relaunched(World world)
    {
        _earlierSeconds += World.Time.UnscaledTimeAsDouble;
        _earlierGameSeconds += World.Time.TimeAsDouble;
        World = world;
        _objects = new SceneObjects(world);
        View = new InventoryView(this);
    }

    /// <summary>A bonus code the player was given (a welcome code of the server), to type once; none when none waits.</summary>
    public string? BonusCode { get; set; }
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

    /// <summary>Names of other players the bot has read (chat rows, arena lists).</summary>
    public HashSet<string> SeenNames { get; } = new(StringComparer.Ordinal);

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
    internal InventoryView View { get; private set; }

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
