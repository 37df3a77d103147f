using System.Runtime.CompilerServices;
using Kolvy.Cli.Bot;
using Kolvy.Engine;
using Kolvy.Game.Data;
using Kolvy.Services.Cloud;

namespace Kolvy.Game.Tests.Runner;

/// <summary>
/// What the bot and the runner keep of a played phone: nothing of a scene once the game has left it, nothing of an
/// app closed by the system once it has started again (its world, its scenes, the threads it started).
/// </summary>
public sealed class LetGoTests
{
    private const string Main = "Scene-Dev";
    private const string Arena = "Scene-PVP";

    [Fact]
    public void After_a_trip_to_the_arena_nothing_keeps_the_main_scene_the_bot_played_in_nor_the_arena()
    {
        using var d = new BotDevice(seed: 2, tutorialsDone: true, moves:
        [
            new LookUpOnce("WorldButton"), new OnboardingMove(), new ShopMove(), new ArenaMove { FirstVisitAfter = 200f, VisitInterval = 1000f }, new EquipMove(),
            new MergeMove(), new CraftMove(),
        ]);
        // The bot has looked up a button by name, bought in the shop and crafted or merged in the main scene before it
        // goes to the arena.
        Assert.True(d.PlayUntil(() => d.Bot.Stats.CoinPacksBought + d.Bot.Stats.GemVideos >= 1 && d.Bot.Stats.Crafts + d.Bot.Stats.Merges >= 1
            && Scene(d) == Main, 200), "the shop was visited and the inventory used");
        Assert.Equal(0, d.Bot.Stats.ArenaVisits);
        var main = Objects(d);
        Assert.True(main.Length > 1000, $"the main scene's objects ({main.Length})");
        Assert.True(d.PlayUntil(() => Scene(d) == Arena, 200), "in the arena");
        Assert.True(d.PlayUntil(() => d.Bot.Stats.ArenaWins + d.Bot.Stats.ArenaLosses >= 1, 300), "a match was fought");
        var arena = Objects(d);
        Assert.True(arena.Length > 100, $"the arena's objects ({arena.Length})");
        Assert.True(d.PlayUntil(() => Scene(d) == Main, 300), "back in the main scene");
        d.Play(5);
        Assert.Empty(Survivors(d, arena));
        Assert.Empty(Survivors(d, main));
    }

    [Fact]
    public void An_app_closed_by_the_system_is_let_go_with_its_world_once_it_has_started_again()
    {
        var folder = Directory.CreateTempSubdirectory("kolvy-letgo-").FullName;
        try
        {
            // On files: the cloud's own threads start from inside the phone's frames.
            using var cloud = new CloudBackend(new CloudOptions { DataFolder = Path.Combine(folder, "cloud"), Seed = 3 });
            cloud.RemoteConfig.LoadJson(GameContent.ReadText(GameContent.RemoteConfigFile));
            using var d = new BotDevice(seed: 3, tutorialsDone: true, cloud: cloud, moves:
                [new CloseOnce(), new OnboardingMove(), new EquipMove(), new MergeMove(), new CraftMove()]);
            Assert.True(d.PlayUntil(() => Scene(d) == Main && d.Device.Relaunches == 0 && d.Record!.user_pseudo.Length > 0, 200), "in the fight");
            var closed = WorldOf(d);
            var closedScene = Objects(d);
            Assert.True(d.PlayUntil(() => d.Device.Relaunches == 1 && Scene(d) == Main, 600), "closed, started again and back in the fight");
            d.Play(10);
            Assert.Empty(Survivors(d, [(closed, "the closed app's world")]));
            Assert.Empty(Survivors(d, closedScene));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Looks up a button by its name once, in the main scene, as a move does before it presses it.</summary>
    private sealed class LookUpOnce(string name) : IBotMove
    {
        private bool _done;

        public bool TryAct(BotContext bot)
        {
            if (!_done && bot.World.Scenes.ActiveSceneName == Main) _done = bot.Named(name) is not null;
            return false;
        }
    }

    /// <summary>The system closes the app once, after enough play for the cloud's files to need their checkpoints.</summary>
    private sealed class CloseOnce : IBotMove
    {
        private bool _done;

        public bool TryAct(BotContext bot)
        {
            if (_done || bot.World.Time.UnscaledTimeAsDouble < 150 || bot.World.Scenes.ActiveSceneName != Main) return false;
            _done = true;
            return bot.RelaunchApp();
        }
    }

    private static string Scene(BotDevice d) => d.World.Scenes.ActiveSceneName;

    // Taken in methods of their own, so that no local of the test holds the objects.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference WorldOf(BotDevice d) => new(d.World);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Ref, string Name)[] Objects(BotDevice d) => d.World.WithCurrent(() =>
        d.World.Objects.Where(o => o.IsAlive && !o.IsPersistent)
            .Select(o => (new WeakReference(o), o.SceneName + ": " + o.Name)).ToArray());

    // What is still alive after a full collection. A call still under way (a request on the wire, work queued for a
    // pool thread) may hold its world for a moment: the game plays on a little between tries, a kept object stays.
    private static List<string> Survivors(BotDevice d, (WeakReference Ref, string Name)[] objects)
    {
        var alive = new List<string>();
        for (var attempt = 0; attempt < 10; attempt++)
        {
            if (attempt > 0) d.Play(1);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            alive = objects.Where(o => o.Ref.IsAlive).Select(o => o.Name).Take(10).ToList();
            if (alive.Count == 0) break;
        }
        return alive;
    }
}
