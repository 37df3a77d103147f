using Kolvy.Engine;

namespace Kolvy.Game.Data;

/// <summary>Runs the handling of a finished cloud task on the world's main thread.</summary>
internal static class MainThreadTasks
{
    public static void Then(this Task task, World world, Action<Task> handler) =>
        task.ContinueWith(t => world.MainThread.Post(() => handler(t)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    public static void Then<T>(this Task<T> task, World world, Action<Task<T>> handler) =>
        task.ContinueWith(t => world.MainThread.Post(() => handler(t)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>The error text of a faulted task, without the aggregate wrapper.</summary>
    public static string ErrorText(this Task task) =>
        task.Exception?.InnerExceptions is { Count: > 0 } inner ? string.Join("; ", inner.Select(e => e.Message)) : "unknown error";
}
