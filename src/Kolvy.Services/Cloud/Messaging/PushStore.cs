/*
 * Logs push outcomes in memory: MessagingServer's Send adds to the delivered or the refused list,
 * and one lock guards both.
 */
namespace Kolvy.Services.Cloud.Messaging;

/// <summary>Records every push the backend delivered, and the refused ones with their reason.</summary>
internal sealed class PushStore
{
    private readonly object _gate = new();
    private readonly List<DeliveredPush> _delivered = new();
    private readonly List<(string Token, string Error)> _refused = new();

    public IReadOnlyList<DeliveredPush> Delivered
    {
        // A copy made under the lock, so a caller can enumerate it while later sends add.
        get { lock (_gate) return _delivered.ToList(); }
    }

    public IReadOnlyList<(string Token, string Error)> Refused
    {
        get { lock (_gate) return _refused.ToList(); }
    }

    internal void Add(DeliveredPush push)
    {
        lock (_gate) _delivered.Add(push);
    }

    internal void AddRefused(string token, string error)
    {
        lock (_gate) _refused.Add((token, error));
    }

    public void Clear()
    {
        // One hold of the lock spans both clears, so no add lands between them.
        lock (_gate)
        {
            _delivered.Clear();
            _refused.Clear();
        }
    }
}
