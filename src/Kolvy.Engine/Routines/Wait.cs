namespace Kolvy.Engine.Routines;

/// <summary>What a routine may yield. Yielding null waits one frame; yielding a nested iterator runs it to its end.</summary>
public abstract class Wait
{
    /// <summary>One frame.</summary>
    public static Wait Frame { get; } = new FrameWait();

    /// <summary>Resumes late in the same frame, after the late-frame hooks and late tweens; the one wait (made once)
    /// that can be over outside the frame phase.</summary>
    public static Wait EndOfFrame { get; } = new EndOfFrameWait();

    /// <summary>Seconds of game time (frozen while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, false);

    /// <summary>Seconds of unscaled time.</summary>
    public static Wait SecondsUnscaled(float seconds) => new SecondsWait(seconds, true);

    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, true);
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, false);

    public static Wait ForRoutine(Routine routine) => new RoutineWait(routine);
    public static Wait ForTask(Task task) => new TaskWait(task);

    /// <summary>Called when the routine yields this wait: what the routine keeps for it (the time it ends at).</summary>
    internal virtual double Arm(World world) => 0;

    /// <summary>True when the routine may go on in this phase, given the frame and the value it was armed with.</summary>
    internal abstract bool IsOver(World world, RoutinePhase phase, int armedFrame, double armed);

    private sealed class FrameWait : Wait
    {
        internal override bool IsOver(World world, RoutinePhase phase, int armedFrame, double armed) =>
            phase == RoutinePhase.Frame && world.Time.FrameCount > armedFrame;
    }

    private sealed class EndOfFrameWait : Wait
    {
        internal override bool IsOver(World world, RoutinePhase phase, int armedFrame, double armed) =>
            phase == RoutinePhase.EndOfFrame;
    }

    // Unchanged by use: the end time lives in the routine that yields it, so one may be yielded again and again.
    private sealed class SecondsWait(float seconds, bool unscaled) : Wait
    {
        internal override double Arm(World world) => Now(world) + seconds;

        private double Now(World world) => unscaled ? world.Time.UnscaledTimeAsDouble : world.Time.TimeAsDouble;

        internal override bool IsOver(World world, RoutinePhase phase, int armedFrame, double armed) =>
            phase == RoutinePhase.Frame && world.Time.FrameCount > armedFrame && Now(world) >= armed - 1e-9;
    }

    private sealed class ConditionWait(Func<bool> condition, bool until) : Wait
    {
        internal override bool IsOver(World world, RoutinePhase phase, int armedFrame, double armed) =>
            phase == RoutinePhase.Frame && world.Time.FrameCount > armedFrame && condition() == until;
    }

    private sealed class RoutineWait(Routine routine) : Wait
    {
        internal override bool IsOver(World world, RoutinePhase phase, int armedFrame, double armed) =>
            phase == RoutinePhase.Frame && !routine.IsRunning;
    }

    private sealed class TaskWait(Task task) : Wait
    {
        internal override bool IsOver(World world, RoutinePhase phase, int armedFrame, double armed) =>
            phase == RoutinePhase.Frame && task.IsCompleted;
    }
}

internal enum RoutinePhase { Frame, EndOfFrame }
