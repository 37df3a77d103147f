namespace Kolvy.Services.Cloud.Database;

/// <summary>A value listener's delivery: the new snapshot, or an error.</summary>
public sealed class ValueChangedEventArgs : EventArgs
{
    public ValueChangedEventArgs(DataSnapshot? snapshot, DatabaseError? error)
    {
        Snapshot = snapshot;
        DatabaseError = error;
    }

    public DataSnapshot? Snapshot { get; }
    public DatabaseError? DatabaseError { get; }
}
