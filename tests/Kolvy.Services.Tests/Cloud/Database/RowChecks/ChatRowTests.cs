/*
 * Checks which writes to the shared chat list are kept: a player's new message, an edit, two
 * messages at once, and a run by the administrator. The player's cases end in one common Stored
 * call, while the administrator's run signs in its own device, makes its own writes and returns
 * early.
 */
namespace Kolvy.Services.Tests.Cloud.Database.RowChecks;

/// <summary>"Chat/$msg": one new message a write, the writer's own, a few in a row then one every few seconds; the administrator writes anything.</summary>
public sealed class ChatRowTests : IDisposable
{
    private readonly RowKit _kit = new();

    public void Dispose() => _kit.Dispose();

    public static TheoryData<string, string, bool> Writes => new()
    {
        // case; the write; stored
        { "a message", "one", true },
        { "its sender's message edited", "edited", false },
        { "two messages in one update", "two", false },
        { "the administrator's announcements, ten in a row", "announcements", true },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_chat_message_is_new_and_one_a_write(string shown, string write, bool stored)
    {
        var me = _kit.Phone("me");
        var chat = me.Database().Reference("Chat");
        var line = CloudKit.ChatJson(RowKit.Uid(me), "hi", "me");
        // Made once, so that the edit lands on the message stored just below and not beside it.
        var key = _kit.Key();
        if (write == "edited") RowKit.Store(me, chat.Child(key).SetRawJsonValueAsync(line));
        if (write == "announcements")
        {
            var admin = _kit.Admin();
            var news = admin.Database().Reference("Chat");
            // Nine announcements are stored as setup and the tenth is the one judged, which makes
            // the ten in a row of the case. Push gives each a new key.
            for (var i = 0; i < 9; i++) RowKit.Store(admin, news.Push().SetRawJsonValueAsync("""{"text":"news","isAnnoucement":true}"""));
            Assert.True(stored == _kit.Stored(admin, () => news.Push().SetRawJsonValueAsync("""{"text":"news","isAnnoucement":true}""")), shown);
            return;
        }
        Assert.True(stored == _kit.Stored(me, () => write switch
        {
            "edited" => chat.Child(key).SetRawJsonValueAsync(CloudKit.ChatJson(RowKit.Uid(me), "edited", "me")),
            "two" => chat.UpdateChildrenAsync(new Dictionary<string, object?>
            {
                [_kit.Key()] = NodeConverterTestHelper.Parse(line), [_kit.Key()] = NodeConverterTestHelper.Parse(line),
            }),
            _ => chat.Child(key).SetRawJsonValueAsync(line),
        }), shown);
    }
}
