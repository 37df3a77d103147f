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

        var fraction = Math.Clamp(game / _options.Seconds, 0, 1);
        const int width = 30;
        var filled = (int)Math.Round(fraction * width);
        var bar = new string('#', filled) + new string('-', width - filled);
        var table = new Table().Border(TableBorder.Rounded)
            .Title($"kolvy play: [bold]{PlainProgress.Seconds(game)}[/] of {PlainProgress.Seconds(_options.Seconds)} game time, " +
                   $"{_wall.Elapsed.TotalSeconds:0.0} s wall  [green]{bar}[/] {fraction:P0}")
            .AddColumns(new[] { "P", "name", "lvl", "wld", "coins", "gems", "w/a/s/t", "k/d", "saves", "doing" }
                .Select(h => new TableColumn(h).NoWrap()).ToArray());
        foreach (var p in players)
        {
            table.AddRow(
                new Text(p.Player.ToString()),
                new Text(p.Name.Length > 0 ? p.Name : "-") { Overflow = Overflow.Ellipsis },
                new Markup(p.HasRecord ? $"[bold]{p.Level}[/]" : "-"),
                new Text(p.HasRecord ? p.WorldNumber.ToString() : "-"),
                new Text(p.Coins.ToString()),
                new Text(p.Gems.ToString()),
                new Text(string.Join("/", p.BestItems.Select(b => b.Level.ToString()))),
                new Text($"{p.Kills}/{p.Deaths}"),
                new Text(p.SavesWritten.ToString()),
                new Text(Short(p.Doing.Length > 0 ? p.Doing : p.Scene, 24)));
        }
        if (notes.Length > 0) table.Caption(Markup.Escape(string.Join("\n", notes)));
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
