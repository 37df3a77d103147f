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
        _thread.Start();
    }

    public void Update(double gameSeconds, IReadOnlyList<PlayerSummary> players)
    {
        lock (_gate)
        {
            _gameSeconds = gameSeconds;
            _players = players;
        }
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
        return Table(_options, game, _wall.Elapsed, players, notes);
    }

    /// <summary>Widest line of the table: it fits an 80-column terminal.</summary>
    public const int Width = 80;

    /// <summary>The table the live view shows: a line per player within <see cref="Width"/> columns.</summary>
    public static Table Table(PlayOptions options, double game, TimeSpan wall, IReadOnlyList<PlayerSummary> players, IReadOnlyList<string> notes)
    {
        var fraction = Math.Clamp(game / options.Seconds, 0, 1);
        const int bar = 20;
        var filled = (int)Math.Round(fraction * bar);
        var table = new Table().Border(TableBorder.Simple).Width(Width)
            .Title($"kolvy play {PlainProgress.Seconds(game)} of {PlainProgress.Seconds(options.Seconds, exact: true)}, " +
                   $"wall {wall.TotalSeconds:0.0} s [green]{new string('#', filled)}{new string('-', bar - filled)}[/] {fraction:P0}");
        // fixed widths for the numbers; the name and what the bot does share what is left
        (string Head, int Width)[] columns = [("P", 2), ("name", 0), ("lvl", 3), ("wld", 3), ("coins", 6), ("gems", 5), ("w/a/s/t", 11), ("k/d", 7), ("saves", 5), ("doing", 0)];
        foreach (var (head, width) in columns)
        {
            var column = new TableColumn(head).NoWrap().PadLeft(0).PadRight(1);
            if (width > 0) column.Width(width);
            table.AddColumn(column);
        }
        foreach (var p in players)
        {
            table.AddRow(
                new Text(p.Player.ToString()),
                new Text(Short(p.Name.Length > 0 ? p.Name : "-", 14)),
                new Markup(p.HasRecord ? $"[bold]{p.Level}[/]" : "-"),
                new Text(p.HasRecord ? p.WorldNumber.ToString() : "-"),
                new Text(p.Coins.ToString()),
                new Text(p.Gems.ToString()),
                new Text(string.Join("/", p.BestItems.Select(b => b.Level.ToString()))),
                new Text($"{p.Kills}/{p.Deaths}"),
                new Text(p.SavesWritten.ToString()),
                new Text(Short(p.Doing.Length > 0 ? p.Doing : p.Scene, 18)));
        }
        if (notes.Count > 0) table.Caption(Markup.Escape(string.Join("\n", notes.Select(n => Short(n, Width)))));
        return table;
    }

    private static string Short(string text, int width) => text.Length <= width ? text : text[..(width - 1)] + "~";

    public void End()
    {
        _stop = true;
        _thread?.Join(TimeSpan.FromSeconds(2));
        _thread = null;
    }

    public void Dispose() => End();
}
