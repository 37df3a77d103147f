/*
 * Stores attribution events in memory and plays the service's answers back through its two events.
 * SendEvent and SetCustomerUserId share one lock, so each stored event carries the user id in
 * force when it was added. The Deliver methods take no lock and only queue a callback on the
 * world.
 */
using Kolvy.Engine;
using Kolvy.Services.Http;

namespace Kolvy.Services.Attribution;

/// <summary>Records events (from any thread) and delivers scripted install data on the world's main thread.</summary>
public sealed class RecordingAttribution : IAttribution
{
    private readonly object _gate = new();
    private readonly List<AttributionEvent> _events = new();
    private readonly World _world;
    private string? _customerUserId;

    public RecordingAttribution(World world) => _world = world;

    /// <summary>
    /// The handlers are looked up when the queued callback runs, so one subscribed between the
    /// Deliver call and that frame is still called.
    /// </summary>
    public event Action<string>? ConversionDataReceived;
    public event Action<string>? AppOpenAttributed;

    public IReadOnlyList<AttributionEvent> Events
    {
        get { lock (_gate) return _events.ToArray(); }
    }

    public string? CustomerUserId
    {
        get { lock (_gate) return _customerUserId; }
    }

    public void SendEvent(string name, IReadOnlyDictionary<string, string> values)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            _world.Log.Warning("attribution event without a name dropped");
            return;
        }
        // A copy: the caller may reuse its map.
        var copy = new Dictionary<string, string>(values ?? new Dictionary<string, string>());
        lock (_gate) _events.Add(new AttributionEvent(name, copy, _customerUserId));
    }

    public void SetCustomerUserId(string userId)
    {
        // An empty id clears the stored one; events already recorded keep the id they were stamped
        // with.
        lock (_gate) _customerUserId = string.IsNullOrEmpty(userId) ? null : userId;
    }

    public IReadOnlyList<AttributionEvent> EventsNamed(string name) => Events.Where(e => e.Name == name).ToArray();

    /// <summary>Raises <see cref="ConversionDataReceived"/> at the next frame.</summary>
    public void DeliverConversionData(string data) =>
        WorldDelivery.Post(_world, 0, () => ConversionDataReceived?.Invoke(data));

    /// <summary>Raises <see cref="AppOpenAttributed"/> at the next frame.</summary>
    public void DeliverAppOpenAttribution(string data) =>
        WorldDelivery.Post(_world, 0, () => AppOpenAttributed?.Invoke(data));

    /// <summary>
    /// Leaves the customer user id in place, so events sent afterwards still carry it.
    /// </summary>
    public void Clear()
    {
        lock (_gate) _events.Clear();
    }
}
