namespace Kolvy.Services.Tests;

/// <summary>Reads the result of a task that the stepped world has already completed.</summary>
internal static class Done
{
    public static T Value<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, $"task not completed: {task.Status}");
        return task.GetAwaiter().GetResult();
    }
}
