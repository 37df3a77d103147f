namespace Kolvy.Services.Cloud.Messaging;

/// <summary>Push tokens per device (stable across restarts with the data folder) and delivery to connected devices.</summary>
internal sealed class MessagingServer
{
    private readonly CloudBackend _backend;
    private readonly MetaStore _meta;
    private readonly Random _tokenRandom;
    private int _nextMessage;

    internal MessagingServer(CloudBackend backend, MetaStore meta, int seed)
    {
        _backend = backend;
        _meta = meta;
        // tokens come from the backend's seed, so runs with one seed agree on them
        _tokenRandom = new Random(unchecked(seed * 486187739 + 17));
    }

    private object Gate => _backend.Gate;

    public PushStore Store { get; } = new();

    /// <summary>The device's token, issued at its first connection.</summary>
    public string TokenOf(string deviceId)
    {
        _backend.Enter("a push token");
        lock (Gate)
        {
            if (_meta.PushTokens.TryGetValue(deviceId, out var t)) return t;
            t = NewToken();
            _meta.PutPushToken(deviceId, t);
            return t;
        }
    }

    /// <summary>Gives the device a new token (as a platform does now and then); its client hears of it.</summary>
    public string RotateToken(string deviceId)
    {
        _backend.Enter("a push token");
        string token;
        lock (Gate)
        {
            token = NewToken();
            _meta.PutPushToken(deviceId, token);
        }
        _backend.FindDevice(deviceId)?.Messaging.OnToken(token);
        return token;
    }

    private string NewToken()
    {
        var bytes = new byte[48];
        _tokenRandom.NextBytes(bytes);
        return System.Buffers.Text.Base64Url.EncodeToString(bytes);
    }

    internal PushResult Send(string destinationToken, string title, string body, IReadOnlyDictionary<string, string> data)
    {
        _backend.Enter("a push");
        if (string.IsNullOrEmpty(destinationToken))
        {
            Store.AddRefused(destinationToken ?? "", "empty destination token");
            return PushResult.Refused("empty destination token");
        }
        string? deviceId;
        DeliveredPush push;
        lock (Gate)
        {
            deviceId = _meta.PushTokens.FirstOrDefault(p => p.Value == destinationToken).Key;
            if (deviceId is null)
            {
                Store.AddRefused(destinationToken, PushResult.UnregisteredTokenError);
                return PushResult.Refused(PushResult.UnregisteredTokenError);
            }
            var id = $"msg-{++_nextMessage}";
            push = new DeliveredPush(id, destinationToken, deviceId, title ?? "", body ?? "",
                new Dictionary<string, string>(data ?? new Dictionary<string, string>()), _backend.Clock.UtcNow);
            Store.Add(push);
        }
        _backend.FindDevice(deviceId)?.Messaging.OnMessage(new PushMessage(push.MessageId, push.Title, push.Body, push.Data, push.SentUtc));
        return PushResult.Accepted(push.MessageId);
    }
}
