using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Figures;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Game.Data;

/// <summary>The chat's database access: writes messages under "Chat" and listens to the last ones and every later one.</summary>
public sealed class ChatSystemManager : Behaviour
{
    public const string ChatNode = "Chat";

    /// <summary>Longest message text; the field stops there and the database refuses longer ones.</summary>
    public const int MaxTextLength = GameFigures.ChatTextMaxLength;

    public int limitToMessage = 50;

    private Query? _listened;
    private EventHandler<ChildChangedEventArgs>? _handler;
    private readonly HashSet<string> _seenKeys = new(StringComparer.Ordinal);

    /// <summary>True while the listener follows "Chat".</summary>
    public bool IsListening => _listened is not null;

    /// <summary>
    /// Writes a message under a new generated key, its "dt" the server's time of the write. A failed write goes
    /// to <paramref name="fallback"/>; <paramref name="callback"/> follows a successful one.
    /// </summary>
    public void PostSendMessage(chatMessageData message, Action? callback, Action<string> fallback)
    {
        if (FirebaseData.Instance?.kolvyFDBref is not { } root)
        {
            fallback("chat: the database is not open");
            return;
        }
        root.Child(ChatNode).Push().SetRawJsonValueAsync(MessageJson(message)).Then(World, t =>
        {
            if (t.IsCanceled) fallback("chat: write cancelled");
            else if (t.IsFaulted) fallback("chat: write failed: " + t.ErrorText());
            else callback?.Invoke();
        });
    }

    /// <summary>
    /// The written text: the seven fields in order with "dt" as 0, then a second "dt" holding the
    /// server-timestamp placeholder; the later key is the one stored.
    /// </summary>
    public static string MessageJson(chatMessageData message)
    {
        var json = JsonRecord.ToJson(message);
        return json[..json.LastIndexOf('}')] + " , \"dt\": {\".sv\" : \"timestamp\"} } ";
    }

    /// <summary>
    /// Listens to the last <see cref="limitToMessage"/> children of "Chat" and each later one. Each readable
    /// message goes to <paramref name="callback"/> once; database errors and unreadable children go to
    /// <paramref name="fallback"/> and the listener carries on with the next ones.
    /// </summary>
    public void ListenForMessages(Action<chatMessageData> callback, Action<string> fallback)
    {
        if (_listened is not null) return;
        if (FirebaseData.Instance?.kolvyFDBref is not { } root)
        {
            fallback("chat: the database is not open");
            return;
        }
        _handler = (_, e) =>
        {
            if (e.DatabaseError is { } error)
            {
                // An error ends the listener: it may be started again.
                _listened = null;
                fallback("chat: " + error.Message);
                // dropped for events left unread: listening again brings the last messages, each new one shown once
                if (error.Code == CloudErrorCode.Disconnected) ListenForMessages(callback, fallback);
                return;
            }
            if (e.Snapshot is not { } snapshot) return;
            // A child that leaves the window and comes back is shown once.
            if (snapshot.Key is { } key && !_seenKeys.Add(key)) return;
            var message = chatMessageData.TryRead(snapshot.RawJson, out var why);
            if (message is null)
            {
                fallback($"chat: message {snapshot.Key} skipped: {why}");
                return;
            }
            if (!message.HasValidTime) World.Log.Warning($"chat: message {snapshot.Key} has no readable time");
            if (message.WasCut) World.Log.Warning($"chat: message {snapshot.Key}: a name or text longer than a message holds was cut");
            callback(message);
        };
        _listened = root.Child(ChatNode).LimitToLast(limitToMessage);
        _listened.ChildAdded += _handler;
    }

    protected override void OnDestroyed()
    {
        if (_listened is not null && _handler is not null) _listened.ChildAdded -= _handler;
        _listened = null;
        base.OnDestroyed();
    }
}
