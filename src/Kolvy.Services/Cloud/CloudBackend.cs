using Kolvy.Engine;
using Kolvy.Services.Cloud.Auth;
using Kolvy.Services.Cloud.Database;
using Kolvy.Services.Cloud.Messaging;
using Kolvy.Services.Cloud.RemoteConfig;

namespace Kolvy.Services.Cloud;

/// <summary>
/// The shared state of the cloud: database instances, the auth user table, remote configuration values,
/// push tokens and delivered pushes. Several worlds connect to one backend, each with its own clients.
/// With <see cref="CloudOptions.DataFolder"/> the state persists in SQLite files; otherwise it lives in memory.
/// </summary>
internal sealed class CloudBackend : IIdTokenVerifier, IPushSender, IProfileNames, IOpponentAlerts, IDisposable
{
    private readonly Dictionary<string, DatabaseInstance> _instances = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CloudDevice> _devices = new(StringComparer.Ordinal);
    private readonly MetaStore _meta;
    private readonly CloudFolderContents? _stored;
    private readonly StoreWriter? _writer;
    private IDeviceClock? _clock;

    /// <summary>
    /// With a data folder, its files are checked first (see <see cref="CloudFolderCheck"/>): a missing, damaged or
    /// inconsistent file throws <see cref="CloudStoreException"/> before anything is created or changed.
    /// </summary>
    public CloudBackend(CloudOptions? options = null)
    {
        Options = options ?? new CloudOptions();
        _clock = Options.Clock;
        if (Options.DataFolder is { } folder)
        {
            _stored = CloudFolderCheck.Verify(Options);
            // A fresh cloud is made whole aside and moved in. Files a killed start of an older version left without
            // their tables hold nothing (no user was stored yet): their stores make the tables when they open.
            if (!Options.ReadOnly && !_stored.HasFiles)
            {
                MakeFresh(folder);
                _stored = CloudFolderCheck.Verify(Options);
            }
        }
        // its checkpoints' failures told as the databases' files tell theirs
        _meta = Options.ReadOnly && _stored is not null
            ? _stored.Meta ?? new MetaStore(null)
            : Opened(Options.DataFolder is { } f ? System.IO.Path.Combine(f, CloudFolderCheck.MetaFileName) : null,
                file => new MetaStore(file, Told, Options.Warn, Options.CheckpointFault));
        try
        {
            Auth = new AuthServer(this, _meta, Options.Seed);
            RemoteConfig = new RemoteConfigServer(this);
            Messaging = new MessagingServer(this, _meta, Options.Seed);
            if (Options.DataFolder is not null && !Options.ReadOnly && Options.WriteBehind)
                _writer = new StoreWriter(Options.Warn, Options.BeforeStoring);
            // only the game's instances exist; with a folder both files exist from the first run on, so a missing one
            // later means it was lost
            foreach (var name in Options.GameInstanceNames) Open(name);
        }
        catch
        {
            // the files opened so far are closed, not left to the collector
            Dispose();
            throw;
        }
        if (_stored is { Ignored.Count: > 0 } stored) Options.Warn?.Invoke(IgnoredLine(stored.Ignored));
    }


    /// <summary>The one line about instance files of the folder that the cloud does not open.</summary>
    private static string IgnoredLine(IReadOnlyList<string> files)
    {
        const int Named = 3;
        var names = string.Join(", ", files.Take(Named));
        if (files.Count > Named) names += $" and {files.Count - Named} more";
        return $"{files.Count} database file(s) of instances the game does not use were left as they are, unread: {names}";
    }

    public CloudOptions Options { get; }

    /// <summary>
    /// The queue of the devices' calls when they are stepped side by side (see <see cref="QueueCalls"/>); null
    /// when each device carries out its calls on its own main-thread queue.
    /// </summary>
    public SharedQueue? Queue { get; private set; }

    /// <summary>
    /// From now on the calls of the queue's devices are served between frames through the queue, and the
    /// backend's entry points refuse calls while the devices step. Set once, before the devices start.
    /// </summary>
    public void QueueCalls(SharedQueue queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        if (Queue is not null && !ReferenceEquals(Queue, queue)) throw new InvalidOperationException("the cloud already has a queue");
        Queue = queue;
    }

