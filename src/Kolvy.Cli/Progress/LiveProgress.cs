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
        var table = new Table().Border(TableBorder.None).Width(Width)
            .Title($"kolvy play {PlainProgress.Seconds(game)} of {PlainProgress.Seconds(options.Seconds, exact: true)}, " +
                   $"wall {wall.TotalSeconds:0.0} s [green]{new string('#', filled)}{new string('-', bar - filled)}[/] {fraction:P0}");
        // fixed widths that add up to the width (one space after each column but the last); longer cells are cut
        (string Head, int Width)[] columns = [("P", 2), ("name", 10), ("lvl", 3), ("wld", 3), ("coins", 7), ("gems", 5), ("w/a/s/t", 11), ("k/d", 7), ("saves", 5), ("doing", 18)];
        foreach (var (head, width) in columns)
            table.AddColumn(new TableColumn(new Text(head, new Style(decoration: Decoration.Bold))).Width(width).NoWrap().PadLeft(0).PadRight(head == "doing" ? 0 : 1));
        foreach (var p in players)
        {
            table.AddRow(new[]
            {
                p.Player.ToString(),
                p.Name.Length > 0 ? p.Name : "-",
                p.HasRecord ? p.Level.ToString() : "-",
                p.HasRecord ? p.WorldNumber.ToString() : "-",
                p.Coins.ToString(),
                p.Gems.ToString(),
                string.Join("/", p.BestItems.Select(b => b.Level.ToString())),
                $"{p.Kills}/{p.Deaths}",
                p.SavesWritten.ToString(),
                p.Doing.Length > 0 ? p.Doing : p.Scene,
            }.Select((t, i) => (Spectre.Console.Rendering.IRenderable)new Text(Short(t, columns[i].Width))));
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
