/*
 * Runs the hero's walk, starting its sound and clips on entry and stopping the sound on exit.
 */
namespace Kolvy.Game.Adventure;

public class PlayerMove : PlayerState
{
    public override void Start()
    {
        Hero.PlayMoveSound();
        // PlayerDie sets this trigger; a pending one must not fire while walking.
        Figure?.ResetTrigger(Player.ParamDieBack);
        Figure?.SetBool(Player.ParamWalk, true);
        Hero.animation_helper?.PlayAnimation(Hero.int_key_walk, 0);
    }

    public override void End()
    {
        Figure?.ResetTrigger(Player.ParamWalk);
        Hero.StopMoveSound();
    }
}
