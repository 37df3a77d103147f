namespace Kolvy.Services.Attribution;

/// <summary>The attribution service: events with text parameters, the customer user id, and install data it hands back.</summary>
public interface IAttribution
{
    void SendEvent(string name, IReadOnlyDictionary<string, string> values);
    void SetCustomerUserId(string userId);
    string? CustomerUserId { get; }

    /// <summary>Install conversion data (JSON text), raised on the main thread.</summary>
    event Action<string>? ConversionDataReceived;

    /// <summary>Deep-link data of an app open (JSON text), raised on the main thread.</summary>
    event Action<string>? AppOpenAttributed;
}

public sealed record AttributionEvent(string Name, IReadOnlyDictionary<string, string> Values, string? CustomerUserId);
