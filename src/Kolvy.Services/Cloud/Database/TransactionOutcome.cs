namespace Kolvy.Services.Cloud.Database;

/// <summary>The end of a transaction: whether it was written, the value at the path afterwards, and how often the handler ran.</summary>
public sealed record TransactionOutcome(bool Committed, DataSnapshot Snapshot, int HandlerRuns);
