using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Kolvy.Cli;

/// <summary>What `kolvy play` was asked to do.</summary>
public sealed record PlayOptions
{
    public const string DefaultDataFolder = "kolvy-data";
    public const int MaxPlayers = 16;
    public const double MaxSeconds = 30 * 86400;

    /// <summary>Game seconds to play.</summary>
    public double Seconds { get; init; } = 1800;

    /// <summary>Devices on one cloud.</summary>
    public int Players { get; init; } = 1;

    /// <summary>Folder of the cloud files, the device preferences and the runner's own state.</summary>
    public string DataFolder { get; init; } = Path.GetFullPath(DefaultDataFolder);

    public int Seed { get; init; } = 1;

    /// <summary>The server's time a fresh folder starts at (UTC, whole seconds); null: the machine's time.</summary>
    public DateTime? StartClock { get; init; }

    /// <summary>The forms `--clock` takes: a UTC time to the second.</summary>
    private static string[] ClockFormats => ["yyyy-MM-ddTHH:mm:ssZ", "yyyy-MM-dd HH:mm:ssZ", "yyyy-MM-ddTHH:mm:ss", "yyyy-MM-dd HH:mm:ss", "yyyy-MM-ddTHH:mmZ", "yyyy-MM-dd"];

    /// <summary>The earliest start clock the option takes.</summary>
    public static readonly DateTime EarliestClock = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>A `--clock` text as a UTC time; null when it is not one the game can start at.</summary>
    public static DateTime? ParseClock(string text) =>
        DateTime.TryParseExact(text.Trim(), ClockFormats, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var d) && d >= EarliestClock && d < RunnerState.LatestClock
            ? d
            : null;

    /// <summary>
    /// The most one run can move the one game clock: its play, the final flush and the clock's lease, and every
    /// phone's absences at their longest (each phone's absence moves the one clock). The bot goes away once
    /// <see cref="Bot.AwayMove.PlayBetween"/> game seconds are played and then at most that often; one absence in
    /// <see cref="Bot.AwayMove.LongEvery"/> (the third first) lasts up to <see cref="Bot.AwayMove.LongMaxHours"/> h
    /// and 59 min, the others up to <see cref="Bot.AwayMove.MaxHours"/> h and 59 min. 30 days of 16 phones come to
    /// about 85 years. A phone ahead of the server stores times up to <see cref="PhoneTraits.MostOffset"/> ahead of it,
    /// where the next run's clock starts: that is counted too.
    /// </summary>
    public static TimeSpan MostSpan(double seconds, int players)
    {
        var away = new Bot.AwayMove();
        var absences = (long)Math.Floor(seconds / away.PlayBetween);
        var first = away.LongEvery - 2;
        var longOnes = absences > first ? (absences - 1 - first) / away.LongEvery + 1 : 0;
        var perPhone = (absences - longOnes) * (TimeSpan.FromHours(Bot.AwayMove.MaxHours) + TimeSpan.FromMinutes(59))
                       + longOnes * (TimeSpan.FromHours(Bot.AwayMove.LongMaxHours) + TimeSpan.FromMinutes(59));
        return TimeSpan.FromSeconds(Math.Ceiling(seconds) + PlayRunner.FlushSeconds) + PlayRunner.ClockLease + PhoneTraits.MostOffset + players * perPhone;
    }

    /// <summary>
    /// The game's last time for a run of so many phones: a run stops there with its summary, so that every phone's
    /// absence at its longest still ends before <see cref="RunnerState.LatestClock"/> and the next run opens the folder.
    /// </summary>
    public static DateTime LastTime(int players) =>
        RunnerState.LatestClock - players * (TimeSpan.FromHours(Bot.AwayMove.LongMaxHours) + TimeSpan.FromMinutes(59)) - 2 * PlayRunner.ClockLease;

