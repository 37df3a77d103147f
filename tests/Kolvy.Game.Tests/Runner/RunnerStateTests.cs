/*
 * Round trips of the runner's record through a temporary folder: a test saves a state, or writes
 * raw text under the record's file name, then loads the folder again. Load hands back a state and
 * a problem; the problem is null for a folder without a record as well as for a readable one.
 * After a bad file the state can still be asked for a start clock.
 */
using Kolvy.Cli;

namespace Kolvy.Game.Tests.Runner;

public class RunnerStateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees a record another one left.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kolvy-state-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The 250 milliseconds make the direction of rounding visible: a machine time is cut to
    /// 10:00:00, while a stored clock goes up to the next second.
    /// </summary>
    private static readonly DateTime Machine = new(2026, 5, 1, 10, 0, 0, 250, DateTimeKind.Utc);

    [Fact]
    public void A_first_run_starts_at_the_machine_time_in_whole_seconds()
    {
        var (state, problem) = RunnerState.Load(_folder);
        Assert.Null(problem);
        Assert.Equal(new DateTime(2026, 5, 1, 10, 0, 0, DateTimeKind.Utc), state.StartClock(Machine));
    }

    [Fact]
    public void A_run_after_a_fast_one_starts_where_its_clock_stopped_and_never_before()
    {
        var ahead = Machine.AddMinutes(30);
        new RunnerState().WithClock(ahead).Save(_folder);
        var (state, _) = RunnerState.Load(_folder);
        // a stored fraction of a second rounds up: the clock never goes back, not even by it
        Assert.Equal(new DateTime(2026, 5, 1, 10, 30, 1, DateTimeKind.Utc), state.StartClock(Machine));
        // Two hours on, the machine stands at 12:00:00.250, past the stored 10:30:00.250, so its
        // time wins and is cut to 12:00:00.
        Assert.Equal(Machine.AddHours(2).AddMilliseconds(-250), state.StartClock(Machine.AddHours(2)));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"clockUtc\":\"yesterday\"}")]
    public void An_unreadable_file_is_reported_and_the_machine_clock_used(string text)
    {
        // The second text is valid JSON whose clock is no date; both kinds of damage must give a
        // problem rather than an exception.
        File.WriteAllText(Path.Combine(_folder, RunnerState.FileName), text);
        var (state, problem) = RunnerState.Load(_folder);
        Assert.NotNull(problem);
        Assert.Equal(new DateTime(2026, 5, 1, 10, 0, 0, DateTimeKind.Utc), state.StartClock(Machine));
    }

    [Fact]
    public void A_new_uid_of_a_device_keeps_its_former_ones_in_the_file_and_the_summary_names_them()
    {
        var state = new RunnerState().WithUid("device-1", "first").WithUid("device-2", "other");
        state.Save(_folder);
        // a record without a change of uid has no former uids at all
        Assert.DoesNotContain("formerUids", File.ReadAllText(Path.Combine(_folder, RunnerState.FileName)));

        // Setting the uid already in use adds nothing: the second "second" leaves the former uids
        // at "first", and "third" then appends "second" once, oldest first.
        state = state.WithUid("device-1", "second").WithUid("device-1", "second").WithUid("device-1", "third");
        state.Save(_folder);
        var (loaded, problem) = RunnerState.Load(_folder);
        Assert.Null(problem);
        Assert.Equal("third", loaded.UidOf("device-1"));
        Assert.Equal(["first", "second"], loaded.FormerUidsOf("device-1"));
        Assert.Empty(loaded.FormerUidsOf("device-2"));

        var output = new StringWriter();
        var options = new PlayOptions { DataFolder = _folder };
        var player = new PlayerSummary { Player = 1, DeviceId = "device-1", Uid = "third", Name = "Averyname", Level = 3 };
        Summary.Write(output, options, new PlayResult([player], 10, TimeSpan.FromSeconds(1), Interrupted: false, Record: loaded));
        var text = output.ToString();
        Assert.Contains("player 1 (device-1, uid third)", text);
        Assert.Contains($"  former uid   first (this phone's account before third); its bonus codes:\n    {Summary.RunKolvy} cloud get bonus/first --data {_folder}\n", text.ReplaceLineEndings("\n"));
        Assert.Contains("former uid   second", text);
    }

    [Theory]
    [InlineData("{\"runs\":1,\"formerUids\":{\"device-1\":[\"a.b\"]}}")]
    [InlineData("{\"runs\":1,\"formerUids\":{\"device-1\":[null]}}")]
    public void An_unreadable_former_uid_is_reported(string text)
    {
        // Both texts are well-formed JSON, so the problem comes from checking the uid itself: one
        // holds a dot, the other is null.
        File.WriteAllText(Path.Combine(_folder, RunnerState.FileName), text);
        Assert.Contains("unreadable former uid", RunnerState.Load(_folder).Problem);
    }
}
