using Kolvy.Backend;
using Kolvy.Cli;
using Kolvy.Cli.Bot;
using Kolvy.Engine;
using Kolvy.Game.Data;
using Kolvy.Services;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;
using Kolvy.Services.Http;
using Kolvy.Services.Settings;

namespace Kolvy.Game.Tests.Runner;

/// <summary>
/// The runner's devices stepped side by side: what a seeded run stores does not depend on the threads, and
/// nothing of the shared parts is reached from inside a frame.
/// </summary>
public class DeviceStepperTests
{
    /// <summary>
    /// Phones on one cloud (in memory, or with <c>filed</c> in files written behind, as `kolvy play` keeps them) and
    /// an in-process backend, stepped as `kolvy play` steps them.
    /// </summary>
    private sealed class SteppedRun : IDisposable
    {
        private readonly string _folder = Directory.CreateTempSubdirectory("kolvy-stepper-").FullName;
        private readonly NetHttpClient _http;

        public SteppedRun(int players, int threads, int seed, Func<int, IReadOnlyList<IBotMove>?>? moves = null,
            bool filed = false, Action? beforeStoring = null)
        {
            // the phones' clocks off the server's and their cultures, as `kolvy play` draws them
            Traits = Enumerable.Range(1, players).Select(i => PhoneTraits.Of(seed, i)).ToArray();
            Clocks = Traits.Select(t => t.ClockAt(Start)).ToArray();
            ServerClock = new ManualDeviceClock(Start);
            Cloud = new CloudBackend(new CloudOptions
            {
                Seed = seed, Clock = ServerClock,
                DataFolder = filed ? Path.Combine(_folder, "cloud") : null, WriteBehind = filed, BeforeStoring = beforeStoring,
            });
            Cloud.RemoteConfig.LoadJson(GameContent.ReadText(GameContent.RemoteConfigFile));
            Backend = new SharedQueue("the backend");
            _http = new NetHttpClient(new BackendHttpHandler(new BackendOptions
            {
                Clock = new GameClockTimeProvider(ServerClock), Verifier = Cloud, Sink = Cloud, Guard = Backend.Refuse,
            }));
            var settings = KolvySettings.Defaults();
            for (var i = 1; i <= players; i++)
                Devices.Add(new PlayerDevice(i, Path.Combine(_folder, $"device-{i}"), Cloud, settings, _http, Clocks[i - 1], seed,
                    moves: moves?.Invoke(i)));
            Stepper = new DeviceStepper(Devices, Cloud, Backend, Clocks, threads, ServerClock, Traits.Select(t => t.ClockOffset).ToArray());
            foreach (var d in Devices) d.Start();
        }

        public static readonly DateTime Start = new(2026, 5, 4, 18, 30, 0, DateTimeKind.Utc);
        public PhoneTraits[] Traits { get; }

        public ManualDeviceClock[] Clocks { get; }
        public ManualDeviceClock ServerClock { get; }
        public CloudBackend Cloud { get; }
        public SharedQueue Backend { get; }
        public List<PlayerDevice> Devices { get; } = new();
        public DeviceStepper Stepper { get; }

        public void Play(double seconds, bool botPlays = true)
        {
            var frames = (int)Math.Ceiling(seconds / Devices[0].World.Time.Step);
            for (var f = 0; f < frames; f += PlayRunner.FramesPerStretch)
                Stepper.Frames(Math.Min(PlayRunner.FramesPerStretch, frames - f), botPlays);
        }

        /// <summary>Both database instances whole, and the pushes delivered.</summary>
        public string Stored()
        {
            Stepper.Serve();
            var pushes = string.Join("\n", Cloud.Pushes.Delivered.Select(p => $"{p.MessageId} {p.DeviceId} {p.SentUtc:O} {p.Title} {p.Body}"));
            return $"{Cloud.Database().Get().RawJson}\n{Cloud.Database(Cloud.Options.SaveInstanceName).Get().RawJson}\n{pushes}";
        }

        public void Dispose()
        {
            Stepper.Dispose();
            foreach (var d in Devices) d.Dispose();
            _http.Dispose();
            Cloud.Dispose();
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
        }
    }

