/*
 * Writes a run's progress as text lines to the caller's writer, which is flushed after each report
 * and never disposed here. Begin sets the interval and the first mark in game time. An Update that
 * reaches the mark prints every player and moves the mark on.
 */
using System.Globalization;

namespace Kolvy.Cli.Progress;

/// <summary>Progress as plain lines: one per player every few game seconds, and the notable events.</summary>
public sealed class PlainProgress(TextWriter output) : IPlayProgress
{
    private double _interval = 60;
    private double _next;

    public void Begin(PlayOptions options, IReadOnlyList<PlayerSummary> players)
    {
        // Twenty reports per run, within 10 to 300 game seconds apart: 600 s gives 30, 100 s gives
        // 10 rather than 5.
        _interval = Math.Clamp(options.Seconds / 20, 10, 300);
        _next = _interval;
        output.WriteLine($"playing {options.Players} player(s) for {Seconds(options.Seconds, exact: true)} of game time{(options.Realtime ? " in real time" : "")}, data in {options.DataFolder}");
        output.Flush();
    }

    /// <summary>
    /// The tolerance lets a summed game time a rounding error below the mark still count.
    /// </summary>
    public bool Wants(double gameSeconds) => gameSeconds + 1e-9 >= _next;

    public void Update(double gameSeconds, IReadOnlyList<PlayerSummary> players)
    {
        if (!Wants(gameSeconds)) return;
        // Moves one interval, not to the current time: after a jump past several marks, the next
        // updates print too until the mark catches up.
        _next += _interval;
        foreach (var p in players) output.WriteLine($"[{Seconds(gameSeconds),7}] {Line(p)}");
        output.Flush();
    }

    public void Note(string text)
    {
        output.WriteLine(text);
        output.Flush();
    }

    public void End() => output.Flush();

    public void Dispose() { }

    /// <summary>"90 s"; with <paramref name="exact"/> the fraction too ("0.5 s"), as a time asked for is shown.</summary>
    internal static string Seconds(double s, bool exact = false) => s.ToString(exact ? "0.###" : "0", CultureInfo.InvariantCulture) + " s";

    internal static string Line(PlayerSummary p)
    {
        var name = p.Name.Length > 0 ? p.Name : "(no name yet)";
        if (!p.HasRecord) return $"P{p.Player} {name}: {p.Scene} - {p.Doing}";
        var items = string.Join(" ", p.BestItems.Select(b => $"{ItemBest.KindName(b.Kind)[0]}{b.Level}"));
        return $"P{p.Player} {name}: level {p.Level} world {p.WorldNumber} coins {p.Coins} gems {p.Gems} best {items} " +
               $"kills {p.Kills} deaths {p.Deaths} saves {p.SavesWritten} - {p.Doing}";
    }
}
