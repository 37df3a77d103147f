namespace Kolvy.Engine.Animation;

public enum AnimatorConditionMode
{
    /// <summary>A bool is true or a trigger is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>One test on a parameter; all conditions of a transition must hold.</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f)
{
    public static AnimatorCondition If(string parameter) => new(parameter, AnimatorConditionMode.If);
    public static AnimatorCondition IfNot(string parameter) => new(parameter, AnimatorConditionMode.IfNot);
    public static AnimatorCondition Greater(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Greater, threshold);
    public static AnimatorCondition Less(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Less, threshold);
    public static AnimatorCondition EqualTo(string parameter, float value) => new(parameter, AnimatorConditionMode.Equals, value);
    public static AnimatorCondition NotEqualTo(string parameter, float value) => new(parameter, AnimatorConditionMode.NotEqual, value);
}

/// <summary>
/// An instant change of state. <see cref="From"/> null means from any state (never to the state
/// already playing). With an exit time the change waits until the state's normalized time reaches it.
/// </summary>
public sealed record AnimatorTransition(AnimatorState? From, AnimatorState To, float? ExitTime, IReadOnlyList<AnimatorCondition> Conditions);
