/*
 * Boots the game to its main scene before each test, then drives the fight and level-up managers
 * directly and compares the live record with the one stored in the cloud. Setting the time scale
 * to 0 keeps the fight from changing the record while saves still complete, so writes can be
 * counted exactly. Calls into game objects go through the world's Do, and the Run calls between
 * them give the saves time to arrive.
 */
using Kolvy.Engine.Json;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Tests.Data;

namespace Kolvy.Game.Tests.Adventure;

/// <summary>A boss kill in the booted game, checked against the saved game in the cloud.</summary>
public sealed class BossKillSaveTests : IDisposable
{
    private const string Uid = "player-1";
    private readonly StartupWorld _w = new(Uid);

    public BossKillSaveTests()
    {
        _w.Boot();
        Assert.True(_w.RunUntil(() => _w.ActiveScene == "Scene-Dev"), "the game reaches the main scene");
        _w.Run(1);
    }

    public void Dispose() => _w.Dispose();

    private int Writes => _w.Cloud!.GameWritesDone;

    [Fact]
    public void The_fight_manager_starts_the_performance_tuner_once_and_logs_its_uploads()
    {
        var tuner = _w.World.Services.Get<Kolvy.Services.Performance.ScriptedPerformanceTuner>();
        Assert.True(tuner.IsStarted);
        Assert.Equal(1, _w.LogCount("Tuner started: Ok"));
        // Coming back to the main scene keeps the fight manager; the tuner is not started or heard twice.
        var first = _w.Do(() => GameManager.Instance);
        var loads = 0;
        // The handler is added after the boot, so the count covers just the reload asked for on
        // the next line.
        _w.World.Scenes.SceneLoaded += _ => loads++;
        _w.Do(() => Kolvy.Game.Frame.LoadingManagerExtension.ExecuteLoading(Kolvy.Game.Frame.SceneEnum.SceneId.Scene_Dev));
        Assert.True(_w.RunUntil(() => loads == 1, 10));
        _w.Run(1);
        Assert.Same(first, _w.Do(() => GameManager.Instance));
        tuner.SimulateUpload("frame-times");
        _w.Run(0.1);
        Assert.Equal(1, _w.LogCount("Tuner upload: frame-times"));
        Assert.Equal(1, _w.LogCount("Tuner started: Ok"));
    }

    [Fact]
    public void A_boss_kill_gains_a_level_with_one_save_and_collect_saves_the_reward_once()
    {
        // Freeze the fight so only the level change writes; the cloud's completions still arrive.
        _w.World.Time.TimeScale = 0f;
        _w.Run(1);
        // The count is taken after a settling second, so a save still under way from the fight is
        // not mistaken for the one of the level change.
        var before = Writes;
        var level = _w.Record!.level_process;

        _w.Do(() => GameManager.Instance!.UpdateNextLevelProcess());
        _w.Run(1);

        Assert.Equal(before + 1, Writes);
        Assert.Equal(level + 1, _w.Record!.level_process);
        var stored = JsonRecord.FromJson<UserDataNSToSecure>(_w.StoredGame(Uid)!);
        Assert.Equal(level + 1, stored.level_process);

        // The pop-up needs running time to open, so the fight is released here and frozen again
        // before the final comparison.
        _w.World.Time.TimeScale = 1f;
        var levelUp = _w.Do(() => LevelUpManager.Instance!);
        Assert.True(_w.RunUntil(() => levelUp.levelUI is { ActiveSelf: true }, 5), "the reward pop-up opens");
        Assert.True(levelUp.coinRewards > 0);
        var coins = _w.Record!.Coin;
        // The second call must add nothing: the coins rise by one reward, not two.
        _w.Do(() => { levelUp.getNormalReward(); levelUp.getNormalReward(); });
        Assert.Equal(coins + levelUp.coinRewards, _w.Record!.Coin);
        _w.World.Time.TimeScale = 0f;
        _w.Run(1);
        var live = _w.Do(() => JsonRecord.ToJson(new UserDataNSToSecure(_w.Record!)));
        // The stored text is read and written again by the same serializer as the live record, so
        // the two strings differ only if the data does.
        var storedNow = JsonRecord.ToJson(JsonRecord.FromJson<UserDataNSToSecure>(_w.StoredGame(Uid)!));
        Assert.Equal(live, storedNow);
    }
}
