namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// Stores the writes of a cloud's database files on a thread of its own, in the order they were made, each batch of
/// them in one transaction of one file: a batch ends where the next write is another file's, so a failure leaves
/// stored exactly the writes made before the one that failed. A write is in its file once <see cref="WaitStored"/> returns for a mark taken
/// after it (<see cref="Queued"/>): whoever lets a write be answered before that must keep the answer from being
/// acted on until then (the runner's stepper has a device wait before its next round), so that nothing
/// acknowledged is lost to a kill. After a failure nothing more is stored: the failed batch is rolled back, and
/// every later write and every wait for it throws.
/// </summary>
internal sealed class StoreWriter : IDisposable
{
    /// <summary>Most writes in one batch.</summary>
    internal const int MaxBatch = 1024;

    private readonly object _lock = new();
    private readonly Queue<Item> _queue = new();
    private readonly List<string> _told = new();
    private readonly Action<string>? _warn;
    private readonly Action? _beforeBatch;
    private readonly Action<string>? _beforeCommit;
    private readonly Thread _thread;
    private long _queued, _stored;
    private Exception? _failure;
    private string _failedFile = "";
    private bool _stop, _sleeping, _thrown;
    private int _waiting;

    /// <param name="warn">Told, on a thread that writes or waits for all (<see cref="WaitAll"/>), of what the files'
    /// stores report (a checkpoint that failed).</param>
    /// <param name="beforeBatch">Called on the writer's thread before each batch is stored.</param>
    /// <param name="beforeCommit">Called on the writer's thread with the file before each commit (a test fails one there).</param>
    public StoreWriter(Action<string>? warn, Action? beforeBatch = null, Action<string>? beforeCommit = null)
    {
        _warn = warn;
        _beforeBatch = beforeBatch;
        _beforeCommit = beforeCommit;
        _thread = new Thread(Loop) { IsBackground = true, Name = "kolvy-store" };
        // without the caller's context, which would keep the world current there alive
        _thread.UnsafeStart();
    }

    private readonly record struct Item(SqliteTreeStore Store, IReadOnlyList<KeyValuePair<string[], DataNode?>> Writes, DataNode? Root);

    /// <summary>Writes handed over so far: a mark for <see cref="WaitStored"/>.</summary>
    public long Queued => Interlocked.Read(ref _queued);

    /// <summary>Hands a write over; its list, paths and values are kept as given (each write's list is its own, and nodes do not change).</summary>
    public void Enqueue(SqliteTreeStore store, IReadOnlyList<KeyValuePair<string[], DataNode?>> writes, DataNode? root)
    {
        lock (_lock)
        {
            if (_failure is not null) throw Refused();
            ObjectDisposedException.ThrowIf(_stop, this);
            _queue.Enqueue(new Item(store, writes, root));
            Interlocked.Increment(ref _queued);
            if (_sleeping) Monitor.PulseAll(_lock);
        }
        Tell();
    }

    /// <summary>A store's report, passed on to the next thread that writes or waits for all.</summary>
    public void Told(string text)
    {
        lock (_lock) _told.Add(text);
    }

    /// <summary>Returns once every write up to <paramref name="mark"/> is stored; throws when one of them cannot be.</summary>
    public void WaitStored(long mark)
    {
        if (Interlocked.Read(ref _stored) >= mark) return;
        lock (_lock)
        {
            _waiting++;
            try
            {
                while (_stored < mark)
                {
                    if (_failure is not null) throw Refused();
                    Monitor.Wait(_lock);
                }
            }
            finally { _waiting--; }
        }
    }

    /// <summary>Waits until every write handed over is stored, then passes on the stores' reports.</summary>
    public void WaitAll()
    {
        WaitStored(Queued);
        Tell();
    }

    private void Tell()
    {
        if (_warn is null) return;
        List<string>? told = null;
        lock (_lock)
        {
            if (_told.Count == 0) return;
            told = new List<string>(_told);
            _told.Clear();
        }
        foreach (var t in told) _warn(t);
    }

    /// <summary>The failure as thrown to a writer or a waiter (called under the lock).</summary>
    private CloudStoreException Refused()
    {
        _thrown = true;
        return Failure();
    }

    private CloudStoreException Failure() =>
        new(_failedFile, (_failure is CloudStoreException told ? told.Message : $"{_failedFile}: a write could not be stored ({CloudFolderCheck.OneLine(_failure!.Message).TrimEnd('.')})") +
            "; nothing after it was stored, and no phone acted on a write that was not", _failure);

    private void Loop()
    {
        var batch = new List<Item>();
        while (true)
        {
            lock (_lock)
            {
                while (_queue.Count == 0)
                {
                    if (_stop) return;
                    _sleeping = true;
                    Monitor.Wait(_lock);
                    _sleeping = false;
                }
                // one file's writes in a row: committed together, after every write made before them
                var store = _queue.Peek().Store;
                while (_queue.Count > 0 && batch.Count < MaxBatch && ReferenceEquals(_queue.Peek().Store, store)) batch.Add(_queue.Dequeue());
            }
            var file = batch[0].Store;
            try
            {
                _beforeBatch?.Invoke();
                foreach (var item in batch) file.Stage(item.Writes, item.Root);
                _beforeCommit?.Invoke(file.FilePath);
                file.Commit();
            }
            catch (Exception ex)
            {
                try { file.EndTransaction(); }
                catch (Exception) { /* the failure below is what is reported */ }
                lock (_lock)
                {
                    _failedFile = file.FilePath;
                    Volatile.Write(ref _failure, ex);
                    _queue.Clear();
                    Monitor.PulseAll(_lock);
                }
                return;
            }
            lock (_lock)
            {
                Interlocked.Add(ref _stored, batch.Count);
                if (_waiting > 0) Monitor.PulseAll(_lock);
            }
            batch.Clear();
        }
    }

    /// <summary>Stores what was handed over, then ends the thread; a failure no write or wait has met since is told.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_stop) return;
            _stop = true;
            Monitor.PulseAll(_lock);
        }
        _thread.Join();
        Tell();
        if (_failure is not null && !_thrown) _warn?.Invoke(Failure().Message);
    }
}
