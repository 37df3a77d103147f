namespace Kolvy.Services.Cloud.Database;

/// <summary>Durable storage of one database instance's tree.</summary>
internal interface ITreeStore : IDisposable
{
    DataNode? Load();

    /// <summary>
    /// Stores the writes (resolved values at disjoint paths, applied in order), which make the stored tree
    /// <paramref name="root"/>; durable when it returns.
    /// </summary>
    void Apply(IReadOnlyList<KeyValuePair<string[], DataNode?>> writes, DataNode? root);
}
