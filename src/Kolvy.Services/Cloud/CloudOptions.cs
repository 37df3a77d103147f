using Kolvy.Engine;

namespace Kolvy.Services.Cloud;

/// <summary>How a <see cref="CloudBackend"/> is made.</summary>
internal sealed record CloudOptions
{
    /// <summary>Folder of the SQLite files (one per database instance, plus "cloud-meta.sqlite"); null keeps everything in memory.</summary>
    public string? DataFolder { get; init; }

    /// <summary>With a data folder: read the stored files and write nothing (not even beside them); writes fail.</summary>
    public bool ReadOnly { get; init; }

    /// <summary>The backend's clock (server timestamps, token expiry, push key times); null: the first connected world's clock.</summary>
    public IDeviceClock? Clock { get; init; }

    /// <summary>The administrator's uid: the only writer of chat announcements.</summary>
    public string? AdminUid { get; init; }

    /// <summary>Seed of generated uids.</summary>
    public int Seed { get; init; } = 1;

    public TimeSpan IdTokenLifetime { get; init; } = TimeSpan.FromHours(1);

    /// <summary>
    /// With a data folder that is written: the database files' writes are stored on a thread of their own, grouped
    /// into transactions, instead of before each write returns. A write is in its file once
    /// <see cref="CloudBackend.WaitStored(long)"/> returns for a mark (<see cref="CloudBackend.WritesQueued"/>)
    /// taken after it; the caller sees to it that no answer is acted on before (the runner's stepper does).
    /// </summary>
    public bool WriteBehind { get; init; }

    /// <summary>With <see cref="WriteBehind"/>: called on the files' writer before it stores a batch of writes (a test holds it there).</summary>
    public Action? BeforeStoring { get; init; }

    /// <summary>With a data folder: the failure a checkpoint of the file at a full path meets (a test's failing disk); null lets it be.</summary>
    public Func<string, Exception?>? CheckpointFault { get; init; }

    /// <summary>Told of a problem that fails no call but is worth a line (a file's checkpoint that failed), on the writing thread.</summary>
    public Action<string>? Warn { get; init; }

    /// <summary>Called with a name at each step that changes the data folder's files (a test stops there, as a kill would).</summary>
    public Action<string>? Step { get; init; }

    /// <summary>The instance "users", "pseudos", "bonus" and "Chat" live in.</summary>
    public string DefaultInstanceName { get; init; } = "default";

    /// <summary>The save-game instance (<uid>/"gameData", "RTData", "PVPHistory").</summary>
    public string SaveInstanceName { get; init; } = "save";

    /// <summary>The game's instances, the only ones a client may use: the default one and the save-game one.</summary>
    public IReadOnlyList<string> GameInstanceNames => [DefaultInstanceName, SaveInstanceName];
}
