using Kolvy.Engine.Json;

namespace Kolvy.Engine;

/// <summary>
/// Preferences kept in a JSON file: loaded at construction, written whole after every change and on
/// <see cref="Save"/>. A write goes to a temporary file first and then replaces the file in one move,
/// so a crash leaves either the old or the new file. A file that cannot be read is kept beside it as
/// "&lt;name&gt;.bad" and the store starts empty.
/// File form: {"key":{"int":1},"other":{"float":0.5},"name":{"text":"abc"}}.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    private readonly object _writeGate = new();
    private readonly List<(LogLevel level, string text)> _early = new();
    private Log? _log;
    private bool _dirty;

    public FilePreferences(string path, Log? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        _log = log;
        Load();
    }

    public string FilePath { get; }

    /// <summary>When false, changes are written only by <see cref="Save"/>.</summary>
    public bool WriteOnChange { get; set; } = true;

    /// <summary>True while a change has not reached the file (a write failed, or writing on change is off).</summary>
    public bool HasUnsavedChanges { get { lock (_writeGate) return _dirty; } }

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

    public override void Save() => WriteFile();

    protected override void Changed()
    {
        lock (_writeGate) _dirty = true;
        if (WriteOnChange) WriteFile();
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

    private void WriteFile()
    {
        // The snapshot is taken inside the write lock, so the file always ends with the latest values.
        lock (_writeGate)
        {
            var temp = FilePath + ".tmp";
            try
            {
                var json = Serialize();
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                using (var writer = new StreamWriter(stream))
                {
                    writer.Write(json);
                    writer.Flush();
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true);
                _dirty = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Report(LogLevel.Error, $"preferences: cannot write {FilePath}: {ex.Message}; the change is kept in memory and written at the next save");
                try { File.Delete(temp); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}