    private static (string Stored, int[] Saves, int[] Errors, PlayerSummary[] Players) Run(int players, int threads, double seconds, int seed, bool filed = false)
    {
        using var run = new SteppedRun(players, threads, seed, filed: filed);
        run.Play(seconds);
        foreach (var d in run.Devices) d.RequestFinalSave();
        run.Play(PlayRunner.FlushSeconds, botPlays: false);
        var summaries = run.Devices.Select(PlayerSummary.Read).ToArray();
        return (run.Stored(), summaries.Select(p => p.SavesWritten).ToArray(), run.Devices.Select(d => d.MainThreadErrors).ToArray(), summaries);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(3, false)] // fewer threads than phones: a thread takes whichever phone is ready next
    [InlineData(4, true)] // the files written behind, however their writes are grouped
    public void A_seeded_run_stores_the_same_games_on_one_thread_and_on_several(int threads, bool filed)
    {
        var one = Run(players: 4, threads: 1, seconds: 300, seed: 5, filed);
        var several = Run(players: 4, threads, seconds: 300, seed: 5, filed);
        Assert.All(one.Errors, e => Assert.Equal(0, e));
        Assert.All(one.Saves, s => Assert.True(s > 20, $"{s} saves"));
        Assert.Equal(one.Saves, several.Saves);
        Assert.Equal(one.Stored, several.Stored);
        Assert.Equal(one.Errors, several.Errors);
    }

    [Fact]
    public void A_seeded_run_that_meets_in_the_arena_and_the_chat_stores_the_same_games_on_one_thread_and_on_every_core()
    {
        var one = Run(players: 4, threads: 1, seconds: LongRunSeconds, seed: 6, filed: true);
        var every = Run(players: 4, threads: Environment.ProcessorCount, seconds: LongRunSeconds, seed: 6, filed: true);
        Assert.True(one.Players.Sum(p => p.ArenaWins + p.ArenaLosses) > 0, "no arena fight");
        Assert.True(one.Players.Sum(p => p.ChatSent) > 0 && one.Players.Sum(p => p.ChatRead) > 0, "no chat");
        Assert.All(one.Errors, e => Assert.Equal(0, e));
        Assert.Equal(one.Saves, every.Saves);
        Assert.Equal(one.Stored, every.Stored);
        Assert.Equal(one.Players.Select(p => (p.ArenaWins, p.ArenaLosses, p.ChatSent, p.ChatRead)), every.Players.Select(p => (p.ArenaWins, p.ArenaLosses, p.ChatSent, p.ChatRead)));
    }

    /// <summary>Game seconds of the long seeded run: the bots reach the arena and the chat.</summary>
    private const double LongRunSeconds = 1200;

    [Fact]
    public void The_final_flush_leaves_every_game_stored_as_it_stands_with_its_game_time_still()
    {
        using var run = new SteppedRun(4, threads: 4, seed: 3);
        run.Play(120);
        var times = run.Devices.Select(d => d.World.Time.TimeAsDouble).ToArray();
        PlayRunner.Flush(run.Stepper, run.Devices);
        Assert.All(run.Devices, d => Assert.False(d.SavesPending, $"P{d.Index} still saving"));
        Assert.All(run.Devices, d => Assert.True(d.StoredMatchesLive, $"P{d.Index} not stored as it stands"));
        // the fights stood still: nothing changed the games after their last save
        Assert.Equal(times, run.Devices.Select(d => d.World.Time.TimeAsDouble));
    }

    /// <summary>A move that fails the first time the bot looks.</summary>
    private sealed class FailingMove : IBotMove
    {
        public bool TryAct(BotContext bot) => throw new InvalidOperationException($"P{bot.Player} broke");
    }

    [Fact]
    public void Failures_in_the_frames_come_back_in_the_devices_order_once_the_frame_is_over()
    {
        using var run = new SteppedRun(4, threads: 4, seed: 2, moves: i => i is 2 or 4 ? [new FailingMove()] : []);
        var failed = Assert.Throws<AggregateException>(() => run.Stepper.Frame(botPlays: true));
        Assert.Equal([2, 4], failed.InnerExceptions.Select(e => Assert.IsType<DeviceFrameException>(e).Device));
        Assert.All(failed.InnerExceptions, e => Assert.Contains("broke", e.InnerException!.Message));
        // every device finished the frame: none is left half-stepped
        Assert.All(run.Devices, d => Assert.Equal(d.Index is 2 or 4 ? 0 : 1, d.World.Time.FrameCount));
        Assert.All(run.Devices, d => Assert.False(d.World.InFrame));
    }

    public static TheoryData<string> EntryPoints => new(Uses.Keys);

