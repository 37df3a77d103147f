using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud;

/// <summary>
/// Devices whose calls the cloud queues: a call reaches the cloud only when the queue is served, after its
/// latency, and its answer and the listener events it causes reach the devices at their next frame.
/// </summary>
public sealed class ServedCallsTests : IDisposable
{
    private readonly CloudKit _kit = new(null, CloudKit.Open);
    private readonly SharedQueue _queue = new("the cloud");
    private readonly CloudDevice _writer, _reader;

    public ServedCallsTests()
    {
        _writer = _kit.Device("writer");
        _reader = _kit.Device("reader");
        foreach (var d in new[] { _writer, _reader }) _queue.AddLane(d.World);
        _kit.Backend.QueueCalls(_queue);
    }

    public void Dispose() => _kit.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_write_waits_for_the_serving_and_is_answered_at_the_next_frame(int latency)
    {
        var path = _writer.Auth.UserId + "/gameData";
        var stored = _kit.Backend.Database("open");
        var heard = new List<object?>();
        _reader.Database("open").Reference(path).ValueChanged += (_, e) => heard.Add(e.Snapshot?.Value);
        _queue.Serve();
        _kit.Step(1);
        Assert.Equal([null], heard);
        heard.Clear();

        _writer.Faults.LatencyFrames = latency;
        Task? write = null;
        _writer.World.RunAsFrame(() => write = _writer.Database("open").Reference(path).SetValueAsync("hi"));
        _kit.Step(latency + 2);
        Assert.Equal(1, _queue.Pending);
        Assert.Null(stored.Get(path).Value); // nothing reaches the cloud until the queue is served
        _queue.Serve();
        Assert.Equal("hi", stored.Get(path).Value);
        Assert.False(write!.IsCompleted);
        Assert.Empty(heard);
        _kit.Step(1);
        Assert.True(write.IsCompletedSuccessfully);
        Assert.Equal(["hi"], heard);
    }

    [Fact]
    public void A_call_that_reaches_the_cloud_from_inside_a_frame_is_refused()
    {
        var db = _kit.Backend.Database("open");
        var refused = Assert.Throws<InvalidOperationException>(() => _writer.World.RunAsFrame(() => db.Set("x", 1)));
        Assert.Contains("inside the frame of writer", refused.Message);
        db.Set("x", 1);
        Assert.Equal(1L, db.Get("x").Value);
    }

    [Fact]
    public void A_device_gone_offline_in_its_frame_is_offline_to_the_cloud_from_its_own_serving_on()
    {
        // another player's saved game is closed to the reader: the probe uses an instance without the game's rules
        var path = _writer.Auth.UserId + "/gameData";
        var heard = new List<object?>();
        _reader.Database("open").Reference(path).ValueChanged += (_, e) => heard.Add(e.Snapshot?.Value);
        _queue.Serve();
        _kit.Step(1);
        heard.Clear();

        _reader.World.RunAsFrame(() => _reader.Faults.Offline = true);
        _writer.World.RunAsFrame(() => _writer.Database("open").Reference(path).SetValueAsync("before"));
        // the writer's lane is served before the reader's: the cloud still sees the reader online
        _queue.Serve();
        _kit.Step(1);
        Assert.Equal(["before"], heard);

        _writer.World.RunAsFrame(() => _writer.Database("open").Reference(path).SetValueAsync("while offline"));
        _queue.Serve();
        _kit.Step(1);
        Assert.Equal(["before"], heard);
        // back online, it catches up once its own lane is served
        _reader.World.RunAsFrame(() => _reader.Faults.Offline = false);
        Assert.Equal(["before"], heard);
        _queue.Serve();
        _kit.Step(1);
        Assert.Equal(["before", "while offline"], heard);
    }

    [Fact]
    public void A_change_made_for_a_device_from_another_thread_while_it_steps_there_is_the_clouds_at_once()
    {
        // the reader steps a frame on a thread of its own meanwhile, as beside another lane's serving
        using var inFrame = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var frame = new Thread(() => _reader.World.RunAsFrame(() =>
        {
            inFrame.Set();
            release.Wait();
        }));
        frame.Start();
        inFrame.Wait();
        try
        {
            _reader.Faults.Offline = true;
            Assert.True(_reader.Faults.OfflineAsServed);
            Assert.Equal(0, _queue.Pending);
        }
        finally
        {
            release.Set();
            frame.Join();
        }
    }
}
