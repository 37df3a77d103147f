namespace Kolvy.Services.Cloud.Database;

/// <summary>How a write was made; some rules allow a write only as a transaction.</summary>
internal enum WriteKind { Set, Update, Transaction }
