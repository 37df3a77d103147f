/*
 * Checks how a world takes in work from outside its frame and from other threads. Actions posted
 * to MainThread wait in a queue that the next Step drains on the stepping thread, and awaits begun
 * inside a frame resume there in a later frame. A diversion can take posts before they are queued
 * and hand them back later. The tests also cover a failing callback and the refusal of a second
 * thread while a frame runs.
 */
namespace Kolvy.Engine.Tests.Core;

public class MainThreadTests
{
    [Fact]
    public void Posted_work_runs_at_step_3_of_the_next_frame_in_posting_order()
    {
        using var w = new World();
        var j = Journal.In(w);
        var p = new GameObject(w, "A").AddComponent<QuietProbe>();
        w.MainThread.Post(() => j.Add("first"));
        w.MainThread.Post(() =>
        {
            j.Add("second");
            // Posted during the drain, it waits for the next frame, so work that keeps posting
            // itself cannot hold one frame open.
            w.MainThread.Post(() => j.Add("posted-while-draining"));
        });
        Assert.DoesNotContain("first", j.Lines);
        w.Step();
        // Step 3 (queue) comes before step 4 (first-frame hooks).
        Assert.Equal(["A:created@0", "A:enabled@0", "first", "second", "A:first@1"], j.Lines);
        w.Step();
        Assert.Equal("posted-while-draining", j.Lines[^1]);
    }

    [Fact]
    public void A_diversion_keeps_the_posts_it_takes_and_lets_the_others_through_in_order()
    {
        using var w = new World();
        var ran = new List<string>();
        var taken = new List<Action>();
        w.MainThread.Divert = a =>
        {
            // Takes the first post alone: at that moment both lists are empty, and from then on
            // one of them is not. False sends the action on to the queue.
            if (taken.Count > 0 || ran.Count > 0) return false;
            taken.Add(a);
            return true;
        };
        w.MainThread.Post(() => ran.Add("taken"));
        w.MainThread.Post(() => ran.Add("through"));
        // Pending counts the queue, which holds one action; Waiting adds the one held by the
        // diversion and gives 2.
        Assert.Equal(1, w.MainThread.Pending);
        // what the diversion holds still waits for the world
        Assert.Equal(2, w.MainThread.Waiting);
        w.Step();
        Assert.Equal(["through"], ran);
        Assert.Equal(1, w.MainThread.Waiting);
        // handed back later, it runs at the next frame like any post, and is not offered again
        foreach (var a in taken) w.MainThread.HandBack(a);
        // The action has moved from the diversion to the queue, so it counts once in both numbers.
        Assert.Equal((1, 1), (w.MainThread.Pending, w.MainThread.Waiting));
        w.Step();
        Assert.Equal(["through", "taken"], ran);
        Assert.Equal(0, w.MainThread.Waiting);
    }

    [Fact]
    public void A_frame_started_on_another_thread_while_one_runs_is_refused_and_leaves_that_thread_as_it_was()
    {
        using var w = new World();
        World? currentThere = null;
        Exception? refused = null;
        w.RunAsFrame(() =>
        {
            // nested on the frame's own thread it is part of the frame
            w.Step();
            Assert.True(w.InFrameOnThisThread);
            OtherThreads.Run(() =>
            {
                // The exception is captured instead of thrown, so World.Current can be read on the
                // same thread right after the refusal.
                refused = Record.Exception(() => w.RunAsFrame(() => { }));
                currentThere = World.Current;
            }, flowContext: false);
        });
        Assert.Contains("one thread at a time", Assert.IsType<InvalidOperationException>(refused).Message);
        Assert.Null(currentThere);
        Assert.False(w.InFrame);
        // Once the frame is over another thread may step the world: the rule is one thread at a
        // time, not one fixed thread.
        OtherThreads.Run(w.Step);
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_stepping_thread()
    {
        using var w = new World();
        var ran = new List<(int value, int thread)>();
        OtherThreads.Run(4, i =>
        {
            for (var k = 0; k < 25; k++)
            {
                // Encodes poster and position: item 7 of poster 2 is 207, which the check below
                // splits into 207 / 100 = 2 and 207 % 100 = 7. The local copy matters, since the
                // lambda would otherwise see later values of k.
                var value = i * 100 + k;
                // The plain list needs no lock, because the adds run during Step on one thread and
                // not on the posting threads.
                w.MainThread.Post(() => ran.Add((value, Environment.CurrentManagedThreadId)));
            }
        });
        Assert.Equal(100, w.MainThread.Pending);
        w.Step();
        Assert.Equal(100, ran.Count);
        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.thread));
        // Each poster's own items keep their order.
        for (var i = 0; i < 4; i++)
        {
            // Nothing is checked about how the four posters interleave; just the order within one
            // poster is promised.
            var mine = ran.Where(r => r.value / 100 == i).Select(r => r.value % 100).ToList();
            Assert.Equal(Enumerable.Range(0, 25), mine);
        }
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_queue_goes_on()
    {
        using var w = new World();
        var after = false;
        // Queued first, so the flag set by the second callback shows that the drain went past the
        // failure.
        w.MainThread.Post(() => throw new InvalidOperationException("bad callback"));
        w.MainThread.Post(() => after = true);
        w.Step();
        Assert.True(after);
        Assert.True(w.Log.Contains(LogLevel.Error, "bad callback"));
    }

    [Fact]
    public void An_await_inside_a_frame_resumes_on_the_main_thread_queue_with_its_world_current()
    {
        using var w = new World();
        var j = Journal.In(w);
        var tcs = new TaskCompletionSource<int>();
        var probe = new GameObject(w, "A").AddComponent<QuietProbe>();
        var steppingThread = Environment.CurrentManagedThreadId;
        int? resumedThread = null;
        World? currentAtResume = null;
        // The task is discarded, so the hook returns at the first await and the frame goes on
        // without waiting for the result.
        probe.WhenFirstFrame = p => { _ = Waiter(p); };
        w.Step();
        Assert.Equal("A:awaiting@1", j.Lines[^1]);

        // Completing the task on another thread must not run the rest of Waiter there; it is
        // queued, so no resumed line exists before the next step.
        OtherThreads.Run(() => tcs.SetResult(42));
        Assert.DoesNotContain(j.Lines, l => l.Contains("resumed"));
        using var other = new World(); // another world becomes current between frames
        w.Step();
        Assert.Equal("A:resumed-42@2", j.Lines[^1]);
        Assert.Equal(steppingThread, resumedThread);
        // The world created last was the other one, so finding w here shows that the step makes
        // its own world current before resuming.
        Assert.Same(w, currentAtResume);

        async Task Waiter(Probe p)
        {
            p.Note("awaiting");
            var v = await tcs.Task;
            resumedThread = Environment.CurrentManagedThreadId;
            currentAtResume = World.Current;
            p.Note($"resumed-{v}");
        }
    }

    [Fact]
    public void Task_yield_in_a_frame_resumes_in_the_next_frame()
    {
        using var w = new World();
        var frames = new List<int>();
        // The part up to the first yield runs inside the hook in frame 1. Both continuations are
        // queued while a frame runs and so wait for the next, which gives 1, 2, 3.
        new GameObject(w, "A").AddComponent<QuietProbe>().WhenFirstFrame = x => { _ = Twice(); };
        w.RunFrames(3);
        Assert.Equal([1, 2, 3], frames);

        async Task Twice()
        {
            frames.Add(w.Time.FrameCount);
            await Task.Yield();
            frames.Add(w.Time.FrameCount);
            await Task.Yield();
            frames.Add(w.Time.FrameCount);
        }
    }
}
