using System.Collections;
using System.Globalization;
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Routines;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Engine.Rendering;
using Kolvy.Game.MainScreen;

namespace Kolvy.Game.Adventure;

/// <summary>
/// The automatic adventure of "Scene-Dev": the hero walks, one enemy at a time stands 12 units ahead, kills count
/// toward the boss, a boss kill raises the level, a death restarts the level's progress.
/// </summary>
public partial class GameManager : Singleton<GameManager>
{
    public const float EnemyDistance = 12f;
    public const float SpawnPointBehind = 18f;
    public const float WalkSpeed = 2.5f;
    public const float RestartWaitSeconds = 1f;
    public const int FlightParticles = 15;

    public Transform? transform_spawn_enemies;
    public Transform? transform_spawn_player;
    public UIPlay? ui_play;
    public UITop? _UITop;
    public UIMid? _UiMid;
    public Player? player;
    public Player? PVPPlayer;
    public IEnemies? enemy;
    public EnemiesEnum.EnemiesID enemyID;
    public bool is_fill_enemy;
    public bool is_ready;
    public bool is_stop_moving;
    public bool is_enabled_release_boss;
    public Vector3 position_enemies;
    public int number_enemy_killed;
    public int max_enemy_each_lvl = 10;
    public float speed_moving = WalkSpeed;

    /// <summary>The hero must be rebuilt from the record (another hero was made current); cleared by the next spawn.</summary>
    public bool refreshHero;

    // Restarts still waiting; a new one does not cancel an earlier one.
    private readonly List<Routine> _restarts = new();

    /// <summary>The performance-telemetry glue, made with the manager.</summary>
    public GamePerformanceManager? gamePerformanceManager;

    private static bool IsSceneDev(World world) => world.Scenes.ActiveSceneName == SceneEnum.GetKey(SceneEnum.SceneId.Scene_Dev);

    // ---------------------------------------------------------------- hooks

    protected override void OnCreated()
    {
        base.OnCreated();
        World.Time.TargetFrameRate = 300;
        gamePerformanceManager = new GamePerformanceManager(World);
        StartRoutine(gamePerformanceManager.Initialize());
        is_ready = false;
        is_stop_moving = false;
    }

    protected override void OnEnabled() => World.Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnDisabled() => World.Scenes.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(string scene)
    {
        // A copy that lost to the kept manager only waits for its destruction.
        if (!ReferenceEquals(Instance, this)) return;
        if (scene != SceneEnum.GetKey(SceneEnum.SceneId.Scene_Dev))
        {
            is_fill_enemy = false;
            LeaveFight();
            // The boost cards stay behind: their factors must not outlive them.
            BoostRuns.EndAll();
            return;
        }
        StartSceneGame();
    }

    /// <summary>
    /// Another scene is open: the fight stops and nothing of it is left in use; the hero, the stats hero and the
    /// effect pools stay with the manager for the other scene, the enemy went with the main scene.
    /// </summary>
    private void LeaveFight()
    {
        is_ready = false;
        foreach (var r in _restarts) StopRoutine(r);
        _restarts.Clear();
        DropDeadLinks();
        enemy?.ReturnToPool();
        enemy = null;
        player?.ReturnToPool();
    }

    // Objects of the main scene that went with it.
    private void DropDeadLinks()
    {
        if (enemy is Behaviour { IsAlive: false }) enemy = null;
        if (player is { IsAlive: false }) player = null;
        if (_UiMid is { IsAlive: false }) _UiMid = null;
    }

    /// <summary>What the main scene's load does: tunables, a new game, the due tutorials, the hero at x 0.</summary>
    public void StartSceneGame()
    {
        is_ready = false;
        DropDeadLinks();
        // Links to the scene's bars are made anew: a manager kept from an earlier visit holds the old scene's.
        ui_play = World.FindObjectOfType<UIPlay>(includeInactive: true);
        _UITop = World.FindObjectOfType<UITop>(includeInactive: true);
        if (_UiMid is not { IsAlive: true }) _UiMid = World.FindObjectOfType<UIMid>(includeInactive: true);
        speed_moving = WalkSpeed;
        max_enemy_each_lvl = GameConfig.Instance?.max_enemy_each_lvl ?? 10;
        InitGame();
        StartDueTutorials();
        if (player?.heroGO is { } hero)
        {
            hero.Position = hero.Position with { X = 0f };
            position_enemies = hero.Position + new Vector3(EnemyDistance, 0f, 0f);
            enemy?.SetPosition(new Vector2(position_enemies.X, position_enemies.Y));
        }
    }

