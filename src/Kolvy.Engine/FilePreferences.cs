using Kolvy.Engine.Json;

namespace Kolvy.Engine;

/// <summary>
/// Preferences kept in a JSON file: loaded at construction, written whole after every change (at once, or soon
/// after on a worker thread) and on <see cref="Save"/>. A write goes to a temporary file first and then replaces the file in one move,
/// so a crash leaves either the old or the new file; the temporary file is synced first by a call whose failure is
/// seen, and a failed sync is a failed write. A file that cannot be read is kept beside it as
/// "&lt;name&gt;.bad" and the store starts empty.
/// File form: {"key":{"int":1},"other":{"float":0.5},"name":{"text":"abc"}}.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    private readonly object _writeGate = new();
    private readonly List<(LogLevel level, string text)> _early = new();
    private Log? _log;
    // Changes made and the changes the file holds, counted; a write in the background queued or about to run; the
    // problem a background write met, told on the next change or save.
    private long _changes, _written;
    private int _queued;
    private string? _backgroundProblem;

    public FilePreferences(string path, Log? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        _log = log;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Called with the temporary file before each write (a test plants a failing disk there by throwing).</summary>
    public Action<string>? BeforeWrite { get; set; }

    /// <summary>
    /// Syncs the written temporary file to its disk before it replaces the file; a failure it throws is a failed write.
    /// By default the system's fsync (<see cref="FileSync.Sync(FileStream)"/>); a test gives its own to see it made.
    /// </summary>
    public Action<FileStream> Sync { get; set; } = FileSync.Sync;

    /// <summary>
    /// Syncs the file's folder after the move, so that the new file is the one a power cut leaves; a failure it
    /// throws is a failed write (the change is written again at the next save). By default the system's
    /// (<see cref="FileSync.SyncFolder"/>).
    /// </summary>
    public Action<string> SyncFolder { get; set; } = FileSync.SyncFolder;

    /// <summary>What the last write of the file failed with (the system's words); null once a write succeeds, and before any.</summary>
    public string? WriteProblem => Volatile.Read(ref _writeProblem);

    private string? _writeProblem;

    /// <summary>When false, changes are written only by <see cref="Save"/>.</summary>
    public bool WriteOnChange { get; set; } = true;

    /// <summary>
    /// When set, a change is written by the work it is given to run elsewhere (<see cref="OnThreadPool"/>), so that
    /// the caller does not wait for the disk: changes made before it runs are written once, the file is still
    /// replaced in one move and holds the latest values once the writes have caught up, and <see cref="Save"/>
    /// writes at once.
    /// </summary>
    public Action<Action>? WriteElsewhere { get; set; }

    /// <summary>Runs a write on a thread of the pool.</summary>
    public static void OnThreadPool(Action write) => ThreadPool.UnsafeQueueUserWorkItem(static w => w(), write, preferLocal: false);

    /// <summary>True while a change has not reached the file (a write failed or is still to come, or writing on change is off).</summary>
    public bool HasUnsavedChanges => Interlocked.Read(ref _written) != Interlocked.Read(ref _changes);

    /// <summary>Where problems are logged; lines logged before it was set are passed on when it is.</summary>
    public Log? Log
    {
        get => _log;
        set
        {
            _log = value;
            if (value is null) return;
            (LogLevel level, string text)[] early;
            lock (_early) { early = _early.ToArray(); _early.Clear(); }
            foreach (var (level, text) in early) value.Write(level, text);
        }
    }

    public override void Save()
    {
        TellBackgroundProblem();
        if (WriteFile() is { } problem) Report(LogLevel.Error, problem);
    }

    protected override void Changed()
    {
        Interlocked.Increment(ref _changes);
        TellBackgroundProblem();
        if (!WriteOnChange) return;
        if (WriteElsewhere is not { } elsewhere)
        {
            if (WriteFile() is { } problem) Report(LogLevel.Error, problem);
            return;
        }
        if (Interlocked.Exchange(ref _queued, 1) == 0) elsewhere(WriteQueued);
    }

    private void WriteQueued()
    {
        // A change from here on queues a write of its own; this one takes the values as they are when it runs.
        Volatile.Write(ref _queued, 0);
        if (WriteFile(onlyUnsaved: true) is { } problem) Interlocked.Exchange(ref _backgroundProblem, problem);
    }

    // A problem met on a worker thread is logged by the thread that changes or saves next, as a write of its own would.
    private void TellBackgroundProblem()
    {
        if (Interlocked.Exchange(ref _backgroundProblem, null) is { } problem) Report(LogLevel.Error, problem);
    }

    private void Report(LogLevel level, string text)
    {
        if (_log is { } log) { log.Write(level, text); return; }
        lock (_early) _early.Add((level, text));
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        string text;
        try { text = File.ReadAllText(FilePath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Report(LogLevel.Error, $"preferences: cannot read {FilePath}: {ex.Message}; starting empty");
            return;
        }
        if (!JsonTree.TryParse(text, out var root, out var error) || !root.IsObject)
        {
            var reason = root.IsObject || error.Length > 0 ? error : "not a JSON object";
            var bad = FilePath + ".bad";
            try
            {
                File.Move(FilePath, bad, overwrite: true);
                Report(LogLevel.Error, $"preferences: {FilePath} is corrupt ({reason}); kept as {bad}, starting empty");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Report(LogLevel.Error, $"preferences: {FilePath} is corrupt ({reason}) and could not be set aside: {ex.Message}");
            }
            return;
        }
        lock (Gate)
        {
            foreach (var (key, entry) in root.Members)
            {
                if (TryReadEntry(entry, out var value)) Values[key] = value;
                else Report(LogLevel.Warning, $"preferences: entry '{key}' is unreadable and was left out: {entry.ToJson()}");
            }
        }
    }

    private static bool TryReadEntry(JsonNode entry, out PreferenceValue value)
    {
        value = default;
        if (!entry.IsObject || entry.Count != 1) return false;
        var (kind, v) = entry.Members[0];
        switch (kind)
        {
            case "int" when v.TryGetInt(out var i):
                value = new PreferenceValue(PreferenceKind.Int, i, 0f, null);
                return true;
            case "float" when v.Kind == JsonKind.Number && v.TryGetDouble(out var d):
                value = new PreferenceValue(PreferenceKind.Float, 0, (float)d, null);
                return true;
            case "float" when v.Kind == JsonKind.String && NonFinite(v.AsString()) is { } f:
                value = new PreferenceValue(PreferenceKind.Float, 0, f, null);
                return true;
            case "text" when v.Kind == JsonKind.String:
                value = new PreferenceValue(PreferenceKind.String, 0, 0f, v.AsString());
                return true;
            default:
                return false;
        }
    }

    private static float? NonFinite(string s) => s switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => null,
    };

    private string Serialize()
    {
        var root = JsonNode.NewObject();
        lock (Gate)
        {
            foreach (var (key, v) in Values)
            {
                var entry = JsonNode.NewObject();
                switch (v.Kind)
                {
                    case PreferenceKind.Int: entry.Set("int", JsonNode.FromNumber(v.Int)); break;
                    case PreferenceKind.Float:
                        entry.Set("float", float.IsFinite(v.Float)
                            ? JsonNode.FromNumber(v.Float)
                            : JsonNode.FromString(float.IsNaN(v.Float) ? "NaN" : v.Float > 0 ? "Infinity" : "-Infinity"));
                        break;
                    default: entry.Set("text", JsonNode.FromString(v.String ?? "")); break;
                }
                root.Set(key, entry);
            }
        }
        return root.ToJson();
    }

    /// <summary>Writes the values as they are now; the problem when the file could not be written.</summary>
    private string? WriteFile(bool onlyUnsaved = false)
    {
        // The snapshot is taken inside the write lock, so the file always ends with the latest values.
        lock (_writeGate)
        {
            // a write queued before a save that has written everything since touches nothing
            if (onlyUnsaved && !HasUnsavedChanges) return null;
            var temp = FilePath + ".tmp";
            try
            {
                // counted before the snapshot, which holds at least these changes
                var version = Interlocked.Read(ref _changes);
                var json = Serialize();
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                BeforeWrite?.Invoke(temp);
                // Writes are one at a time by the lock; a copy of the folder taken meanwhile may read the temporary file.
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.Read | FileShare.Delete))
                using (var writer = new StreamWriter(stream))
                {
                    writer.Write(json);
                    writer.Flush();
                    // on disk before it takes the file's place: only then is the change stored
                    Sync(stream);
                }
                File.Move(temp, FilePath, overwrite: true);
                SyncFolder(Path.GetDirectoryName(FilePath)!);
                if (version > Interlocked.Read(ref _written)) Interlocked.Exchange(ref _written, version);
                Volatile.Write(ref _writeProblem, null);
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                try { File.Delete(temp); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
                Volatile.Write(ref _writeProblem, ex.Message);
                return $"preferences: cannot write {FilePath}: {ex.Message}; the change is kept in memory and written at the next save";
            }
        }
    }
}
