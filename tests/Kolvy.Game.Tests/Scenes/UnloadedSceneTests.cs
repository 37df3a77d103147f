using System.Runtime.CompilerServices;
using Kolvy.Engine;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Tests.Harness;
using Kolvy.Services.Social;

namespace Kolvy.Game.Tests.Scenes;

/// <summary>
/// A scene is built whole on each switch and lives until the next one: once the main scene is back after a trip to
/// the arena, nothing the world keeps (managers kept across scenes, the services, look-ups, world values) still holds
/// an object of the main scene it left or of the arena.
/// </summary>
public sealed class UnloadedSceneTests : IDisposable
{
    private readonly MainSceneBoot _boot = new(before: s => s.World.Services.Set<ISocialLogin>(new ScriptedSocialLogin(s.World)));

    public void Dispose() => _boot.Dispose();

    private void Load(SceneEnum.SceneId scene)
    {
        var name = SceneEnum.GetKey(scene);
        _boot.Do(() => LoadingManagerExtension.ExecuteLoading(scene));
        Assert.True(_boot.Startup.RunUntil(() => _boot.Startup.ActiveScene == name, 10), "reaches " + name);
        _boot.Run(1);
    }

    [Fact]
    public void The_main_scene_left_for_the_arena_and_the_arena_left_again_are_collected()
    {
        UseTheMainScene();
        var main = SceneObjects();
        Assert.True(main.Length > 1000, $"the main scene has its objects ({main.Length})");

        Load(SceneEnum.SceneId.Scene_PVP);
        var arena = SceneObjects();
        Assert.True(arena.Length > 100, $"the arena has its objects ({arena.Length})");

        Load(SceneEnum.SceneId.Scene_Dev);
        Assert.False(Hero?.CurrentState is PlayerAttack, "the hero has not met an enemy yet");
        Assert.Empty(Survivors(arena));
        Assert.Empty(Survivors(main));
        Assert.True(_boot.Startup.RunUntil(() => Hero?.CurrentState is PlayerAttack, 60), "the hero attacks again");
    }

    private Player? Hero => _boot.Do(() => GameManager.Instance?.player);

    // The hero fights (it is kept across scenes), the wheel has been opened, a sign-in component set up the social
    // login, and a look-up by type found an object of the scene.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void UseTheMainScene()
    {
        Assert.True(_boot.Startup.RunUntil(() => Hero?.CurrentState is PlayerAttack && GameManager.Instance!.number_enemy_killed >= 1, 60), "the hero attacks");
        _boot.Do(() => FortuneWheelManagerKolvy.Instance!.OpenAndInitWheel());
        _boot.Do(() => { _boot.World.FindObjectOfType<enableManager>()!.GameObject.AddComponent<FacebookKolvy>(); });
        _boot.Run(1);
        Assert.True(_boot.Do(() => _boot.World.Services.Find<ISocialLogin>()!.IsInitialized), "the social login was set up from the scene");
    }

    // Made in a method of their own, so that no local of the test holds an object of the scene.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private (WeakReference Ref, string Name)[] SceneObjects() => _boot.Do(() =>
        _boot.World.Objects.Where(o => o.IsAlive && !o.IsPersistent)
            .Select(o => (new WeakReference(o), o.SceneName + ": " + o.Name)).ToArray());

    private static List<string> Survivors((WeakReference Ref, string Name)[] objects)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return objects.Where(o => o.Ref.IsAlive).Select(o => o.Name).Take(10).ToList();
    }
}
