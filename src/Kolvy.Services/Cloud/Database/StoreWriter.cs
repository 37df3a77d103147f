using System.Diagnostics;

namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// Stores the writes of a cloud's database files on a thread of its own, in the order they were made, each batch of
/// them in one transaction per file. A write is in its file once <see cref="WaitStored"/> returns for a mark taken
/// after it (<see cref="Queued"/>): whoever lets a write be answered before that must keep the answer from being
/// acted on until then (the runner's stepper has a device wait before its next round), so that nothing
/// acknowledged is lost to a kill. After a failure nothing more is stored: the failed batch is rolled back, and
/// every later write and every wait for it throws.
/// </summary>
internal sealed class StoreWriter : IDisposable
{
    /// <summary>Most writes in one batch.</summary>
    internal const int MaxBatch = 1024;

    // Writes come every few tens of microseconds while the devices are served: the writer looks for more for a
    // moment before it sleeps, and so does a waiter before it does, so that neither waits for a wake-up.
    private static readonly long SpinTicks = Stopwatch.Frequency / 5_000;

    private readonly object _gate = new();
    private readonly Queue<Item> _queue = new();
    private readonly List<string> _told = new();
    private readonly Action<string>? _warn;
    private readonly Action? _beforeBatch;
    private readonly Thread _thread;
    private long _queued, _stored;
    private Exception? _failure;
    private string _failedFile = "";
    private bool _stop, _sleeping, _thrown;
    private int _waiting;

    /// <param name="warn">Told, on a thread that writes or waits for all (<see cref="WaitAll"/>), of what the files'
    /// stores report (a checkpoint that failed).</param>
    /// <param name="beforeBatch">Called on the writer's thread before each batch is stored.</param>
    public StoreWriter(Action<string>? warn, Action? beforeBatch = null)
    {
        _warn = warn;
        _beforeBatch = beforeBatch;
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
        lock (_gate)
        {
            if (_failure is not null) throw Refused();
            ObjectDisposedException.ThrowIf(_stop, this);
            _queue.Enqueue(new Item(store, writes, root));
            Interlocked.Increment(ref _queued);
            if (_sleeping) Monitor.PulseAll(_gate);
        }
        Tell();
    }

    /// <summary>A store's report, passed on to the next thread that writes or waits for all.</summary>
    public void Told(string text)
    {
        lock (_gate) _told.Add(text);
    }

    /// <summary>Returns once every write up to <paramref name="mark"/> is stored; throws when one of them cannot be.</summary>
    public void WaitStored(long mark)
    {
        if (Interlocked.Read(ref _stored) >= mark) return;
        var until = Stopwatch.GetTimestamp() + SpinTicks;
        while (Stopwatch.GetTimestamp() < until)
        {
            if (Interlocked.Read(ref _stored) >= mark) return;
            if (Volatile.Read(ref _failure) is not null) break;
            Thread.SpinWait(20);
        }
        lock (_gate)
        {
            _waiting++;
            try
            {
                while (_stored < mark)
                {
                    if (_failure is not null) throw Refused();
                    Monitor.Wait(_gate);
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
        lock (_gate)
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
        new(_failedFile, $"{_failedFile}: a write could not be stored ({CloudFolderCheck.OneLine(_failure!.Message).TrimEnd('.')}); " +
            "nothing after it was stored, and no phone acted on a write that was not", _failure);

    private void Loop()
    {
        var batch = new List<Item>();
        var stores = new List<SqliteTreeStore>();
        long taken = 0;
        while (true)
        {
            var until = Stopwatch.GetTimestamp() + SpinTicks;
            while (Interlocked.Read(ref _queued) == taken && !Volatile.Read(ref _stop) && Stopwatch.GetTimestamp() < until)
                Thread.SpinWait(20);
            lock (_gate)
            {
                while (_queue.Count == 0)
                {
                    if (_stop) return;
                    _sleeping = true;
                    Monitor.Wait(_gate);
                    _sleeping = false;
                }
                while (_queue.Count > 0 && batch.Count < MaxBatch) batch.Add(_queue.Dequeue());
            }
            taken += batch.Count;
            SqliteTreeStore? at = null;
            try
            {
                _beforeBatch?.Invoke();
                foreach (var item in batch)
                {
                    at = item.Store;
                    if (!stores.Contains(item.Store)) stores.Add(item.Store);
                    item.Store.Stage(item.Writes, item.Root);
                }
                foreach (var s in stores)
                {
                    at = s;
                    s.Commit();
                }
            }
            catch (Exception ex)
            {
                foreach (var s in stores)
                {
                    try { s.EndTransaction(); }
                    catch (Exception) { /* the failure below is what is reported */ }
                }
                lock (_gate)
                {
                    _failedFile = at?.FilePath ?? "";
                    Volatile.Write(ref _failure, ex);
                    _queue.Clear();
                    Monitor.PulseAll(_gate);
                }
                return;
            }
            lock (_gate)
            {
                Interlocked.Add(ref _stored, batch.Count);
                if (_waiting > 0) Monitor.PulseAll(_gate);
            }
            batch.Clear();
            stores.Clear();
        }
    }

    /// <summary>Stores what was handed over, then ends the thread; a failure no write or wait has met since is told.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stop) return;
            _stop = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
        Tell();
        if (_failure is not null && !_thrown) _warn?.Invoke(Failure().Message);
    }
}
