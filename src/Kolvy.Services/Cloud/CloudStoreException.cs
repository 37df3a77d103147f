namespace Kolvy.Services.Cloud;

/// <summary>
/// A stored cloud file that is missing, damaged or does not agree with the others. The message is one line
/// naming the file and what to do; the cause, if any, is the inner exception.
/// </summary>
public sealed class CloudStoreException : Exception
{
    public CloudStoreException(string filePath, string message, Exception? inner = null)
        : base(message, inner) => FilePath = filePath;

    /// <summary>True for a write the file could not store (its disk, not its bytes): the message names no remedy of its own.</summary>
    public bool Unstored { get; init; }

    /// <summary>The file at fault.</summary>
    public string FilePath { get; }
}
