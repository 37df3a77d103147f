using Kolvy.Engine;

namespace Kolvy.Services.Http;

/// <summary>Hands results of the service stand-ins to a world's main-thread queue.</summary>
internal static class WorldDelivery
{
    /// <summary>Runs the action at step 3 of the next frame, or that many frames later.</summary>
    public static void Post(World world, int extraFrames, Action action)
    {
        if (extraFrames <= 0) world.MainThread.Post(action);
        else world.MainThread.Post(() => Post(world, extraFrames - 1, action));
    }

    /// <summary>A task that completes on the main thread with the value computed there.</summary>
    public static Task<T> Complete<T>(World world, int extraFrames, Func<T> result)
    {
        // Continuations run inline at the drain, so ContinueWith and awaits see the result in the same step.
        var tcs = new TaskCompletionSource<T>();
        Post(world, extraFrames, () =>
        {
            try { tcs.SetResult(result()); }
            catch (Exception ex) { tcs.SetException(ex); }
        });
        return tcs.Task;
    }

    public static Task Complete(World world, int extraFrames, Action action) =>
        Complete(world, extraFrames, () => { action(); return true; });
}
