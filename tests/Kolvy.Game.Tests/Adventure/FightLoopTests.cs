/*
 * Runs the adventure fight headlessly through AdventureHarness and checks the loop of walking,
 * fighting, killing, calling a boss, levelling up and restarting after a death. Each test builds
 * its own harness with monster rows chosen to force an outcome: weak rows let the hero win, strong
 * rows kill him. Game state is changed through h.Do, then time is moved with RunFor, RunUntil or
 * RunUntilKills before the result is read. State carries forward within a test, so the order of
 * its steps matters: kills fill the bar, a full bar precedes the boss call, and the boss kill
 * opens the reward.
 */
using System.Numerics;
using Kolvy.Engine.Camera;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Scenes;
using Kolvy.Game.Tests.Harness;
using Kolvy.Game.MainScreen;

namespace Kolvy.Game.Tests.Adventure;

public class FightLoopTests
{
    /// <summary>
    /// Monsters with 3 hp and 1 to 2 attack, so the hero can fight through ten of them and a boss
    /// without dying. The rows are built anew at each read, so harnesses do not share a sequence.
    /// </summary>
    private static IEnumerable<EnnemyRawData> WeakRows => AdventureHarness.Rows(100, hp: 3, minAttack: 1, maxAttack: 2);

    /// <summary>
    /// The enemy stays at x = 12 while the hero walks up from 0. Movement stops once he attacks and
    /// resumes after the kill, with the next enemy placed ahead of him.
    /// </summary>
    [Fact]
    public void The_hero_walks_into_the_enemy_held_twelve_units_ahead_and_kills_it()
    {
        using var h = new AdventureHarness(rows: WeakRows);
        Assert.Equal(0f, h.Hero.heroGO!.Position.X);
        Assert.Equal(12f, h.Enemy!.Transform.Position.X);
        Assert.IsType<PlayerMove>(h.Hero.CurrentState);
        h.RunFor(1);
        Assert.Equal(GameManager.WalkSpeed * 1f, h.Hero.heroGO.Position.X, 1);
        // The player spawn point trails the hero by a fixed distance as he walks, so it has to
        // move with him rather than stay at the start.
        Assert.Equal(h.Hero.heroGO.Position.X - GameManager.SpawnPointBehind, h.Gm.transform_spawn_player!.Position.X, 3);
        Assert.True(h.RunUntil(() => h.Hero.CurrentState is PlayerAttack, 10));
        Assert.True(h.Gm.is_stop_moving);
        Assert.Equal(12f, h.Enemy!.Transform.Position.X);
        Assert.True(h.RunUntilKills(1, 20));
        Assert.True(h.Record.Coin > 0);
        // The new enemy is held twelve units ahead, but the hero may already have taken some steps
        // when the condition is polled, hence 11 and not 12.
        Assert.True(h.RunUntil(() => h.Hero.CurrentState is PlayerMove && h.Enemy!.Transform.Position.X > h.Hero.heroGO.Position.X + 11f, 10));
    }

    /// <summary>
    /// Ten kills are the limit for a level. The how-to-play tutorial is marked as done in the
    /// record beforehand, so the one found after the tenth kill is the boss tutorial.
    /// </summary>
    [Fact]
    public void Ten_kills_show_the_boss_notice_and_an_eleventh_changes_nothing()
    {
        using var h = new AdventureHarness(rows: WeakRows, withTutorial: true,
            record: r => r.SaveTutorial((int)TutorialEnums.TutorialId.HowToPlayGame, true));
        Assert.True(h.RunUntilKills(9));
        Assert.False(h.Do(h.Bar!.isNoticeBossEnabled));
        Assert.True(h.RunUntilKills(10));
        Assert.True(h.Do(h.Bar.isNoticeBossEnabled));
        Assert.Equal(1f, h.BarFill());
        Assert.Equal(TutorialEnums.TutorialId.HowToCallBoss, h.Game.Do(() => h.Tutorial!._TutorialId));
        // The kill counter stops at 10, so it cannot reveal an eleventh kill. Rising coins do,
        // because each kill pays.
        var coins = h.Record.Coin;
        Assert.True(h.RunUntil(() => h.Record.Coin > coins, 30));
        Assert.Equal(10, h.Gm.number_enemy_killed);
        // One show after eleven kills means the notice belongs to reaching the limit, not to every
        // kill made while the bar is full.
        Assert.Equal(1, h.Notice!.Shows);
        // The kill after the limit moves the full bar no more.
        Assert.False(h.Do(() => h.World.Tweens.IsTweening(h.Bar.img_lvl_process_bar!)));
        Assert.Equal(1f, h.Bar.img_lvl_process_bar!.FillAmount);
    }

