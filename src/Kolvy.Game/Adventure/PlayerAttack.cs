using Kolvy.Game.Frame;

namespace Kolvy.Game.Adventure;

/// <summary>Swings at the enemy in contact; blows land on the attack clip's action event.</summary>
public class PlayerAttack : PlayerState
{
    public AnimationHelper? animation_helper;
    public Enemy? enemy;
    public Player? player;

    public override void Start()
    {
        player = Hero;
        animation_helper = player.animation_helper;
        var speed = player.GetAttackSpeed();
        if (animation_helper is not null)
        {
            animation_helper.SetSpeed(speed);
            animation_helper.OnStartAnimation += OnStart;
            animation_helper.OnEndAnimation += OnEnd;
            animation_helper.OnActionAnimation += OnAction;
        }
        enemy = player.enemy;
        if (Figure is { } figure)
        {
            figure.Speed = speed;
            figure.SetBool(Player.ParamWalk, false);
        }
        animation_helper?.PlayAnimation(player.int_key_attack, 0);
    }

    public override void End()
    {
        // The hero outlives the scenes: a kept enemy would keep an unloaded scene alive.
        enemy = null;
        if (animation_helper is null) return;
        animation_helper.OnStartAnimation -= OnStart;
        animation_helper.OnEndAnimation -= OnEnd;
        animation_helper.OnActionAnimation -= OnAction;
        animation_helper.SetSpeed(1f);
    }

    private void OnStart()
    {
        Figure?.SetTrigger(Player.ParamSlash);
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Sword_Woosh);
    }

    private void OnAction()
    {
        // A dead enemy takes no more blows while the swing finishes.
        if (enemy is null || enemy.IsEmptyHP() || player is null) return;
        player.Blow(enemy);
    }

    private void OnEnd()
    {
        if (enemy is not null && !enemy.IsEmptyHP()) return;
        GameManager.Instance?.SetStateMove(true);
        player?.SwitchState(Player.PlayerState.WALK);
    }
}
