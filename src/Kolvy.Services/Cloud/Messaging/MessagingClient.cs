namespace Kolvy.Services.Cloud.Messaging;

/// <summary>
/// One device's push messaging: the permission request, its token and the messages it receives. Events come
/// on the world's main-thread queue; a handler added after the token is known hears it at the next frame.
/// Messages sent while the device is offline arrive when it is back online.
/// </summary>
public sealed class MessagingClient
{
    private readonly CloudDevice _device;
    private readonly object _gate = new();
    private readonly List<PushMessage> _waiting = new();
    private EventHandler<TokenReceivedEventArgs>? _tokenReceived;

    internal MessagingClient(CloudDevice device)
    {
        _device = device;
        Token = device.Backend.Messaging.TokenOf(device.DeviceId);
        // the messages held for the device are let go when the cloud sees it back online, at its serving
        device.Faults.OfflineChanged += offline => { if (!offline) device.Calls.Tell(FlushWaiting); };
    }

    public string Token { get; private set; }

    public bool PermissionGranted { get; private set; }

    /// <summary>What the player answers to the permission prompt (tests set it).</summary>
    public bool PlayerGrantsPermission { get; set; } = true;

    public event EventHandler<TokenReceivedEventArgs> TokenReceived
    {
        add
        {
            _tokenReceived += value;
            var token = Token;
            _device.Calls.Post(() => value?.Invoke(this, new TokenReceivedEventArgs(token)));
        }
        remove => _tokenReceived -= value;
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    /// <summary>Asks the player; completes with the answer.</summary>
    public Task<bool> RequestPermissionAsync() =>
        _device.Calls.Submit(new CallInfo(CloudService.Messaging, WorksOffline: true), () =>
        {
            PermissionGranted = PlayerGrantsPermission;
            return PermissionGranted;
        });

    /// <summary>A new token from the cloud: the device takes it in its own frame, as it hears of it.</summary>
    internal void OnToken(string token) =>
        _device.Calls.Post(() =>
        {
            Token = token;
            _tokenReceived?.Invoke(this, new TokenReceivedEventArgs(token));
        });

    internal void OnMessage(PushMessage message)
    {
        if (_device.Faults.OfflineAsServed)
        {
            lock (_gate) _waiting.Add(message);
            return;
        }
        _device.Calls.Post(() => MessageReceived?.Invoke(this, new MessageReceivedEventArgs(message)));
    }

    private void FlushWaiting()
    {
        List<PushMessage> list;
        lock (_gate)
        {
            list = _waiting.ToList();
            _waiting.Clear();
        }
        foreach (var m in list) OnMessage(m);
    }
}