    [Fact]
    public void A_boss_called_while_an_enemy_stands_comes_after_that_enemy_with_boss_stats()
    {
        using var h = new AdventureHarness(rows: AdventureHarness.Rows(10, hp: 3, minAttack: 4, maxAttack: 6));
        Assert.True(h.RunUntilKills(10));
        Assert.True(h.RunUntil(() => h.Hero.CurrentState is PlayerAttack, 10));
        // Kept by reference, so the later checks can tell this enemy from its successor even if
        // both are of the same kind.
        var standing = h.Enemy!;
        Assert.False(standing.is_boss);
        h.Do(() => h.Gm.EnableBoss());
        // EnableBoss only leaves a request. The enemy in play must be killed before the spawn that
        // answers it.
        Assert.Same(standing, h.Enemy);
        Assert.True(h.RunUntil(() => !ReferenceEquals(h.Enemy, standing), 20));
        var boss = h.Enemy!;
        Assert.True(boss.is_boss);
        Assert.False(h.Gm.is_enabled_release_boss);
        // A boss has three times the row's hp and twice its damage: 3 hp becomes 9, and attack 4
        // to 6 becomes 8 to 12.
        Assert.Equal((9, 8, 12), (boss.pimax_hp, boss.pimin_dmg, boss.pimax_dmg));
    }

    /// <summary>
    /// The level in the record rises at the boss kill, but the kill counter and the reward wait for
    /// the player's answer. The first answer pays, and later ones must pay nothing.
    /// </summary>
    [Fact]
    public void Killing_the_boss_gains_a_level_and_opens_the_reward_that_collect_pays_once()
    {
        using var h = new AdventureHarness(rows: WeakRows);
        Assert.True(h.RunUntilKills(10));
        h.Do(() => h.Gm.EnableBoss());
        Assert.True(h.RunUntil(() => h.Enemy is { is_boss: true }, 30));
        Assert.True(h.RunUntil(() => h.Record.level_process == 2, 30));
        var levelUp = h.LevelUp;
        Assert.True(levelUp.IsAwaitingAnswer);
        // The pop-up already counts as awaiting an answer before it is visible; it appears roughly
        // half a second later.
        Assert.False(levelUp.levelUI!.ActiveSelf);
        // The two events name different levels for the same kill: the level entered, 2, and the
        // level achieved, 1.
        Assert.Contains(h.Attribution.Events, e => e.Name == "EnterGame_Level" && e.Values["Level"] == "2");
        Assert.Contains(h.Attribution.Events, e => e.Name == "af_level_achieved" && e.Values["af_level"] == "1");
        h.RunFor(0.55);
        Assert.True(levelUp.levelUI.ActiveSelf);
        Assert.False(levelUp.justCollectGO!.ActiveSelf);
        Assert.Equal(("2", "2", "2"), (levelUp.level!.Text, levelUp.gemReward!.Text, levelUp.coinReward!.Text));

        // Until the pop-up is answered the bar stays full and ordinary enemies keep coming.
        h.RunFor(levelUp.timeBeforeShowsNormalRewad);
        Assert.Equal(10, h.Gm.number_enemy_killed);
        Assert.True(levelUp.justCollectGO.ActiveSelf);

        // Read just before collecting, because ordinary kills have gone on adding coins while the
        // pop-up was open.
        var (gems, coins) = (h.Record.Diamond, h.Record.Coin);
        // The counter on screen keeps its own figure, which catches up when the flying gems land,
        // while the record is paid at once.
        var counted = h.Counters!.temp_target_diamond;
        h.Do(() =>
        {
            levelUp.getNormalReward();
            levelUp.getNormalReward();
            levelUp.getAdReward();
        });
        Assert.Equal(gems + 2, h.Record.Diamond);
        Assert.Equal(coins + 2, h.Record.Coin);
        // Answering the pop-up is what empties the bar and starts the kill count of the new level.
        Assert.Equal(0, h.Gm.number_enemy_killed);
        Assert.Equal((AdventureHarness.LevelText(2), 0f), (h.Bar!.txt_lvl_process!.Text, h.BarFill()));
        h.RunFor(2);
        Assert.False(levelUp.levelUI.ActiveSelf);
        // The harness's camera stays at the origin while the hero walks on, so the gems fly a long way.
        Assert.True(h.RunUntil(() => h.Counters.temp_target_diamond == counted + 2, 10), "the gems land on the counter");
    }

