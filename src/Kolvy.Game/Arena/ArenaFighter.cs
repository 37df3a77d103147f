/*
 * Runs one side of an arena fight from animation events. Init prepares the figure, a trigger
 * contact starts the attack animation, and that animation's start, action and end events drive the
 * swing, the blow and the subclass's OnSwingEnd. A blow reads both fighters' stats, changes both
 * healths through StatEngine and, on a kill, ends combat for both sides. OnFrame shows the health
 * bar after a hit and hides it again after a delay.
 */
using System.Globalization;
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Animation;
using Kolvy.Engine.Figure;
using Kolvy.Engine.Physics;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.Tweening;
using Kolvy.Game.Adventure;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Arena;

/// <summary>
/// What both arena fighters share: the stat state, the figure, the health bar, the attack loop on the action
/// animator's events, blows, heals and the death report.
/// </summary>
public abstract class ArenaFighter : Behaviour, ITriggerReceiver
{
    public const string ParamWalk = "Walk";
    public const string ParamRun = "Run";
    public const string ParamDieBack = "DieBack";
    public const string ParamSlash = "Slash";
    public const string ParamJab = "Jab";
    public const string ParamDead = "Dead";

    public AnimationHelper? animation_helper;
    public Transform? transform_render;
    public SpriteRenderer? sprite_renderer;
    public Material? material;
    public int id_flash;
    public HpView? hp_bar;
    public Transform? spawnHero;
    public Transform? heroGO;
    public CharacterFigure? Character_v2;
    public bool is_init, is_init_state, is_ready, is_waiting_enemy;
    public int int_key_idle, int_key_attack, int_key_walk, int_key_die;
    public bool is_hp_bar_enabled;
    public bool is_ready_enable_hp_bar;
    public float time_disable_hp_bar = 3f;
    public float current_time_disable_hp_bar;

    /// <summary>Where figures come from (scene data).</summary>
    public ArenaLooks? looks;

    public FighterStatEngine StatEngine { get; protected set; } = new();
    public PlayerStats player_stats_with_ability => StatEngine.player_stats_with_ability;

    public float hp
    {
        get => StatEngine.hp;
        set => StatEngine.hp = value;
    }

    /// <summary>
    /// True while the three animation handlers are attached; keeps them from being attached twice.
    /// </summary>
    private bool _subscribed;
    /// <summary>
    /// Once set, contacts and blows are ignored; nothing in this class clears it.
    /// </summary>
    private bool _ended;

    /// <summary>The fighter on the other side, once in contact.</summary>
    protected abstract ArenaFighter? Target { get; }

    protected abstract bool IsOpponentSide { get; }

    /// <summary>First-time set-up and the figure of the hero; marks the fighter ready.</summary>
    public void Init(bool pvpMode, int heroID, bool isOpponent)
    {
        // The figure is built on the first call only, so a later call with another heroID just
        // marks the fighter ready again.
        if (!is_init)
        {
            heroGO ??= Transform;
            Character_v2 = looks?.BuildFigure(heroID, spawnHero ?? Transform);
            int_key_idle = AnimatorHash.StringToHash("Idle");
            int_key_attack = AnimatorHash.StringToHash("Attack");
            int_key_walk = AnimatorHash.StringToHash("Walk");
            int_key_die = AnimatorHash.StringToHash("Die");
            if (sprite_renderer is not null) material = sprite_renderer.Material;
            id_flash = Material.PropertyId(Adventure.Player.FlashProperty);
            time_disable_hp_bar = 3f;
            // Turned about its vertical axis to face the player: mirrored on x in the plane.
            if (IsOpponentSide && Character_v2 is { } figure)
            {
                var s = figure.Transform.LocalScale;
                // Taking the absolute value first makes the result face left whatever sign the
                // template had.
                figure.Transform.LocalScale = s with { X = -Math.Abs(s.X) };
            }
            is_init = true;
        }
        is_ready = true;
        is_waiting_enemy = true;
    }

    public void InitState() => is_init_state = true;

