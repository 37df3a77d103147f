namespace Kolvy.Cli;

/// <summary>
/// Where tests reach into a run: a call at each step of the start that changes the data folder (a test copies the
/// folder there, as a kill at that moment would leave it), and failures planted in the run's writes and in its
/// check of them (a full disk, a read-only file, which a test run as any user can then meet).
/// </summary>
public sealed class PlayHooks
{
    /// <summary>No steps, no planted failures: a run as it plays for real.</summary>
    public static PlayHooks None => new();

    /// <summary>Called with the name of each step, once its changes are in the files.</summary>
    public Action<string>? Step { get; init; }

    /// <summary>The failure a write to (or the write check of) the file or folder at a full path meets; null lets it be.</summary>
    public Func<string, Exception?>? WriteFault { get; init; }

    internal void Reached(string step) => Step?.Invoke(step);

    internal void Write(string path)
    {
        if (WriteFault?.Invoke(Path.GetFullPath(path)) is { } fault) throw fault;
    }
}
