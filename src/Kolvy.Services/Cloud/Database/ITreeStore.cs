namespace Kolvy.Services.Cloud.Database;

/// <summary>Durable storage of one database instance's tree.</summary>
internal interface ITreeStore : IDisposable
{
    DataNode? Load();

    /// <summary>Stores the writes (resolved values at their paths, applied in order); durable when it returns.</summary>
    void Apply(IReadOnlyList<KeyValuePair<string[], DataNode?>> writes);
}
