namespace Kolvy.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

/// <summary>A declared parameter of a controller with its initial value.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f)
{
    public int Hash { get; } = AnimatorHash.StringToHash(Name);

    internal bool IsFlag => Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
}