    protected override void OnFrame()
    {
        if (!IsSceneDev(World) || !is_ready || is_stop_moving || player?.heroGO is not { } hero) return;
        hero.Position += new Vector3(World.Time.DeltaTime * speed_moving, 0f, 0f);
        if (transform_spawn_player is not null)
            transform_spawn_player.Position = hero.Position - new Vector3(SpawnPointBehind, 0f, 0f);
        if (!is_fill_enemy) SpawnEnemy();
    }

    protected override void OnDestroyed()
    {
        BoostRuns.EndAll();
        base.OnDestroyed();
    }

    protected override void OnLateFrame()
    {
        // A boost whose countdown was killed (the arena's kill-all) is over.
        BoostRuns.EndKilled(World);
        if (is_ready && enemy is not null) enemy.SetPosition(new Vector2(position_enemies.X, position_enemies.Y));
    }

    // ---------------------------------------------------------------- a game

    public void InitGame()
    {
        is_enabled_release_boss = false;
        is_fill_enemy = false;
        number_enemy_killed = 0;
        enemy?.ReturnToPool();
        player?.ReturnToPool();

        is_ready = true;
        is_stop_moving = false;
        var level = UserDataSecure.Instance?.level_process ?? 1;
        ui_play?.DisableNoticeBoss();
        ui_play?.UpdateLevel(level);
        ui_play?.UpdateProcess(0, max_enemy_each_lvl, true);

        PlayWorldMusic();
        SpawnPlayer();
        SpawnEnemy();
        FxKolvyManager.InstanceAwake()?.setBoostFxOff();
    }

    /// <summary>The current world's main music, looped and restarted; other world values keep the music.</summary>
    public static void PlayWorldMusic()
    {
        var music = (UserDataSecure.Instance?.currentWorld ?? 1) switch
        {
            1 => AudioEnums.MusicId.Background,
            2 => AudioEnums.MusicId.World2Main,
            3 => AudioEnums.MusicId.World3Main,
            4 => AudioEnums.MusicId.World4Main,
            5 => AudioEnums.MusicId.World5Main,
            _ => AudioEnums.MusicId.None,
        };
        if (music != AudioEnums.MusicId.None) SoundManagerExtension.PlayAudioMusic(music, true, true);
    }

    internal void SpawnPlayer()
    {
        var pooled = PoolGlobalExtension.GetPool(PoolEnums.PoolGlobalId.Player, false);
        var hero = pooled?.GetComponent<Player>();
        if (hero is null)
        {
            World.Log.Error("Can not find player!!!");
            player?.SwitchState(Player.PlayerState.IDLE);
            player = null;
            return;
        }
        // A dead hero filed back leaves its death state even when the pool hands out another copy.
        if (player is not null && !ReferenceEquals(player, hero)) player.SwitchState(Player.PlayerState.IDLE);
        player = hero;
        hero.Transform.SetParent(Transform, worldPositionStays: true);
        hero.Init();
        if (refreshHero)
        {
            refreshHero = false;
            World.Log.Info($"hero rebuilt as hero {UserDataSecure.Instance?.last_id_char_played ?? 1}");
        }
        var record = UserDataSecure.Instance;
        var heroId = record?.last_id_char_played ?? 1;
        hero.InitData(FighterStatEngine.GetBaseStats(heroId));
        hero.InitHeroSkillValue();
        hero.Transform.Position = transform_spawn_player?.Position ?? Vector3.Zero;
        hero.InitState();
        hero.Enable();
        hero.SwitchState(Player.PlayerState.WALK);
    }

