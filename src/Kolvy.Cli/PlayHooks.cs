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

    /// <summary>Called with each line a phone logs, on the thread that logs it.</summary>
    public Action<string>? Logged { get; init; }

    /// <summary>Called as the bots stop and the games are flushed to the cloud, at the end of a run.</summary>
    public Action? Flushing { get; init; }

    /// <summary>With several players: called on the cloud files' writer before it stores a batch of writes (a test slows it there).</summary>
    public Action? BeforeStoring { get; init; }

    /// <summary>The failure a write to (or the write check of) the file or folder at a full path meets; null lets it be.</summary>
    public Func<string, Exception?>? WriteFault { get; init; }

    /// <summary>
    /// The failure an fsync of the file or folder at a full path meets (a failing disk), and a checkpoint of a cloud
    /// file, where its fsyncs and truncates are made; null lets it be.
    /// </summary>
    public Func<string, Exception?>? SyncFault { get; init; }

    /// <summary>
    /// Runs each sync the runner makes itself (runner.json's bytes before its move, its folder after, and each phone's
    /// preferences, named by the file they replace), given the
    /// full path and the sync: a test sees each one made, or fails it as a disk would instead of running it; null:
    /// the sync runs.
    /// </summary>
    public Action<string, Action>? Syncs { get; init; }

    /// <summary>
    /// The errno the data folder lock's own call meets instead of its answer, by the call ("open", "flock"): ENOLCK of a
    /// file system without locks, say; null, or null for a call: the call is made.
    /// </summary>
    public Func<string, int?>? LockErrno { get; init; }

    /// <summary>Given the run's way to stop as a signal does (Ctrl-C, SIGTERM), which a test calls where it likes.</summary>
    public Action<Action<System.Runtime.InteropServices.PosixSignal>>? Signals { get; init; }

    /// <summary>The failure a read of the file at a full path meets (a file the user may not read); null lets it be.</summary>
    public Func<string, Exception?>? ReadFault { get; init; }

    /// <summary>The machine's time, read where a run would read the system's (a test sets it); null: the system's.</summary>
    public Func<DateTime>? MachineTime { get; init; }

    /// <summary>Called between the run's stretches of frames with the game seconds played so far (a test plants a fault there).</summary>
    public Action<double>? Played { get; init; }

    /// <summary>Called with <see cref="Played"/>, before the runner's look at the games, with the server's time (a test follows the clock there).</summary>
    public Action<DateTime>? ServerTime { get; init; }

    /// <summary>The bot's moves of each phone by its number (a test's own among them); null, or null for a phone: the bot's own.</summary>
    public Func<int, IReadOnlyList<Bot.IBotMove>?>? Moves { get; init; }

    internal void Reached(string step) => Step?.Invoke(step);

    internal void Write(string path)
    {
        if (WriteFault?.Invoke(Path.GetFullPath(path)) is { } fault) throw fault;
    }

    /// <summary>The runner's own sync of a file or folder, through <see cref="Syncs"/> and <see cref="SyncFault"/>.</summary>
    internal void Sync(string path, Action sync)
    {
        var full = Path.GetFullPath(path);
        if (SyncFault?.Invoke(full) is { } fault) throw fault;
        if (Syncs is { } syncs) syncs(full, sync);
        else sync();
    }

    internal void Read(string path)
    {
        if (ReadFault?.Invoke(Path.GetFullPath(path)) is { } fault) throw fault;
    }

    /// <summary>The stream of a file the run keeps writing to; with a planted failure, each write and flush meets it first.</summary>
    internal Stream Writes(string path, Stream stream) => WriteFault is null ? stream : new FaultyStream(this, path, stream);

    private sealed class FaultyStream(PlayHooks hooks, string path, Stream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            hooks.Write(path);
            inner.Write(buffer);
        }

        public override void Flush()
        {
            hooks.Write(path);
            inner.Flush();
        }

        protected override void Dispose(bool disposing)
        {
            try { if (disposing) Flush(); }
            finally
            {
                if (disposing) inner.Dispose();
                base.Dispose(disposing);
            }
        }
    }
}
