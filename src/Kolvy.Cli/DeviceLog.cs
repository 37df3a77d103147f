using System.Globalization;

namespace Kolvy.Cli;

/// <summary>
/// A phone's "game.log", opened for appending with the line that starts the run's part written. Until the run is
/// counted it can be taken back to its bytes before that line (a start refused later leaves the log as it was).
/// </summary>
public sealed class DeviceLog : IDisposable
{
    private readonly FileStream _file;
    private readonly long _before;

    private readonly bool _made;

    private DeviceLog(string path, FileStream file, long before, bool made, TextWriter writer) =>
        (Path, _file, _before, _made, Writer) = (path, file, before, made, writer);

    public string Path { get; }

    /// <summary>Each line reaches the file as it is written.</summary>
    public TextWriter Writer { get; }

    /// <summary>The log opened and <paramref name="firstLine"/> written; one that cannot be is one line naming it, the file as it was.</summary>
    public static DeviceLog Open(string path, string firstLine, PlayHooks hooks)
    {
        var log = Open(path, hooks);
        log.Start(firstLine);
        return log;
    }

    /// <summary>The log opened for appending (made when missing); one that cannot be is one line naming it.</summary>
    public static DeviceLog Open(string path, PlayHooks hooks)
    {
        var made = !File.Exists(path);
        try
        {
            var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            return new DeviceLog(path, file, file.Length, made, TextWriter.Synchronized(new StreamWriter(hooks.Writes(path, file)) { AutoFlush = true }));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException || WriteFailure.IsTooLarge(ex))
        {
            throw new PlayStoppedException($"{path} cannot be written ({WriteFailure.Reason(ex)}); {WhatToDo(path, ex)}", ex);
        }
    }

    /// <summary>
    /// Writes the run's first line; one the file does not take is one line naming it, the file back at its bytes
    /// before (gone when this run made it) and closed.
    /// </summary>
    public void Start(string firstLine)
    {
        try { Writer.WriteLine(firstLine); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            var left = Undo() ? "" : "; the run's first line may be left in it";
            throw new PlayStoppedException($"{Path} cannot be written ({WriteFailure.Reason(ex)}){left}; {WhatToDo(Path, ex)}", ex);
        }
    }

    // a log at the largest size the process may write takes no line of the next run either
    private static string WhatToDo(string path, Exception ex) =>
        WriteFailure.IsTooLarge(ex) ? PlayRunner.LogAdvice(path, Posix.FileSizeLimit()) : WriteCheck.WhatToDo;

    /// <summary>The line that starts a run's part of a phone's log.</summary>
    public static string RunLine(string deviceId, int run, int seed, Kolvy.Engine.IDeviceClock clock, TimeSpan clockOffset, DateTime machine) =>
        $"{RunnerState.RunLinePrefix}{(run > 0 ? run.ToString(CultureInfo.InvariantCulture) + " " : "")}started: {deviceId}, seed {seed}, " +
        $"clock {clock.UtcNow.ToString("u", CultureInfo.InvariantCulture)}{(clockOffset != TimeSpan.Zero ? $" ({clockOffset.TotalSeconds.ToString("+0.###;-0.###", CultureInfo.InvariantCulture)} s off the server's)" : "")}, " +
        $"decimal separator '{clock.Culture.NumberFormat.NumberDecimalSeparator}', machine {machine.ToString("u", CultureInfo.InvariantCulture)}";

    /// <summary>The file back at its bytes before the run's first line (gone when the run made it), and closed: false when it could not be.</summary>
    public bool Undo()
    {
        var undone = TakeBack(_file, _before);
        Dispose();
        // a log this run made goes again
        return undone && (!_made || Remove(Path));
    }

    private static bool Remove(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    private static bool TakeBack(FileStream file, long before)
    {
        try
        {
            file.SetLength(before);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException) { return false; }
    }

    /// <summary>Closes the log; a file that stopped taking lines fails once more here, a loss already counted.</summary>
    public void Dispose()
    {
        try { Writer.Dispose(); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { }
        _file.Dispose();
    }
}
