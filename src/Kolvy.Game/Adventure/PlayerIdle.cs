/*
 * Starts the hero's idle clip on entry and does nothing more.
 */
namespace Kolvy.Game.Adventure;

public class PlayerIdle : PlayerState
{
    public override void Start() => Hero.animation_helper?.PlayAnimation(Hero.int_key_idle, 0);
}
