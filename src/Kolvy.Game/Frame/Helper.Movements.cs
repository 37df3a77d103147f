using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Tweening;

namespace Kolvy.Game.Frame;

public static partial class Helper
{
    public const float MergeBumpSeconds = 0.2f;
    public const float PutNodeSeconds = 0.1f;

    /// <summary>The merge bump: both nodes part by one unit along local x and come back in 0.4 s in all.</summary>
    public static void FxMergeTwo(Vector3 position, Transform tf1, Transform tf2, Action? OnCompleted)
    {
        // A bump still running ends first, with its callbacks, so this one starts from its final state.
        tf1.World.Tweens.Complete(tf1, true);
        tf2.World.Tweens.Complete(tf2, true);
        tf1.LocalPosition = position;
        tf2.LocalPosition = position;
        tf1.TweenLocalMoveX(position.X - 1f, MergeBumpSeconds)
            .OnComplete(() => tf1.TweenLocalMoveX(position.X, MergeBumpSeconds));
        tf2.TweenLocalMoveX(position.X + 1f, MergeBumpSeconds)
            .OnComplete(() => tf2.TweenLocalMoveX(position.X, MergeBumpSeconds).OnComplete(OnCompleted));
    }

    /// <summary>Moves a node to the world position in the given seconds.</summary>
    public static void FxMoveNode(Vector3 position, Transform tf1, Action? OnCompleted, float duration)
    {
        tf1.World.Tweens.Complete(tf1, true);
        tf1.TweenMove(position, duration).OnComplete(OnCompleted);
    }

    /// <summary>The drop pop: from scale 1.3 back to 1 in 0.1 s with an overshoot.</summary>
    public static void FxPutNode(Transform tf1, Action? OnCompleted)
    {
        tf1.World.Tweens.Complete(tf1, true);
        tf1.LocalScale = new Vector3(1.3f);
        tf1.TweenScale(1f, PutNodeSeconds).SetEase(Ease.OutBack).OnComplete(OnCompleted);
    }
}
