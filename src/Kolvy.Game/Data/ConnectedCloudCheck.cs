using Kolvy.Engine;
using Kolvy.Game.Data.Links;
using Kolvy.Services.Cloud;

namespace Kolvy.Game.Data;

/// <summary>The dependency check used when the world names none: the cloud is usable when the device is connected to it.</summary>
public sealed class ConnectedCloudCheck(World world) : ICloudDependencyCheck
{
    public Task<CloudDependencyStatus> CheckAndFixDependenciesAsync()
    {
        var answer = new TaskCompletionSource<CloudDependencyStatus>();
        world.MainThread.Post(() => answer.TrySetResult(
            world.Services.Find<CloudDevice>() is null ? CloudDependencyStatus.UnavailableMissing : CloudDependencyStatus.Available));
        return answer.Task;
    }
}
