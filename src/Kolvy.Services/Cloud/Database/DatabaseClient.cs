namespace Kolvy.Services.Cloud.Database;

/// <summary>One device's client of one database instance: references, reads, writes, transactions and listeners.</summary>
public sealed class DatabaseClient
{
    private const int MaxTransactionRuns = 25;

    private readonly object _gate = new();
    private readonly List<ListenerRegistration> _registrations = new();

    internal DatabaseClient(CloudDevice device, DatabaseInstance instance)
    {
        Device = device;
        Instance = instance;
        Root = new DatabaseReference(this, []);
    }

    internal CloudDevice Device { get; }
    internal DatabaseInstance Instance { get; }

    /// <summary>What this device last read or heard of the instance.</summary>
    internal LocalCache Cache { get; } = new();

    public string InstanceName => Instance.Name;

    public DatabaseReference Root { get; }

    /// <summary>The backend's time as this client's device estimates it (UTC); see <see cref="CloudDevice.ServerTimeEstimateUtc"/>.</summary>
    public DateTime ServerTimeEstimateUtc => Device.ServerTimeEstimateUtc;

    /// <summary>The reference at a path ("a/b/c"); throws <see cref="ArgumentException"/> on an invalid segment.</summary>
    public DatabaseReference Reference(string path = "") => new(this, DataPath.Split(path));

    private readonly Dictionary<string, string[]> _splitKeys = new(StringComparer.Ordinal);

    /// <summary>
    /// <see cref="DataPath.Split"/> of an update key, kept for keys met again (saves write the same keys each
    /// time); the arrays are shared, so callers only read them.
    /// </summary>
    internal string[] SplitUpdateKey(string key)
    {
        lock (_gate)
            if (_splitKeys.TryGetValue(key, out var kept)) return kept;
        var segments = DataPath.Split(key);
        lock (_gate)
        {
            if (_splitKeys.Count >= 1024) _splitKeys.Clear();
            _splitKeys[key] = segments;
        }
        return segments;
    }

    private readonly Dictionary<string, JsonTextMemo> _memos = new(StringComparer.Ordinal);

    /// <summary>
    /// JSON text read with the text last read at the path, to skip what is the same. Unchanged parts are the
    /// basis's nodes: the value there now, or with <paramref name="own"/> what this device last read there itself
    /// (inside a frame the stored value is out of reach; as long as no one else wrote there, it is that value).
    /// </summary>
    internal DataNode? ReadJson(string[] segments, string json, bool own)
    {
        var memo = MemoAt(segments);
        lock (memo) return memo.Basis = NodeConverter.FromJson(json, BasisAt(segments, memo, own), memo, new WriteSize());
    }

    /// <summary>As <see cref="ReadJson"/>, from UTF-8 text.</summary>
    internal DataNode? ReadUtf8Json(string[] segments, ReadOnlySpan<byte> json, bool own)
    {
        var memo = MemoAt(segments);
        lock (memo) return memo.Basis = NodeConverter.FromUtf8Json(json, BasisAt(segments, memo, own), memo, new WriteSize());
    }

    private DataNode? BasisAt(string[] segments, JsonTextMemo memo, bool own) => own ? memo.Basis : Instance.NodeAt(segments);

    private JsonTextMemo MemoAt(string[] segments)
    {
        var key = DataPath.Join(segments);
        lock (_gate)
        {
            if (!_memos.TryGetValue(key, out var memo))
            {
                if (_memos.Count >= 8) _memos.Clear();
                memo = new JsonTextMemo();
                _memos[key] = memo;
            }
            return memo;
        }
    }

    /// <summary>
    /// A new time-ordered key, made on the device's clock corrected by the server's offset, as a hosted client
    /// makes it: a device whose clock is off still writes keys of the server's time.
    /// </summary>
    internal string NextPushKey() => Device.PushKeys.Next(Device.ServerNowMillis());

    private CallInfo Info(Query q, bool write) =>
        new(CloudService.Database, InstanceName, q.Segments, QueueWhenOffline: write);

    // ------------------------------------------------------------------ calls

    /// <summary>The device's user and the phone it is signed in on, read together; no phone while no one is signed in.</summary>
    internal (string? Uid, string? PhoneId) Signer()
    {
        var uid = Device.Auth.UserId;
        return (uid, uid is null ? null : Device.Auth.PhoneId);
    }

    internal Task<DataSnapshot> Read(Query query) =>
        Device.Calls.Submit(Info(query, write: false), () =>
        {
            Device.LearnServerTime();
            var (reader, phone) = Signer();
            var node = Instance.ReadAt(query.Segments, reader, phone);
            if (query.Spec.IsPlain)
            {
                Instance.NoteRead(reader, query.Segments, node);
                Cache.Remember(query.Segments, node);
                return query.SnapshotOf(node);
            }
            var view = Instance.Evaluate(query.Segments, query.Spec, node);
            Instance.NoteRead(reader, query.Segments, view);
            foreach (var (k, v) in view) Cache.Remember(DataPath.Concat(query.Segments, [k]), v);
            return query.SnapshotOf(view);
        });

