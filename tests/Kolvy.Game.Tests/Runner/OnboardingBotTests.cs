/*
 * Drives the real onboarding screens with a bot on a simulated phone and checks the choices it
 * makes, the name it claims in the cloud and what a second start does. A test builds a BotDevice
 * with the moves it needs, plays until a condition holds or the limit runs out, then reads the
 * player's record, the bot's counters and the cloud's database. The tests of a continued game use
 * two devices one after the other over the same cloud and folder. The first must be disposed
 * before the second starts, since the second stands for the same phone opened again.
 */
using Kolvy.Cli.Bot;
using Kolvy.Game.Data;
using Kolvy.Services.Cloud;

namespace Kolvy.Game.Tests.Runner;

public class OnboardingBotTests
{
    private static bool InMainScene(BotDevice d) => d.World.Scenes.ActiveSceneName == "Scene-Dev";

    [Fact]
    public void The_bot_goes_through_the_onboarding_by_its_buttons_and_claims_its_name()
    {
        using var d = new BotDevice([new OnboardingMove()]);
        Assert.True(d.PlayUntil(() => InMainScene(d), 60), "the bot reaches the main scene");

        var name = d.Bot.ChosenName;
        Assert.False(string.IsNullOrEmpty(name));
        Assert.Equal(name, d.Record!.user_pseudo);
        Assert.Contains(d.Record.last_id_char_played, new[] { 1, 2 });
        Assert.Equal(1, d.Bot.Stats.NamesTried);
        // The name's entry in the cloud must point back at this player, which shows that it was
        // claimed and not only typed.
        Assert.Equal(d.Uid, d.Cloud.Database().Get($"pseudos/{name}/uid").Value);
        // Reaching the main scene does not prove that a save was stored, so the test plays on for
        // it.
        Assert.True(d.PlayUntil(() => d.StoredGame() is not null, 5), "the first save reaches the cloud");
    }

    [Fact]
    public void A_taken_name_turns_the_field_red_and_the_bot_types_another()
    {
        // The queue holds just the two names expected to be tried. A third request would throw on
        // the empty queue, so the test also fails if the bot asks again after "Free1".
        var names = new Queue<string>(["Taken1", "Free1"]);
        using var d = new BotDevice([new OnboardingMove(_ => names.Dequeue())]);
        // The entry is there before the first frame is played, so the bot's first try meets a name
        // owned by somebody else.
        d.Cloud.Database().SetRawJson("pseudos/Taken1", "{\"uid\":\"someone-else\",\"updatedat\":1}");

        Assert.True(d.PlayUntil(() => InMainScene(d), 60), "the bot reaches the main scene");
        Assert.Equal("Free1", d.Record!.user_pseudo);
        Assert.Equal(2, d.Bot.Stats.NamesTried);
        // The refused try must leave the other owner's entry as it was.
        Assert.Equal("someone-else", d.Cloud.Database().Get("pseudos/Taken1/uid").Value);
        Assert.Equal(d.Uid, d.Cloud.Database().Get("pseudos/Free1/uid").Value);
    }

    [Fact]
    public void The_same_seed_makes_the_same_choices_and_another_seed_other_ones()
    {
        (string? Name, int Hero) Play(int seed)
        {
            using var d = new BotDevice([new OnboardingMove()], seed);
            Assert.True(d.PlayUntil(() => InMainScene(d), 60));
            return (d.Bot.ChosenName, d.Record!.last_id_char_played);
        }

        var first = Play(7);
        // The tuples are compared by value, so both the name and the hero must repeat.
        Assert.Equal(first, Play(7));
        // Only the name is compared here: the hero is 1 or 2, so two seeds can well pick the same
        // one.
        Assert.NotEqual(first.Name, Play(8).Name);
    }

