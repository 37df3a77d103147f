/*
 * Compares the bot's kept look-ups of scene objects with a plain scan of the world, through each
 * event that can make a kept answer stale. Most tests work on a Probe, a bare world with a bot
 * context: they look once so that an answer is kept, change the scene, then look again. The craft
 * box and fight tests run a whole BotDevice instead, because they need the real main scene. Two
 * tests also measure the bytes allocated on the current thread, so the code under measurement has
 * to run on the test's own thread.
 */
using Kolvy.Cli.Bot;
using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Inventory;
using Kolvy.Game.MainScreen;
using Grid = Kolvy.Game.Inventory.Inventory;

namespace Kolvy.Game.Tests.Runner;

/// <summary>
/// The scene objects the bot looks at every frame come from the world's kept look-up: its answer must stay what a
/// scan of the scene gives when the object dies, is replaced, is switched off or a scene loads.
/// </summary>
public class BotLookupTests
{
    /// <summary>
    /// A component that only Make adds, so a look-up for it can find nothing but the objects of the
    /// test.
    /// </summary>
    private sealed class Marker : Behaviour;

    private sealed class Probe
    {
        public readonly World World = new();
        public readonly BotContext Bot;

        public Probe()
        {
            World.MakeCurrent();
            Bot = new BotContext(World, new Random(1), 1);
        }

        public GameObject Make(string name = "holder")
        {
            var go = new GameObject(World, name);
            go.AddComponent<Marker>();
            return go;
        }

        /// <summary>The bot's answer is the scan's, for active objects and for all, and the expected first one.</summary>
        public void Agrees(GameObject? expectedFirst)
        {
            // The inactive look is compared first and the active one second; both have to hold at
            // the same moment, as the two answers differ once an object is switched off.
            Assert.Same(Scan(includeInactive: true), Bot.Find<Marker>(includeInactive: true));
            Assert.Same(Scan(includeInactive: false), Bot.Find<Marker>());
            // Pins the object itself, since the scan and the look-up could agree on a wrong one;
            // with null expected, the look-up has to find nothing.
            Assert.Same(expectedFirst, Bot.Find<Marker>(includeInactive: true)?.GameObject);
        }

        /// <summary>
        /// The reference answer, worked out anew at each call: the first living object in the order
        /// of World.Objects that carries a Marker.
        /// </summary>
        private Marker? Scan(bool includeInactive) => World.Objects
            .Where(o => o.IsAlive && (includeInactive || o.ActiveInHierarchy))
            .Select(o => o.GetComponent<Marker>()).FirstOrDefault(m => m is not null);
    }

    [Fact]
    public void An_object_that_dies_or_is_replaced_gives_way_to_the_next_one()
    {
        var p = new Probe();
        p.Agrees(null);
        var a = p.Make();
        p.Agrees(a);
        var b = p.Make();
        // A second holder made later does not take over: the first in scene order stays the
        // answer.
        p.Agrees(a);

        // Switched off: the active look-up falls to the next one, the other keeps it.
        a.SetActive(false);
        // Still a, because Agrees compares the expected object with the look-up that includes
        // inactive ones.
        p.Agrees(a);
        Assert.Same(b, p.Bot.Find<Marker>()!.GameObject);
        a.SetActive(true);
        p.Agrees(a);

        // Dead: the next one.
        a.Destroy();
        p.World.Step();
        p.Agrees(b);

        // Replaced within one frame: the new one.
        b.Destroy();
        // Made before the step, so no look falls between the end of b and the arrival of c.
        var c = p.Make();
        p.World.Step();
        p.Agrees(c);

        // Gone, looked at while there is none, then made again.
        c.Destroy();
        p.World.Step();
        p.Agrees(null);
        p.World.Step();
        // The look before this one found nothing; a kept "none" must not hide an object made
        // afterwards.
        var d = p.Make();
        p.Agrees(d);

        // The component alone removed from its object.
        d.GetComponent<Marker>()!.Destroy();
        // The object d lives on without its Marker, so a look-up that only checked whether the
        // object is alive would fail here.
        p.World.Step();
        p.Agrees(null);
    }

    [Fact]
    public void A_scene_load_replaces_the_kept_object_with_the_new_scene_s()
    {
        var p = new Probe();
        GameObject? built = null;
        // The builder runs at each load and overwrites built, which is how the test tells the
        // second scene's object from the first.
        p.World.Scenes.Register("One", w => built = p.Make("in scene"));
        p.World.Scenes.Load("One");
        var first = built;
        p.Agrees(first);
        p.World.Scenes.Load("One");
        Assert.NotSame(first, built);
        Assert.False(first!.IsAlive);
        p.Agrees(built);
    }