    internal void SpawnEnemy()
    {
        var kind = EnemiesEnum.GetRandomId();
        enemyID = kind;
        var pooled = PoolGlobalExtension.GetPool(EnemiesEnum.GetPoolId(kind), false);
        var next = pooled?.GetComponent<Enemy>();
        if (next is null)
        {
            World.Log.Error("Can not find enemies!!!");
            return;
        }
        enemy?.ReturnToPool();
        enemy = next;
        next.Init(is_enabled_release_boss);
        var at = (player?.heroGO?.Position ?? Vector3.Zero) + new Vector3(EnemyDistance, 0f, 0f);
        next.SetPosition(new Vector2(at.X, at.Y));
        next.GameObject.SetActive(true);
        position_enemies = next.Transform.Position;

        if (is_enabled_release_boss)
        {
            SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Notice_Boss);
            MessageExtension.EnableWarningBoss();
            is_enabled_release_boss = false;
        }
        is_fill_enemy = true;
    }

    // ---------------------------------------------------------------- fight

    public void SetStateMove(bool is_moving) => is_stop_moving = !is_moving;

    public void RemoveEnemy()
    {
        enemy?.ReturnToPool();
        is_fill_enemy = false;
    }

    /// <summary>True once the kill count stands at the limit: the boss may be called.</summary>
    public bool IsBossAvailable => number_enemy_killed >= max_enemy_each_lvl;

    public void UpdateEnemyKilled(int value_added)
    {
        if (number_enemy_killed >= max_enemy_each_lvl) return;
        number_enemy_killed += value_added;
        if (number_enemy_killed >= max_enemy_each_lvl)
        {
            number_enemy_killed = max_enemy_each_lvl;
            ui_play?.EnableNoticeBoss();
            var level = UserDataSecure.Instance?.level_process ?? 1;
            if (level <= 4 && Tutorial.InstanceAwake() is { runningTutorial: false })
                TutorialManagerExtension.ExecuteTutorial(TutorialEnums.TutorialId.HowToCallBoss);
        }
        ui_play?.UpdateProcess(number_enemy_killed, max_enemy_each_lvl, true);
    }

    public void EnableBoss()
    {
        is_enabled_release_boss = true;
        GameAnalytics.LogEvent("enable_boss", "enable_boss", "enable_boss");
    }

    public void UpdateNextLevelProcess()
    {
        Tutorial.InstanceAwake()?.IsTouchedBossIcon = true;
        var record = UserDataSecure.Instance;
        if (record is not null)
        {
            record.level_process += 1;
            GameAttribution.SendEvent("EnterGame_Level", ("Level", Text(record.level_process)));
            GameAttribution.SendEvent("af_level_achieved",
                ("af_level", Text(record.level_process - 1)), ("af_score", Text(record.score)));
        }
        FxKolvyManager.InstanceAwake()?.setBoostFxOff();
        LevelUpManager.InstanceAwake()?.showLevelUpUI();
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.FX_Victory);
        SaveGame.Save();
    }

    public void UpdateNextLevelProcessSuite()
    {
        var record = UserDataSecure.Instance;
        var level = record?.level_process ?? 1;
        if (record is not null && level > 4 && !TutorialManagerExtension.IsTutorialCompleted(TutorialEnums.TutorialId.HowToSkills))
            TutorialManagerExtension.ExecuteTutorial(TutorialEnums.TutorialId.HowToSkills);
        UnlockCapeOfLevel(level);
        number_enemy_killed = 0;
        ui_play?.UpdateLevel(level);
        ui_play?.UpdateProcess(0, max_enemy_each_lvl, true);
        SaveGame.Save();
    }

    private static void UnlockCapeOfLevel(int level)
    {
        if (publicCharHeroList.InstanceAwake() is not { CapeisInit: true } looks) return;
        if (level <= 0 || level % 5 != 0 || CapeIconCount() * 5 < level) return;
        var index = level / 5 - 1;
        if (index < 0 || index >= looks.instanceCapeTransmoList.Count) return;
        looks.updateSuffMaxStranmo(looks.instanceCapeTransmoList[index]);
        iWarnManager.InstanceAwake()?.capesiWarnActivate();
    }

    public void RefreshGame(bool waitDieAnim)
    {
        if (UIGame.InstanceAwake() is null) return;
        Tutorial.InstanceAwake()?.IsTouchedBossIcon = true;
        enemy?.monstersEnd();
        _restarts.RemoveAll(r => !r.IsRunning);
        _restarts.Add(StartRoutine(Restart(waitDieAnim)));
    }

    /// <summary>A restart is waiting for the death clip's second.</summary>
    public bool IsRestarting => _restarts.Exists(r => r.IsRunning);

    private IEnumerator Restart(bool waitDieAnim)
    {
        if (waitDieAnim) yield return Wait.Seconds(RestartWaitSeconds);
        player?.Character_v2?.Animator?.SetBool(Player.ParamDieBack, false);
        InitGame();
    }

    /// <summary>Files the current enemy back into the pool of its own kind and the hero into the hero pool.</summary>
    public void RemovePlayer()
    {
        enemy?.ReturnToPool();
        player?.ReturnToPool();
    }

    /// <summary>The live hero's final sheet, for the public profile; none while no hero exists.</summary>
    public PlayerStats? GetHeroFinalStats() => player is { IsAlive: true } p ? p.player_stats_with_ability : null;


    public TabInventoryId getTabInventoryLastReward() => _UiMid is { IsAlive: true } mid ? mid.lastMergeRewardInventoryID : TabInventoryId.None;

    public Sprite? getWeaponIcon(int level) => _UiMid?.getWeaponIcon(level);
    public Sprite? getArmorIcon(int level) => _UiMid?.getArmorIcon(level);
    public Sprite? geShieldIcon(int level) => _UiMid?.getShieldIcon(level);
    public Sprite? geTrinketIcon(int level) => _UiMid?.geTrinketIcon(level);

    public float getPlayerXposition() => player?.heroGO?.Position.X ?? 0f;

    public void RefreshHeroSkill(AbilityEnum.AbilityId ability_id) => player?.RefreshHeroSkillValue(ability_id);

    /// <summary>Each skill's stat of the live hero recomputed, for ability ids 1 to the number of skills (after a hero is granted).</summary>
    public void RefreshHeroSkillValues()
    {
        if (player is not { IsAlive: true } hero) return;
        var n = AppManager.InstanceAwake()?.GetLengthHeroSkill() ?? 0;
        for (var id = 1; id <= n; id++) hero.RefreshHeroSkillValue(id);
    }

    /// <summary>The hidden hero of the arena's stat panel, set up as the live one.</summary>
    public Player? getPVPStatPlayer()
    {
        PVPPlayer = Player.getPVPStatPlayer(PVPPlayer);
        return PVPPlayer;
    }

    private static int CapeIconCount() => Inventory.Inventory.InstanceAwake()?.GetCameIconSize() ?? 0;

    private void StartDueTutorials()
    {
        var record = UserDataSecure.Instance;
        if (record is null) return;
        var c = GameConfig.Instance?.minItemLevelCraft ?? 3;
        static bool Done(TutorialEnums.TutorialId id) => TutorialManagerExtension.IsTutorialCompleted(id);
        static void Start(TutorialEnums.TutorialId id) => TutorialManagerExtension.ExecuteTutorial(id);
        if (!Done(TutorialEnums.TutorialId.HowToPlayGame))
            Start(TutorialEnums.TutorialId.HowToPlayGame);
        else if (record.MaxEquipeWeapon >= c && record.MaxEquipedArmor <= 1 && !Done(TutorialEnums.TutorialId.HowToEquipItemArmor))
            Start(TutorialEnums.TutorialId.HowToEquipItemArmor);
        else if (record.MaxEquipedArmor >= c && record.MaxEquipeShield == 0 && !Done(TutorialEnums.TutorialId.HowToEquipItemShield))
            Start(TutorialEnums.TutorialId.HowToEquipItemShield);
        else if (record.MaxEquipeShield >= c && record.MaxEquipeTrinket == 0 && !Done(TutorialEnums.TutorialId.HowToEquipItemTrinket))
            Start(TutorialEnums.TutorialId.HowToEquipItemTrinket);
        if (record.level_process >= 5 && !Done(TutorialEnums.TutorialId.HowToSkills) && Done(TutorialEnums.TutorialId.HowToPlayGame))
            Start(TutorialEnums.TutorialId.HowToSkills);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
