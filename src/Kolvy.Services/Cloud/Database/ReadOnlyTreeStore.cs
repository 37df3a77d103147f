namespace Kolvy.Services.Cloud.Database;

/// <summary>A tree read from a stored file that is never written back (looking at a stored cloud).</summary>
internal sealed class ReadOnlyTreeStore(DataNode? root) : ITreeStore
{
    public DataNode? Load() => root;

    public void Apply(IReadOnlyList<KeyValuePair<string[], DataNode?>> writes, DataNode? root) =>
        throw new InvalidOperationException("the cloud was opened read-only");

    public void Dispose() { }
}
