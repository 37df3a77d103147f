/*
 * Gives the hero's states checked access to their owner and its figure's animator.
 */
using Kolvy.Engine.Animation;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Adventure;

/// <summary>Base of the hero's four states.</summary>
public class PlayerState : IState<Player>
{
    protected Player Hero => param ?? throw new InvalidOperationException("state has no hero");

    /// <summary>
    /// Null while no figure is built, so callers use ?. on it.
    /// </summary>
    protected Animator? Figure => Hero.Character_v2?.Animator;
}
