using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Audio;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Scenes;
using Kolvy.Services.Attribution;

namespace Kolvy.Game.Tests.Harness;

/// <summary>
/// A "Scene-Dev" world with the adventure's scene data, a persistent data manager, a fresh record, an enemy table
/// and the main screen's level bar, counters and hub with only the objects they draw on; the tutorial runner on request.
/// </summary>
public sealed class AdventureHarness : IDisposable
{
    public const string SceneDev = "Scene-Dev";

    public AdventureHarness(int seed = 1, Action<UserDataSecure>? record = null, IEnumerable<EnnemyRawData>? rows = null,
        bool withMainScreen = true, Action<PlayerStats>? heroSheet = null, bool withInventory = false, Action<World>? scene = null, bool withTutorial = false)
    {
        Game = new GameHarness(seed);
        Attribution = new RecordingAttribution(Game.World);
        World.Services.Set<IAttribution>(Attribution);
        Game.Do(() =>
        {
            if (withInventory) InventoryWorld.MakeTables(World);
            else
                Game.Build(() =>
                {
                    var data = new GameObject(World, "AppManager").AddComponent<AppManager>();
                    data._IsPersistent = true;
                    data.hero_quantity = 10;
                    return data;
                });
            if (heroSheet is not null)
                foreach (var sheet in AppManager.Instance!.player_stats) heroSheet(sheet);
            var r = new UserDataSecure();
            record?.Invoke(r);
            UserDataSecure.Instance = r;
            var config = GameConfig.Instance ?? new GameConfig();
            GameConfig.Instance = config;
            config.ennemyDatas = (rows ?? Rows(100, hp: 20, minAttack: 3, maxAttack: 5)).ToList();
        });
        Game.Scene(SceneDev, w =>
        {
            if (withInventory) SceneDevInventory.Build(w);
            scene?.Invoke(w);
            AdventureScene.Build(w);
            if (!withMainScreen) return;
            var screen = new GameObject(w, "MainScreen");
            Bar = screen.AddComponent<UIPlay>();
            Bar.img_lvl_process_bar = new GameObject(w, "KillBar", screen.Transform).AddComponent<Kolvy.Engine.UI.Image>();
            Bar.txt_lvl_process = new GameObject(w, "Level", screen.Transform).AddComponent<Kolvy.Engine.UI.TextLabel>();
            var notice = new GameObject(w, "BossNotice", screen.Transform);
            Notice = notice.AddComponent<ShowCounter>();
            notice.SetActive(false);
            Bar.tf_boss_notice = notice.Transform;
            Counters = screen.AddComponent<UITop>();
            Counters.transform_coin = new GameObject(w, "CoinIcon", screen.Transform).Transform;
            Counters.transform_diamond = new GameObject(w, "GemIcon", screen.Transform).Transform;
            var hub = screen.AddComponent<UIGame>();
            (hub.ui_play, hub.ui_top) = (Bar, Counters);
            if (withTutorial) Tutorial = screen.AddComponent<Tutorial>();
        });
        Game.Load(SceneDev);
    }

    public GameHarness Game { get; }
    public World World => Game.World;
    public RecordingAttribution Attribution { get; }
    /// <summary>The main screen's level bar, its boss notice (counting its showings) and the counters.</summary>
    public UIPlay? Bar { get; private set; }
    public ShowCounter? Notice { get; private set; }
    public UITop? Counters { get; private set; }

    /// <summary>The bar's fill once its running fill tween has ended.</summary>
    public float BarFill() => Do(() =>
    {
        World.Tweens.Complete(Bar!.img_lvl_process_bar!, true);
        return Bar.img_lvl_process_bar!.FillAmount;
    });

    /// <summary>The level text the bar shows for a level.</summary>
    public static string LevelText(int level) => Helper.Format(AppLanguages.Text_lvl, level);
    /// <summary>The real tutorial runner, without its scene objects; only when asked for.</summary>
    public Tutorial? Tutorial { get; private set; }

    public GameManager Gm => Game.Do(() => GameManager.Instance) ?? throw new InvalidOperationException("no fight manager");
    public Player Hero => Gm.player ?? throw new InvalidOperationException("no hero");
    public Enemy? Enemy => Gm.enemy as Enemy;
    public LevelUpManager LevelUp => Game.Do(() => LevelUpManager.Instance) ?? throw new InvalidOperationException("no level-up manager");
    public UserDataSecure Record => Game.Do(() => UserDataSecure.Instance) ?? throw new InvalidOperationException("no record");
    public GameConfig Config => Game.Do(() => GameConfig.Instance) ?? throw new InvalidOperationException("no tunables");

    /// <summary>Equal rows for hero levels 1 to <paramref name="count"/>.</summary>
    public static IEnumerable<EnnemyRawData> Rows(int count, int hp, int minAttack, int maxAttack) =>
        Enumerable.Range(1, count).Select(level => new EnnemyRawData
        {
            level = level, hp = hp, minAttack = minAttack, maxAttack = maxAttack, def = 1, speed = 1, minGold = 1, maxGold = 5,
        });

    /// <summary>A sound manager with one clip per sound and music id, each named after its id.</summary>
    public static SoundManager AddSounds(World w)
    {
        var holder = new GameObject(w, "Sounds");
        var manager = holder.AddComponent<SoundManager>();
        var clips = holder.AddComponent<SoundRegister>();
        clips.soundItems = Enum.GetValues<AudioEnums.SoundId>()
            .Select(id => new SoundRegister.SoundProperties { SoundId = id, AudioClip = new AudioClip(id.ToString()) }).ToArray();
        clips.musicItems = Enum.GetValues<AudioEnums.MusicId>().Where(id => id != AudioEnums.MusicId.None)
            .Select(id => new SoundRegister.MusicProperties { MusicId = id, AudioClip = new AudioClip(id.ToString(), 30f) }).ToArray();
        return manager;
    }

    /// <summary>The floating numbers on screen now, damage and heal alike.</summary>
    public List<string> NumbersShown() => Do(() => World.FindObjectsOfType<VFXNumberDisplay>(includeInactive: true)
        .Where(v => v.GameObject.ActiveInHierarchy).Select(v => v.Text).ToList());

    public void Do(Action action) => Game.Do(action);
    public T Do<T>(Func<T> f) => Game.Do(f);
    public void RunFor(double seconds) => Game.RunFor(seconds);
    public bool RunUntil(Func<bool> condition, double maxSeconds = 120) => Game.RunUntil(condition, maxSeconds);

    /// <summary>Runs until the kill count reaches the value (or the time runs out).</summary>
    public bool RunUntilKills(int kills, double maxSeconds = 300) => RunUntil(() => Gm.number_enemy_killed >= kills, maxSeconds);

    public void Dispose() => Game.Dispose();
}

/// <summary>Counts how often its object was shown.</summary>
public sealed class ShowCounter : Behaviour
{
    public int Shows;
    protected override void OnEnabled() => Shows++;
}