    /// <summary>
    /// A row with 1000 hp and 200 to 300 attack cannot be beaten by this hero. The kill count is
    /// set to 4 so that its return to 0 shows the restart, while level 3 must survive it.
    /// </summary>
    [Fact]
    public void A_hero_killed_by_a_strong_enemy_restarts_the_level_after_the_death_clip_and_a_second()
    {
        using var h = new AdventureHarness(record: r => r.level_process = 3,
            rows: AdventureHarness.Rows(10, hp: 1000, minAttack: 200, maxAttack: 300));
        h.Do(() => h.Gm.number_enemy_killed = 4);
        var hero = h.Hero;
        Assert.True(h.RunUntil(() => hero.IsEmptyHp(), 20));
        Assert.IsType<PlayerDie>(hero.CurrentState);
        Assert.Equal(0f, hero.hp);
        // Stops 0.1 s short of the restart, where the hero must still be dead. The next 0.2 s
        // carry the clock past that moment.
        h.RunFor(AdventureClips.HeroDie + GameManager.RestartWaitSeconds - 0.1);
        Assert.True(hero.IsEmptyHp());
        h.RunFor(0.2);
        Assert.Equal(hero.player_stats_with_ability.hp, h.Hero.hp);
        Assert.Equal(0, h.Gm.number_enemy_killed);
        Assert.Equal(3, h.Record.level_process);
        Assert.IsType<PlayerMove>(h.Hero.CurrentState);
        var fail = Assert.Single(h.Attribution.Events, e => e.Name == "game_fail");
        Assert.Equal(("3", "False", "1"), (fail.Values["Lv"], fail.Values["isBoss"], fail.Values["Fail_times"]));
    }

    /// <summary>
    /// A lost boss fight costs the ten kills and the call, so an ordinary enemy stands there after
    /// the restart and the bar has to be filled again. The level itself stays at 1.
    /// </summary>
    [Fact]
    public void Dying_to_a_boss_drops_nothing_of_the_level_but_the_boss_call()
    {
        using var h = new AdventureHarness(rows: AdventureHarness.Rows(10, hp: 1000, minAttack: 30, maxAttack: 40));
        h.Do(() =>
        {
            h.Gm.number_enemy_killed = 10;
            h.Gm.EnableBoss();
            // Removing the standing enemy makes room for the boss at once; otherwise the hero
            // would first have to beat a monster with 1000 hp.
            h.Gm.RemoveEnemy();
        });
        Assert.True(h.RunUntil(() => h.Enemy is { is_boss: true }, 5));
        Assert.True(h.RunUntil(() => h.Hero.IsEmptyHp(), 60));
        Assert.True(h.RunUntil(() => !h.Hero.IsEmptyHp(), 5));
        Assert.Equal(0, h.Gm.number_enemy_killed);
        Assert.Equal(1, h.Record.level_process);
        Assert.False(h.Gm.is_enabled_release_boss);
        Assert.False(h.Enemy!.is_boss);
        var fail = Assert.Single(h.Attribution.Events, e => e.Name == "game_fail");
        Assert.Equal("True", fail.Values["isBoss"]);
    }

