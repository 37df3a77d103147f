using Kolvy.Engine;
using Kolvy.Engine.Animation;

namespace Kolvy.Game.Frame;

/// <summary>
/// On a fighter's figure: plays animator states by hash and raises the start, action and end events placed in
/// the animation clips ("StartAnimation", "ActionAnimation", "EndAnimation").
/// </summary>
public sealed class AnimationHelper : Behaviour, IAnimationEventReceiver
{
    public Animator? controller;

    public event Action? OnStartAnimation;
    public event Action? OnActionAnimation;
    public event Action? OnEndAnimation;

    public void SetSpeed(float value)
    {
        if (controller is not null) controller.Speed = value;
    }

    public void PlayAnimation(int animation_hash_key, int layer) => controller?.Play(animation_hash_key, layer);

    public void StartAnimation() => OnStartAnimation?.Invoke();

    public void ActionAnimation() => OnActionAnimation?.Invoke();

    public void EndAnimation() => OnEndAnimation?.Invoke();

    public void OnAnimationEvent(string name)
    {
        switch (name)
        {
            case nameof(StartAnimation): StartAnimation(); break;
            case nameof(ActionAnimation): ActionAnimation(); break;
            case nameof(EndAnimation): EndAnimation(); break;
        }
    }
}
