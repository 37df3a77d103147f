using System.Globalization;
using Kolvy.Cli.Progress;

namespace Kolvy.Cli;

/// <summary>The end-of-run summary: one block per player.</summary>
public static class Summary
{
    public static void Write(TextWriter output, PlayOptions options, PlayResult result)
    {
        var wall = result.Wall.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture);
        output.WriteLine();
        output.WriteLine(result.Interrupted || result.Stopped is not null
            ? $"stopped after {PlainProgress.Seconds(result.GameSeconds, exact: true)} of game time ({wall} s wall); " +
              (result.Players.Any(p => p.Unsaved)
                  ? $"the last changes of {string.Join(", ", result.Players.Where(p => p.Unsaved).Select(p => $"P{p.Player}"))} did not reach the cloud"
                  : "what was played is saved")
            : $"played {PlainProgress.Seconds(options.Seconds, exact: true)} of game time in {wall} s wall");
        foreach (var p in result.Players)
        {
            output.WriteLine($"player {p.Player} ({p.DeviceId}{(p.Uid.Length > 0 ? ", uid " + p.Uid : "")})");
            output.WriteLine($"  name         {(p.Name.Length > 0 ? p.Name : "(none: onboarding not finished)")}");
            // a games-service sign-in gave the player a new uid; what was stored under the former ones stays there
            foreach (var former in result.Record?.FormerUidsOf(p.DeviceId) ?? [])
                output.WriteLine($"  former uid   {former} (before a sign-in; its bonus codes: {RunKolvy} cloud get bonus/{former} --data {Quote(options.DataFolder)})");
            if (!p.HasRecord)
            {
                output.WriteLine($"  no game yet: still in {p.Scene} ({p.Doing})");
                continue;
            }
            output.WriteLine($"  hero level   {p.Level}");
            output.WriteLine($"  world        {p.WorldNumber} (highest this run {p.HighestWorld})");
            output.WriteLine($"  coins        {p.Coins}");
            output.WriteLine($"  gems         {p.Gems}");
            foreach (var b in p.BestItems)
                output.WriteLine($"  best {ItemBest.KindName(b.Kind),-8}{b}");
            foreach (var t in p.Tabs)
                output.WriteLine($"  tab {ItemBest.KindName(t.Kind),-9}{t}");
            if (p.Gears.Count > 0)
                output.WriteLine($"  gears        {string.Join(", ", p.Gears.Select(g => $"{g.Name} {g.Level}"))}");
            output.WriteLine($"  craft level  {p.CraftLevel}");
            output.WriteLine($"  kills        {p.Kills} (this run)");
            output.WriteLine($"  chat         {p.ChatSent} sent, {p.ChatRead} read; {p.Shares} screenshot share(s) (this run)");
            output.WriteLine($"  deaths       {p.Deaths} (this run)");
            output.WriteLine($"  daily reward {p.DaysClaimed} of 7 days claimed ({p.DaysClaimedThisRun} this run)");
            output.WriteLine($"  time away    {TimeSpan.FromSeconds(p.SecondsAway).TotalHours.ToString("0.#", CultureInfo.InvariantCulture)} h in {p.TimesAway} absence(s), {p.LongAbsences} over a day; app closed and started again {p.AppRestarts} time(s); offline earnings collected {p.OfflineClaims} time(s)");
            output.WriteLine($"  rewards      {p.WheelSpins} wheel spin(s), {p.CoinPacksBought} coin pack(s), {p.GemVideos} gem video(s)");
            output.WriteLine($"  saves        {p.SavesWritten} (this run)");
            output.WriteLine($"  arena        {p.ArenaPoints} points; {p.ArenaWins} wins, {p.ArenaLosses} losses, {p.ArenaResigns} resigned, {p.ArenaSearchesCancelled} search(es) cancelled (this run)");
            output.WriteLine($"  hero screens {p.Repairs} repair(s); looks chosen: {(p.LooksChosen.Count > 0 ? string.Join(", ", p.LooksChosen.Select(l => $"{l.Kind} {l.Count}")) : "none")} (this run)");
            output.WriteLine($"  account      {p.CodesRedeemed} bonus code(s) redeemed, {p.Renames} rename(s), {p.SignIns} games-service sign-in(s); {p.GemOffers} offer(s) paid with gems (this run)");
            output.WriteLine($"  tutorials    {(p.Tutorials.Count > 0 ? string.Join(", ", p.Tutorials) : "none done")}");
            if (p.Warnings + p.Errors > 0)
                output.WriteLine($"  log          {p.Warnings} warning(s), {p.Errors} error(s) this run, in {PlayRunner.LogFile(options.DataFolder, p.Player)}");
            output.WriteLine($"  stored game  {StoredGameCommand(options, p.Uid)}");
        }
    }

    /// <summary>The command that prints a player's stored game; it works from any folder.</summary>
    public static string StoredGameCommand(PlayOptions options, string uid) =>
        $"{RunKolvy} cloud get {uid}/gameData --db save --data {Quote(options.DataFolder)}";

    /// <summary>
    /// How to run `kolvy` from anywhere: `dotnet run` on the project by its full path when the program runs from its
    /// build folder in the source tree, else the program itself.
    /// </summary>
    public static string RunKolvy { get; } = FindKolvy();

    private static string FindKolvy()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            foreach (var project in new[] { dir.FullName, Path.Combine(dir.FullName, "src", "Kolvy.Cli") })
                if (File.Exists(Path.Combine(project, "Kolvy.Cli.csproj")))
                    return $"dotnet run --project {Quote(project)} --";
        var program = Environment.ProcessPath ?? "kolvy";
        var dll = Path.Combine(AppContext.BaseDirectory, "kolvy.dll");
        return Path.GetFileNameWithoutExtension(program) == "dotnet" && File.Exists(dll) ? $"dotnet {Quote(dll)}" : Quote(program);
    }

    private static string Quote(string path) =>
        path.Length > 0 && path.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '-' or '_' or ':' or '\\') ? path : "'" + path.Replace("'", "'\\''") + "'";
}
