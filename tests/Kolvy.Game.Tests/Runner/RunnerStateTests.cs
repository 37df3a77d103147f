using Kolvy.Cli;

namespace Kolvy.Game.Tests.Runner;

public class RunnerStateTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kolvy-state-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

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
        Assert.Equal(Machine.AddHours(2).AddMilliseconds(-250), state.StartClock(Machine.AddHours(2)));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"clockUtc\":\"yesterday\"}")]
    public void An_unreadable_file_is_reported_and_the_machine_clock_used(string text)
    {
        File.WriteAllText(Path.Combine(_folder, RunnerState.FileName), text);
        var (state, problem) = RunnerState.Load(_folder);
        Assert.NotNull(problem);
        Assert.Equal(new DateTime(2026, 5, 1, 10, 0, 0, DateTimeKind.Utc), state.StartClock(Machine));
    }
}
