using System.Globalization;
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Animation;
using Kolvy.Engine.Camera;
using Kolvy.Engine.Figure;
using Kolvy.Engine.Physics;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.Tweening;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Adventure;

/// <summary>
/// The hero of the main scene: a pooled fighter with its figure, health bar, footsteps and a state machine of
/// four states. The stat engine lives in the other half of this class.
/// </summary>
public partial class Player : Behaviour, ITriggerReceiver
{
    public enum PlayerState
    {
        IDLE = 0,
        ATTACK = 1,
        WALK = 2,
        DIE = 3,
    }

    public const string FlashProperty = "_FlashAmount";
    public const float FlashSeconds = 0.1f;

    // Figure animator parameters.
    public const string ParamWalk = "Walk";
    public const string ParamSlash = "Slash";
    public const string ParamDieBack = "DieBack";

    public AnimationHelper? animation_helper;
    public ClipPlayer? animation_source;
    public string key_get_hit = "GetHit";
    public SoundComponent? sound_move;
    public Transform? transform_render;
    public SpriteRenderer? sprite_renderer;
    public Material? material;
    public int id_flash;
    public HpView? hp_bar;
    public Transform? spawnHero;
    public Transform? heroGO;
    public CharacterFigure? Character_v2;

    /// <summary>The figure built when the hero catalogue has none for the current hero (scene data).</summary>
    public Template? defaultFigure;

    public StateMachine<Player>? player_state;
    public bool is_init_state;
    public int int_key_idle, int_key_attack, int_key_walk, int_key_die;
    public string tag_enemy = "Enemy";
    public Enemy? enemy;
    public bool is_ready, is_waiting_enemy, is_init;

    private CameraFollow? _followedBy;

    // ---------------------------------------------------------------- spawn

    public void Init()
    {
        if (!is_init)
        {
            heroGO ??= Transform;
            displayCurrentHero();
            int_key_idle = AnimatorHash.StringToHash("Idle");
            int_key_attack = AnimatorHash.StringToHash("Attack");
            int_key_walk = AnimatorHash.StringToHash("Walk");
            int_key_die = AnimatorHash.StringToHash("Die");
            tag_enemy = TagEnum.GetKey(TagEnum.TagId.Enemy);
            if (sprite_renderer is not null) material = sprite_renderer.Material;
            id_flash = Material.PropertyId(FlashProperty);
            is_init = true;
        }
        else
        {
            // The old figure leaves the camera before it goes, so targets do not pile up.
            if (Character_v2 is { IsAlive: true } old)
            {
                _followedBy?.RemoveTarget(old.Transform);
                old.GameObject.Destroy();
            }
            Character_v2 = null;
            displayCurrentHero();
        }

        hp_bar?.Enable();
        enemy = null;
        is_ready = true;
        is_waiting_enemy = true;

        _followedBy = World.FindObjectOfType<CameraFollow>();
        if (Character_v2 is not null) _followedBy?.AddTarget(Character_v2.Transform, 1f, 1f, 0f, Vector2.Zero);
    }

    /// <summary>Builds the current hero's figure under <see cref="spawnHero"/> and dresses it in the record's looks.</summary>
    public void displayCurrentHero()
    {
        var record = UserDataSecure.Instance;
        if (record is not null && record.last_id_char_played == 0) record.last_id_char_played = 1;
        var heroId = record?.last_id_char_played ?? 1;
        var template = heroesList.InstanceAwake()?.GetHeroFigure(heroId) ?? defaultFigure;
        if (template is null)
        {
            World.Log.Warning($"no figure for hero {heroId}");
            return;
        }
        var figureObject = template.Instantiate(spawnHero ?? Transform);
        Character_v2 = figureObject.GetComponent<CharacterFigure>() ?? figureObject.GetComponentInChildren<CharacterFigure>(true);
        if (record is not null) DressFigure(record);
    }

    public void InitState()
    {
        if (player_state is not null) return;
        player_state = new StateMachine<Player>(this);
        player_state.AddState(new PlayerIdle());
        player_state.AddState(new PlayerAttack());
        player_state.AddState(new PlayerMove());
        player_state.AddState(new PlayerDie());
        is_init_state = true;
    }

    public void Enable()
    {
        GameObject.SetActive(true);
        if (player_state is not null) player_state.ChangeState<PlayerIdle>();
    }

    public void SwitchState(PlayerState state)
    {
        if (player_state is null) return;
        switch (state)
        {
            case PlayerState.IDLE: player_state.ChangeState<PlayerIdle>(); break;
            case PlayerState.ATTACK: player_state.ChangeState<PlayerAttack>(); break;
            case PlayerState.WALK: player_state.ChangeState<PlayerMove>(); break;
            case PlayerState.DIE: player_state.ChangeState<PlayerDie>(); break;
        }
    }

    /// <summary>The state class now running; none before the machine exists.</summary>
    public IState<Player>? CurrentState => player_state?.GetCurrentState();

    /// <summary>Files the hero back; a filed-back hero is no longer followed by the camera.</summary>
    public void ReturnToPool()
    {
        if (Character_v2 is { IsAlive: true } figure) _followedBy?.RemoveTarget(figure.Transform);
        // Filed back, the hero may wait there through scene loads: it keeps neither the enemy nor the camera, which
        // would keep their scene alive (the next start finds the camera again).
        enemy = null;
        _followedBy = null;
        PoolGlobalExtension.SetPool(PoolEnums.PoolGlobalId.Player, Transform);
    }

    /// <summary>The stat set-up ends with a full, hidden health bar.</summary>
    partial void OnStatsInitialised()
    {
        hp_bar?.DoFill(1f, false);
        hp_bar?.Disable();
    }

