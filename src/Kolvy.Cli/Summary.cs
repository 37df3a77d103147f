using System.Globalization;
using Kolvy.Cli.Progress;

namespace Kolvy.Cli;

/// <summary>The end-of-run summary: one block per player.</summary>
public static class Summary
{
    /// <summary>Columns every line of the summary fits, but a command's (a command is never cut).</summary>
    public const int Columns = 80;

    // "  hero level   " : a field's label and the column its text starts at
    private const int TextColumn = 15;

    public static void Write(TextWriter output, PlayOptions options, PlayResult result)
    {
        var wall = result.Wall.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture);
        output.WriteLine();
        var head = result.Interrupted || result.Stopped is not null
            ? $"stopped after {PlainProgress.Seconds(result.GameSeconds, exact: true)} of game time ({wall} s wall); " +
              (result.Players.Any(p => p.Unsaved)
                  ? $"the last changes of {string.Join(", ", result.Players.Where(p => p.Unsaved).Select(p => $"P{p.Player}"))} did not reach the cloud"
                  : "what was played is saved")
            : $"played {PlainProgress.Seconds(options.Seconds, exact: true)} of game time in {wall} s wall";
        foreach (var line in Wrap(head, "", "  ")) output.WriteLine(line);
        if (result.Calendar is var (from, to))
            foreach (var line in Wrap($"the calendar moved {Hours(to - from)}, from {from.ToString("u", CultureInfo.InvariantCulture)} to " +
                                      $"{to.ToString("u", CultureInfo.InvariantCulture)} (the players' time away moves the one clock)", "", "  "))
                output.WriteLine(line);
        if (result.Players.Count > 0)
            foreach (var line in Wrap(LogsLine(options.DataFolder, result.Players.Count), "", "  ")) output.WriteLine(line);
        foreach (var p in result.Players)
        {
            void Field(string label, string text)
            {
                foreach (var line in Wrap(text, "  " + label.PadRight(TextColumn - 3) + " ", new string(' ', TextColumn))) output.WriteLine(line);
            }
            void Command(string command) => output.WriteLine("    " + command);

            output.WriteLine($"player {p.Player} ({p.DeviceId}{(p.Uid.Length > 0 ? ", uid " + p.Uid : "")})");
            Field("name", p.Name.Length > 0 ? p.Name : "(none: onboarding not finished)");
            // a games-service sign-in gave the player a new uid; what was stored under the former ones stays there
            foreach (var former in result.Record?.FormerUidsOf(p.DeviceId) ?? [])
            {
                Field("former uid", $"{former} (this phone's account before {(p.Uid.Length > 0 ? p.Uid : "its current one")}); its bonus codes:");
                Command($"{RunKolvy} cloud get bonus/{former} --data {Quote(options.DataFolder)}");
            }
            void Log()
            {
                if (p.Warnings + p.Errors > 0 || p.LogProblem is not null)
                    Field("log", $"{p.Warnings} warning(s), {p.Errors} error(s) this run{(p.LogProblem is null ? $", in {PlayRunner.LogFile(options.DataFolder, p.Player)}" : "; " + WhereErrorsAre(options, p))}");
            }
            if (!p.HasRecord)
            {
                Field("no game yet", $"still in {p.Scene} ({p.Doing})");
                Log();
                continue;
            }
            Field("hero level", p.Level.ToString(CultureInfo.InvariantCulture));
            Field("world", $"{p.WorldNumber} (highest this run {p.HighestWorld})");
            Field("coins", p.Coins.ToString(CultureInfo.InvariantCulture));
            Field("gems", p.Gems.ToString(CultureInfo.InvariantCulture));
            foreach (var b in p.BestItems) Field($"best {ItemBest.KindName(b.Kind)}", b.ToString());
            foreach (var t in p.Tabs) Field($"tab {ItemBest.KindName(t.Kind)}", t.ToString());
            if (p.Gears.Count > 0) Field("gears", string.Join(", ", p.Gears.Select(g => $"{g.Name} {g.Level}")));
            Field("craft level", p.CraftLevel.ToString(CultureInfo.InvariantCulture));
            Field("kills", $"{p.Kills} (this run)");
            Field("chat", $"{p.ChatSent} sent, {p.ChatRead} read; {p.Shares} screenshot share(s) (this run)");
            Field("deaths", $"{p.Deaths} (this run)");
            Field("daily reward", $"{p.DaysClaimed} of 7 days claimed ({p.DaysClaimedThisRun} this run)");
            Field("time away", $"{Hours(TimeSpan.FromSeconds(p.SecondsAway))} in {p.TimesAway} absence(s), {p.LongAbsences} over a day; app closed and started again {p.AppRestarts} time(s); offline earnings collected {p.OfflineClaims} time(s)");
            Field("rewards", $"{p.WheelSpins} wheel spin(s), {p.CoinPacksBought} coin pack(s), {p.GemVideos} gem video(s)");
            Field("saves", $"{p.SavesWritten} (this run)");
            Field("arena", $"{p.ArenaPoints} points; {p.ArenaWins} wins, {p.ArenaLosses} losses, {p.ArenaResigns} resigned, {p.ArenaSearchesCancelled} search(es) cancelled (this run)");
            Field("hero screens", $"{p.Repairs} repair(s); looks chosen: {(p.LooksChosen.Count > 0 ? string.Join(", ", p.LooksChosen.Select(l => $"{l.Kind} {l.Count}")) : "none")} (this run)");
            Field("account", $"{p.CodesRedeemed} bonus code(s) redeemed, {p.Renames} rename(s), {p.SignIns} games-service sign-in(s); {p.GemOffers} offer(s) paid with gems (this run)");
            Field("tutorials", p.Tutorials.Count > 0 ? string.Join(", ", p.Tutorials) : "none done");
            Log();
            Field("stored game", "printed by:");
            Command(StoredGameCommand(options, p.Uid));
        }
    }

    /// <summary>Where the phones' logs are: a game.log in each phone's folder.</summary>
    internal static string LogsLine(string data, int players)
    {
        if (players == 1) return $"the phone's log is {PlayRunner.LogFile(data, 1)}";
        string Of(int i) => Path.GetRelativePath(Path.GetDirectoryName(PlayRunner.DeviceFolder(data, i))!, PlayRunner.LogFile(data, i));
        return $"the phones' logs are in {Path.GetDirectoryName(PlayRunner.DeviceFolder(data, 1))}, one each: {Of(1)} to {Of(players)}";
    }

    /// <summary>Where a player's errors are to be read: its log, but for those logged once the log stopped taking lines.</summary>
    internal static string WhereErrorsAre(PlayOptions options, PlayerSummary p)
    {
        var log = PlayRunner.LogFile(options.DataFolder, p.Player);
        if (p.LogProblem is null) return $"see {log}";
        if (p.Errors == 0) return $"{log} stopped taking lines";
        var inLog = p.Errors - p.LostErrors;
        return p.LostErrors == 0 ? $"see {log} (which stopped taking lines after them)"
            : inLog == 0 ? $"none is in {log}, which had stopped taking lines"
            : $"see {log} for the first {inLog} ({p.LostErrors} came once it had stopped taking lines)";
    }

    internal static string Hours(TimeSpan span) => span < TimeSpan.FromHours(1)
        ? span.TotalMinutes.ToString("0.#", CultureInfo.InvariantCulture) + " min"
        : span.TotalHours.ToString("0.#", CultureInfo.InvariantCulture) + " h";

    /// <summary>
    /// The text in lines of at most <see cref="Columns"/>, broken between words: the first after
    /// <paramref name="first"/>, the others after <paramref name="rest"/>. A word longer than a line (a path) has
    /// a line of its own and is never cut.
    /// </summary>
    public static IEnumerable<string> Wrap(string text, string first, string rest)
    {
        var line = new System.Text.StringBuilder(first);
        var empty = true;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!empty && line.Length + 1 + word.Length > Columns)
            {
                yield return line.ToString();
                line.Clear().Append(rest);
                empty = true;
            }
            if (!empty) line.Append(' ');
            line.Append(word);
            empty = false;
        }
        yield return line.ToString();
    }

    /// <summary>The command that prints a player's stored game; it works from any folder.</summary>
    public static string StoredGameCommand(PlayOptions options, string uid) =>
        $"{RunKolvy} cloud get {uid}/gameData --db save --data {Quote(options.DataFolder)}";

    /// <summary>How to reach the program that runs, from anywhere (see <see cref="KolvyOf"/>).</summary>
    public static string RunKolvy { get; } = KolvyOf(Environment.ProcessPath, AppContext.BaseDirectory, ParentArguments());

    /// <summary>
    /// The command that reaches the program that runs: `dotnet run` on its project, by its full path, only when
    /// `dotnet run` started it; `dotnet kolvy.dll` when the runtime was started on the program's assembly; else the
    /// program itself, by its full path.
    /// </summary>
    /// <param name="parentArguments">The command line of the process that started this one, when it can be read.</param>
    public static string KolvyOf(string? processPath, string baseDirectory, IReadOnlyList<string>? parentArguments)
    {
        var program = processPath ?? "kolvy";
        var dll = Path.Combine(baseDirectory, "kolvy.dll");
        if (Path.GetFileNameWithoutExtension(program) == "dotnet")
            return File.Exists(dll) ? $"{Quote(program)} {Quote(dll)}" : "kolvy";
        if (parentArguments is [var parent, "run", ..] && Path.GetFileNameWithoutExtension(parent) == "dotnet")
            for (var dir = new DirectoryInfo(baseDirectory); dir is not null; dir = dir.Parent)
                foreach (var project in new[] { dir.FullName, Path.Combine(dir.FullName, "src", "Kolvy.Cli") })
                    if (File.Exists(Path.Combine(project, "Kolvy.Cli.csproj")))
                        return $"dotnet run --project {Quote(project)} --";
        return Quote(program);
    }

    /// <summary>The parent process's arguments (Linux), null when they cannot be read.</summary>
    private static IReadOnlyList<string>? ParentArguments()
    {
        try
        {
            // /proc/self/stat: "pid (name) state ppid ...", the name in parentheses may hold spaces
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var args = File.ReadAllText($"/proc/{fields[1]}/cmdline").Split('\0', StringSplitOptions.RemoveEmptyEntries);
            return args;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private static string Quote(string path) =>
        path.Length > 0 && path.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '-' or '_' or ':' or '\\') ? path : "'" + path.Replace("'", "'\\''") + "'";
}
