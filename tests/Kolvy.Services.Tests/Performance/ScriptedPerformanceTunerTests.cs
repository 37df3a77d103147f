/*
 * Checks the scripted performance tuner: Start answers with a code, uploads are announced through
 * an event on the next frame, and annotations are stored by scene name.
 */
using Kolvy.Engine;
using Kolvy.Services.Performance;

namespace Kolvy.Services.Tests.Performance;

public class ScriptedPerformanceTunerTests
{
    [Fact]
    public void Starts_once_and_reports_uploads_on_the_next_frame()
    {
        var world = new World();
        var tuner = new ScriptedPerformanceTuner(world);
        var heard = new List<string>();
        tuner.Uploaded += u => heard.Add(u.RequestName);

        // The tuner is not started yet, so this upload is dropped: it is neither heard nor listed,
        // which is why Uploads holds one entry at the end.
        tuner.SimulateUpload("before-start");
        Assert.Equal(TunerStartCode.Ok, tuner.Start());
        Assert.Equal(TunerStartCode.AlreadyStarted, tuner.Start());
        tuner.SimulateUpload("uploadTelemetry");
        Assert.Empty(heard);
        world.Step();
        Assert.Equal(new[] { "uploadTelemetry" }, heard);
        Assert.Single(tuner.Uploads);
    }

    [Fact]
    public void A_failed_start_leaves_it_stopped_and_annotations_are_kept_per_scene()
    {
        var tuner = new ScriptedPerformanceTuner(new World()) { StartCode = TunerStartCode.InvalidSettings };
        Assert.Equal(TunerStartCode.InvalidSettings, tuner.Start());
        Assert.False(tuner.IsStarted);
        // The annotation is kept even though the start failed, so storing one does not depend on
        // IsStarted.
        tuner.SetLoadingAnnotation("Scene-Dev", "cold");
        Assert.Equal(new[] { "cold" }, tuner.AnnotationsOf("Scene-Dev"));
        Assert.Empty(tuner.AnnotationsOf("Scene-PVP"));
    }
}