    private static readonly Dictionary<string, Action<CloudBackend, DatabaseInstance>> Uses = new()
    {
        { "a database instance", (c, _) => c.Database() },
        { "a database read", (_, db) => db.Get("users") },
        { "a database write", (_, db) => db.Set("x", 1) },
        { "the clock", (c, _) => c.Clock.UtcNow.ToString() },
        { "an id token check", (c, _) => c.VerifyIdToken("token") },
        { "the auth users", (c, _) => c.Auth.UserExists("uid") },
        { "a push token", (c, _) => c.Messaging.TokenOf("device-9") },
        { "a push", (c, _) => c.Send("token", "t", "b", new Dictionary<string, string>()) },
    };

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void The_cloud_refuses_a_call_from_inside_a_frame_or_while_the_devices_step(string entry)
    {
        var use = Uses[entry];
        using var run = new SteppedRun(2, threads: 2, seed: 1);
        run.Play(1);
        var db = run.Cloud.Database();
        void call(CloudBackend c) => use(c, db);
        var world = run.Devices[1].World;
        var inFrame = Assert.Throws<InvalidOperationException>(() => world.RunAsFrame(() => call(run.Cloud)));
        Assert.Contains(entry, inFrame.Message);
        Assert.Contains("device-2", inFrame.Message);

        run.Cloud.Queue!.BeginFrames();
        try
        {
            Assert.Contains("while the devices step", Assert.Throws<InvalidOperationException>(() => call(run.Cloud)).Message);
            // a lane's serving may reach it while the other devices step
            run.Cloud.Queue.BeginServing();
            try { call(run.Cloud); }
            finally { run.Cloud.Queue.EndServing(); }
            Assert.Throws<InvalidOperationException>(() => call(run.Cloud));
        }
        finally { run.Cloud.Queue.EndFrames(); }

        call(run.Cloud); // between frames the runner may
        world.WithCurrent(() => call(run.Cloud)); // and so may code of a device outside its frame
    }

