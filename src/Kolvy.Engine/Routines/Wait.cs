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

    /// <summary>Called when the routine yields this wait.</summary>
    internal virtual Wait Arm(World world, int frame) => this;

    /// <summary>True when the routine may go on in this phase.</summary>
    internal abstract bool IsOver(World world, RoutinePhase phase, int armedFrame);

    private sealed class FrameWait : Wait
    {
        internal override bool IsOver(World world, RoutinePhase phase, int armedFrame) =>
            phase == RoutinePhase.Frame && world.Time.FrameCount > armedFrame;
    }

    private sealed class EndOfFrameWait : Wait
    {
        internal override bool IsOver(World world, RoutinePhase phase, int armedFrame) =>
            phase == RoutinePhase.EndOfFrame;
    }

    private sealed class SecondsWait(float seconds, bool unscaled) : Wait
    {
        private double _until = double.NaN;

        internal override Wait Arm(World world, int frame)
        {
            var armed = new SecondsWait(seconds, unscaled);
            armed._until = Now(world) + seconds;
            return armed;
        }

        private double Now(World world) => unscaled ? world.Time.UnscaledTimeAsDouble : world.Time.TimeAsDouble;

        internal override bool IsOver(World world, RoutinePhase phase, int armedFrame) =>
            phase == RoutinePhase.Frame && world.Time.FrameCount > armedFrame && Now(world) >= _until - 1e-9;
    }

    private sealed class ConditionWait(Func<bool> condition, bool until) : Wait
    {
        internal override bool IsOver(World world, RoutinePhase phase, int armedFrame) =>
            phase == RoutinePhase.Frame && world.Time.FrameCount > armedFrame && condition() == until;
    }

    private sealed class RoutineWait(Routine routine) : Wait
    {
        internal override bool IsOver(World world, RoutinePhase phase, int armedFrame) =>
            phase == RoutinePhase.Frame && !routine.IsRunning;
    }

    private sealed class TaskWait(Task task) : Wait
    {
        internal override bool IsOver(World world, RoutinePhase phase, int armedFrame) =>
            phase == RoutinePhase.Frame && task.IsCompleted;
    }
}

internal enum RoutinePhase { Frame, EndOfFrame }