    /// <summary>The guard of every entry point: see <see cref="SharedQueue.Refuse"/>.</summary>
    internal void Enter(string entry) => Queue?.Refuse(entry);

    /// <summary>The one lock of the backend's state.</summary>
    internal object Gate { get; } = new();

    public AuthServer Auth { get; }
    public RemoteConfigServer RemoteConfig { get; }
    public MessagingServer Messaging { get; }

    /// <summary>Every push the backend delivered.</summary>
    public PushStore Pushes => Messaging.Store;

    /// <summary>The backend's clock: the given one, else the first connected world's (the machine's before any connects).</summary>
    public IDeviceClock Clock
    {
        get
        {
            Enter("the clock");
            lock (Gate) return _clock ?? new SystemDeviceClock();
        }
    }

    /// <summary>The backend's time in milliseconds since 1970-01-01 UTC (the server timestamp).</summary>
    public long NowMillis() => Millis(Clock.UtcNow);

    /// <summary>Milliseconds since 1970-01-01 of a UTC time.</summary>
    internal static long Millis(DateTime utc) => new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)).ToUnixTimeMilliseconds();

    /// <summary>Connects a world as a device; its clients are also put in the world's services.</summary>
    public CloudDevice Connect(World world, string deviceId)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentException.ThrowIfNullOrEmpty(deviceId);
        long serverNow;
        lock (Gate) serverNow = Millis((_clock ??= world.Clock).UtcNow);
        var device = new CloudDevice(this, world, deviceId, serverNow);
        lock (Gate) _devices[deviceId] = device;
        world.Services.Set(device);
        return device;
    }

    internal void Disconnect(CloudDevice device)
    {
        lock (Gate)
            if (_devices.TryGetValue(device.DeviceId, out var d) && ReferenceEquals(d, device)) _devices.Remove(device.DeviceId);
    }

    internal CloudDevice? FindDevice(string deviceId)
    {
        lock (Gate) return _devices.TryGetValue(deviceId, out var d) ? d : null;
    }

    /// <summary>
    /// The server side of a database instance (trusted access, no rules): one of the game's, or one made by
    /// <see cref="CreateDatabase"/>; any other name throws <see cref="CloudException"/> (<see cref="CloudErrorCode.UnknownDatabase"/>).
    /// </summary>
    public DatabaseInstance Database(string? instanceName = null)
    {
        Enter("a database instance");
        return InstanceOf(instanceName);
    }

    /// <summary>
    /// Makes an instance of the server's own (a tool's, a test's), or gives the one made before; devices may then
    /// use it too, signed in, without rules. With a data folder it is kept in its own file. A game instance's name,
    /// or one that differs from an existing instance's name only in case, is refused.
    /// </summary>
    public DatabaseInstance CreateDatabase(string instanceName)
    {
        ArgumentNullException.ThrowIfNull(instanceName);
        Enter("a database instance");
        lock (Gate)
        {
            if (_instances.TryGetValue(instanceName, out var made))
            {
                if (made.Scope is not null) throw new ArgumentException($"'{instanceName}' is one of the game's instances", nameof(instanceName));
                return made;
            }
            var clash = _instances.Keys.FirstOrDefault(k => string.Equals(k, instanceName, StringComparison.OrdinalIgnoreCase));
            if (clash is not null)
                throw new ArgumentException($"instance name '{instanceName}' differs from the instance '{clash}' only in case", nameof(instanceName));
            return Open(instanceName);
        }
    }

    /// <summary>
    /// Drops every listener the device holds, on every instance (under the lock, as an event finds the device with
    /// too many posts unread): each gets <paramref name="error"/> once the device reads on.
    /// </summary>
    internal void DropListeners(CloudDevice device, DatabaseError error)
    {
        lock (Gate)
            foreach (var instance in _instances.Values) instance.Drop(device, error);
    }

    /// <summary>
    /// A device's look-up of an instance for its client: under the lock, so a device may make its client inside
    /// its frame; the instance's own entry points are guarded. Nothing is made here: an unknown name throws.
    /// </summary>
    internal DatabaseInstance InstanceOf(string? instanceName)
    {
        var name = instanceName ?? Options.DefaultInstanceName;
        lock (Gate)
        {
            if (_instances.TryGetValue(name, out var instance)) return instance;
            var shown = name.Length > 64 ? name[..64] + "..." : name;
            throw new CloudException(CloudErrorCode.UnknownDatabase,
                $"there is no database instance '{shown}': this cloud has {string.Join(", ", _instances.Keys.Order(StringComparer.Ordinal).Select(k => $"'{k}'"))}");
        }
    }

    private static void CheckName(string name)
    {
        if (name.Length == 0 || name.Length > 64 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            throw new ArgumentException($"instance name '{name}' must be 1 to 64 letters, digits, '-' or '_'", nameof(name));
    }

    /// <summary>Opens an instance on its store (its file, the stored tree when read only, or memory) and keeps it.</summary>
    private DatabaseInstance Open(string name)
    {
        CheckName(name);
        lock (Gate)
        {
            ITreeStore store = _stored is not null && Options.ReadOnly
                ? new ReadOnlyTreeStore(_stored.Trees.TryGetValue(name, out var tree) ? tree : CloudFolderCheck.ReadInstance(Options.DataFolder!, name))
                : Options.DataFolder is { } folder ? Opened(System.IO.Path.Combine(folder, CloudFolderCheck.InstanceFileName(name)), file => new SqliteTreeStore(file!, Options.Warn, _writer, Options.CheckpointFault))
                : new MemoryTreeStore();
            RuleScope? scope = name == Options.DefaultInstanceName ? RuleScope.Default
                : name == Options.SaveInstanceName ? RuleScope.Save
                : null;
            var instance = new DatabaseInstance(this, name, scope, store);
            _instances[name] = instance;
            return instance;
        }
    }

    /// <summary>
    /// Makes the cloud's files whole beside the folder ("&lt;folder&gt;.new") and moves them in, so a kill leaves
    /// either no cloud or a whole one.
    /// </summary>
    private void MakeFresh(string folder)
    {
        var target = System.IO.Path.GetFullPath(folder).TrimEnd(System.IO.Path.DirectorySeparatorChar, System.IO.Path.AltDirectorySeparatorChar);
        var aside = target + ".new";
        try
        {
            // what a killed start left aside never held a user
            if (Directory.Exists(aside)) Directory.Delete(aside, recursive: true);
            Directory.CreateDirectory(aside);
            using (new MetaStore(System.IO.Path.Combine(aside, CloudFolderCheck.MetaFileName))) Options.Step?.Invoke("cloud: users table made aside");
            foreach (var name in new[] { Options.DefaultInstanceName, Options.SaveInstanceName })
                using (new SqliteTreeStore(System.IO.Path.Combine(aside, CloudFolderCheck.InstanceFileName(name))))
                    Options.Step?.Invoke($"cloud: {name} database made aside");
            Options.Step?.Invoke("cloud: made aside");
            // an empty folder is replaced in one move
            if (Directory.Exists(target) && !Directory.EnumerateFileSystemEntries(target).Any()) Directory.Delete(target);
            if (!Directory.Exists(target)) Directory.Move(aside, target);
            else
            {
                foreach (var f in Directory.EnumerateFiles(aside)) File.Move(f, System.IO.Path.Combine(target, System.IO.Path.GetFileName(f)));
                Directory.Delete(aside);
            }
            Options.Step?.Invoke("cloud: moved in");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            try { if (Directory.Exists(aside)) Directory.Delete(aside, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw new CloudStoreException(target,
                $"the cloud {target} cannot be made ({CloudFolderCheck.OneLine(ex.Message).TrimEnd('.')}); make its folder writable, or free some space on its disk, then run again", ex);
        }
    }

    /// <summary>A file's report: to the writer's next thread that waits for all, or at once without a writer.</summary>
    private void Told(string text)
    {
        if (_writer is { } writer) writer.Told(text);
        else Options.Warn?.Invoke(text);
    }

    /// <summary>A store opened on its file; a file that cannot be opened for writing is named.</summary>
    private static T Opened<T>(string? file, Func<string?, T> open)
    {
        try { return open(file); }
        catch (Exception ex) when (file is not null && ex is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            throw new CloudStoreException(file,
                $"{file} cannot be written ({CloudFolderCheck.OneLine(ex.Message).TrimEnd('.')}); make it and its folder writable, or free some space on its disk, then run again", ex);
        }
    }

    /// <summary>True when a database instance holds data under the uid (its subtree or its "users" profile).</summary>
    internal bool HoldsDataOf(string uid)
    {
        lock (Gate)
            return _instances.Values.Any(i => i.NodeAt([uid]) is not null || i.NodeAt(["users", uid]) is not null || HoldsNameOf(i, uid));
    }

    /// <summary>True when a name under "pseudos" is claimed by the uid.</summary>
    private static bool HoldsNameOf(DatabaseInstance instance, string uid) =>
        instance.NodeAt(["pseudos"]) is ObjectNode names
        && names.Children.Values.Any(n => n is ObjectNode o && o.TryGetChild("uid", out var owner) && owner is LeafNode { Value: string s } && s == uid);

    public string? VerifyIdToken(string token)
    {
        Enter("an id token check");
        return Auth.VerifyIdToken(token);
    }

    public string? ProfileName(string uid)
    {
        if (!DataPath.IsValidKey(uid)) return null;
        Enter("a profile name");
        return InstanceOf(Options.DefaultInstanceName).NodeAt(["users", uid, "pseudo"]) is LeafNode { Value: string name } ? name : null;
    }

    public AlertVerdict AdmitAlert(string senderUid, string destinationToken)
    {
        Enter("an opponent alert");
        var instance = InstanceOf(Options.DefaultInstanceName);
        return instance.Reads!.Admit(senderUid, destinationToken, NowMillis());
    }

    public PushResult Send(string destinationToken, string title, string body, IReadOnlyDictionary<string, string> data)
    {
        Enter("a push");
        return Messaging.Send(destinationToken, title, body, data);
    }

    /// <summary>
    /// The first write of the users' file that could not be stored, whoever made it and however its caller took it;
    /// null while the file stores them. (The database files' failures reach <see cref="WaitStored()"/>.)
    /// </summary>
    public CloudStoreException? StoreFailure => _meta.Failure;

    /// <summary>Database writes handed to the files' writer so far (0 without one, see <see cref="CloudOptions.WriteBehind"/>).</summary>
    public long WritesQueued => _writer?.Queued ?? 0;

    /// <summary>
    /// Returns once the database writes up to <paramref name="mark"/> (<see cref="WritesQueued"/> taken after them)
    /// are in their files; throws <see cref="CloudStoreException"/> when one of them cannot be stored. Any thread.
    /// </summary>
    public void WaitStored(long mark) => _writer?.WaitStored(mark);

    /// <summary>Returns once every database write made so far is in its file (see <see cref="WaitStored(long)"/>),
    /// and passes on what the files reported meanwhile to <see cref="CloudOptions.Warn"/> on this thread.</summary>
    public void WaitStored() => _writer?.WaitAll();

    /// <summary>
    /// The first file whose disk failed as it closed (its log could not be copied into it): set by <see cref="Dispose"/>,
    /// which a caller that says how the files closed reads after it. A full disk there is a line to <see cref="CloudOptions.Warn"/>.
    /// </summary>
    public CloudStoreException? CloseFailure { get; private set; }

    public void Dispose()
    {
        // what was handed to the writer is stored before the files close
        _writer?.Dispose();
        lock (Gate)
        {
            foreach (var i in _instances.Values)
            {
                i.Dispose();
                CloseFailure ??= i.CloseFailure;
            }
            _instances.Clear();
            _meta.Dispose();
            CloseFailure ??= _meta.CloseFailure;
        }
    }
}
