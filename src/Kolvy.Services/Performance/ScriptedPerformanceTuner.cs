using Kolvy.Engine;
using Kolvy.Services.Http;

namespace Kolvy.Services.Performance;

/// <summary>Tuner stand-in: the start code is scripted, annotations are kept per scene, uploads are simulated.</summary>
public sealed class ScriptedPerformanceTuner : IPerformanceTuner
{
    private readonly World _world;
    private readonly Dictionary<string, List<string>> _annotations = new(StringComparer.Ordinal);
    private readonly List<TelemetryUpload> _uploads = new();

    public ScriptedPerformanceTuner(World world) => _world = world;

    /// <summary>The code the first start returns.</summary>
    public TunerStartCode StartCode { get; set; } = TunerStartCode.Ok;

    public bool IsStarted { get; private set; }
    public int StartCount { get; private set; }
    public event Action<TelemetryUpload>? Uploaded;

    public IReadOnlyList<TelemetryUpload> Uploads => _uploads;

    public IReadOnlyList<string> AnnotationsOf(string scene) =>
        _annotations.TryGetValue(scene, out var list) ? list.ToArray() : Array.Empty<string>();

    public TunerStartCode Start()
    {
        StartCount++;
        if (IsStarted) return TunerStartCode.AlreadyStarted;
        if (StartCode == TunerStartCode.Ok) IsStarted = true;
        return StartCode;
    }

    public void SetLoadingAnnotation(string scene, string annotation)
    {
        if (!_annotations.TryGetValue(scene, out var list)) _annotations[scene] = list = new List<string>();
        list.Add(annotation);
    }

    /// <summary>An upload finishes; heard at the next frame. Nothing is uploaded while the tuner is stopped.</summary>
    public void SimulateUpload(string requestName, int statusCode = 200)
    {
        if (!IsStarted) return;
        var upload = new TelemetryUpload(requestName, statusCode);
        WorldDelivery.Post(_world, 0, () =>
        {
            _uploads.Add(upload);
            Uploaded?.Invoke(upload);
        });
    }
}
