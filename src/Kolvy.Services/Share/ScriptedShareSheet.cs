using Kolvy.Engine;
using Kolvy.Services.Http;

namespace Kolvy.Services.Share;

/// <summary>
/// Share-sheet stand-in: the installed apps and the player's choice are scripted; each request is recorded.
/// </summary>
public sealed class ScriptedShareSheet : IShareSheet
{
    private readonly World _world;
    private readonly List<ShareRequest> _requests = new();

    public ScriptedShareSheet(World world) => _world = world;

    public HashSet<string> InstalledApps { get; } = new(StringComparer.Ordinal);

    /// <summary>How the player ends the sheet.</summary>
    public ShareResult NextResult { get; set; } = ShareResult.Shared;

    /// <summary>The app the player picks on an open sheet; null picks the first installed app.</summary>
    public string? ChosenPackage { get; set; }

    public int LatencyFrames { get; set; }

    public IReadOnlyList<ShareRequest> Requests => _requests;

    public bool IsAppInstalled(string packageName) => InstalledApps.Contains(packageName);

    public Task<ShareOutcome> Share(ShareRequest request)
    {
        _requests.Add(request);
        if (string.IsNullOrEmpty(request.FilePath) || !File.Exists(request.FilePath))
        {
            _world.Log.Error($"share: file not found '{request.FilePath}'");
            return WorldDelivery.Complete(_world, LatencyFrames, () => new ShareOutcome(ShareResult.Unknown, null));
        }
        var target = request.TargetPackage;
        if (target is not null && !IsAppInstalled(target))
        {
            _world.Log.Warning($"share: target app {target} not installed, opening the full sheet");
            target = null;
        }
        var result = NextResult;
        var package = target ?? ChosenPackage ?? InstalledApps.OrderBy(a => a, StringComparer.Ordinal).FirstOrDefault();
        return WorldDelivery.Complete(_world, LatencyFrames,
            () => new ShareOutcome(result, result == ShareResult.Unknown ? null : package));
    }
}