    /// <summary>The latest start clock of a run that plays all its seconds before <see cref="LastTime"/>.</summary>
    public static DateTime LatestStart(double seconds, int players)
    {
        var latest = LastTime(players) - MostSpan(seconds, players);
        return new DateTime(latest.Ticks - latest.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
    }

    /// <summary>A `--seconds` text as game seconds; null when it is not a number above 0 and up to 30 days.</summary>
    public static double? ParseSeconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v > 0 && v <= MaxSeconds ? v : null;

    /// <summary>A `--players` text as a number of phones; null when it is not one from 1 to <see cref="MaxPlayers"/>.</summary>
    public static int? ParsePlayers(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v is >= 1 and <= MaxPlayers ? v : null;

    /// <summary>Pace frames to the wall clock instead of running as fast as possible.</summary>
    public bool Realtime { get; init; }

    /// <summary>Plain progress lines even on a terminal.</summary>
    public bool Plain { get; init; }

    public const int MaxThreads = 256;

    /// <summary>Threads that step the devices' frames; what a run plays does not depend on it.</summary>
    public int Threads { get; init; } = Environment.ProcessorCount;

    /// <summary>The "play" command line: its options, their checks and its help.</summary>
    public sealed class CommandLine
    {
        public Option<double> Seconds { get; } = new RangedOption<double>("--seconds", "a number of game seconds above 0 and up to 30 days")
        {
            Description = "game seconds to play, above 0 and up to 30 days",
            HelpName = "N",
            DefaultValueFactory = _ => 1800,
        }.Reads(ParseSeconds);

        public Option<int> Players { get; } = new RangedOption<int>("--players", $"a whole number from 1 to {MaxPlayers}")
        {
            Description = $"phones on one cloud, 1 to {MaxPlayers}",
            HelpName = "N",
            DefaultValueFactory = _ => 1,
        }.Reads(ParsePlayers);

        public Option<string> Data { get; } = DataOption("folder of the stored games; running again continues them");

        public Option<int> Seed { get; } = new RangedOption<int>("--seed", $"a whole number from {int.MinValue} to {int.MaxValue}")
        {
            Description = "seed of the phones' and the bots' random draws",
            HelpName = "S",
            DefaultValueFactory = _ => 1,
        }.Reads(s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : (int?)null);

        public Option<DateTime?> Clock { get; } = new RangedOption<DateTime?>("--clock",
            $"a UTC time such as 2026-05-04T18:30:00Z, from {EarliestClock.Year} to before {RunnerState.LatestClock.Year}")
        {
            Description = "the UTC time a fresh folder's game clock starts at, e.g. 2026-05-04T18:30:00Z (default: the machine's time); the same seed and start clock play the same games",
            HelpName = "UTC",
        }.ReadsSome(ParseClock);

        public Option<bool> Realtime { get; } = new("--realtime") { Description = "pace the frames to the wall clock" };

        public Option<bool> Plain { get; } = new("--plain") { Description = "plain progress lines even on a terminal" };

        public Option<int> Threads { get; } = new RangedOption<int>("--threads", $"a whole number of threads from 1 to {MaxThreads}")
        {
            Description = $"threads that step the phones, 1 to {MaxThreads} (default: the cores); the games played do not depend on it",
            HelpName = "N",
            DefaultValueFactory = _ => Environment.ProcessorCount,
        }.Reads(s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v is >= 1 and <= MaxThreads ? v : (int?)null);

        public Command Command { get; }

        public CommandLine()
        {
            Command = new Command("play", "Plays the game headless with a player bot on each phone.")
            {
                Seconds, Players, Data, Seed, Clock, Realtime, Plain, Threads,
            };
            Command.Options.Add(new HelpOption());
            foreach (var o in Command.Options) Once(o);
            // the start clock leaves room for the run's seconds and its phones' absences
            Command.Validators.Add(r =>
            {
                if (r.GetResult(Clock) is not { Implicit: false, Tokens.Count: > 0 } clock || ParseClock(clock.Tokens[^1].Value) is not { } at) return;
                if (Given(r.GetResult(Seconds), ParseSeconds, 1800) is not { } seconds || Given(r.GetResult(Players), ParsePlayers, 1) is not { } players) return;
                var latest = LatestStart(seconds, players);
                if (at > latest)
                    clock.AddError($"{Clock.Name} wants a UTC time from {EarliestClock:yyyy-MM-dd} to {latest:yyyy-MM-ddTHH:mm:ssZ} for a run of " +
                                   $"{seconds.ToString(CultureInfo.InvariantCulture)} s on {players} phone(s) (its play and the phones' absences end before {RunnerState.LatestClock.Year}), " +
                                   $"not '{clock.Tokens[^1].Value}'");
            });
        }

        // an option's value as its own parser reads it, its default when it is not given; null when it is not one
        private static T? Given<T>(OptionResult? given, Func<string, T?> parse, T byDefault) where T : struct =>
            given is null || given.Implicit ? byDefault : given.Tokens.Count > 0 ? parse(given.Tokens[^1].Value) : null;

        public PlayOptions Read(ParseResult parse) => new()
        {
            Seconds = parse.GetValue(Seconds),
            Players = parse.GetValue(Players),
            DataFolder = parse.GetValue(Data) ?? Path.GetFullPath(DefaultDataFolder),
            Seed = parse.GetValue(Seed),
            StartClock = parse.GetValue(Clock),
            Realtime = parse.GetValue(Realtime),
            Plain = parse.GetValue(Plain),
            Threads = parse.GetValue(Threads),
        };
    }

    /// <summary>Refuses an option given more than once (the last would silently win).</summary>
    public static void Once(Option option) =>
        option.Validators.Add(r =>
        {
            if (r.IdentifierTokenCount > 1) r.AddError($"{option.Name} is given {r.IdentifierTokenCount} times; give it once");
        });

    /// <summary>The folder as a full path; refused when it is blank or not a path.</summary>
    public static string DataFolderOf(ArgumentResult r)
    {
        var name = (r.Parent as OptionResult)?.Option.Name ?? "--data";
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : DefaultDataFolder;
        if (string.IsNullOrWhiteSpace(text))
        {
            r.AddError($"{name} wants a folder");
            return "";
        }
        try { return Path.GetFullPath(text); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            r.AddError($"{name}: '{text}' is not a usable folder ({ex.Message})");
            return "";
        }
    }

    /// <summary>The --data option: the data folder as a full path, by default <see cref="DefaultDataFolder"/>.</summary>
    public static Option<string> DataOption(string description) => new RangedOption<string>("--data", "a folder")
    {
        Description = description,
        HelpName = "DIR",
        DefaultValueFactory = _ => Path.GetFullPath(DefaultDataFolder),
    }.Reads(DataFolderOf);

    /// <summary>Reads the arguments after "play"; an error text when one is wrong.</summary>
    public static (PlayOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var line = new CommandLine();
        var parse = line.Command.Parse(args);
        if (parse.Errors.Count > 0) return (null, string.Join("\n", parse.Errors.Select(e => e.Message)));
        return (line.Read(parse), null);
    }
}
