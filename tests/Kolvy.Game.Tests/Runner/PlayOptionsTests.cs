/*
 * Checks the command line of kolvy and the text it prints: how options are parsed, how bad use is
 * refused, and how the live table and the closing summary are laid out. The first class mainly
 * calls PlayOptions.Parse directly, and the second runs the whole command in this process with
 * string writers for its output and errors, or hands made-up results to the printing code. Many
 * expectations are exact wording, so a changed message or range in the program has to be changed
 * here too. Nothing is shared between tests, but BuiltProgramFolder leaves a folder on disk that
 * its caller must delete.
 */
using Kolvy.Cli;
using Kolvy.Cli.Progress;

namespace Kolvy.Game.Tests.Runner;

public class PlayOptionsTests
{
    [Fact]
    public void No_arguments_give_the_defaults()
    {
        // Parse returns a pair: options and no error, or an error and no options. It does not
        // throw on the bad values tried below.
        var (o, error) = PlayOptions.Parse([]);
        Assert.Null(error);
        Assert.Equal(1800, o!.Seconds);
        Assert.Equal(1, o.Players);
        Assert.Equal(1, o.Seed);
        Assert.False(o.Realtime);
        // The folder is already a full path here, resolved against the current directory.
        Assert.Equal(Path.GetFullPath("kolvy-data"), o.DataFolder);
        Assert.Equal(Environment.ProcessorCount, o.Threads);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var (o, error) = PlayOptions.Parse(["--seconds", "90.5", "--players", "3", "--seed", "-4", "--data", "some/dir", "--realtime", "--plain", "--threads", "2"]);
        Assert.Null(error);
        // The options are compared by value as a whole, so a value that lands in the wrong
        // property fails as well as one that is lost.
        Assert.Equal(new PlayOptions { Seconds = 90.5, Players = 3, Seed = -4, DataFolder = Path.GetFullPath("some/dir"), Realtime = true, Plain = true, Threads = 2 }, o);
    }

    /// <summary>
    /// The rows stand on both sides of the limits: 0 and 17 players around the allowed 1 to 16, and
    /// 2147483648, which is one more than an int can hold. The third argument is text the error
    /// must contain, mostly just the option's name.
    /// </summary>
    [Theory]
    [InlineData("--seconds", "0", "--seconds")]
    [InlineData("--seconds", "-5", "--seconds")]
    [InlineData("--seconds", "NaN", "--seconds")]
    [InlineData("--seconds", "abc", "--seconds")]
    [InlineData("--seconds", null, "--seconds")]
    [InlineData("--players", "0", "--players")]
    [InlineData("--players", "17", "--players")]
    [InlineData("--players", "2.5", "--players")]
    [InlineData("--seed", "x", "--seed")]
    [InlineData("--seed", "2147483648", "--seed wants a whole number from -2147483648 to 2147483647, not '2147483648'")]
    [InlineData("--threads", "0", "--threads")]
    [InlineData("--threads", "many", "--threads")]
    [InlineData("--data", " ", "--data")]
    [InlineData("--fast", null, "'--fast'")]
    public void A_bad_value_is_refused_with_its_option_named(string name, string? value, string expected)
    {
        // A null value means that the name is passed as the last word with nothing after it.
        var (o, error) = PlayOptions.Parse(value is null ? [name] : [name, value]);
        Assert.Null(o);
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// The cloud rows are refused for different reasons: a missing path or value, an unknown
    /// database, a dot in the path, a write to the root, and JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData(new[] { "play", "--players", "0" }, 2)]
    [InlineData(new[] { "dance" }, 2)]
    [InlineData(new[] { "cloud", "get" }, 2)]
    [InlineData(new[] { "cloud", "get", "a/b", "--db", "other" }, 2)]
    [InlineData(new[] { "cloud", "get", "a.b" }, 2)]
    [InlineData(new[] { "cloud", "set", "bonus/u/CODE" }, 2)]
    [InlineData(new[] { "cloud", "set", "/", "{}" }, 2)]
    [InlineData(new[] { "cloud", "set", "bonus/u/CODE", "{\"type\":" }, 2)]
    [InlineData(new[] { "cloud", "set", "bonus/u/A.B", "1" }, 2)]
    [InlineData(new[] { "cloud" }, 2)]
    [InlineData(new[] { "help" }, 0)]
    public async Task The_command_line_answers_bad_use_with_its_usage(string[] args, int code)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(code, await KolvyCommand.RunAsync(args, output, error));
        // Usage after a mistake goes to the error writer, and help that was asked for goes to the
        // output.
        Assert.Contains("kolvy", code == 0 ? output.ToString() : error.ToString());
    }
}

