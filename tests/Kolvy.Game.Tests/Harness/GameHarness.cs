using Kolvy.Engine;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Tests.Harness;

/// <summary>
/// A world for one test: seeded random source, manual clock that follows the frames, in-memory preferences and
/// the shipped texts. Everything runs frame by frame; nothing sleeps.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public GameHarness(int seed = 1, IPreferences? preferences = null, bool loadTexts = true)
    {
        World = new World(new WorldOptions { Seed = seed, Preferences = preferences, Name = "test" });
        if (loadTexts) GameTexts.Load(World);
    }

    public World World { get; }
    public GameTime Time => World.Time;
    public IPreferences Preferences => World.Preferences;

    /// <summary>Builds an object with one component whose fields are set before its creation hook runs.</summary>
    public T Spawn<T>(string name, Action<T>? setup = null, Transform? parent = null, bool active = true)
        where T : Component, new()
    {
        return World.WithCurrent(() => World.Build(() =>
        {
            var go = new GameObject(World, name, parent);
            if (!active) go.SetActive(false);
            var c = go.AddComponent<T>();
            setup?.Invoke(c);
            return c;
        }));
    }

    /// <summary>Builds a tree of objects in one batch, as a scene or a template does.</summary>
    public T Build<T>(Func<T> builder) => World.WithCurrent(() => World.Build(builder));

    /// <summary>Runs code with this world current, between frames.</summary>
    public void Do(Action action) => World.WithCurrent(action);

    public T Do<T>(Func<T> f) => World.WithCurrent(f);

    public void Step(int frames = 1) => World.RunFrames(frames);

    public void RunFor(double seconds) => World.RunFor(seconds);

    public bool RunUntil(Func<bool> condition, double maxSeconds = 10) => World.RunUntil(condition, maxSeconds);

    /// <summary>Frames that make up the given seconds at the fixed step.</summary>
    public int Frames(double seconds) => (int)Math.Round(seconds / World.Time.Step);

    public IReadOnlyList<LogLine> LogLines => World.Log.Lines;

    public bool Logged(LogLevel level, string fragment) => World.Log.Contains(level, fragment);

    /// <summary>Registers a scene built by the given action.</summary>
    public void Scene(string name, Action<World> builder) => World.Scenes.Register(name, builder);

    public void Load(string scene) => Do(() => World.Scenes.Load(scene));

    public void Dispose() => World.Dispose();
}
