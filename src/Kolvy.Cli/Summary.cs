using System.Globalization;

namespace Kolvy.Cli;

/// <summary>The end-of-run summary: one block per player.</summary>
public static class Summary
{
    public static void Write(TextWriter output, PlayOptions options, PlayResult result)
    {
        var game = result.GameSeconds.ToString("0", CultureInfo.InvariantCulture);
        var wall = result.Wall.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture);
        output.WriteLine();
        output.WriteLine(result.Interrupted
            ? $"stopped after {game} s of game time ({wall} s wall); what was played is saved"
            : $"played {game} s of game time in {wall} s wall");
        foreach (var p in result.Players)
        {
            output.WriteLine($"player {p.Player} ({p.DeviceId}{(p.Uid.Length > 0 ? ", uid " + p.Uid : "")})");
            output.WriteLine($"  name         {(p.Name.Length > 0 ? p.Name : "(none: onboarding not finished)")}");
            if (!p.HasRecord)
            {
                output.WriteLine($"  no game yet: still in {p.Scene} ({p.Doing})");
                continue;
            }
            output.WriteLine($"  hero level   {p.Level}");
            output.WriteLine($"  world        {p.WorldNumber}");
            output.WriteLine($"  coins        {p.Coins}");
            output.WriteLine($"  gems         {p.Gems}");
            foreach (var b in p.BestItems)
                output.WriteLine($"  best {ItemBest.KindName(b.Kind),-8}{b}");
            output.WriteLine($"  kills        {p.Kills}");
            output.WriteLine($"  deaths       {p.Deaths}");
            output.WriteLine($"  saves        {p.SavesWritten}");
            output.WriteLine($"  tutorials    {(p.Tutorials.Count > 0 ? string.Join(", ", p.Tutorials) : "none done")}");
            if (p.Warnings + p.Errors > 0)
                output.WriteLine($"  log          {p.Warnings} warning(s), {p.Errors} error(s) in {Path.Combine(PlayRunner.DeviceFolder(options.DataFolder, p.Player), "game.log")}");
        }
        if (result.Players.FirstOrDefault(p => p.Uid.Length > 0) is { } first)
            output.WriteLine($"stored game: dotnet run --project src/Kolvy.Cli -- cloud get {first.Uid}/gameData --db save" +
                             (options.DataFolder == Path.GetFullPath(PlayOptions.DefaultDataFolder) ? "" : $" --data {options.DataFolder}"));
    }
}