    /// <summary>
    /// Both worn items start at durability 2. A death to a boss takes one point from each, and a
    /// death to an ordinary enemy takes none.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void Worn_items_lose_durability_only_when_a_boss_was_the_killer(bool boss, int durabilityLeft)
    {
        using var h = new AdventureHarness(withInventory: true,
            record: r =>
            {
                r.EquipmentEquipedWeapon = new Kolvy.Game.Inventory.EquipementUserDataDetail(1);
                r.EquipmentEquipedArmor = new Kolvy.Game.Inventory.EquipementUserDataDetail(2);
            },
            rows: AdventureHarness.Rows(10, hp: 5000, minAttack: 300, maxAttack: 400));
        if (boss)
            h.Do(() =>
            {
                h.Gm.EnableBoss();
                h.Gm.RemoveEnemy();
            });
        Assert.True(h.RunUntil(() => h.Enemy is { } e && e.is_boss == boss, 5));
        Assert.True(h.RunUntil(() => h.Hero.IsEmptyHp(), 30));
        // At the moment of death the durability is still 2 in both cases; the loss comes with the
        // restart.
        Assert.Equal(2, h.Record.EquipmentEquipedWeapon!.durabilityCurrent);
        Assert.True(h.RunUntil(() => !h.Hero.IsEmptyHp(), 5));
        Assert.Equal(durabilityLeft, h.Record.EquipmentEquipedWeapon!.durabilityCurrent);
        Assert.Equal(durabilityLeft, h.Record.EquipmentEquipedArmor!.durabilityCurrent);
        // Five more seconds of play must not charge the same boss death again.
        h.RunFor(5);
        Assert.Equal(durabilityLeft, h.Record.EquipmentEquipedWeapon!.durabilityCurrent);
    }

    /// <summary>
    /// Plays two whole levels with no state set by hand after the start: the polled condition below
    /// also acts as the player, calling bosses and collecting rewards. The fixed seed keeps the run
    /// repeatable.
    /// </summary>
    [Fact]
    public void A_hero_goes_from_level_1_to_level_3_on_the_fight_loop_alone()
    {
        // A hero with the damage of a few merged weapons.
        using var h = new AdventureHarness(seed: 7, rows: AdventureHarness.Rows(100, hp: 8, minAttack: 2, maxAttack: 3),
            heroSheet: s => (s.min_dmg, s.max_dmg) = (8, 12));
        var reached = h.RunUntil(() =>
        {
            var gm = h.Gm;
            // The boss is called only with a full bar, no call pending, no reward open and an
            // ordinary enemy in play. Without these guards, polling would call again during the
            // boss fight or before the last level was settled.
            if (gm.IsBossAvailable && !gm.is_enabled_release_boss && !h.LevelUp.IsAwaitingAnswer && gm.enemy is Enemy { is_boss: false })
                h.Do(gm.EnableBoss);
            if (h.LevelUp.justCollectGO!.ActiveInHierarchy)
                h.Do(() => h.LevelUp.justCollectGO.GetComponent<Kolvy.Engine.UI.Button>()!.Click());
            // The level becomes 3 before its reward is answered, so stopping on the level alone
            // would miss the last gems and the counter reset.
            return h.Record.level_process == 3 && !h.LevelUp.IsAwaitingAnswer;
        }, 600);
        Assert.True(reached, $"level {h.Record.level_process}, kills {h.Gm.number_enemy_killed}");
        // Reaching level 2 pays 2 gems and reaching level 3 pays 3, so exactly 5 means each reward
        // was paid once.
        Assert.Equal(2 + 3, h.Record.Diamond);
        Assert.Equal(0, h.Gm.number_enemy_killed);
    }

