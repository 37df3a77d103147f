namespace Kolvy.Game.Data.Links;

/// <summary>Checks that the cloud services can run on this device; completes on the main thread.</summary>
public interface ICloudDependencyCheck
{
    Task<CloudDependencyStatus> CheckAndFixDependenciesAsync();
}