    [Fact]
    public void A_continued_game_shows_no_onboarding_and_the_bot_plays_within_seconds()
    {
        // The cloud is made outside the devices and handed to both, so it outlives the first and
        // still holds the account and the game when the second starts.
        using var cloud = new CloudBackend(new CloudOptions { Seed = 1 });
        cloud.RemoteConfig.LoadJson(GameContent.ReadText(GameContent.RemoteConfigFile));
        var folder = Directory.CreateTempSubdirectory("kolvy-bot-").FullName;
        try
        {
            string? uid;
            using (var first = new BotDevice([new OnboardingMove()], cloud: cloud, folder: folder, tutorialsDone: true))
            {
                // The scene can be active before the inventory is ready, and Fill below needs the
                // inventory.
                Assert.True(first.PlayUntil(() => InMainScene(first) && Kolvy.Game.Inventory.Inventory.Instance is { is_ready: true }, 60));
                first.Settle(1);
                // The game is left with a full tab that only a deletion unblocks.
                DeleteBotTests.Fill(first, 6, 5, 4, 3, 2, 1);
                // The first phone is closed only once its stored game equals the live one and no
                // save is pending. Closed earlier, the second phone could open a game without the
                // full tab.
                Assert.True(first.PlayUntil(() => first.Device.StoredMatchesLive && !first.Device.SavesPending, 10));
                uid = first.Uid;
            }

            using var second = new BotDevice(cloud: cloud, folder: folder);
            var said = new HashSet<string>();
            // This condition also records what the bot is doing each time it is asked. An
            // onboarding step that came and went before the main scene opened would therefore
            // still be in the set.
            bool Opened()
            {
                said.Add(second.Bot.Doing);
                return InMainScene(second);
            }
            Assert.True(second.PlayUntil(Opened, 30), "the stored game opens");
            Assert.DoesNotContain(said, s => s.StartsWith("onboarding", StringComparison.Ordinal));
            Assert.Equal(uid, second.Uid);
            // The full weapon tab is left for another tab or emptied by a deletion: either way the bot crafts at once.
            Assert.True(second.PlayUntil(() => second.Bot.Stats.Crafts > 0, 5),
                $"the bot acts at once: deletes {second.Bot.Stats.Deletes}, crafts {second.Bot.Stats.Crafts}, doing '{second.Bot.Doing}'");
            Assert.Equal(0, second.Bot.Stats.NamesTried);
            Assert.DoesNotContain("onboarding", second.Bot.Doing);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_signed_in_game_without_a_name_is_named_on_the_hero_screen()
    {
        using var cloud = new CloudBackend(new CloudOptions { Seed = 1 });
        cloud.RemoteConfig.LoadJson(GameContent.ReadText(GameContent.RemoteConfigFile));
        var folder = Directory.CreateTempSubdirectory("kolvy-bot-").FullName;
        try
        {
            string? uid;
            // With an empty list of moves the bot presses nothing, so the onboarding stays on its
            // first button while the test signs in by itself.
            using (var first = new BotDevice([], cloud: cloud, folder: folder))
            {
                // Closed between the sign-in and the claim of the name.
                Assert.True(first.PlayUntil(() => first.World.FindObjectOfType<Kolvy.Game.MainScreen.onboarding>() is { g_cta1.ActiveSelf: true }, 30));
                // FirebaseData.Instance is static, so the call is made with this phone's world as
                // the current one. The returned task is not awaited: the phone has to play on for
                // the sign-in to finish, as the next line does.
                first.World.WithCurrent(() => FirebaseData.Instance!.auth!.SignInAnonymouslyAsync());
                Assert.True(first.PlayUntil(() => first.Uid is not null, 5));
                uid = first.Uid;
            }

            using var second = new BotDevice([new OnboardingMove()], cloud: cloud, folder: folder, tutorialsDone: true);
            // The account exists, so the game opens on the main scene although it has no name yet.
            // The name comes later, which is why a second and longer wait follows.
            Assert.True(second.PlayUntil(() => InMainScene(second), 30), "the game opens on the main scene");
            Assert.Equal(uid, second.Uid);
            Assert.True(second.PlayUntil(() => second.Record is { user_pseudo.Length: > 0 }, 120), $"named: '{second.Bot.Doing}'");
            var name = second.Record!.user_pseudo;
            Assert.Equal(second.Bot.ChosenName, name);
            // The new name must belong to the uid of the first start: naming the player late may
            // not create another account.
            Assert.Equal(uid, second.Cloud.Database().Get($"pseudos/{name}/uid").Value);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