    /// <summary>
    /// A restart asked for with true waits a second. Two requests half a second apart both run, and
    /// once the UIGame hub is gone a request changes nothing.
    /// </summary>
    [Fact]
    public void A_restart_needs_the_main_screen_hub_and_a_new_one_leaves_a_waiting_one_to_run()
    {
        using var h = new AdventureHarness(rows: WeakRows);
        h.Do(() =>
        {
            h.Gm.number_enemy_killed = 4;
            h.Gm.RefreshGame(true);
        });
        h.RunFor(0.5);
        h.Do(() => h.Gm.RefreshGame(true));
        h.RunFor(0.6);
        // The first restart ran after its second, the later one did not cancel it.
        Assert.Equal(0, h.Gm.number_enemy_killed);
        // At 1.1 s the first restart is done and the second, asked for at 0.5 s, is due at 1.5 s.
        // The new count of 3 is wiped by it before the check at 1.6 s.
        h.Do(() => h.Gm.number_enemy_killed = 3);
        h.RunFor(0.5);
        Assert.Equal(0, h.Gm.number_enemy_killed);

        h.Do(() => UIGame.Instance!.GameObject.Destroy());
        // Gives the destruction time to take effect before the restart is asked for.
        h.RunFor(0.1);
        h.Do(() =>
        {
            h.Gm.number_enemy_killed = 2;
            h.Gm.RefreshGame(false);
        });
        h.RunFor(1.5);
        Assert.Equal(2, h.Gm.number_enemy_killed);
    }

    /// <summary>
    /// The manager's answer is what resets the kill counter. With it destroyed the level still goes
    /// up by one, but the bar stays full.
    /// </summary>
    [Fact]
    public void Without_a_level_up_manager_a_boss_kill_leaves_the_level_change_unfinished()
    {
        using var h = new AdventureHarness(rows: WeakRows);
        h.Do(() => LevelUpManager.Instance!.GameObject.Destroy());
        h.RunFor(0.1);
        var level = h.Record.level_process;
        h.Do(() =>
        {
            // Puts the counter where a boss kill would find it, so the level change can be called
            // directly without a fight.
            h.Gm.number_enemy_killed = h.Gm.max_enemy_each_lvl;
            h.Gm.UpdateNextLevelProcess();
        });
        h.RunFor(1);
        Assert.Equal(level + 1, h.Record.level_process);
        Assert.Equal(h.Gm.max_enemy_each_lvl, h.Gm.number_enemy_killed);
    }

    /// <summary>
    /// Two restarts in a row spawn the hero's figure again each time. The camera must drop the old
    /// target and follow the current figure alone.
    /// </summary>
    [Fact]
    public void Each_respawn_keeps_one_camera_target()
    {
        using var h = new AdventureHarness(rows: WeakRows);
        var camera = h.Do(() => h.World.FindObjectOfType<CameraFollow>())!;
        Assert.Single(camera.Targets);
        h.Do(() => h.Gm.RefreshGame(false));
        h.Do(() => h.Gm.RefreshGame(false));
        h.RunFor(0.1);
        var target = Assert.Single(camera.Targets);
        Assert.Same(h.Hero.Character_v2!.Transform, target.Transform);
        // Figures already destroyed or marked for destruction may still be listed under the
        // parent, so they are left out of the count.
        Assert.Single(h.Hero.spawnHero!.Children, c => c.IsAlive && !c.GameObject.DestroyRequested);
    }

    /// <summary>
    /// Both the registered prefabs and the free hero list are emptied, so SpawnPlayer has no
    /// source. It must log the error, leave player null and let the game run on.
    /// </summary>
    [Fact]
    public void An_empty_hero_pool_is_logged_and_skipped()
    {
        using var h = new AdventureHarness(rows: WeakRows);
        h.Do(() =>
        {
            var pool = PoolGlobal.Instance!;
            pool.poolRegister.Clear();
            pool.poolSaver.Remove((int)PoolEnums.PoolGlobalId.Player);
            h.Gm.player!.GameObject.SetActive(false);
            h.Gm.player = null;
            h.Gm.SpawnPlayer();
        });
        Assert.Null(h.Gm.player);
        Assert.True(h.Game.Logged(Kolvy.Engine.LogLevel.Error, "Can not find player!!!"));
        h.RunFor(1);
    }

