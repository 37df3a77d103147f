namespace Kolvy.Services.Cloud.Database;

/// <summary>What a transaction handler returns: the new data, or abort.</summary>
public sealed class TransactionResult
{
    private TransactionResult(MutableData? data) => Data = data;

    internal MutableData? Data { get; }

    public bool IsSuccess => Data is not null;

    public static TransactionResult Success(MutableData data) => new(data ?? throw new ArgumentNullException(nameof(data)));

    public static TransactionResult Abort() => new(null);
}