    [Fact]
    public void The_backend_refuses_requests_while_the_devices_step()
    {
        using var run = new SteppedRun(1, threads: 1, seed: 1);
        var functions = new BackendFunctions(new BackendOptions { Guard = run.Backend.Refuse },
            Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        Assert.Equal(200, functions.Date().Status);
        run.Backend.BeginFrames();
        try { Assert.Throws<InvalidOperationException>(() => functions.Date()); }
        finally { run.Backend.EndFrames(); }
    }

    /// <summary>Puts the phone away at the first look, and notes the phone's clock and another's right after.</summary>
    private sealed class AwayAtOnce(TimeSpan away) : IBotMove
    {
        public ManualDeviceClock? Other { get; set; }
        public (DateTime Own, DateTime Other)? SeenAfter { get; private set; }

        public bool TryAct(BotContext bot)
        {
            if (SeenAfter is not null) return false;
            bot.AdvanceClocks(away);
            SeenAfter = (bot.World.Clock.UtcNow, Other!.UtcNow);
            return true;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_phone_put_away_moves_its_clock_at_once_and_the_others_between_their_frames(int threads)
    {
        var start = SteppedRun.Start;
        var away = new AwayAtOnce(TimeSpan.FromHours(5));
        using var run = new SteppedRun(3, threads, seed: 1, moves: i => i == 2 ? [away] : []);
        var off = run.Traits.Select(t => t.ClockOffset).ToArray();
        away.Other = run.Clocks[0];
        run.Stepper.Frames(1, botPlays: true);
        // the phone wakes up on the new time; the other phones' clocks are not touched from its frame
        var (own, other) = away.SeenAfter!.Value;
        Assert.Equal(start + off[1] + TimeSpan.FromHours(5), own);
        Assert.True(other < start + off[0] + TimeSpan.FromHours(1), $"{other:O}"); // at most a frame on
        var step = TimeSpan.FromSeconds(run.Devices[0].World.Time.Step);
        var hours = TimeSpan.FromHours(5);
        // the phone after it hears of it when its own calls are served, the one before it at its next serving
        Assert.Equal([start + off[0] + step, start + off[1] + step + hours, start + off[2] + step + hours], run.Clocks.Select(c => c.UtcNow));
        // the server's time moved with the phone's absence at its serving: one timeline, whichever phone went away
        Assert.Equal(start + step + hours, run.Cloud.Clock.UtcNow);
        run.Stepper.Frames(1, botPlays: true);
        Assert.Equal(off.Select(o => start + o + 2 * step + hours), run.Clocks.Select(c => c.UtcNow));
        Assert.Equal(start + 2 * step + hours, run.Cloud.Clock.UtcNow);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Within_one_call_each_serving_sees_the_servers_time_as_it_stands_and_a_phone_hears_of_an_absence_before_its_own_calls(int threads)
    {
        // P1 goes away for 5 hours in the first round; P2 and P3 are served after it in that round and the next ones
        var away = new AwayAtOnce(TimeSpan.FromHours(5));
        using var run = new SteppedRun(3, threads, seed: 1, moves: i => i == 1 ? [away] : []);
        away.Other = run.Clocks[1];
        // each frame of P2 has its lane's serving note the server's time and P2's clock, as the cloud reads them there
        var seen = new List<(long Frame, DateTime Server, DateTime Own)>();
        var p2 = run.Devices[1].World;
        EveryFrame(p2, () =>
        {
            var frame = p2.Time.FrameCount;
            run.Backend.Enqueue(p2, () => seen.Add((frame, run.Cloud.Clock.UtcNow, p2.Clock.UtcNow)));
        });
        const int rounds = 3;
        run.Stepper.Frames(rounds * DeviceStepper.FramesPerServe, botPlays: true);

        var step = TimeSpan.FromSeconds(run.Devices[0].World.Time.Step);
        var hours = TimeSpan.FromHours(5);
        Assert.Equal(Enumerable.Range(0, rounds).Select(r => (long)r), seen.Select(s => (s.Frame - 1) / DeviceStepper.FramesPerServe).Distinct());
        foreach (var (frame, server, own) in seen)
        {
            var round = (frame - 1) / DeviceStepper.FramesPerServe;
            // served at the end of its round: the server's time is P1's as that round left it, absence and all
            Assert.Equal(SteppedRun.Start + hours + (round + 1) * DeviceStepper.FramesPerServe * step, server);
            // and P2's clock has moved on by the absence before its calls are served: it sees the server as ever
            Assert.Equal(run.Traits[1].ClockOffset, own - server);
        }
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(6, 3)]
    public void The_stepping_threads_wake_once_a_round_and_sleep_between_rounds(int players, int threads)
    {
        using var run = new SteppedRun(players, threads, seed: 1);
        run.Play(2);
        var before = run.Stepper.WakeUps;
        const int calls = 30;
        // the runner looks at the games between calls, while the threads wait for the next round
        for (var i = 0; i < calls; i++) run.Stepper.Frames(DeviceStepper.FramesPerServe, botPlays: true);
        // a thread that did not sleep between rounds would wake without end, at every core's full speed
        var woken = run.Stepper.WakeUps - before;
        Assert.InRange(woken, 1, calls * (run.Stepper.Threads - 1));
    }

    /// <summary>At its first look, asks its lane's serving to post to every phone, each noting the frame it arrived in.</summary>
    private sealed class PostToAll : IBotMove
    {
        private bool _done;
        public SteppedRun? Run { get; set; }
        public long[] ArrivedIn { get; } = [-1, -1, -1];

        public bool TryAct(BotContext bot)
        {
            if (_done || Run is not { } run) return false;
            _done = true;
            run.Backend.Enqueue(bot.World, () =>
            {
                for (var i = 0; i < run.Devices.Count; i++)
                {
                    var (index, world) = (i, run.Devices[i].World);
                    world.MainThread.Post(() => ArrivedIn[index] = world.Time.FrameCount);
                }
            });
            return true;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void What_a_serving_posts_to_another_phone_waits_for_that_phones_own_serving(int threads)
    {
        var post = new PostToAll();
        using var run = new SteppedRun(3, threads, seed: 1, moves: i => i == 2 ? [post] : []);
        post.Run = run;
        run.Stepper.Frames(3 * DeviceStepper.FramesPerServe, botPlays: true);
        var (before, own, after) = (post.ArrivedIn[0], post.ArrivedIn[1], post.ArrivedIn[2]);
        // its own phone and the one served after it get it at the next round; the one served before, a round later
        Assert.True(own > 0, $"{own}");
        Assert.Equal(own, after);
        Assert.Equal(own + DeviceStepper.FramesPerServe, before);
        // once served, a phone's posts are all in its own queue: none is still counted as held for it
        Assert.All(run.Devices, d => Assert.Equal(d.World.MainThread.Pending, d.World.MainThread.Waiting));
    }

    /// <summary>At its first look, has its lane's serving write to the cloud.</summary>
    private sealed class WriteOnce : IBotMove
    {
        private bool _done;
        public SteppedRun? Run { get; set; }

        public bool TryAct(BotContext bot)
        {
            if (_done || Run is not { } run) return false;
            _done = true;
            run.Backend.Enqueue(bot.World, () => run.Cloud.Database().Set($"probe/P{bot.Player}", bot.World.Time.FrameCount));
            return true;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void With_the_files_written_behind_a_phone_plays_on_only_once_what_was_served_before_is_stored(int threads)
    {
        using var reached = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var move = new WriteOnce();
        void hold()
        {
            if (release.IsSet) return;
            reached.Set();
            release.Wait();
        }
        using var run = new SteppedRun(2, threads, seed: 1, moves: i => i == 2 ? [move] : [], filed: true, beforeStoring: hold);
        move.Run = run;
        var frames = Task.Run(() => run.Stepper.Frames(2 * DeviceStepper.FramesPerServe, botPlays: true));
        try
        {
            Assert.True(reached.Wait(TimeSpan.FromSeconds(30)));
            // the write served after the second phone's first round waits for its file, and so does that phone
            Assert.False(frames.Wait(300));
            Assert.Equal(DeviceStepper.FramesPerServe, run.Devices[1].World.Time.FrameCount);
        }
        finally { release.Set(); }
        Assert.True(frames.Wait(TimeSpan.FromSeconds(30)));
        Assert.All(run.Devices, d => Assert.Equal(2 * DeviceStepper.FramesPerServe, d.World.Time.FrameCount));
        // served after the first round
        Assert.Equal((long)DeviceStepper.FramesPerServe, run.Cloud.Database().Get("probe/P2").Value);
    }

    private static string RefuseProbeWrites(SteppedRun run)
    {
        var file = Path.Combine(run.Cloud.Options.DataFolder!, CloudFolderCheck.InstanceFileName(run.Cloud.Options.DefaultInstanceName));
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "CREATE TRIGGER refuse BEFORE INSERT ON leaves WHEN NEW.path LIKE 'probe/%' BEGIN SELECT RAISE(ABORT, 'the disk is full'); END;";
        cmd.ExecuteNonQuery();
        return file;
    }

    [Fact]
    public void A_write_the_files_cannot_store_stops_the_rounds_with_the_stores_failure()
    {
        var move = new WriteOnce();
        using var run = new SteppedRun(2, threads: 2, seed: 1, moves: i => i == 2 ? [move] : [], filed: true);
        move.Run = run;
        var file = RefuseProbeWrites(run);
        var failed = Assert.Throws<CloudStoreException>(() => run.Stepper.Frames(2 * DeviceStepper.FramesPerServe, botPlays: true));
        Assert.Equal(file, failed.FilePath);
        Assert.Contains("the disk is full", failed.Message);
        // the phone whose write was refused did not play on
        Assert.Equal(DeviceStepper.FramesPerServe, run.Devices[1].World.Time.FrameCount);
    }

    [Fact]
    public void A_write_the_files_cannot_store_and_a_phones_own_failure_of_the_same_rounds_are_both_thrown()
    {
        var move = new WriteOnce();
        using var run = new SteppedRun(3, threads: 3, seed: 1, moves: i => i switch { 1 => [new FailingMove()], 2 => [move], _ => [] }, filed: true);
        move.Run = run;
        var file = RefuseProbeWrites(run);
        var failed = Assert.Throws<AggregateException>(() => run.Stepper.Frames(2 * DeviceStepper.FramesPerServe, botPlays: true));
        var store = Assert.IsType<CloudStoreException>(failed.InnerExceptions[0]);
        Assert.Equal(file, store.FilePath);
        // the phones that met the store's failure in their wait are not told again; the one that broke is
        var own = Assert.Single(failed.InnerExceptions.Skip(1));
        Assert.Equal(1, Assert.IsType<DeviceFrameException>(own).Device);
        Assert.Contains("P1 broke", own.Message);
    }

    [Fact]
    public void A_serving_that_cannot_finish_ends_the_call_with_every_phone_stopped_at_the_end_of_its_round()
    {
        using var run = new SteppedRun(3, threads: 3, seed: 1);
        run.Stepper.Frames(DeviceStepper.FramesPerServe, botPlays: true);
        using var failing = new ManualResetEventSlim();
        run.Backend.Enqueue(run.Devices[1].World, () =>
        {
            failing.Set();
            throw new ServingStuckException("the backend did not answer");
        });
        // The three phones meet inside that round's frames, so each is on a thread of its own; P3 then stays there
        // until P2's serving has failed and the calling thread, which serves the lanes, waits.
        var caller = Thread.CurrentThread;
        using var met = new CountdownEvent(3);
        foreach (var d in run.Devices)
        {
            var waiting = true;
            EveryFrame(d.World, () =>
            {
                if (!waiting || d.World.Time.FrameCount < DeviceStepper.FramesPerServe + 8) return;
                waiting = false;
                met.Signal();
                met.Wait(TimeSpan.FromSeconds(10));
                if (d.Index != 3 || Thread.CurrentThread == caller) return;
                failing.Wait(TimeSpan.FromSeconds(10));
                SpinWait.SpinUntil(() => caller.ThreadState.HasFlag(ThreadState.WaitSleepJoin), TimeSpan.FromSeconds(10));
            });
        }
        var stuck = Assert.Throws<ServingStuckException>(() => run.Stepper.Frames(3 * DeviceStepper.FramesPerServe, botPlays: true));
        Assert.Equal("the backend did not answer", stuck.Message);
        // the round under way when the serving failed was the last any phone stepped
        Assert.All(run.Devices, d => Assert.False(d.World.InFrame));
        Assert.All(run.Devices, d => Assert.Equal(2 * DeviceStepper.FramesPerServe, d.World.Time.FrameCount));
        // the phones no longer step: the runner may call the cloud
        Assert.NotNull(run.Cloud.Database().Get("users"));
    }

    /// <summary>The system closes the app once, at the first look after the given game second, and it is started again.</summary>
    private sealed class RelaunchAt(double seconds) : IBotMove
    {
        private bool _done;

        public bool TryAct(BotContext bot)
        {
            if (_done || bot.World.Time.UnscaledTimeAsDouble < seconds) return false;
            _done = true;
            bot.Relaunch!();
            return true;
        }
    }

    [Fact]
    public void An_app_started_again_inside_a_frame_joins_the_cloud_when_the_queues_are_served_and_plays_the_same_on_any_threads()
    {
        (string Stored, string Scene, int Relaunches) Run(int threads)
        {
            using var run = new SteppedRun(3, threads, seed: 4, moves: i => i == 2 ? [new RelaunchAt(40), .. PlayerBot.DefaultMoves()] : null);
            run.Play(90);
            var d = run.Devices[1];
            return (run.Stored(), d.World.WithCurrent(() => d.World.Scenes.ActiveSceneName), d.Relaunches);
        }
        var one = Run(1);
        var several = Run(3);
        Assert.Equal(1, one.Relaunches);
        Assert.Equal("Scene-Dev", one.Scene); // the app started again reached the main screen
        Assert.Equal(one, several);
    }

    /// <summary>Runs <paramref name="each"/> at step 3 of every frame of the world, from its next frame on.</summary>
    private static void EveryFrame(World world, Action each)
    {
        void Tick()
        {
            each();
            world.MainThread.Post(Tick);
        }
        world.MainThread.Post(Tick);
    }

    /// <summary>
    /// P2 removes its listener late in a round while P1's serving of that round changes the value it listened to,
    /// then runs a transaction there: its first run goes by what P2 holds, which the cloud sent it as it stood at P2's
    /// last serving (still listening), so the first run has it right on any threads.
    /// </summary>
    private static int TransactionRunsAfterARemovedListener(int threads)
    {
        using var run = new SteppedRun(2, threads, seed: 1);
        run.Play(20);
        var (p1, p2) = (run.Devices[0], run.Devices[1]);
        Assert.NotNull(p2.Services.Cloud.Auth.UserId);
        // an instance without the game's rules, so the probe's path may be read and written
        run.Cloud.CreateDatabase("open").Set("probe/x", 0);
        var reference = p2.Services.Cloud.Database("open").Reference("probe/x");
        EventHandler<ValueChangedEventArgs> heard = (_, _) => { };
        p2.World.WithCurrent(() => reference.ValueChanged += heard);
        run.Stepper.Frames(2 * DeviceStepper.FramesPerServe, botPlays: true);
        var start = p2.World.Time.FrameCount;
        var runs = 0;
        using var removed = new ManualResetEventSlim();
        EveryFrame(p2.World, () =>
        {
            var frame = p2.World.Time.FrameCount - start;
            if (frame == DeviceStepper.FramesPerServe - 2)
            {
                reference.ValueChanged -= heard;
                removed.Set();
            }
            if (frame == DeviceStepper.FramesPerServe + 8)
                reference.RunTransaction(d =>
                {
                    runs++;
                    d.Value = 2L;
                    return TransactionResult.Success(d);
                });
        });
        run.Backend.Enqueue(p1.World, () =>
        {
            // on threads side by side, P1's serving comes once P2 has removed it, whatever the machine's speed
            if (threads > 1) removed.Wait(TimeSpan.FromSeconds(10));
            run.Cloud.Database("open").Set("probe/x", 1);
        });
        run.Stepper.Frames(3 * DeviceStepper.FramesPerServe, botPlays: true);
        return runs;
    }

    [Fact]
    public void What_the_cloud_reads_of_a_phone_is_the_phone_as_its_calls_were_last_served_on_any_threads()
    {
        Assert.Equal(1, TransactionRunsAfterARemovedListener(threads: 1));
        for (var i = 0; i < 4; i++) Assert.Equal(1, TransactionRunsAfterARemovedListener(threads: 2));
    }

    /// <summary>Once the phone's chat can send, puts it away and, back in the same frame, writes a line in the chat.</summary>
    private sealed class BackAndChat(TimeSpan away) : IBotMove
    {
        public int? SentBefore { get; private set; }

        public bool TryAct(BotContext bot)
        {
            if (SentBefore is not null) return false;
            if (Kolvy.Game.Data.chatHandler.Instance is not { } chat || chat.messageTextIF is not { } field || !chat.checkIsReadyToChat()) return false;
            bot.AdvanceClocks(away);
            SentBefore = chat.MessagesSent;
            field.Text = "back from away";
            chat.SendMessage();
            return true;
        }
    }

    [Theory]
    [InlineData(5)]
    [InlineData(26)]
    public void A_phone_back_from_hours_or_a_day_away_has_its_first_writes_back_stored(int hours)
    {
        // the second phone: the first is served before it in every round, the server's clock as it stood
        var back = new BackAndChat(TimeSpan.FromHours(hours));
        using var run = new SteppedRun(2, threads: 2, seed: 1, moves: i => i == 2 ? [back, .. PlayerBot.DefaultMoves()] : null);
        for (var s = 0; s < 120 && back.SentBefore is null; s++) run.Play(1);
        Assert.NotNull(back.SentBefore);
        // its line is served in the round it was written and answered in the next
        run.Stepper.Frames(2 * DeviceStepper.FramesPerServe, botPlays: false);
        var phone = run.Devices[1];
        var uid = phone.Services.Cloud.Auth.UserId;
        var chat = run.Cloud.Database().Get(Kolvy.Game.Data.ChatSystemManager.ChatNode).Children.ToList();
        Assert.Contains(chat, m => m.Child("senderUID").ValueText == uid && m.Child("text").ValueText == "back from away");
        Assert.Equal(back.SentBefore + 1, phone.World.WithCurrent(() => Kolvy.Game.Data.chatHandler.Instance!.MessagesSent));
        Assert.DoesNotContain(phone.World.Log.Lines, l => l.Text.Contains("permission denied", StringComparison.Ordinal));
        // the server's time moved with the absence: no phone is ahead of it
        Assert.True(run.Cloud.Clock.UtcNow >= run.Clocks[1].UtcNow - run.Traits[1].ClockOffset);
    }

    /// <summary>
    /// Once given its opponent: enters the arena from the main screen and starts a fight on the opponent's stored hero;
    /// the fight under way, the phone is put away and, back in the same frame, gives the fight up.
    /// </summary>
    private sealed class BackAndFight(TimeSpan away) : IBotMove
    {
        private bool _entered, _started;
        public (string Uid, string Pseudo)? Opponent { get; set; }
        public string Phase => $"entered {_entered}, started {_started}";

        /// <summary>The phone's clock as it came back.</summary>
        public DateTime? BackAt { get; private set; }

        public bool TryAct(BotContext bot)
        {
            if (BackAt is not null || Opponent is not { } opponent) return false;
            if (Kolvy.Game.Frame.LoadingManager.Instance is { IsAlive: true, IsLoading: true }) return false;
            if (Kolvy.Game.Arena.PVPUIManager.Instance is not { IsAlive: true })
            {
                // a finger on the arena's button, once nothing covers it
                if (Kolvy.Game.MainScreen.enableManager.Instance is not { IsAlive: true, GOPVPCTA: { } arena } || !Kolvy.Cli.Bot.Screen.Pressable(arena)) return false;
                _entered = bot.Press(arena);
                return _entered;
            }
            if (!_started)
            {
                if (Kolvy.Game.Arena.PVPUIManager.Instance is not { IsAlive: true } ui || !Arena.ArenaKit.Shown(ui.GOUIPrepareBattle)) return false;
                ui.startPVPFigth(opponent.Pseudo, opponent.Uid, false);
                return _started = true;
            }
            if (Kolvy.Game.Arena.battleManager.Instance is not { IsFighting: true } battle) return false;
            bot.AdvanceClocks(away);
            BackAt = bot.World.Clock.UtcNow;
            battle.BTNResignConfirmation();
            return true;
        }
    }

    [Theory]
    [InlineData(5)]
    [InlineData(26)]
    public void A_phone_back_from_hours_or_a_day_away_has_its_first_fight_back_stored_on_the_servers_time(int hours)
    {
        // the second phone fights the first's hero: the first is served before it in every round, the server's clock as it stood
        var back = new BackAndFight(TimeSpan.FromHours(hours));
        // no fight, and no absence, but this one
        IReadOnlyList<IBotMove> Moves(int i) =>
            [.. i == 2 ? [back] : Array.Empty<IBotMove>(), .. PlayerBot.DefaultMoves().Where(m => m is not (ArenaMove or AwayMove))];
        using var run = new SteppedRun(2, threads: 2, seed: 1, moves: Moves);
        var (defender, attacker) = (run.Devices[0], run.Devices[1]);
        string? Pseudo(PlayerDevice d) => d.World.WithCurrent(() => Kolvy.Game.Data.UserDataSecure.Instance?.user_pseudo);
        bool Ready() =>
            defender.Services.Cloud.Auth.UserId is { } uid && Pseudo(defender) is { Length: > 0 } && run.Cloud.Database().Get($"users/{uid}/stats").Exists
            && Pseudo(attacker) is { Length: > 0 } && attacker.World.WithCurrent(() => attacker.World.Scenes.ActiveSceneName) == "Scene-Dev";
        for (var s = 0; s < 180 && !Ready(); s++) run.Play(1);
        Assert.True(Ready(), "both phones named in the main scene, the defender's hero stored");
        var (defenderUid, attackerUid) = (defender.Services.Cloud.Auth.UserId!, attacker.Services.Cloud.Auth.UserId!);
        back.Opponent = (defenderUid, Pseudo(defender)!);
        var frames = 0;
        for (; frames < 60 * 64 && back.BackAt is null; frames += DeviceStepper.FramesPerServe)
            run.Stepper.Frames(DeviceStepper.FramesPerServe, botPlays: true);
        Assert.True(back.BackAt is not null, back.Phase + " " + attacker.World.WithCurrent(() => attacker.World.Scenes.ActiveSceneName));
        var serverAtBack = back.BackAt.Value - run.Traits[1].ClockOffset;

        // the records follow the result's save, which notes the fight, in the next round
        run.Stepper.Frames(2 * DeviceStepper.FramesPerServe, botPlays: false);
        var attack = Assert.Single(Arena.ArenaKit.History(run.Cloud, attackerUid, "Attacks"));
        var defence = Assert.Single(Arena.ArenaKit.History(run.Cloud, defenderUid, "Defends"));
        Assert.Equal(defenderUid, attack.Child("opponentUID").ValueText);
        Assert.Equal(attackerUid, defence.Child("opponentUID").ValueText);
        // a resign: a loss, and a won defence
        Assert.False((bool)attack.Child("isWinner").Value!);
        Assert.True((bool)defence.Child("isWinner").Value!);
        foreach (var record in new[] { attack, defence })
        {
            // keyed and dated on the server's time as the phone came back, the absence in it
            var key = Arena.ArenaKit.KeyTime(record.Key!);
            Assert.True((key - serverAtBack).Duration() < TimeSpan.FromSeconds(5), $"key time {key:u}, server {serverAtBack:u}");
            Assert.True(Kolvy.Game.Arena.ArenaTime.TryRead(record.Child("datetime").ValueText, out var dated));
            Assert.True((dated - serverAtBack).Duration() < TimeSpan.FromSeconds(5), $"dated {dated:u}, server {serverAtBack:u}");
        }
        // the points follow (read, then a transaction) in the next rounds
        run.Stepper.Frames(4 * DeviceStepper.FramesPerServe, botPlays: false);
        Assert.Equal(Math.Max(0, long.Parse(attack.Child("resultPoints").ValueText!)), Arena.ArenaKit.Points(run.Cloud, attackerUid));
        Assert.Equal(Math.Max(0, long.Parse(defence.Child("resultPoints").ValueText!)), Arena.ArenaKit.Points(run.Cloud, defenderUid));
        Assert.True(Arena.ArenaKit.Points(run.Cloud, defenderUid) > 0, "the won defence's points");
        Assert.DoesNotContain(attacker.World.Log.Lines, l => l.Text.Contains("permission denied", StringComparison.Ordinal) || l.Text.Contains("not written", StringComparison.Ordinal));
    }

    /// <summary>Throws from the phone's frame at the first look after the game second.</summary>
    private sealed class ThrowsAt(double seconds) : IBotMove
    {
        public bool TryAct(BotContext bot) =>
            bot.World.Time.UnscaledTimeAsDouble >= seconds ? throw new InvalidOperationException("planted in the frame") : false;
    }

    [Fact]
    public void A_phone_whose_frame_failed_steps_no_more_in_the_final_flush()
    {
        // both play into their games; the second's frame fails there
        using var run = new SteppedRun(2, threads: 1, seed: 1, moves: i => i == 2 ? [new ThrowsAt(20), .. PlayerBot.DefaultMoves()] : null);
        Assert.Throws<DeviceFrameException>(() => run.Play(30));
        var broken = run.Devices[1].World.Time.FrameCount;
        var other = run.Devices[0].World.Time.FrameCount;
        Assert.True(run.Stepper.Broken(run.Devices[1]));
        PlayRunner.Flush(run.Stepper, run.Devices);
        // what it holds is left as it stood; the other phone was flushed
        Assert.Equal(broken, run.Devices[1].World.Time.FrameCount);
        Assert.True(run.Devices[0].World.Time.FrameCount > other);
    }
}