    public void Enable()
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
    }

    /// <summary>Fills the bar at once to 1 and hides it.</summary>
    protected void ResetHpBar()
    {
        hp_bar?.DoFill(1f, false);
        hp_bar?.Disable();
        is_hp_bar_enabled = false;
    }

    public abstract int GetDamage();

    public int GetDef() => StatEngine.GetDef();

    public float GetAttackSpeed() => StatEngine.GetAttackSpeed();

    public bool IsDead => hp <= 0f;

    // ---------------------------------------------------------------- contact and attack

    public void OnTriggerEnter(TriggerBox other)
    {
        if (_ended) return;
        // The subclass handles the contact before the swing starts, because OnAction needs a
        // Target to strike.
        OnContact(other);
        AttackStart();
    }

    protected abstract void OnContact(TriggerBox other);

    private void AttackStart()
    {
        var speed = GetAttackSpeed();
        if (animation_helper is not null)
        {
            animation_helper.SetSpeed(speed);
            // Each contact comes through here again; a second subscription would make every swing
            // land two blows.
            if (!_subscribed)
            {
                animation_helper.OnStartAnimation += OnSwingStart;
                animation_helper.OnActionAnimation += OnAction;
                animation_helper.OnEndAnimation += OnSwingEnd;
                _subscribed = true;
            }
        }
        if (Character_v2?.Animator is { } animator)
        {
            // The figure's animator gets the same speed as the helper, so the visible swing keeps
            // pace with the events that deal the damage.
            animator.Speed = speed;
            animator.SetBool(ParamWalk, false);
        }
        animation_helper?.PlayAnimation(int_key_attack, 0);
    }

    private void OnSwingStart()
    {
        var odd = World.Time.FrameCount % 2 == 1;
        // The player jabs on odd frames, the opponent slashes on them.
        var trigger = odd != IsOpponentSide ? ParamJab : ParamSlash;
        Character_v2?.Animator?.SetTrigger(trigger);
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Sword_Woosh);
    }

    private void OnAction()
    {
        if (Target is not { } t || _ended) return;
        // One jittered point serves both the hit effect and the number, so they appear together.
        var p = Jitter(t.RenderPosition);
        // The target's block chance is tried first; a blocked blow shows the miss text and skips
        // damage, leech, hit effect and body sound.
        if (Helper.IsMatchRandom(t.player_stats_with_ability.block_change))
        {
            ArenaEffects.DamageNumber(p, AppLanguages.Text_miss_damage);
            return;
        }
        var r = FightMath.RealDamage(GetDamage(), t.GetDef());
        // Leech is taken from the blow before the critical: with leech_life 0.1 and r = 50 the
        // heal is 5, even if the critical raises the damage.
        var heal = player_stats_with_ability.leech_life * r;
        var d = FightMath.WithCritical(r, player_stats_with_ability.crit_rate, player_stats_with_ability.crit_damage);
        DoRecoverHp(heal);
        t.DoHit(d);
        // The killing blow stops both attack loops, the victim's first, so neither side strikes
        // again.
        if (t.IsDead)
        {
            t.ShowDeath();
            t.EndOfCombat();
            EndOfCombat();
        }
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Hit_Body);
        ArenaEffects.Hit(p);
        // Zero is tested first, so a fully absorbed blow reads as blocked. Otherwise d equal to r
        // shows the plain number, and any other d uses the critical text.
        var text = r == 0 ? AppLanguages.Text_block_damage
            : d == r ? d.ToString(CultureInfo.InvariantCulture)
            : Helper.Format(AppLanguages.Text_critical_damage, d.ToString(CultureInfo.InvariantCulture));
        ArenaEffects.DamageNumber(p, text);
    }

    protected abstract void OnSwingEnd();

    internal void ShowDeath()
    {
        // A fighter without a figure or animator skips the death pose, and combat still ends.
        if (Character_v2?.Animator is not { } animator) return;
        animator.SetInteger(ParamDead, 1);
        animator.SetBool(ParamDieBack, true);
    }

    /// <summary>Stops the attack loop; the player's fighter also ends the match.</summary>
    public virtual void EndOfCombat()
    {
        _ended = true;
        // Safe to repeat: a second call finds _subscribed false and detaches nothing.
        if (animation_helper is not null && _subscribed)
        {
            animation_helper.OnStartAnimation -= OnSwingStart;
            animation_helper.OnActionAnimation -= OnAction;
            animation_helper.OnEndAnimation -= OnSwingEnd;
            _subscribed = false;
        }
        animation_helper?.SetSpeed(1f);
    }

    public bool HasEnded => _ended;

    // ---------------------------------------------------------------- blows

    public virtual void DoHit(int damage)
    {
        // Health 30 hit for 50 stops at 0. The upper bound is the current health, so a negative
        // damage cannot heal, and it is kept at 0 or more because Math.Clamp throws when its
        // maximum is below its minimum.
        hp = Math.Clamp(hp - damage, 0f, Math.Max(hp, 0f));
        Flash();
        // Only raises a request; OnFrame shows the bar or restarts its countdown.
        is_ready_enable_hp_bar = true;
        hp_bar?.DoFill(HpFraction, true);
    }

    public void DoRecoverHp(float value)
    {
        if (value <= 0f || hp >= player_stats_with_ability.hp) return;
        // Healing stops at the maximum: 95 + 10 out of 100 gives 100, while the floating number
        // shows the full 10.
        hp = Math.Min(hp + value, player_stats_with_ability.hp);
        ArenaEffects.HealNumber(Jitter(RenderPosition), string.Format(CultureInfo.InvariantCulture, "+{0: 0.00}", value));
    }

    /// <summary>
    /// A maximum of 0 gives an empty bar instead of a division by zero.
    /// </summary>
    private float HpFraction => player_stats_with_ability.hp > 0f ? hp / player_stats_with_ability.hp : 0f;

    public Vector3 RenderPosition => transform_render?.Position ?? Transform.Position;

    private Vector3 Jitter(Vector3 p) =>
        new(p.X + World.Random.Range(-0.5f, 0.5f), p.Y + World.Random.Range(-0.5f, 0.5f), p.Z);

    private void Flash()
    {
        if (material is null) return;
        var m = material;
        // A flash still running is finished first, so two tweens do not drive the same material
        // property.
        World.Tweens.Complete(m, true);
        // The value climbs to 1 over the flash time, then drops to 0 at once on completion.
        m.TweenFloat(id_flash, 1f, Adventure.Player.FlashSeconds).OnComplete(() => m.SetFloat(id_flash, 0f));
    }

    // ---------------------------------------------------------------- health bar

    protected override void OnFrame()
    {
        if (!is_ready || hp_bar is null) return;
        if (!is_hp_bar_enabled)
        {
            if (!is_ready_enable_hp_bar) return;
            hp_bar.Enable();
            hp_bar.DoFill(HpFraction, true);
            is_hp_bar_enabled = true;
            // The request flag stays raised on purpose, so the next frame enters the branch below
            // and loads the countdown.
            return;
        }
        if (is_ready_enable_hp_bar)
        {
            // A new hit reloads the full time: with 1 s left of 3 s, the bar stays for another 3
            // s.
            current_time_disable_hp_bar = time_disable_hp_bar;
            is_ready_enable_hp_bar = false;
        }
        current_time_disable_hp_bar -= World.Time.DeltaTime;
        if (current_time_disable_hp_bar <= 0f)
        {
            hp_bar.Disable();
            is_hp_bar_enabled = false;
        }
    }
}
