namespace Kolvy.Backend;

/// <summary>What a backend function answers, independent of the transport.</summary>
public sealed record BackendAnswer(int Status, string ContentType, string Body)
{
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    internal const string Json = "application/json; charset=utf-8";
    internal const string Text = "text/plain; charset=utf-8";
}