    internal Task Write(DatabaseReference reference, List<KeyValuePair<string[], DataNode?>> writes, WriteKind kind)
    {
        var (uid, phone) = Signer();
        return Device.Calls.Submit<object?>(Info(reference, write: true), () =>
        {
            Device.LearnServerTime();
            Instance.Write(writes, uid, phone, kind);
            return null;
        });
    }

    internal Task<TransactionOutcome> Transaction(DatabaseReference reference, Func<MutableData, TransactionResult> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var (uid, phone) = Signer();
        var path = reference.Segments;
        var runs = 0;

        (bool Commit, DataNode? Value) Run(DataNode? current)
        {
            runs++;
            TransactionResult result;
            try { result = handler(new MutableData(current, reference.Key)); }
            catch (Exception ex) { throw new CloudException(CloudErrorCode.UserCodeException, "transaction handler failed: " + ex.Message, ex); }
            return result.IsSuccess ? (true, result.Data!.Root) : (false, null);
        }

        // first run on what this device holds there (null when it never read or heard that location),
        // as a client runs it on its local copy; an abort then ends the transaction without a call
        var local = Cache.ValueAt(path);
        (bool Commit, DataNode? Value) first;
        try { first = Run(local); }
        catch (CloudException ex) { return Device.Calls.Fault<TransactionOutcome>(ex); }
        if (!first.Commit)
        {
            var aborted = new TaskCompletionSource<TransactionOutcome>();
            var outcome = new TransactionOutcome(false, new DataSnapshot(reference, reference.Key, local), runs);
            Device.Calls.Post(() => aborted.TrySetResult(outcome));
            return aborted.Task;
        }

        return Device.Calls.Submit(Info(reference, write: true), () =>
        {
            Device.LearnServerTime();
            var attempt = first;
            var basis = local;
            while (true)
            {
                DataNode? current;
                // the value is written only if it is still the one the handler ran on; the handler itself runs
                // outside the lock, as it runs on the phone
                lock (Device.Backend.Gate)
                {
                    current = Instance.NodeAt(path);
                    if (DataNode.AreEqual(current, basis))
                    {
                        Instance.Write([new(path, attempt.Value)], uid, phone, WriteKind.Transaction);
                        var written = Instance.NodeAt(path);
                        Cache.Remember(path, written);
                        return new TransactionOutcome(true, new DataSnapshot(reference, reference.Key, written), runs);
                    }
                }
                // the guess was wrong (never read, stale, or another write got in): run again on the server's value
                if (runs >= MaxTransactionRuns)
                    throw new CloudException(CloudErrorCode.MaxRetries, $"{reference.Path}: transaction gave up after {runs} runs");
                attempt = Run(current);
                basis = current;
                if (!attempt.Commit)
                {
                    Cache.Remember(path, current);
                    return new TransactionOutcome(false, new DataSnapshot(reference, reference.Key, current), runs);
                }
            }
        });
    }

    // ------------------------------------------------------------------ listeners

    internal void AddListener(Query query, bool childAdded, Delegate? handler)
    {
        if (handler is null) return;
        var registration = new ListenerRegistration(this, query, childAdded, handler);
        lock (_gate) _registrations.Add(registration);
        Device.Calls.Dispatch(Info(query, write: true) with { QueueWhenOffline = true },
            () =>
            {
                if (registration.Removed) return;
                if (Device.Auth.UserId is null)
                {
                    registration.Fail(new DatabaseError(CloudErrorCode.PermissionDenied,
                        $"{InstanceName}:{query.Path}: permission denied (listeners need a signed-in user)"));
                    return;
                }
                Instance.Attach(registration);
            },
            ex => registration.Fail(DatabaseError.From(ex)),
            () => registration.Fail(new DatabaseError(CloudErrorCode.NetworkError, $"{InstanceName}:{query.Path}: listen cancelled")));
    }

    internal void RemoveListener(Query query, Delegate? handler)
    {
        if (handler is null) return;
        ListenerRegistration? found;
        lock (_gate)
        {
            var identity = query.Identity;
            found = _registrations.LastOrDefault(r => r.Handler.Equals(handler) && r.Query.Identity == identity);
            if (found is not null) _registrations.Remove(found);
        }
        if (found is null) return;
        found.Active = false;
        Device.Calls.Tell(() => Instance.Detach(found));
    }

    internal void Forget(ListenerRegistration registration)
    {
        lock (_gate) _registrations.Remove(registration);
        Device.Calls.Tell(() => Instance.Detach(registration));
    }

    /// <summary>This client's listeners attached on the backend, kept under the backend's lock (see <see cref="DatabaseInstance.MaxListeners"/>).</summary>
    internal int AttachedListeners { get; set; }

    /// <summary>Listeners attached now (for tests and diagnostics).</summary>
    public int ListenerCount
    {
        get { lock (_gate) return _registrations.Count(r => r.Active); }
    }

    internal void DetachAll()
    {
        List<ListenerRegistration> all;
        lock (_gate)
        {
            all = _registrations.ToList();
            _registrations.Clear();
        }
        foreach (var r in all)
        {
            r.Active = false;
            Instance.Detach(r);
        }
    }

    internal void Resync() => Device.Calls.Tell(() => Instance.Resync(Device));
}
