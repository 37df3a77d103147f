/*
 * Boots the whole game with a signed-in user and lets the fight run by itself until two enemies
 * are dead, then checks that the level bar and the coins followed.
 */
using Kolvy.Game.Adventure;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Data;
using Kolvy.Game.Tests.Data;

namespace Kolvy.Game.Tests.Adventure;

public class BootedFightTests
{
    [Fact]
    public void In_the_booted_game_the_fight_runs_with_the_main_screen_bars()
    {
        using var w = new StartupWorld("fighter-1");
        w.Boot();
        Assert.True(w.RunUntil(() => w.ActiveScene == "Scene-Dev"), "the game reaches the main scene");
        Assert.True(w.RunUntil(() => w.Do(() => GameManager.Instance?.number_enemy_killed ?? 0) >= 2, 120));
        w.Run(0.3);
        w.Do(() =>
        {
            var bar = w.World.FindObjectOfType<UIPlay>()!;
            // The bar counts kills in tenths of a level: 2 kills give 0.2, compared to two
            // decimals.
            Assert.Equal(GameManager.Instance!.number_enemy_killed / 10f, bar.img_lvl_process_bar!.FillAmount, 2);
            Assert.True(UserDataSecure.Instance!.Coin > 0);
        });
    }
}