    [Fact]
    public void A_named_button_is_found_again_when_it_dies_is_replaced_or_renamed()
    {
        var p = new Probe();
        // A fresh scan by name that counts switched-off buttons too, as Named is expected to.
        Button? World(string name) => p.World.FindObjectsOfType<Button>(includeInactive: true).FirstOrDefault(b => b.GameObject.Name == name);
        GameObject Make(string name)
        {
            var go = new GameObject(p.World, name);
            go.AddComponent<Button>();
            return go;
        }

        // Asked before the button exists, so that a remembered miss would show in the next look.
        Assert.Null(p.Bot.Named("Open"));
        var a = Make("Open");
        Assert.Same(World("Open"), p.Bot.Named("Open"));
        a.SetActive(false);
        Assert.Same(a.GetComponent<Button>(), p.Bot.Named("Open"));

        var b = Make("Open");
        a.Destroy();
        p.World.Step();
        Assert.Same(b.GetComponent<Button>(), p.Bot.Named("Open"));

        b.Name = "Shut";
        // No step runs after the renaming, so the name has to be compared at the time of the look.
        Assert.Null(p.Bot.Named("Open"));
        Assert.Same(World("Shut"), p.Bot.Named("Shut"));
    }

    [Fact]
    public void The_craft_box_of_a_reloaded_main_scene_is_the_one_pressed()
    {
        using var d = new BotDevice([new OnboardingMove()], tutorialsDone: true);
        Assert.True(d.PlayUntil(() => d.World.Scenes.ActiveSceneName == "Scene-Dev" && Grid.Instance is { is_ready: true }, 60));
        d.Settle(1);
        // One move serves both scenes, so a box it kept from the first would be pressed again
        // after the load.
        var craft = new CraftMove();
        Assert.True(d.Do(() => craft.TryAct(d.Bot.Context)));
        d.Settle(0.5);
        var old = d.Do(() => d.World.FindObjectOfType<UIBottom>()!);

        d.Do(() => d.World.Scenes.Load("Scene-Dev"));
        Assert.True(d.PlayUntil(() => Grid.Instance is { is_ready: true }, 30, botPlays: false));
        d.Settle(1);
        var box = d.Do(() => d.World.FindObjectOfType<UIBottom>()!);
        Assert.False(old.IsAlive);
        Assert.NotSame(old, box);
        var charges = box.number_item_craft;
        Assert.True(charges > 0);

        Assert.True(d.Do(() => craft.TryAct(d.Bot.Context)));
        // The press is proved by its cost: one charge less in the new scene's box.
        Assert.Equal(charges - 1, box.number_item_craft);
    }

    [Fact]
    public void The_switchboard_tells_each_of_its_pop_ups_without_allocating()
    {
        var p = new Probe();
        var board = new GameObject(p.World, "board").AddComponent<enableManager>();
        // Reflection gives every public GameObject field an object of its own, named after the
        // field, so a field added later is tested as well.
        var objects = typeof(enableManager).GetFields().Where(f => f.FieldType == typeof(GameObject)).ToList();
        foreach (var f in objects)
        {
            var go = new GameObject(p.World, f.Name);
            go.SetActive(false);
            f.SetValue(board, go);
        }
        Assert.False(board.AnyPopupUIisActive());
        // Each pop-up of the switchboard switched on alone is told; its other objects are not pop-ups.
        string[] popups = [nameof(enableManager.mergeRewardPopupUI), nameof(enableManager.levelUpUI), nameof(enableManager.dailyRewardUpUI),
            nameof(enableManager.signInRewardUpUI), nameof(enableManager.selectWorldUI), nameof(enableManager.repairEquipmentUI),
            nameof(enableManager.wheelUI), nameof(enableManager.popupLogin), nameof(enableManager.popupSetName)];
        foreach (var f in objects)
        {
            var go = (GameObject)f.GetValue(board)!;
            go.SetActive(true);
            // An unmeasured call first, so that one-time costs of the first run are not counted.
            board.AnyPopupUIisActive();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var open = board.AnyPopupUIisActive();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(open == popups.Contains(f.Name), f.Name);
            go.SetActive(false);
        }
    }

    [Fact]
    public void A_look_that_finds_nothing_to_do_in_the_fight_allocates_nothing()
    {
        using var d = new BotDevice();
        var bot = d.Bot;
        Assert.True(d.PlayUntil(() => bot.Doing.StartsWith("watching the fight", StringComparison.Ordinal), 300));
        // The delegate is made once out here; converting bot.Act inside the loop would allocate in
        // each round.
        Action act = bot.Act;
        var idle = 0;
        var allocating = new List<string>();
        for (var frame = 0; frame < 64 * 120 && idle < 200; frame++)
        {
            // Read before the call, because Act itself changes the wait: only a bot that is
            // neither waiting nor busy looks at the scene.
            var looks = bot.Context.WaitFrames == 0 && !bot.Context.Busy;
            var before = GC.GetAllocatedBytesForCurrentThread();
            d.Do(act);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Nothing done: the idle status and the short wait. The first looks fill the bot's own tables.
            if (looks && bot.Context.WaitFrames == PlayerBot.IdleFrames && bot.Doing.StartsWith("watching the fight", StringComparison.Ordinal)
                && ++idle > 20 && bytes > 0)
                allocating.Add($"{bytes} B at frame {frame}");
            // Act has already run for this frame, so the frame itself goes on without the bot.
            d.Device.Frame(false);
        }
        // Guards against an empty proof: the first 20 idle looks are not checked, so 101 of them
        // leave 81 measured.
        Assert.True(idle > 100, $"only {idle} idle looks");
        Assert.Empty(allocating);
    }
}
