using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Inventory;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.Adventure;

/// <summary>What the main scene's start and a finished level change hand to the tutorials, the looks and the music.</summary>
public class SceneStartTests
{
    private const int Play = (int)TutorialEnums.TutorialId.HowToPlayGame;
    private const int Armor = (int)TutorialEnums.TutorialId.HowToEquipItemArmor;
    private const int Shield = (int)TutorialEnums.TutorialId.HowToEquipItemShield;
    private const int Trinket = (int)TutorialEnums.TutorialId.HowToEquipItemTrinket;
    private const int Skills = (int)TutorialEnums.TutorialId.HowToSkills;

    private static int[] Ids(string list) => list.Length == 0 ? [] : list.Split(',').Select(int.Parse).ToArray();

    // Best levels W, A, S, T against the craft level 3; completed and expected tutorials as id lists.
    [Theory]
    [InlineData("", 5, 0, 0, 0, 5, "1")]            // the first tutorial comes first, and skills wait for it
    [InlineData("1", 3, 1, 0, 0, 1, "6")]           // a weapon of the craft level and no armor
    [InlineData("1", 2, 1, 0, 0, 1, "")]            // the weapon is below the craft level
    [InlineData("1", 3, 2, 0, 0, 1, "")]            // an armor above 1 is already worn
    [InlineData("1,6", 3, 1, 0, 0, 1, "")]          // done already
    [InlineData("1", 3, 3, 0, 0, 1, "7")]           // an armor of the craft level and no shield
    [InlineData("1", 0, 2, 0, 0, 1, "")]            // the armor is below the craft level
    [InlineData("1", 3, 3, 1, 0, 1, "")]            // a shield is worn
    [InlineData("1,7", 3, 3, 0, 0, 1, "")]
    [InlineData("1", 3, 3, 3, 0, 1, "8")]           // a shield of the craft level and no trinket
    [InlineData("1", 3, 3, 2, 0, 1, "")]
    [InlineData("1", 3, 3, 3, 1, 1, "")]            // a trinket is worn
    [InlineData("1,8", 3, 3, 3, 0, 1, "")]
    [InlineData("1", 3, 1, 3, 0, 1, "6")]           // armor and trinket both due: only the earlier step runs
    [InlineData("1", 0, 0, 0, 0, 5, "9")]           // skills from level 5 on
    [InlineData("1", 0, 0, 0, 0, 4, "")]
    [InlineData("1,9", 0, 0, 0, 0, 5, "")]
    [InlineData("1", 3, 0, 0, 0, 5, "6")]           // skills are asked for too, refused while the armor one runs
    public void The_scene_start_begins_the_due_tutorials(string completed, int w, int a, int s, int t, int level, string expected)
    {
        using var h = new AdventureHarness(withTutorial: true, record: r =>
        {
            foreach (var id in Ids(completed)) r.SaveTutorial(id, true);
            (r.MaxEquipeWeapon, r.MaxEquipedArmor, r.MaxEquipeShield, r.MaxEquipeTrinket) = (w, a, s, t);
            r.level_process = level;
        });
        Assert.Equal(3, h.Config.minItemLevelCraft);
        var running = h.Game.Do(() => (h.Tutorial!._TutorialId, h.Tutorial.runningTutorial));
        Assert.Equal(expected.Length == 0 ? (TutorialEnums.TutorialId.None, false) : ((TutorialEnums.TutorialId)Ids(expected).Single(), true), running);
    }

    [Theory]
    [InlineData(5, 0)]
    [InlineData(10, 1)]
    [InlineData(15, 2)]
    [InlineData(12, -1)] // not a multiple of 5
    public void A_finished_level_change_unlocks_the_cape_of_its_rank(int level, int index)
    {
        using var h = new AdventureHarness(record: r => r.level_process = level, withInventory: true, scene: AddCapes);
        var capes = h.Do(() => publicCharHeroList.Instance!.instanceCapeTransmoList);
        Assert.True(h.Do(() => Kolvy.Game.Inventory.Inventory.Instance!.GetCameIconSize()) * 5 >= 15);
        h.Do(() => h.Gm.UpdateNextLevelProcessSuite());
        Assert.Equal(index < 0 ? [] : [index], Unlocked(capes));
    }

    [Fact]
    public void No_cape_is_unlocked_beyond_the_cape_icons_or_before_the_list_is_built()
    {
        using var h = new AdventureHarness(withInventory: true, scene: AddCapes);
        var looks = h.Do(() => publicCharHeroList.Instance!);
        var icons = h.Do(() => Kolvy.Game.Inventory.Inventory.Instance!.GetCameIconSize());
        h.Record.level_process = 5 * (icons + 1);
        h.Do(() => h.Gm.UpdateNextLevelProcessSuite());
        h.Record.level_process = 5;
        looks.CapeisInit = false;
        h.Do(() => h.Gm.UpdateNextLevelProcessSuite());
        Assert.Empty(Unlocked(looks.instanceCapeTransmoList));
    }

    // A look registry with fifty locked capes.
    private static void AddCapes(World w)
    {
        var looks = new GameObject(w, "Looks").AddComponent<publicCharHeroList>();
        for (var i = 0; i < 50; i++)
        {
            var entry = new GameObject(w, "Cape" + i, looks.Transform).AddComponent<ItemTransmoDetails>();
            entry.itemType = ItemTransmoDetails.Cape;
            entry.itemLevel = i + 1;
            entry.btnEquip = new GameObject(w, "Equip", entry.Transform).AddComponent<Button>();
            entry.btnEquip.Interactable = false;
            looks.instanceCapeTransmoList.Add(entry);
        }
        looks.CapeisInit = true;
    }

    private static int[] Unlocked(List<ItemTransmoDetails> capes) =>
        capes.Select((c, i) => (c, i)).Where(x => x.c.btnEquip!.Interactable).Select(x => x.i).ToArray();

    [Theory]
    [InlineData(1, AudioEnums.MusicId.Background)]
    [InlineData(2, AudioEnums.MusicId.World2Main)]
    [InlineData(3, AudioEnums.MusicId.World3Main)]
    [InlineData(4, AudioEnums.MusicId.World4Main)]
    [InlineData(5, AudioEnums.MusicId.World5Main)]
    public void A_game_starts_with_the_main_music_of_its_world_looped(int world, AudioEnums.MusicId music)
    {
        using var h = new AdventureHarness(record: r => r.currentWorld = world, scene: w => AdventureHarness.AddSounds(w));
        h.RunFor(1.5);
        var source = h.Do(() => SoundManager.Instance!._MusicAudioSource!);
        Assert.Equal(music.ToString(), source.Clip?.Name);
        Assert.True(source.IsPlaying);
        Assert.True(source.Loop);
    }

    [Fact]
    public void A_world_out_of_range_keeps_the_music_playing()
    {
        using var h = new AdventureHarness(record: r => r.currentWorld = 2, scene: w => AdventureHarness.AddSounds(w));
        h.RunFor(1.5);
        h.Record.currentWorld = 9;
        h.Do(() => h.Gm.InitGame());
        h.RunFor(1.5);
        Assert.Equal(nameof(AudioEnums.MusicId.World2Main), h.Do(() => SoundManager.Instance!._MusicAudioSource!.Clip?.Name));
    }
}