    /// <summary>
    /// The spawn is tried again until it succeeds, and the boss request is used up only by a spawn
    /// that really produced a boss.
    /// </summary>
    [Fact]
    public void A_spawn_without_a_monster_is_logged_and_retried_with_the_boss_call_kept()
    {
        using var h = new AdventureHarness(rows: WeakRows);
        var pool = h.Do(() => PoolGlobal.Instance)!;
        h.Do(() =>
        {
            h.Gm.RemoveEnemy();
            h.Gm.EnableBoss();
        });
        var registers = pool.poolRegister.ToList();
        // Copies the dictionary but not its lists. Clearing the pool's dictionary removes the
        // entries without emptying those lists, so they can be put back afterwards.
        var free = new Dictionary<int, List<Kolvy.Engine.Transform>>(pool.poolSaver);
        h.Do(() =>
        {
            pool.poolRegister.Clear();
            pool.poolSaver.Clear();
        });
        h.RunFor(0.2);
        Assert.True(h.Game.Logged(Kolvy.Engine.LogLevel.Error, "Can not find enemies!!!"));
        Assert.False(h.Gm.is_fill_enemy);
        Assert.True(h.Gm.is_enabled_release_boss);

        h.Do(() =>
        {
            pool.poolRegister.AddRange(registers);
            foreach (var (key, list) in free) pool.poolSaver[key] = list;
        });
        Assert.True(h.RunUntil(() => h.Gm.is_fill_enemy, 1));
        Assert.True(h.Enemy!.is_boss);
        Assert.False(h.Gm.is_enabled_release_boss);
    }

    /// <summary>
    /// SpawnEnemy returns the previous enemy to the pool before it activates the new one. That
    /// order matters when both are the same object: filed last, it would be switched off while in
    /// play.
    /// </summary>
    [Fact]
    public void A_spawn_files_the_held_enemy_back_first_and_the_arena_exit_files_it_by_its_own_kind()
    {
        using var h = new AdventureHarness(rows: WeakRows);
        var pool = h.Do(() => PoolGlobal.Instance)!;
        var again = 0;
        // The pool picks which monster to hand out, so many rounds are needed to meet the case of
        // the same enemy coming back. The check on the count below makes sure it was met.
        for (var i = 0; i < 60; i++)
        {
            h.Do(() => h.Gm.RemoveEnemy());
            var before = h.Enemy!;
            h.Do(() => h.Gm.SpawnEnemy());
            var held = h.Enemy!;
            // The enemy held before is filed back, even when the pool handed it out again; the new one plays.
            Assert.Contains(before.Transform, pool.poolSaver[(int)EnemiesEnum.GetPoolId(before.id)]);
            if (ReferenceEquals(before, held)) again++;
            else Assert.False(before.GameObject.ActiveSelf);
            Assert.True(held.GameObject.ActiveSelf);
        }
        Assert.True(again > 0, "the pool handed the held enemy out again at least once");
        var last = h.Enemy!;
        h.Do(() =>
        {
            // Sets enemyID to a kind other than the held enemy's, so an exit that filed by this
            // field would put the monster in the wrong list.
            h.Gm.enemyID = last.id == EnemiesEnum.EnemiesID.Enemy_1 ? EnemiesEnum.EnemiesID.Enemy_2 : EnemiesEnum.EnemiesID.Enemy_1;
            h.Gm.RemovePlayer();
        });
        Assert.Contains(last.Transform, pool.poolSaver[(int)EnemiesEnum.GetPoolId(last.id)]);
        Assert.Contains(h.Hero.Transform, pool.poolSaver[(int)PoolEnums.PoolGlobalId.Player]);
        Assert.False(last.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The manager survives the load, but its loop must stay idle in a scene of another name. The
    /// missing error log shows that no spawn was even tried.
    /// </summary>
    [Fact]
    public void Other_scenes_neither_move_the_hero_nor_spawn()
    {
        using var h = new AdventureHarness(rows: WeakRows);
        // The fight kept across the load, as a scene may keep it: only the scene name stops it.
        h.Do(() => h.Gm.GameObject.DontDestroyOnLoad());
        var x = h.Hero.heroGO!.Position.X;
        h.Game.Scene("Other", _ => { });
        h.Do(() => h.World.Scenes.Load("Other"));
        Assert.False(h.Gm.is_fill_enemy);
        h.RunFor(1);
        Assert.Equal("Other", h.World.Scenes.ActiveSceneName);
        Assert.Equal(x, h.Hero.heroGO.Position.X);
        Assert.False(h.Gm.is_fill_enemy);
        Assert.False(h.Game.Logged(Kolvy.Engine.LogLevel.Error, "Can not find enemies!!!"));
    }
}