    /// <summary>Dresses the figure in the record's looks, each only when set.</summary>
    private void DressFigure(UserDataSecure record)
    {
        if (Character_v2 is not { } figure || Inventory.Inventory.InstanceAwake() is not { } inventory) return;
        if (record.cape_equipment_char_level != 0) figure.EquipCape(inventory.GetCapeIcon(record.cape_equipment_char_level));
        if (record.transmo_weapon_equipment_char_level != 0)
            figure.EquipMeleeWeapon1H(inventory.GetWeaponIcon(record.transmo_weapon_equipment_char_level));
        if (record.transmo_shield_equipment_char_level != 0)
            figure.EquipShield(inventory.GetShieldIcon(record.transmo_shield_equipment_char_level));
        if (record.helmet_equipment_char_level != 0)
            figure.EquipHelmet(inventory.GetHelmetIcon(record.helmet_equipment_char_level));
        if (record.transmo_armor_equipment_char_level != 0 &&
            inventory.GetArmorIconFullSprites(record.transmo_armor_equipment_char_level) is { } armor)
            figure.EquipArmor(armor);
    }

    // ---------------------------------------------------------------- frame

    protected override void OnFrame()
    {
        if (player_state is null) return;
        player_state.Update();
        if (!is_ready) return;
        // The bar follows the health; a tween runs only when the health moved.
        hp_bar?.Refill(HpFraction);
        if (is_waiting_enemy && enemy is not null)
        {
            SwitchState(PlayerState.ATTACK);
            is_waiting_enemy = false;
        }
    }

    protected override void OnLateFrame() => player_state?.LateUpdate();

    private float HpFraction => player_stats_with_ability.hp > 0f ? hp / player_stats_with_ability.hp : 0f;

    public void OnTriggerEnter(TriggerBox other)
    {
        if (other.Tag != tag_enemy) return;
        var touched = other.GetComponentInParent<Enemy>();
        if (touched is null) return;
        if (enemy is null) is_waiting_enemy = true;
        enemy = touched;
        GameManager.Instance?.SetStateMove(false);
    }

    // ---------------------------------------------------------------- blows

    public void DoHit(int damage)
    {
        hp = Math.Clamp(hp - damage, 0f, Math.Max(hp, 0f));
        animation_source?.Play(key_get_hit);
        Flash();
        if (hp <= 0f) SwitchState(PlayerState.DIE);
        hp_bar?.DoFill(HpFraction, true);
    }

    public void DoRecoverHp(float value)
    {
        if (value <= 0f || hp >= player_stats_with_ability.hp) return;
        hp = Math.Min(hp + value, player_stats_with_ability.hp);
        GameManager.Instance?.InitHpNumber(Jittered(GetPositionRender()), HealText(value), 1f);
    }

    public void SetCurrentHp(float value)
    {
        hp = Math.Min(value, player_stats_with_ability.hp);
        GameManager.Instance?.InitHpNumber(Jittered(GetPositionRender()), HealText(hp), 2f);
    }

    public bool IsEmptyHp() => hp <= 0f;

    public Vector3 GetPositionRender() => transform_render?.Position ?? Transform.Position;

    public void PlayMoveSound() => sound_move?.PlaySound(true);

    public void StopMoveSound() => sound_move?.StopSound();

    private static string HealText(float value) => string.Format(CultureInfo.InvariantCulture, "+{0: 0.00}", value);

    /// <summary>A point within half a unit of <paramref name="p"/> on x and y.</summary>
    internal Vector3 Jittered(Vector3 p)
    {
        var x = World.Random.Range(-0.5f, 0.5f);
        var y = World.Random.Range(-0.5f, 0.5f);
        return new Vector3(p.X + x, p.Y + y, p.Z);
    }

    private void Flash()
    {
        if (material is null) return;
        var m = material;
        World.Tweens.Complete(m, true);
        if (!ReferenceEquals(_unflashOf, m))
        {
            _unflashOf = m;
            _unflash = () => m.SetFloat(id_flash, 0f);
        }
        m.TweenFloat(id_flash, 1f, FlashSeconds).OnComplete(_unflash);
    }

    // The flash's end step, made once per material rather than per blow.
    private Material? _unflashOf;
    private Action? _unflash;

    /// <summary>One blow of the hero on the enemy it fights (the attack clip's action event).</summary>
    internal void Blow(Enemy target)
    {
        var p = target.Jittered(target.GetPositionRender());
        if (Helper.IsMatchRandom(target.GetBlockChange()) && !GenericGameParams.is_never_miss)
        {
            GameManager.Instance?.InitDamageNumber(p, AppLanguages.Text_miss_damage);
            return;
        }
        var r = FightMath.RealDamage(GetDamage(), target.GetDef());
        var heal = player_stats_with_ability.leech_life * r;
        var d = FightMath.WithCritical(r, player_stats_with_ability.crit_rate, player_stats_with_ability.crit_damage);
        DoRecoverHp(heal);
        target.DoHit(d);
        if (target.IsEmptyHP())
        {
            target.DoDie();
            if (ReferenceEquals(enemy, target)) enemy = null;
            if (GameManager.Instance is { } gm)
            {
                gm.RemoveEnemy();
                gm.UpdateEnemyKilled(1);
                if (target.is_boss)
                {
                    gm.UpdateNextLevelProcess();
                    GameManager.PlayWorldMusic();
                }
            }
        }
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Hit_Body);
        GameManager.Instance?.InitFx(PoolEnums.PoolFxId.fx_hit, p);
        var text = r == 0 ? AppLanguages.Text_block_damage
            : d == r ? d.ToString(CultureInfo.InvariantCulture)
            : Helper.Format(AppLanguages.Text_critical_damage, d.ToString(CultureInfo.InvariantCulture));
        GameManager.Instance?.InitDamageNumber(p, text);
    }
}
