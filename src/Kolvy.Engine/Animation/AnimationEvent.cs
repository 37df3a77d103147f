namespace Kolvy.Engine.Animation;

/// <summary>A named event placed in a clip at a time in seconds from the clip's start.</summary>
public readonly record struct AnimationEvent(float Time, string Name);
