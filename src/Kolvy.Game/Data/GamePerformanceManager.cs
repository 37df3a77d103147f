using System.Collections;
using Kolvy.Engine;
using Kolvy.Engine.Routines;
using Kolvy.Services.Performance;

namespace Kolvy.Game.Data;

/// <summary>Glue of the performance-telemetry tuner: started once by the fight manager, its results logged.</summary>
public sealed class GamePerformanceManager
{
    public IPerformanceTuner? tuner;

    public GamePerformanceManager(World world) => tuner = world.Services.Find<IPerformanceTuner>();

    /// <summary>Waits for the end of the frame, starts the tuner, logs its start code and every upload.</summary>
    public IEnumerator Initialize()
    {
        yield return Wait.EndOfFrame;
        var world = World.RequireCurrent();
        if (tuner is null)
        {
            world.Log.Info("performance tuner not available");
            yield break;
        }
        var code = tuner.Start();
        world.Log.Info($"Tuner started: {code}");
        // The tuner lives for the run; each load of the main scene makes a new manager, which must not listen again.
        if (code == TunerStartCode.Ok)
            tuner.Uploaded += upload => world.Log.Info($"Tuner upload: {upload.RequestName}");
    }
}
