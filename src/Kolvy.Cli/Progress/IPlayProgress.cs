namespace Kolvy.Cli.Progress;

/// <summary>Where a run reports while it plays. Calls come from the runner's thread.</summary>
public interface IPlayProgress : IDisposable
{
    void Begin(PlayOptions options, IReadOnlyList<PlayerSummary> players);

    /// <summary>The players now; called about every game second when <see cref="Wants"/> says so, the view decides what to show.</summary>
    void Update(double gameSeconds, IReadOnlyList<PlayerSummary> players);

    /// <summary>True when the view would use an update at this game time (reading every player costs the run time).</summary>
    bool Wants(double gameSeconds) => true;

    /// <summary>A one-off event worth a line ("player 1 reached level 4").</summary>
    void Note(string text);

    /// <summary>The run is over; the live part (if any) goes away before the summary is printed.</summary>
    void End();
}
