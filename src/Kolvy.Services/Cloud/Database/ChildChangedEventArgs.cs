namespace Kolvy.Services.Cloud.Database;

/// <summary>A child listener's delivery: the child's snapshot and the key before it in the query's order, or an error.</summary>
public sealed class ChildChangedEventArgs : EventArgs
{
    public ChildChangedEventArgs(DataSnapshot? snapshot, string? previousChildName, DatabaseError? error)
    {
        Snapshot = snapshot;
        PreviousChildName = previousChildName;
        DatabaseError = error;
    }

    public DataSnapshot? Snapshot { get; }
    public string? PreviousChildName { get; }
    public DatabaseError? DatabaseError { get; }
}
