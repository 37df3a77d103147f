namespace Kolvy.Services.Cloud.Database;

/// <summary>No storage: the tree lives as long as the backend (tests).</summary>
internal sealed class MemoryTreeStore : ITreeStore
{
    public DataNode? Load() => null;
    public void Apply(IReadOnlyList<KeyValuePair<string[], DataNode?>> writes, DataNode? root) { }
    public void Dispose() { }
}
