using System.Globalization;
using System.Diagnostics;
using Spectre.Console;

namespace Kolvy.Cli.Progress;

/// <summary>
/// A live table on a terminal: a line per player and a bar of the run, redrawn by its own thread a few times a
/// second from the latest state the runner handed over, so drawing never slows the game down.
/// </summary>
public sealed class LiveProgress : IPlayProgress
{
    private readonly IAnsiConsole _console;
    private readonly Stopwatch _wall = new();
    private readonly List<string> _notes = new();
    private readonly object _gate = new();
    private Thread? _thread;
    private volatile bool _stop;
    private IReadOnlyList<PlayerSummary> _players = Array.Empty<PlayerSummary>();
    private double _gameSeconds;
    private PlayOptions _options = new();

    public LiveProgress(IAnsiConsole? console = null) => _console = console ?? AnsiConsole.Console;

    public void Begin(PlayOptions options, IReadOnlyList<PlayerSummary> players)
    {
        _options = options;
        _players = players;
        _wall.Start();
        _thread = new Thread(Draw) { IsBackground = true, Name = "kolvy-progress" };
        // Without the caller's context: the thread lives for the whole run and would keep the world current there
        // (a phone's first app, closed later) alive with it.
        _thread.UnsafeStart();
    }

    // the table is drawn every 150 ms: newer players than that are never shown
    private long _updatedAt = -1000;

    public bool Wants(double gameSeconds) => _wall.ElapsedMilliseconds - Volatile.Read(ref _updatedAt) >= 100;

    public void Update(double gameSeconds, IReadOnlyList<PlayerSummary> players)
    {
        lock (_gate)
        {
            _gameSeconds = gameSeconds;
            _players = players;
        }
        Volatile.Write(ref _updatedAt, _wall.ElapsedMilliseconds);
    }

    public void Note(string text)
    {
        lock (_gate)
        {
            _notes.Add(text);
            if (_notes.Count > 6) _notes.RemoveAt(0);
        }
    }

    private void Draw()
    {
        try
        {
            _console.Live(Render()).AutoClear(false).Overflow(VerticalOverflow.Ellipsis).Start(ctx =>
            {
                while (!_stop)
                {
                    ctx.UpdateTarget(Render());
                    Thread.Sleep(150);
                }
                ctx.UpdateTarget(Render());
            });
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException)
        {
            // the terminal went away; the run goes on and the summary still prints
        }
    }

    private Table Render()
    {
        IReadOnlyList<PlayerSummary> players;
        double game;
        string[] notes;
        lock (_gate)
        {
            players = _players;
            game = _gameSeconds;
            notes = _notes.ToArray();
        }
        return Table(_options, game, _wall.Elapsed, players, notes, Math.Max(Width, _console.Profile.Width));
    }

    /// <summary>Narrowest terminal the table fits: 80 columns.</summary>
    public const int Width = 80;

    /// <summary>
    /// The table the live view shows: a line per player within <paramref name="width"/> columns (at least
    /// <see cref="Width"/>); what a wider terminal has beyond goes to what each bot is doing.
    /// </summary>
    public static Table Table(PlayOptions options, double game, TimeSpan wall, IReadOnlyList<PlayerSummary> players, IReadOnlyList<string> notes,
        int width = Width)
    {
        width = Math.Max(width, Width);
        var fraction = Math.Clamp(game / options.Seconds, 0, 1);
        const int bar = 20;
        var filled = (int)Math.Round(fraction * bar);
        var table = new Table().Border(TableBorder.None).Width(width)
            .Title($"kolvy play {PlainProgress.Seconds(game)} of {PlainProgress.Seconds(options.Seconds, exact: true)}, " +
                   $"wall {wall.TotalSeconds:0.0} s [green]{new string('#', filled)}{new string('-', bar - filled)}[/] {fraction:P0}");
        // fixed widths that add up to the width (one space after each column but the last); what the bot does takes
        // the rest, and longer cells are cut
        (string Head, int Width)[] columns = [("P", 2), ("name", 10), ("lvl", 3), ("wld", 3), ("coins", 7), ("gems", 5), ("w/a/s/t", 11), ("k/d", 7), ("saves", 5), ("doing", width - 62)];
        foreach (var (head, columnWidth) in columns)
            table.AddColumn(new TableColumn(new Text(head, new Style(decoration: Decoration.Bold))).Width(columnWidth).NoWrap().PadLeft(0).PadRight(head == "doing" ? 0 : 1));
        foreach (var p in players)
        {
            // numbers are shown whole, or compact (134k) where they do not fit; only texts are cut
            int W(int column) => columns[column].Width;
            table.AddRow(new[]
            {
                Number(p.Player, W(0)),
                Short(p.Name.Length > 0 ? p.Name : "-", W(1)),
                p.HasRecord ? Number(p.Level, W(2)) : "-",
                p.HasRecord ? Number(p.WorldNumber, W(3)) : "-",
                Number(p.Coins, W(4)),
                Number(p.Gems, W(5)),
                Numbers(p.BestItems.Select(b => (long)b.Level).ToList(), W(6)),
                Numbers([p.Kills, p.Deaths], W(7)),
                Number(p.SavesWritten, W(8)),
                Short(p.Doing.Length > 0 ? p.Doing : p.Scene, W(9)),
            }.Select(t => (Spectre.Console.Rendering.IRenderable)new Text(t)));
        }
        if (notes.Count > 0) table.Caption(Markup.Escape(string.Join("\n", notes.Select(n => Short(n, width)))));
        return table;
    }

    private static string Short(string text, int width) => text.Length <= width ? text : text[..(width - 1)] + "~";

    /// <summary>The number whole when it fits the width, else compact by its size: 2.9k, 134k, 1.3M, 13G.</summary>
    public static string Number(long n, int width)
    {
        var whole = n.ToString(CultureInfo.InvariantCulture);
        if (whole.Length <= width) return whole;
        var sign = n < 0 ? "-" : "";
        var v = Math.Abs((double)n);
        foreach (var unit in new[] { "k", "M", "G", "T", "P", "E" })
        {
            v /= 1000;
            if (v >= 999.5) continue; // it would show as 1000 of this unit
            var tenths = sign + Math.Round(v, 1, MidpointRounding.AwayFromZero).ToString("0.#", CultureInfo.InvariantCulture) + unit;
            var units = sign + Math.Round(v, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture) + unit;
            return v < 9.95 && tenths.Length <= width ? tenths : units;
        }
        return whole;
    }

    /// <summary>Numbers joined by "/" within the width: whole while they fit, else each compact.</summary>
    public static string Numbers(IReadOnlyList<long> numbers, int width)
    {
        var whole = string.Join("/", numbers.Select(n => n.ToString(CultureInfo.InvariantCulture)));
        if (whole.Length <= width) return whole;
        var each = Math.Max(1, (width - (numbers.Count - 1)) / Math.Max(1, numbers.Count));
        return string.Join("/", numbers.Select(n => Number(n, Math.Max(each, 3))));
    }

    public void End()
    {
        _stop = true;
        _thread?.Join(TimeSpan.FromSeconds(2));
        _thread = null;
    }

    public void Dispose() => End();
}