public class CommandLineTests
{
    /// <summary>
    /// Each call gets its own writers, so texts of two calls in one test do not mix. Called without
    /// arguments it passes an empty array, which is `kolvy` alone.
    /// </summary>
    private static async Task<(int Code, string Output, string Error)> Kolvy(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await KolvyCommand.RunAsync(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// In the row with "--players" followed by "--plain", the second option must not be lost as the
    /// value of the first: the error has to name "--players".
    /// </summary>
    [Theory]
    [InlineData(new[] { "play", "--seconds", "5", "--seconds", "6" }, "--seconds")]
    [InlineData(new[] { "play", "--seconds", "0.01", "--plain", "--plain" }, "--plain")]
    [InlineData(new[] { "--seconds", "0.01", "--realtime", "--realtime" }, "--realtime")]
    [InlineData(new[] { "play", "--seconds" }, "--seconds")]
    [InlineData(new[] { "play", "--data" }, "--data")]
    [InlineData(new[] { "play", "--players", "--plain" }, "--players")]
    [InlineData(new[] { "cloud", "get", "a", "--db", "save", "--db", "save" }, "--db")]
    [InlineData(new[] { "cloud", "get", "a", "--data" }, "--data")]
    public async Task A_repeated_or_value_less_option_is_refused_by_name(string[] args, string named)
    {
        var (code, output, error) = await Kolvy(args);
        Assert.Equal(KolvyCommand.UsageError, code);
        Assert.Contains(named, error);
        Assert.Contains("--help", error);
        // Empty output shows that the refusal came before anything of a run was printed.
        Assert.Empty(output);
    }

    [Theory]
    [InlineData(new[] { "play", "--help" }, new[] { "--seconds", "--players", "--data", "--seed", "--realtime", "--plain", "--version" })]
    [InlineData(new[] { "cloud", "get", "--help" }, new[] { "PATH", "--db", "--data" })]
    [InlineData(new[] { "--help" }, new[] { "play", "cloud" })]
    [InlineData(new[] { "help" }, new[] { "play", "cloud" })]
    public async Task Help_lists_what_a_command_takes(string[] args, string[] listed)
    {
        var (code, output, _) = await Kolvy(args);
        Assert.Equal(0, code);
        foreach (var l in listed) Assert.Contains(l, output);
    }

    [Fact]
    public async Task Kolvy_alone_prints_the_help()
    {
        var (code, output, error) = await Kolvy();
        Assert.Equal(0, code);
        Assert.Empty(error);
        Assert.Contains("Usage:", output);
        Assert.Contains("play", output);
        Assert.Contains("`kolvy` alone prints this help", output);
        // A run prints its length as "of game time", so the absence of these words shows that none
        // was started.
        Assert.DoesNotContain("of game time", output);
    }

    /// <summary>
    /// Each line ends with the help of the innermost command that was understood: "cloud gte"
    /// points to `kolvy cloud --help`, while an option without a command is taken as one of play.
    /// The last row shows a limit that depends on other options: 9899-12-31T23:00:00Z lies before
    /// 9900, but 1800 s on 4 phones must start by 9899-12-21T15:36:20Z, which leaves 10 days, 8
    /// hours, 23 minutes and 40 seconds before 9900.
    /// </summary>
    public static TheoryData<string[], string> Refusals => new()
    {
        // the command line, its one line after "kolvy: "
        // a word not known: what it may stand for, or what the command takes
        { ["foo"], "'foo' is not known; kolvy takes play, cloud, --help, --version (see `kolvy --help`)" },
        { ["cloud", "foo"], "'foo' is not known; kolvy cloud takes get, set, --help (see `kolvy cloud --help`)" },
        { ["play", "foo"], "'foo' is not known; kolvy play takes --seconds, --players, --data, --seed, --clock, --realtime, --plain, --threads, --help, --version (see `kolvy play --help`)" },
        { ["plya"], "'plya' is not known; did you mean play? (see `kolvy --help`)" },
        { ["cloud", "gte"], "'gte' is not known; did you mean get? (see `kolvy cloud --help`)" },
        { ["cloud", "gte", "x"], "'gte' is not known; did you mean get? (see `kolvy cloud --help`)" },
        { ["play", "--plian"], "'--plian' is not known; did you mean --plain? (see `kolvy play --help`)" },
        { ["--sede"], "'--sede' is not known; did you mean --seed? (see `kolvy play --help`)" },
        { ["play", "--secnds", "60"], "'--secnds' is not known; did you mean --seconds? (see `kolvy play --help`)" },
        { ["-s", "60"], "'-s' is not known; did you mean --seconds or --seed? (see `kolvy play --help`)" },
        { ["--versoin"], "'--versoin' is not known; did you mean --version? (see `kolvy play --help`)" },
        { ["play", "--versoin"], "'--versoin' is not known; did you mean --version? (see `kolvy play --help`)" },
        // the program's --version is not the command's
        { ["cloud", "get", "a", "--version"], "'--version' is not known; kolvy cloud get takes --db, --data, --help (see `kolvy cloud get --help`)" },
        // given twice, or without its value: the option with its range
        { ["play", "--seconds", "5", "--seconds", "6"], "--seconds is given 2 times; give it once (a number of game seconds above 0 and up to 30 days) (see `kolvy play --help`)" },
        { ["play", "--plain", "--plain"], "--plain is given 2 times; give it once (see `kolvy play --help`)" },
        { ["play", "--seconds"], "--seconds wants a number of game seconds above 0 and up to 30 days; no value was given (see `kolvy play --help`)" },
        { ["play", "--players", "--plain"], "--players wants a whole number from 1 to 16, not '--plain' (see `kolvy play --help`)" },
        { ["play", "--threads"], "--threads wants a whole number of threads from 1 to 256; no value was given (see `kolvy play --help`)" },
        { ["play", "--clock"], "--clock wants a UTC time such as 2026-05-04T18:30:00Z, from 2000 to before 9900; no value was given (see `kolvy play --help`)" },
        { ["play", "--data"], "--data wants a folder; no value was given (see `kolvy play --help`)" },
        { ["cloud", "set", "a", "1", "--db"], "--db wants default or save; no value was given (see `kolvy cloud set --help`)" },
        { ["cloud", "get", "a", "--db", "save", "--db", "save"], "--db is given 2 times; give it once (default or save) (see `kolvy cloud get --help`)" },
        // out of its range
        { ["play", "--players", "17"], "--players wants a whole number from 1 to 16, not '17' (see `kolvy play --help`)" },
        { ["cloud", "get", "users", "--db", "nosuch"], "--db wants default or save, not 'nosuch' (see `kolvy cloud get --help`)" },
        { ["play", "--clock", "tomorrow"], "--clock wants a UTC time such as 2026-05-04T18:30:00Z, from 2000 to before 9900, not 'tomorrow' (see `kolvy play --help`)" },
        { ["--clock", "9899-12-31T23:00:00Z", "--players", "4"], "--clock wants a UTC time from 2000-01-01 to 9899-12-21T15:36:20Z for a run of 1800 s on 4 phone(s) (its play and the phones' absences end before 9900), not '9899-12-31T23:00:00Z' (see `kolvy play --help`)" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_command_line_is_one_line_naming_the_word_or_the_option_with_its_range(string[] args, string says)
    {
        var (code, output, error) = await Kolvy(args);
        Assert.Equal(KolvyCommand.UsageError, code);
        Assert.Empty(output);
        // The whole error text is compared, so a second line would fail. Only the closing line
        // break and a carriage return before a line feed are taken off.
        Assert.Equal(["kolvy: " + says], error.TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')));
    }

    [Theory]
    [InlineData("--versoin")]
    [InlineData("play", "--versoin")]
    [InlineData("--sede")]
    [InlineData("play", "--plian")]
    [InlineData("cloud", "gte")]
    [InlineData("cloud", "get", "a", "--dbb", "save")]
    public async Task A_word_suggested_for_a_typo_is_listed_by_the_help_the_line_points_to(params string[] args)
    {
        var (_, _, error) = await Kolvy(args);
        // Group 1 holds the suggested words and group 2 the command whose help is named. For
        // "cloud gte" these are "get" and "cloud". The space after kolvy is optional so that
        // `kolvy --help` matches too, with an empty group 2.
        var said = System.Text.RegularExpressions.Regex.Match(error, @"did you mean (.+)\? \(see `kolvy ?(.*) --help`\)");
        Assert.True(said.Success, error);
        // Dropping empty entries matters for an empty group 2: it must add no argument, where a
        // plain split would pass an empty word before --help.
        var (code, help, _) = await Kolvy([.. said.Groups[2].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries), "--help"]);
        Assert.Equal(0, code);
        // Several suggestions are joined by " or ". Each must stand in the help as a word of its
        // own, between white space, a comma or the end, so that a longer option which merely
        // begins the same does not count.
        foreach (var meant in said.Groups[1].Value.Split(" or "))
            Assert.Matches($@"(^|\s){System.Text.RegularExpressions.Regex.Escape(meant)}(\s|,|$)", help);
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("play", "--version")]
    public async Task Version_names_the_program_and_its_build(params string[] args)
    {
        var (code, output, error) = await Kolvy(args);
        Assert.Equal((0, ""), (code, error));
        // Three numbers with dots, then an optional suffix without spaces, and nothing after it.
        Assert.Matches(@"^kolvy \d+\.\d+\.\d+\S*$", output.Trim());
        Assert.Contains(KolvyCommand.Version, output);
        Assert.DoesNotContain("of game time", output);
    }

    /// <summary>
    /// A number is shortened only when its digits do not fit: 29010 stays whole in 5 columns and
    /// becomes 29k in 4. The minus sign takes a column, so -45600 needs 6 and becomes -46k.
    /// Rounding can reach the next unit: 999999 would round to 1000k and is shown as 1M. 1250000
    /// keeps one decimal as 1.3M, while 13395412 is shown without one as 13M.
    /// </summary>
    [Theory]
    [InlineData(999, 5, "999")]
    [InlineData(29010, 5, "29010")]
    [InlineData(133954, 5, "134k")]
    [InlineData(290100, 5, "290k")]
    [InlineData(29_010, 4, "29k")]
    [InlineData(2901, 3, "3k")]
    [InlineData(999_999, 5, "1M")]
    [InlineData(13_395_412, 7, "13M")]
    [InlineData(133_954_120, 7, "134M")]
    [InlineData(1_250_000, 5, "1.3M")]
    [InlineData(-45_600, 5, "-46k")]
    public void A_number_too_wide_for_its_column_is_shown_compact(long n, int width, string shown) =>
        Assert.Equal(shown, LiveProgress.Number(n, width));

    [Fact]
    public void The_stored_game_command_works_from_any_folder()
    {
        var command = Summary.StoredGameCommand(new PlayOptions(), "uid1");
        Assert.StartsWith(Summary.RunKolvy + " ", command);
        // These options did not go through Parse, and the command must still carry the full path,
        // or it would look for the data below whatever folder it is pasted in.
        Assert.EndsWith($"cloud get uid1/gameData --db save --data {Path.GetFullPath(PlayOptions.DefaultDataFolder)}", command);
    }

    /// <summary>A build folder of the program in a source tree, with its project where `dotnet run` finds it.</summary>
    private static string BuiltProgramFolder()
    {
        // The returned folder is five levels below this one (src, Kolvy.Cli, bin, Release,
        // net10.0). The caller deletes the tree by going up those five levels, so a change of
        // depth here has to be made there too.
        var tree = Directory.CreateTempSubdirectory("kolvy-tree-").FullName;
        Directory.CreateDirectory(Path.Combine(tree, "src", "Kolvy.Cli"));
        File.WriteAllText(Path.Combine(tree, "src", "Kolvy.Cli", "Kolvy.Cli.csproj"), "<Project />");
        var bin = Path.Combine(tree, "src", "Kolvy.Cli", "bin", "Release", "net10.0");
        Directory.CreateDirectory(bin);
        File.WriteAllText(Path.Combine(bin, "kolvy.dll"), "");
        return bin;
    }

    /// <summary>
    /// The folder's path is known only when the test runs, so {bin} and {project} stand for it and
    /// are filled in there. A null parent means that the starting command line is not known, and
    /// the program's own path is then used. When the process is dotnet itself, its path alone would
    /// not reach the program, so the dll is added.
    /// </summary>
    public static TheoryData<string, string[]?, string> Launches => new()
    {
        // the process, the command line of the one that started it, the command the summary gives
        { "{bin}/kolvy", ["bash"], "{bin}/kolvy" },
        { "{bin}/kolvy", null, "{bin}/kolvy" },
        { "{bin}/kolvy", ["/usr/bin/dotnet", "run", "--project", "src/Kolvy.Cli", "--", "play"], "dotnet run --project {project} --" },
        { "/usr/bin/dotnet", ["bash"], "/usr/bin/dotnet {bin}/kolvy.dll" },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void The_summarys_command_reaches_the_program_that_ran(string process, string[]? parent, string expected)
    {
        var bin = BuiltProgramFolder();
        try
        {
            // Three levels up from net10.0, past Release and bin, is the folder with the project
            // file.
            var project = Path.GetFullPath(Path.Combine(bin, "..", "..", ".."));
            string Filled(string t) => t.Replace("{bin}", bin).Replace("{project}", project);
            Assert.Equal(Filled(expected), Summary.KolvyOf(Filled(process), bin, parent));
        }
        finally { Directory.Delete(Path.GetFullPath(Path.Combine(bin, "..", "..", "..", "..", "..")), recursive: true); }
    }

    [Fact]
    public void A_fraction_of_a_second_asked_is_shown_as_asked()
    {
        var output = new StringWriter();
        // Half a second would be shown as 0 or 1 if it were rounded to whole seconds.
        var options = new PlayOptions { Seconds = 0.5, DataFolder = "/tmp/x" };
        new PlainProgress(output).Begin(options, []);
        Summary.Write(output, options, new PlayResult([], 0.5, TimeSpan.FromSeconds(1), Interrupted: false));
        Assert.Contains("for 0.5 s of game time", output.ToString());
        Assert.Contains("played 0.5 s of game time", output.ToString());
        // This looks at everything printed, so the one real second given to the result must not
        // appear as "1 s" either.
        Assert.DoesNotContain("1 s", output.ToString());
    }

    /// <summary>
    /// The values are wide on purpose for the layout tests: a long name, eight-digit coins and a
    /// long description of what the bot does. The number is part of the uid and the name, so the
    /// lines of different players can be told apart.
    /// </summary>
    private static PlayerSummary Player(int n) => new()
    {
        Player = n, DeviceId = $"device-{n}", Uid = $"uid{n}xxxxxxxxxxxxxxxxxxxxxxxx", Name = "Averyveryverylongname" + n, Scene = "Scene-Game",
        Level = 123, WorldNumber = 5, Coins = 12345678, Gems = 987654, Kills = 12345, Deaths = 678, SavesWritten = 12345,
        BestItems = ItemBest.Kinds.Select(k => new ItemBest(k, 99, 98)).ToList(),
        Doing = "dragging a level 12 item onto a level 12 item in the weapons tab",
    };

    [Fact]
    public void The_summary_gives_every_player_its_stored_game_command_and_says_kills_are_this_runs()
    {
        var output = new StringWriter();
        // The space in the folder's name makes quotes necessary: without them a shell would split
        // the path into two arguments.
        var options = new PlayOptions { DataFolder = "/tmp/some data" };
        Summary.Write(output, options, new PlayResult([Player(1), Player(2)], 10, TimeSpan.FromSeconds(1), Interrupted: false));
        var text = output.ToString();
        foreach (var n in new[] { 1, 2 })
            Assert.Contains($"cloud get uid{n}xxxxxxxxxxxxxxxxxxxxxxxx/gameData --db save --data '/tmp/some data'", text);
        Assert.Contains("kills        12345 (this run)", text);
        Assert.Contains("deaths       678 (this run)", text);
    }

    [Fact]
    public void The_summarys_lines_fit_80_columns_and_each_command_has_a_line_of_its_own()
    {
        var output = new StringWriter();
        var options = new PlayOptions { DataFolder = "/tmp/a data folder with a rather long name/and/a/few/levels/below/it" };
        // The second WithUid for the same device turns the first uid into a former one, which
        // gives the summary one more command to print.
        var record = new RunnerState().WithUid("device-1", "formerxxxxxxxxxxxxxxxxxxxxxx").WithUid("device-1", "uid1xxxxxxxxxxxxxxxxxxxxxxxx");
        // Fills the lists that Player leaves out, so the longest lines have to be broken. Only
        // player 2 is marked as unsaved, and the warning looked for below must name P2 alone.
        PlayerSummary Full(int n) => Player(n) with
        {
            Tabs = ItemBest.Kinds.Select(k => new TabSummary(k, Enumerable.Range(1, 30).Select(l => 99 - l).ToList(), 30, true)).ToList(),
            Gears = Enumerable.Range(1, 9).Select(g => ($"gear{g}", 99)).ToList(),
            LooksChosen = [("helmet", 12), ("armor", 9), ("weapon", 4)],
            Tutorials = ["craft", "merge", "equip", "boss", "arena", "wheel", "shop", "skills", "heroes", "gears"],
            Warnings = 1234, Errors = 12, Unsaved = n == 2,
        };
        var players = Enumerable.Range(1, 4).Select(Full).ToList();
        var start = new DateTime(2026, 5, 4, 18, 30, 0, DateTimeKind.Utc);
        // 39.6 hours are 39 hours and 36 minutes, so the calendar runs from 18:30 on May 4 to
        // 10:06 on May 6, the times expected in the text below.
        Summary.Write(output, options, new PlayResult(players, 1800, TimeSpan.FromSeconds(1234.5), Interrupted: true, Record: record,
            Calendar: (start, start.AddHours(39.6))));
        var lines = output.ToString().ReplaceLineEndings("\n").Split('\n');
        // Commands are told from other lines by four spaces and the program's call. They are
        // exempt from the limit of 80 columns because a command broken over two lines could not be
        // copied and run.
        var commands = lines.Where(l => l.StartsWith("    " + Summary.RunKolvy + " ", StringComparison.Ordinal)).ToList();
        Assert.All(lines.Except(commands), l => Assert.True(l.Length <= Summary.Columns, $"{l.Length} columns: {l}"));
        // a command is whole on its line: the stored games' and the former uid's codes
        foreach (var n in Enumerable.Range(1, 4))
            Assert.Contains("    " + Summary.StoredGameCommand(options, $"uid{n}xxxxxxxxxxxxxxxxxxxxxxxx"), commands);
        Assert.Contains(commands, c => c.EndsWith("cloud get bonus/formerxxxxxxxxxxxxxxxxxxxxxx --data '/tmp/a data folder with a rather long name/and/a/few/levels/below/it'", StringComparison.Ordinal));
        // Four stored games and one former uid make five.
        Assert.Equal(5, commands.Count);
        // the text a line was broken in keeps every word
        var text = string.Join(" ", lines.Except(commands).Select(l => l.Trim()));
        // These sentences may be broken anywhere between words, so they are looked for in the
        // lines trimmed and joined again with single spaces.
        Assert.Contains("the calendar moved 39.6 h, from 2026-05-04 18:30:00Z to 2026-05-06 10:06:00Z (the players' time away moves the one clock)", text);
        Assert.Contains("the last changes of P2 did not reach the cloud", text);
        Assert.Contains("app closed and started again 0 time(s); offline earnings collected 0 time(s)", text);
    }

    [Theory]
    [InlineData(80)]
    [InlineData(200)]
    public void The_live_table_fits_the_terminal_and_gives_what_the_bot_does_the_room_it_has(int terminal)
    {
        var writer = new StringWriter();
        // Without colours and escape codes a line's length is the number of columns it takes,
        // which the checks below count on.
        var console = Spectre.Console.AnsiConsole.Create(new Spectre.Console.AnsiConsoleSettings
        {
            Ansi = Spectre.Console.AnsiSupport.No,
            ColorSystem = Spectre.Console.ColorSystemSupport.NoColors,
            Interactive = Spectre.Console.InteractionSupport.No,
            Out = new Spectre.Console.AnsiConsoleOutput(writer),
        });
        // The writer is no terminal with a width of its own, so the console is told one, the same
        // that Table receives.
        console.Profile.Width = terminal;
        var players = Enumerable.Range(1, PlayOptions.MaxPlayers).Select(Player).ToList();
        // The note of 120 characters is wider than the small terminal, so it has to be cut or left
        // out there without widening the table.
        console.Write(LiveProgress.Table(new PlayOptions { Seconds = 1800 }, 1799.5, TimeSpan.FromSeconds(1234.5), players,
            [new string('n', 120), "P1 error: something long went wrong in a place with a long name"], terminal));
        var lines = writer.ToString().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal(PlayOptions.MaxPlayers, lines.Count(l => l.Contains("Averyvery"))); // a line per player, none wrapped
        // Besides the players' rows there is room for four lines that are not blank: at 16
        // players, 20 in all.
        Assert.True(lines.Count(l => l.Trim().Length > 0) <= PlayOptions.MaxPlayers + 4);
        Assert.All(lines, l => Assert.True(l.Length <= terminal, $"{l.Length} columns: {l}"));
        // on a wide terminal what the bot does is shown whole; on 80 columns, as much as fits
        Assert.Equal(terminal > 80, lines.Any(l => l.Contains(Player(1).Doing)));
        // The first 17 characters, "dragging a level ", must be visible even on 80 columns.
        Assert.Contains(lines, l => l.Contains(Player(1).Doing[..17]));
        Assert.Contains(lines, l => l.Contains("Averyvery") && l.Contains("123") && l.Contains("99/99/99/99"));
        // numbers are whole or compact, never cut
        Assert.Contains(lines, l => l.Contains(" 12M ") && l.Contains(" 988k ") && l.Contains(" 12k/678 ") && l.Contains(" 12345 "));
    }
}
