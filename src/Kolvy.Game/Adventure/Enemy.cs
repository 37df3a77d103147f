/*
 * Runs one pooled monster from spawn to death. Init resets the state of the previous life and
 * calls RollStats, which draws the numbers through EnemyRolls. Contact with the hero's trigger
 * sets player and is_ready; from then on OnFrame counts time and starts Attack, and is_attacking
 * holds the timer until the attack clip's routine reports its end. DoHit only lowers pihp and
 * shows the blow: the class does not start its own death, so the caller has to test IsEmptyHP and
 * call DoDie, then ReturnToPool.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Animation;
using Kolvy.Engine.Physics;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.Routines;
using Kolvy.Engine.Tweening;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Adventure;

/// <summary>A pooled monster of one kind; its stats are rolled at each spawn from the enemy table and the hero's sheet.</summary>
public class Enemy : Behaviour, IEnemies, ITriggerReceiver
{
    public const float BossScale = 1.29f;
    public const string AnimIdle = "Idle";
    public const string AnimAttack = "Attack";
    public const string AnimDead = "Dead";

    public EnemiesEnum.EnemiesID id;
    public SpriteRenderer? render;
    public Material? material;
    public int id_flash;
    public Transform? transform_render;
    public HpView? hp_view;
    public GameObject? pttransform_boss_text;
    public SkeletonAnimation? monsterAnimator;
    public ClipPlayer? animation_source;
    public string hit_animation_name = "Hit";
    public string attack_animation_name = "Attack";

    public int pimax_hp, pihp, pimin_dmg, pimax_dmg, pidef, pigold;
    public bool is_boss;
    /// <summary>
    /// spd is the wait in seconds between attacks, so a larger value means a slower monster;
    /// time_attack is the time counted towards it.
    /// </summary>
    public float time_attack, spd = 1f;
    public bool is_ready, is_idle_init, is_attacking;
    /// <summary>
    /// Name of the clip whose routine is still running, or empty; PlayAnimation refuses a request
    /// for the same name.
    /// </summary>
    public string last_animation_play = "";
    public Routine? handle_animation;
    public string player_tag = "Player";
    public Player? player;
    public PlayerStats? playerStats;

    // ---------------------------------------------------------------- spawn

    public void Init(bool is_boss)
    {
        // Set before RollStats, which reads it to choose the boss numbers.
        this.is_boss = is_boss;
        // A clip still running from the last life (killed mid-attack) must not block the next ones.
        StopRoutine(handle_animation);
        handle_animation = null;
        // If "Attack" were left here, PlayAnimation would return early on the first attack of the
        // new life, its callback would not run and is_attacking would stay true.
        last_animation_play = "";
        hp_view?.DoFill(1f, false);
        hp_view?.Disable();
        IdleState();

        RollStats();

        pttransform_boss_text?.SetActive(is_boss);
        if (monsterAnimator is not null)
        {
            monsterAnimator.TimeScale = 1f;
            monsterAnimator.Enabled = true;
        }
        if (animation_source is not null)
            animation_source.Transform.LocalScale = is_boss ? new Vector3(BossScale, BossScale, 1f) : Vector3.One;

        // Has to follow RollStats, which sets the maximum for this life.
        pihp = pimax_hp;
        spd = 1f;
        // Starts above spd, so the first attack comes on the first frame after contact instead of
        // a second later.
        time_attack = 10f;
        is_ready = false;
        is_idle_init = false;
        is_attacking = false;
        player_tag = TagEnum.GetKey(TagEnum.TagId.Player);
        if (render is not null) material = render.Material;
        id_flash = Material.PropertyId(Player.FlashProperty);
        transform_render ??= Transform;
        IdleState();
    }

    private void RollStats()
    {
        // The hero held since the last contact; the fight loop's when none is held (or it no longer exists).
        if (player is not { IsAlive: true }) player = GameManager.Instance?.player is { IsAlive: true } live ? live : null;
        playerStats = player?.player_stats_with_ability;
        if (playerStats is null)
        {
            World.Log.Warning("enemy rolls its stats without a hero: default sheet used");
            playerStats = new PlayerStats(1);
        }
        var record = UserDataSecure.Instance;
        var config = GameConfig.Instance ?? new GameConfig();
        var level = record?.level_process ?? 1;
        // Rows are stored from level 1 at index 0. Level 0 or a level past the end of the table
        // gives null, and EnemyRolls then draws from the hero's sheet.
        var row = level - 1 >= 0 && level - 1 < config.ennemyDatas.Count ? config.ennemyDatas[level - 1] : null;
        var rolls = new EnemyRolls(World.Random, playerStats, level, row,
            WeaponMinDamage(record?.MaxEquipeWeapon ?? 0), ArmorHp(record?.MaxEquipedArmor ?? 0));

        pimax_hp = rolls.Hp();
        pidef = rolls.Def();
        pimin_dmg = rolls.MinDamage();
        pimax_dmg = rolls.MaxDamage();
        pigold = rolls.Gold(config.min_gold_drop, config.max_gold_drop);
        if (is_boss)
        {
            // Boss HP, defence and damage are fresh draws, not multiples of the values rolled
            // above; only the gold doubles the roll already made. Defence gets no boss factor.
            pimax_hp = rolls.Hp() * 3;
            pidef = rolls.Def();
            pimin_dmg = rolls.MinDamage() * 2;
            pimax_dmg = rolls.MaxDamage() * 2;
            pigold *= 2;
        }
    }

    // The best items ever worn feed the fallback rolls; a level without a row counts as nothing.
    private static int WeaponMinDamage(int level) => AppManager.Instance?.GetDataWeapons(level)?.mindmg ?? 0;

    private static float ArmorHp(int level) => AppManager.Instance?.GetDataArmor(level)?.hp ?? 0f;

    // ---------------------------------------------------------------- IEnemies

    public void ReturnToPool() => PoolGlobalExtension.SetPool(EnemiesEnum.GetPoolId(id), Transform);

    public void SetPosition(Vector2 position) => Transform.Position = new Vector3(position.X, position.Y, 0f);

    public Vector2 GetPosition() => new(Transform.Position.X, Transform.Position.Y);

    public Transform GetTransform() => Transform;

    public void IdleState()
    {
        if (monsterAnimator is not null)
        {
            monsterAnimator.SetEmptyAnimation(0);
            monsterAnimator.SetAnimation(0, AnimIdle, true);
        }
        is_idle_init = true;
    }

    public void monstersEnd()
    {
        IdleState();
        if (monsterAnimator is not null) monsterAnimator.Enabled = false;
    }

    // ---------------------------------------------------------------- fight

    public void OnTriggerEnter(TriggerBox other)
    {
        // A hero-tagged box without a Player above it clears both player and is_ready, so OnFrame
        // stops attacking until the next valid contact.
        if (other.Tag != player_tag) return;
        player = other.GetComponentInParent<Player>();
        is_ready = player is not null;
    }

    protected override void OnFrame()
    {
        if (!is_idle_init)
        {
            if (!is_ready) return;
            IdleState();
        }
        // The timer stands still during an attack, so the real gap between two attacks is the clip
        // length plus spd.
        if (!is_ready || is_attacking) return;
        time_attack += World.Time.DeltaTime;
        if (time_attack <= spd) return;
        time_attack = 0f;
        // Raised before Attack, because Attack itself lowers it again when the hero is already
        // dead.
        is_attacking = true;
        Attack();
    }

    private void Attack()
    {
        monsterAnimator?.SetAnimation(0, AnimAttack, true);
        if (player is not null)
        {
            if (player.IsEmptyHp())
            {
                // No clip is started on this path, so no callback would release the flag.
                is_attacking = false;
                return;
            }
            var p = Jittered(player.GetPositionRender());
            var level = UserDataSecure.Instance?.level_process ?? 0;
            // A miss is possible only from level 15 on. Without a record the level counts as 0, so
            // the blow lands.
            if (Helper.IsMatchRandom(player.GetBlockChange()) && level > 14)
            {
                GameManager.Instance?.InitDamageNumber(p, AppLanguages.Text_miss_damage);
            }
            else
            {
                var r = FightMath.RealDamage(GetDamage(), player.GetDef());
                player.DoHit(r);
                // Defence can reduce the damage to 0; the hero's DoHit still runs, but the block
                // text is shown instead of a number.
                GameManager.Instance?.InitDamageNumber(p, r == 0 ? AppLanguages.Text_block_damage : r.ToString(CultureInfo.InvariantCulture));
                GameManager.Instance?.InitFx(PoolEnums.PoolFxId.fx_hit, p);
            }
        }
        // The callback is what allows the next attack. It is kept in a field so that a new
        // delegate isn't created for each blow.
        PlayAnimation(attack_animation_name, _attackDone ??= () => is_attacking = false, true);
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Monster_Attack);
    }

    /// <summary>
    /// Starting another clip stops the running routine, and with it the callback of the earlier
    /// clip. A caller that depends on OnCompleted must therefore keep other clips from starting
    /// meanwhile.
    /// </summary>
    public void PlayAnimation(string animation_name, Action? OnCompleted, bool is_check_end_animation)
    {
        if (animation_name == last_animation_play) return;
        StopRoutine(handle_animation);
        handle_animation = StartRoutine(ClipRoutine(animation_name, OnCompleted, is_check_end_animation));
    }

    private IEnumerator ClipRoutine(string animation_name, Action? OnCompleted, bool is_check_end_animation)
    {
        last_animation_play = animation_name;
        if (animation_source is not null)
        {
            animation_source.Stop();
            animation_source.Play(animation_name);
        }
        // A missing player or clip gives a wait of 0 seconds, so the callback still runs.
        if (is_check_end_animation)
            yield return Wait.Seconds(animation_source?.GetClip(animation_name)?.Length ?? 0f);
        // Both fields are cleared before the callback, so that it may start the same clip again
        // without being refused or having its new handle overwritten.
        last_animation_play = "";
        handle_animation = null;
        OnCompleted?.Invoke();
    }

    public void DoHit(int damage)
    {
        // May go below 0; IsEmptyHP tests for 0 or less.
        pihp -= damage;
        // The cast keeps the fraction: 30 of 40 HP fills 0.75, where integer division would give
        // 0.
        hp_view?.DoFill(pimax_hp > 0 ? (float)pihp / pimax_hp : 0f, true);
        // A hit clip here would stop the attack routine and leave is_attacking set, so a blow
        // taken during an attack shows neither the clip nor the flash.
        if (is_attacking) return;
        PlayAnimation(hit_animation_name, null, true);
        Flash();
    }

    private void Flash()
    {
        if (material is null) return;
        // The local copy ties the end step to this material, even if the field points to another
        // one when the tween ends.
        var m = material;
        World.Tweens.Complete(m, true);
        if (!ReferenceEquals(_unflashOf, m))
        {
            _unflashOf = m;
            _unflash = () => m.SetFloat(id_flash, 0f);
        }
        m.TweenFloat(id_flash, 1f, Player.FlashSeconds).OnComplete(_unflash);
    }

    // The flash's end step, made once per material rather than per blow.
    private Action? _attackDone;
    private Material? _unflashOf;
    private Action? _unflash;

    public void DoDie()
    {
        if (monsterAnimator is not null)
        {
            monsterAnimator.SetEmptyAnimation(0);
            monsterAnimator.SetAnimation(0, AnimDead, false);
        }
        var record = UserDataSecure.Instance;
        var earn = player is not null ? player.GetValueEarnCoin() : 0f;
        // With pigold 10 and an earn bonus of 0.25 this gives 10 + 2 = 12; hero 5 makes it 36, and
        // the doubling below 72. Other heroes get 24.
        var gold = pigold + (int)(pigold * earn);
        if (record?.last_id_char_played == 5) gold *= 3;
        gold *= 2;
        // A kill whose roll came to nothing pays the level number instead.
        if (gold == 0) gold = record?.level_process ?? 0;
        // Overwrites the roll with the sum paid, so DoDie must run once per life: a second call
        // would multiply the result again.
        pigold = gold;
        if (record is not null)
        {
            // The record receives the whole sum at once; the coin flight below only passes shares
            // of it to the top bar as the particles land.
            record.Coin += gold;
            CurrencyLedger.Earned(Currency.CurrencyId.Coins, gold, "kill");
        }

        if (GameManager.Instance is { } gm && UIGame.InstanceAwake() is { } hub)
        {
            var from = new Vector3(GetPosition(), 0f);
            gm.InitFxCoin(gold, from, hub.GetGoldIconPosition(), GameManager.FlightParticles);
        }
        GameManager.Instance?.InitFx(PoolEnums.PoolFxId.fx_smoke, (transform_render ?? Transform).Position);
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Dead);
        monsterAnimator?.SetEmptyAnimation(0);
    }

    public bool IsEmptyHP() => pihp <= 0;

    /// <summary>A damage between the two ends, both included, whichever end is the larger.</summary>
    public int GetDamage() => EnemyRolls.Inclusive(World.Random, pimin_dmg, pimax_dmg);

    public int GetDef() => pidef;

    /// <summary>
    /// Drawn anew at each call, so two reads within one blow can differ.
    /// </summary>
    public float GetBlockChange() => World.Random.Range(0.01f, 0.05f);

    public Vector3 GetPositionRender() => (transform_render ?? Transform).Position;

    internal Vector3 Jittered(Vector3 p)
    {
        var x = World.Random.Range(-0.5f, 0.5f);
        var y = World.Random.Range(-0.5f, 0.5f);
        return new Vector3(p.X + x, p.Y + y, p.Z);
    }
}
