namespace Kolvy.Services.Cloud.Database;

/// <summary>A location in one database instance, as seen by one device. Writes complete on the device's main-thread queue.</summary>
public sealed class DatabaseReference : Query
{
    internal DatabaseReference(DatabaseClient client, string[] segments) : base(client, segments, QuerySpec.Plain) { }

    /// <summary>The last key; null at the root.</summary>
    public new string? Key => base.Key;

    public DatabaseReference? Parent => Segments.Length == 0 ? null : new DatabaseReference(Client, Segments[..^1]);

    public DatabaseReference Root => Client.Root;

    /// <summary>A child reference; throws <see cref="ArgumentException"/> on an invalid path segment.</summary>
    public DatabaseReference Child(string path) => new(Client, DataPath.Concat(Segments, DataPath.Split(path)));

    /// <summary>A child under a new time-ordered generated key (nothing is written yet).</summary>
    public DatabaseReference Push() => new(Client, DataPath.Concat(Segments, [Client.NextPushKey()]));

    /// <summary>
    /// Replaces the value: null, bool, a number, a text, a dictionary, a list or <see cref="ServerValue.Timestamp"/>;
    /// null removes.
    /// </summary>
    public Task SetValueAsync(object? value)
    {
        DataNode? node;
        try { node = NodeConverter.FromObject(value, new WriteSize()); }
        catch (CloudException ex) { return Client.Device.Calls.Fault<object?>(ex); }
        return Client.Write(this, [new(Segments, node)], WriteKind.Set);
    }

    /// <summary>Replaces the value with parsed JSON; of duplicate keys the last counts; {".sv":"timestamp"} is the server time.</summary>
    public Task SetRawJsonValueAsync(string json)
    {
        DataNode? node;
        // parsed against the value there now (when the cloud serves this device between frames, against what
        // it read there last): unchanged parts stay the stored nodes
        try { node = Client.ReadJson(Segments, json, own: Client.Device.Calls.Served); }
        catch (CloudException ex) { return Client.Device.Calls.Fault<object?>(ex); }
        return Client.Write(this, [new(Segments, node)], WriteKind.Set);
    }

    /// <summary>
    /// <see cref="SetRawJsonValueAsync(string)"/> of UTF-8 text, read before this returns (the caller may reuse
    /// its buffer at once); text that is not UTF-8 faults the task.
    /// </summary>
    public Task SetRawJsonValueAsync(ReadOnlySpan<byte> utf8Json)
    {
        DataNode? node;
        try { node = Client.ReadUtf8Json(Segments, utf8Json, own: Client.Device.Calls.Served); }
        catch (CloudException ex) { return Client.Device.Calls.Fault<object?>(ex); }
        return Client.Write(this, [new(Segments, node)], WriteKind.Set);
    }

    /// <summary>Sets several relative paths at once ("a/b" keys allowed), atomically; other children stay.</summary>
    public Task UpdateChildrenAsync(IDictionary<string, object?> update)
    {
        ArgumentNullException.ThrowIfNull(update);
        var writes = new List<KeyValuePair<string[], DataNode?>>(Math.Min(update.Count, 64));
        try
        {
            // the update's size is capped as it is read, whatever its number of paths
            var size = new WriteSize();
            size.Expect(update.Count);
            foreach (var (k, v) in update)
            {
                var rel = Client.SplitUpdateKey(k);
                if (rel.Length == 0) throw new CloudException(CloudErrorCode.InvalidData, "an update key must name a child");
                writes.Add(new(DataPath.Concat(Segments, rel), NodeConverter.FromObject(v, size)));
            }
        }
        catch (Exception ex) when (ex is CloudException or ArgumentException)
        {
            return Client.Device.Calls.Fault<object?>(ex);
        }
        return Client.Write(this, writes, WriteKind.Update);
    }

    public Task RemoveValueAsync() => Client.Write(this, [new(Segments, null)], WriteKind.Set);

    /// <summary>
    /// Read-modify-write applied atomically. The handler runs at once on the value this device holds there (what
    /// it last read or heard from a listener; null when it never did), and again on the server's value when that
    /// guess was wrong; returning <see cref="TransactionResult.Abort"/> stops without writing. A handler that
    /// aborts on null therefore never writes to a location the device has not read.
    /// </summary>
    public Task<TransactionOutcome> RunTransaction(Func<MutableData, TransactionResult> handler) =>
        Client.Transaction(this, handler);
}
