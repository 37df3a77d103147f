/*
 * Exercises the global chat from end to end: phones made by Phone share one in-process cloud, and
 * whatever one of them sends reaches the others through the database node "Chat". Messages get
 * there in two ways. Store writes raw JSON with the cloud's own access, so it can plant malformed
 * or forged entries, while ChatDevice.Send and PostSendMessage go through a phone and are subject
 * to the cloud's rules. A phone receives messages only after it listens, and handles them only
 * when it is stepped, so most tests store or send, step, and then read Rows, the badge, the toast
 * or the log.
 */
using System.Globalization;
using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Figures;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Scenes;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;
using Kolvy.Services.Reachability;

namespace Kolvy.Game.Tests.Data;

/// <summary>The global chat with two phones on one cloud: rows, templates, the unread badge, sending and its checks.</summary>
public sealed class ChatTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 3, 1, 9, 30, 0, DateTimeKind.Utc);
    /// <summary>
    /// The cloud runs on a manual clock, so the server time stamped on a message can be compared
    /// exactly and moves only when a test advances it.
    /// </summary>
    private readonly CloudBackend _backend = new(new CloudOptions { AdminUid = ChatDevice.AdminUid, Clock = new ManualDeviceClock(Start) });
    private readonly List<ChatDevice> _devices = new();

    /// <summary>
    /// The phones go first, because they are connected to the cloud that is disposed after them.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in _devices) d.Dispose();
        _backend.Dispose();
    }

    /// <summary>
    /// Seeds follow the order of creation, 1 for the first phone and 2 for the second, so two
    /// phones in one test do not share a random sequence. The list keeps each phone for Dispose.
    /// </summary>
    private ChatDevice Phone(string? uid, string name = "", IDeviceClock? clock = null, Action<World>? mainScene = null)
    {
        var d = new ChatDevice(_backend, uid, name, seed: _devices.Count + 1, clock: clock, mainScene: mainScene);
        _devices.Add(d);
        return d;
    }

    private DatabaseInstance Db => _backend.Database();

    /// <summary>
    /// Writes below "Chat" as the cloud itself, without the sender checks that a phone's write has
    /// to pass. The key decides where the row appears, since rows come in key order.
    /// </summary>
    private void Store(string key, string json) => Db.SetRawJson("Chat/" + key, json);

    /// <summary>
    /// Builds a well-formed message. The shown name is derived from the uid, "P-other" for "other",
    /// so a test can tell from a row which sender it belongs to.
    /// </summary>
    private static string Message(string uid, string text, bool announcement = false, bool cheater = false, int charId = 1, long dt = 1_700_000_000_000) =>
        JsonRecord.ToJson(new chatMessageData { senderPseudo = "P-" + uid, senderUID = uid, text = text, dt = dt, charID = charId, isAnnoucement = announcement, isCheater = cheater });

    /// <summary>
    /// Starts the chat's listener and gives the first listing three frames to become rows. Messages
    /// stored before this call arrive in that listing, later ones singly.
    /// </summary>
    private static void Listen(ChatDevice d)
    {
        d.Do(() => d.Chat.InitListening());
        d.Step(3);
    }

    [Fact]
    public void With_80_stored_the_panel_shows_the_last_50_in_key_order_then_each_new_one_at_the_end()
    {
        // The zero-padded keys make text order equal number order, so "-Am009" comes before
        // "-Am010". Of m0 to m79 the last 50 are m30 to m79.
        for (var i = 0; i < 80; i++) Store($"-Am{i:D3}", Message("writer", $"m{i}"));
        var writer = Phone("writer", "Wri");
        var reader = Phone("reader", "Rea");
        Listen(writer);
        Listen(reader);
        Assert.Equal(Enumerable.Range(30, 50).Select(i => $"m{i}"), reader.Rows().Select(r => r.Text));

        writer.Send("hello there");
        reader.Send("hi back");
        // Send stepped only the phone that was sending, so the writer has not yet handled the
        // reader's answer.
        writer.Step(3);
        reader.Step(3);
        Assert.Equal(["hello there", "hi back"], reader.Rows().TakeLast(2).Select(r => r.Text));
        Assert.Equal(["hello there", "hi back"], writer.Rows().TakeLast(2).Select(r => r.Text));
        // 50 listed rows and 2 new ones: a new message does not push an old row out.
        Assert.Equal(52, reader.Rows().Count);
        // Only the phone's own messages are counted, not the ones it receives.
        Assert.Equal((1, 1), (writer.Chat.MessagesSent, reader.Chat.MessagesSent));
    }

    [Fact]
    public void A_phone_whose_listener_the_cloud_dropped_for_events_left_unread_listens_again_and_shows_each_message_once()
    {
        // Four digits keep key order equal to number order for as many messages as the loop below
        // may need.
        for (var i = 0; i < 10; i++) Store($"-Am{i:D4}", Message("writer", $"m{i}"));
        var writer = Phone("writer", "Wri");
        var reader = Phone("reader", "Rea");
        Listen(reader);
        Assert.Equal(10, reader.Rows().Count);
        // the reader's app stalls while the chat runs on, until the cloud drops its listener, and a few more after
        var count = 10;
        int waiting;
        // The reader is not stepped, so each stored message adds to its waiting calls. The first
        // store that adds nothing shows that the cloud has stopped delivering. That message is
        // already stored and counted, although the reader was not told of it.
        do
        {
            waiting = reader.World.MainThread.Waiting;
            Store($"-Am{count:D4}", Message("writer", $"m{count}"));
            count++;
        } while (reader.World.MainThread.Waiting > waiting);
        // The upper bound shows that the cloud gives up close to its limit and does not let the
        // queue grow without end; the lower one shows that an ordinary burst does not cost a phone
        // its listener.
        Assert.InRange(count, 50, DeviceCalls.MaxWaiting + 20);
        // Ten more that no listener of the reader hears. Together with the one that ended the loop
        // they fit well within the 50 that a new listing brings, so nothing is lost.
        for (var i = 0; i < 10; i++, count++) Store($"-Am{count:D4}", Message("writer", $"m{count}"));
        // The reader now works through its queue, finds that it was dropped and listens again. The
        // new listing overlaps rows it already shows, and those must not be added a second time.
        reader.Step(3);
        // what waited, then the last 50 listed again: every message once, in order
        Assert.Equal(Enumerable.Range(0, count).Select(i => $"m{i}"), reader.Rows().Select(r => r.Text));
        Assert.Contains(reader.World.Log.Lines, l => l.Text.Contains("the cloud dropped its listeners"));
        // and each later message arrives once
        writer.Send("after the drop");
        reader.Step(3);
        Assert.Equal("after the drop", reader.Rows()[^1].Text);
        // A single row shows that just one listener is active after the renewal; two would deliver
        // the message twice.
        Assert.Single(reader.Rows(), r => r.Text == "after the drop");
    }

    [Fact]
    public void Each_message_gets_its_template_and_flagged_senders_show_nothing_to_anyone()
    {
        // The phone is signed in as "me", which is what makes -a2 its own message and -a1 someone
        // else's.
        var me = Phone("me", "Me");
        Store("-a1", Message("other", "from other"));
        Store("-a2", Message("me", "from me"));
        Store("-a3", Message("other", "news", announcement: true));
        Store("-a4", Message(ChatDevice.AdminUid, "admin says", announcement: true));
        Store("-a5", Message(ChatDevice.AdminUid, "admin plain"));
        Store("-a6", Message("me", "i cheat", cheater: true));
        Store("-a7", Message("other", "they cheat", cheater: true));
        Listen(me);

        var rows = me.Rows();
        // The sender's uid is weighed before the announcement flag: the administrator's message
        // gets the admin row with or without it, while another sender's announcement gets a row
        // without a name. Both flagged messages are missing, the reader's own included.
        Assert.Equal(
        [
            ("ChatRowOther", "P-other", "from other"),
            ("ChatRowOwn", "P-me", "from me"),
            ("ChatRowAnnouncement", "", "news"),
            ("ChatRowAdmin", "P-" + ChatDevice.AdminUid, "admin says"),
            ("ChatRowAdmin", "P-" + ChatDevice.AdminUid, "admin plain"),
        ], rows.Select(r => (r.Template, r.Pseudo, r.Text)));
        // Seven messages were stored and five rows made, so the flagged ones are not rows that
        // were built and then hidden.
        Assert.Equal(5, me.Chat.RowsMade);
    }

    [Fact]
    public void Malformed_messages_are_skipped_with_a_log_line_and_a_bad_time_leaves_the_time_empty()
    {
        var me = Phone("me", "Me");
        Store("-b1", Message("other", "before"));
        // A bare number where a message object belongs.
        Db.Set("Chat/-b2", 5L);
        Store("-b3", """{"senderUID":"other","text":{"a":1}}""");
        // A flag of the wrong kind drops the whole message. It is not read as false, which would
        // let the message through.
        Store("-b4", """{"senderUID":"other","text":"hi","isCheater":"no"}""");
        // A time outside the range of dates costs only the time label, and the text is still
        // shown. The same holds for the negative and the missing time below.
        Store("-b5", """{"senderUID":"other","text":"far future","dt":1e30}""");
        Store("-b6", """{"senderUID":"other","text":"before 1970","dt":-5}""");
        Store("-b7", """{"senderUID":"other","text":"no time"}""");
        Store("-b8", """{"senderUID":"other","text":"bad hero","charID":"x"}""");
        Store("-b9", Message("other", "after"));
        Listen(me);

        var rows = me.Rows();
        Assert.Equal(["before", "far future", "before 1970", "no time", "after"], rows.Select(r => r.Text));
        // Rows 1 to 3 are the ones with the unusable times; the first row, with a good time, shows
        // that the label does get filled.
        Assert.Equal(["", "", ""], rows.Skip(1).Take(3).Select(r => r.Time));
        Assert.NotEqual("", rows[0].Time);
        // Nine messages were stored: five became rows, and these four each leave a warning that
        // names their key.
        foreach (var key in new[] { "-b2", "-b3", "-b4", "-b8" })
            Assert.Contains(me.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains($"message {key} skipped"));
        Assert.DoesNotContain(me.World.Log.Lines, l => l.Level == LogLevel.Error);

        // The listener still follows new messages.
        Store("-c1", Message("other", "later"));
        me.Step(3);
        Assert.Equal("later", me.Rows()[^1].Text);
    }

    /// <summary>
    /// Each entry is one message that a hostile or broken client might have left in the store. The
    /// first value serves only to name the case in a failure message.
    /// </summary>
    public static TheoryData<string, string> ForgedMessages => new()
    {
        // shape, stored JSON ("$MB" stands for a megabyte of text)
        { "huge name", """{"senderPseudo":"$MB","senderUID":"other","text":"hi","dt":1}""" },
        { "huge text", """{"senderPseudo":"P","senderUID":"other","text":"$MB","dt":1}""" },
        { "huge uid", """{"senderPseudo":"P","senderUID":"$MB","text":"hi","dt":1}""" },
        { "text of another kind", """{"senderPseudo":"P","senderUID":"other","text":5,"dt":1}""" },
        { "flag of another kind", """{"senderPseudo":"P","senderUID":"other","text":"hi","isCheater":"$MB"}""" },
        { "hero of another kind", """{"senderPseudo":"P","senderUID":"other","text":"hi","charID":"$MB"}""" },
        { "time far away", """{"senderPseudo":"P","senderUID":"other","text":"hi","dt":1e300}""" },
    };

    [Theory]
    [MemberData(nameof(ForgedMessages))]
    public void A_forged_message_leaves_the_reader_running_with_one_short_log_line(string shape, string json)
    {
        var me = Phone("me", "Me");
        Listen(me);
        // Taken after listening has started, so that log lines from the start-up are not counted
        // against the message.
        var before = me.World.Log.Lines.Count;
        // The marker becomes 1 << 20, that is 1,048,576 characters, just before the message is
        // stored.
        Store("-f1", json.Replace("$MB", new string('n', 1 << 20)));
        me.Step(3);
        var lines = me.World.Log.Lines.Skip(before).ToList();
        // The failure text cuts each log line to 80 characters, so a line that did quote the
        // megabyte would not flood the test output.
        Assert.True(lines.Count == 1, shape + ": " + string.Join(" | ", lines.Select(l => l.Text[..Math.Min(80, l.Text.Length)])));
        // A short line shows that the log does not repeat the oversized value.
        Assert.True(lines[0].Text.Length < 200, shape + ": a log line of " + lines[0].Text.Length);
        Assert.DoesNotContain(me.World.Log.Lines, l => l.Level == LogLevel.Error);
        // a row shows no more than a message can hold
        Assert.All(me.Rows(), r => Assert.True(r.Text.Length <= ChatSystemManager.MaxTextLength && r.Pseudo.Length <= GameFigures.NameMaxLength));
        // An ordinary message afterwards proves that the listener outlived the forged one.
        Store("-f2", Message("other", "later"));
        me.Step(3);
        Assert.Equal("later", me.Rows()[^1].Text);
    }

    [Fact]
    public void The_time_is_the_local_time_of_the_message_in_the_device_culture()
    {
        // A zone made by hand has a fixed offset and no daylight saving, so the result does not
        // depend on the machine that runs the test.
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus2", TimeSpan.FromHours(2), "plus2", "plus2");
        var me = Phone("me", "Me", clock: new ManualDeviceClock(Start, zone, CultureInfo.InvariantCulture));
        var dt = new DateTimeOffset(2026, 3, 1, 7, 5, 9, TimeSpan.Zero).ToUnixTimeMilliseconds();
        Store("-t1", Message("other", "x", dt: dt));
        Listen(me);
        // 07:05:09 UTC plus two hours is 09:05:09, and the invariant culture puts the month first.
        // The phone's clock stands at 9:30 UTC, so the label clearly comes from the message and
        // not from the time of arrival.
        Assert.Equal("03/01/2026 09:05:09", me.Rows()[0].Time);
    }

    [Fact]
    public void Rows_show_other_players_markup_as_plain_text()
    {
        var me = Phone("me", "Me");
        // The uid carries markup too, because Message builds the sender's name from it; both
        // labels are tested this way.
        Store("-r1", Message("<b>boss</b>", "<color=red>click</color><size=300>big"));
        Listen(me);
        var label = me.Do(() => me.Chat.MessageContainer!.GetChild(0).GameObject.GetComponent<chatItem>()!);
        // The protection lies in the label, which does not interpret tags. The text itself is kept
        // unchanged, as the last check shows.
        Assert.False(label.userMessage!.RichText);
        Assert.False(label.userPseudo!.RichText);
        Assert.Equal("<color=red>click</color><size=300>big", label.userMessage.Text);
    }

    [Fact]
    public void Rows_arriving_while_the_panel_is_closed_count_on_the_badge_up_to_99_plus_and_opening_resets_it()
    {
        // Arrives with the first listing, before the scene with the badge is loaded, and must not
        // be counted as unread.
        Store("-s1", Message("other", "seen in the start-up"));
        var me = Phone("me", "Me");
        Listen(me);
        me.Load("Scene-Dev");
        Assert.NotNull(me.Badge);
        Assert.False(me.Badge!.ActiveSelf);
        Assert.Equal(0, me.Chat.unreadMessages);

        // Exactly 99, the highest number that the badge writes out.
        for (var i = 0; i < 99; i++) Store($"-u{i:D3}", Message("other", $"u{i}"));
        me.Step(3);
        Assert.Equal((99, "99", true), (me.Chat.unreadMessages, me.BadgeText, me.Badge.ActiveSelf));
        Store("-u999", Message("other", "one more"));
        me.Step(3);
        // Only the text is capped; the counter itself goes on to 100.
        Assert.Equal((100, "99+"), (me.Chat.unreadMessages, me.BadgeText));

        Assert.True(me.Do(() => me.World.FindWithTag(chatHandler.ChatButtonTag)!.GetComponent<Kolvy.Engine.UI.Button>()!.Click()));
        me.Step(10);
        // Opening sets the counter and the badge text back to zero and hides the badge, so the
        // next unread message starts from 1.
        Assert.Equal((0, "0", false, true), (me.Chat.unreadMessages, me.BadgeText, me.Badge.ActiveSelf, me.Chat.parent!.ActiveSelf));
        // The switchboard of the main scene must hold the same panel object that the chat opened.
        Assert.Same(me.Chat.parent, me.Do(() => enableManager.Instance!.chatUI));

        // Open panel: new rows are read at once.
        Store("-v1", Message("other", "while open"));
        me.Step(3);
        Assert.Equal(0, me.Chat.unreadMessages);

        // A flagged sender does not count.
        me.Do(() => me.Panel("CloseButton").Click());
        // The panel has to be fully closed before the flagged message comes in. With an open panel
        // the counter would stay at 0 for any message, and the check would prove nothing.
        me.Step(10);
        Store("-v2", Message("other", "cheat", cheater: true));
        me.Step(3);
        Assert.Equal(0, me.Chat.unreadMessages);
    }

    [Fact]
    public void A_scene_without_a_chat_button_or_badge_is_skipped()
    {
        // Replaces the main scene with one whose button has the right tag but no badge, and which
        // has no switchboard either.
        var me = Phone("me", "Me", mainScene: w => new Kolvy.Engine.GameObject(w, "ChatButton") { Tag = chatHandler.ChatButtonTag }.AddComponent<Kolvy.Engine.UI.Button>());
        Listen(me);
        me.Load("Scene-Dev");
        Assert.Null(me.Badge);
        Assert.True(me.World.Log.Contains(LogLevel.Warning, "has no badge"));
        Store("-e1", Message("other", "x"));
        me.Step(3);
        // Unread messages are counted even when there is no badge to show them.
        Assert.Equal(1, me.Chat.unreadMessages);

        // This scene lacks the button as well, so the chat has nothing to attach to after the
        // load.
        me.Load("Scene-Empty");
        me.Do(() => me.World.Scenes.Load("Scene-Dev"));
        Assert.DoesNotContain(me.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_sent_message_is_stored_with_its_fields_and_one_server_time()
    {
        var me = Phone("me", "Me");
        Listen(me);
        // The spaces at both ends are deliberate: the text must be stored and shown as typed,
        // without trimming.
        me.Send("  spaced out ");
        var stored = Db.Get("Chat").Children.Single();
        var raw = stored.RawJson!;
        // Splitting at the name gives one piece more than there are occurrences, so two pieces
        // mean that "dt" is stored once.
        Assert.Equal(1, raw.Split("\"dt\"").Length - 1);
        var node = JsonTree.Parse(raw);
        // The manual clock stands still, so the stamp equals the cloud's current time to the
        // millisecond.
        Assert.Equal(_backend.NowMillis(), node["dt"].AsLong());
        // The name and the hero id 2 come from the record that ChatDevice sets up, the uid from
        // the signed-in account.
        Assert.Equal(("Me", "me", "  spaced out ", 2, false, false),
            (node["senderPseudo"].AsString(), node["senderUID"].AsString(), node["text"].AsString(), node["charID"].AsInt(),
             node["isAnnoucement"].AsBool(), node["isCheater"].AsBool()));
        Assert.Equal("", me.Do(() => me.Chat.messageTextIF!.Text));
        Assert.Equal("  spaced out ", me.Rows()[0].Text);

        // The written text carries "dt" twice, 0 first and the server time last; the store keeps the last.
        var json = ChatSystemManager.MessageJson(new chatMessageData { text = "x" });
        Assert.EndsWith(""" , "dt": {".sv" : "timestamp"} } """, json);
        Assert.StartsWith("""{"senderPseudo":"","senderUID":"","text":"x","dt":0,"charID":0,"isAnnoucement":false,"isCheater":false""", json);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\t \n")]
    public void A_blank_text_is_not_sent(string text)
    {
        var me = Phone("me", "Me");
        // The phone is signed in, named and online, so the blank text is the one reason left for
        // not sending.
        me.Send(text);
        Assert.False(Db.Get("Chat").Exists);
    }

    [Fact]
    public void The_field_stops_at_the_length_cap_and_the_cloud_refuses_a_longer_text()
    {
        var me = Phone("me", "Me");
        // Types 40 characters more than allowed. The field takes no more than its limit, and the
        // shortened text is sent without an error.
        me.Send(new string('x', ChatSystemManager.MaxTextLength + 40));
        Assert.Equal(ChatSystemManager.MaxTextLength, Db.Get("Chat").Children.Single().Child("text").ValueText!.Length);

        string? failure = null;
        // Posts directly, past the field and the panel's own check, so that the refusal can come
        // only from the cloud.
        me.Do(() => me.Chat.chatSytem!.PostSendMessage(
            new chatMessageData { senderUID = "me", text = new string('y', ChatSystemManager.MaxTextLength + 1) }, null, e => failure = e));
        me.Step(3);
        Assert.Contains("permission denied", failure, StringComparison.OrdinalIgnoreCase);
        // The one message left is the shortened one from the first half of the test.
        Assert.Single(Db.Get("Chat").Children);
    }

    /// <summary>
    /// The two lengths sit on either side of the cap: 200 is still sent and 201 is not.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(201, false)]
    public void A_text_over_the_cap_from_a_field_without_one_is_not_sent_and_stays_in_the_field(int length, bool sent)
    {
        var me = Phone("me", "Me");
        // A limit of 0 lets the field take a text of any length, which leaves the length check on
        // sending to stop it.
        me.Do(() => me.Chat.messageTextIF!.CharacterLimit = 0);
        me.Send(new string('x', length));
        Assert.Equal(sent ? 1 : 0, Db.Get("Chat").Children.Count());
        // After a refusal the player keeps the text and can shorten it; the field is emptied only
        // when the message goes out.
        Assert.Equal(sent ? "" : new string('x', length), me.Do(() => me.Chat.messageTextIF!.Text));
        Assert.Equal(sent ? null : me.Do(() => AppLanguages.TXT_BC_error), me.Toasts.Current);
        Assert.Equal(!sent, me.World.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains($"a text of {length} characters")));
    }

    [Theory]
    // how the write ends; whether the player typed a new text before it did
    [InlineData("refused", false)]
    [InlineData("failed", false)]
    [InlineData("cancelled", false)]
    [InlineData("refused", true)]
    public void A_message_the_cloud_does_not_take_comes_back_into_the_field_with_a_toast(string fault, bool typedAnew)
    {
        var me = Phone("me", "Me");
        var faults = me.Device.Faults;
        // The write now takes ten frames while Send steps three, so it is still under way when the
        // field is checked and the new text typed. The 15 frames further down bring it to its end.
        faults.LatencyFrames = 10;
        switch (fault)
        {
            case "refused":
                // A refusal by the cloud's rules, a general failure and a cancelled write reach
                // the chat in different ways, yet all three must end in the same toast and the
                // same restored text.
                faults.FailNext("Chat", error: new PermissionDeniedException("default:/Chat: permission denied"));
                break;
            case "failed":
                faults.FailNext("Chat");
                break;
            default:
                faults.CancelNext("Chat");
                break;
        }
        // The leading space shows that the text comes back exactly as it was typed.
        me.Send(" two short lines");
        // the field clears as the message goes
        Assert.Equal("", me.Do(() => me.Chat.messageTextIF!.Text));
        if (typedAnew) me.Do(() => me.Chat.messageTextIF!.Type("and more"));
        me.Step(15);

        Assert.False(Db.Get("Chat").Exists);
        // A text typed in the meantime wins: the failed message is not put over it or joined to
        // it, and the log notes this instead.
        Assert.Equal(typedAnew ? "and more" : " two short lines", me.Do(() => me.Chat.messageTextIF!.Text));
        Assert.Equal(me.Do(() => AppLanguages.TXT_BC_error), me.Toasts.Current);
        Assert.Contains(me.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("chat: write", StringComparison.Ordinal));
        Assert.Equal(typedAnew, me.World.Log.Lines.Any(l => l.Text.Contains("is not put back", StringComparison.Ordinal)));
        // The counter goes by writes the cloud has accepted, not by presses of the send button.
        Assert.Equal(0, me.Do(() => me.Chat.MessagesSent));
    }

    [Fact]
    public void Two_short_lines_sent_a_second_apart_are_both_stored()
    {
        var me = Phone("me", "Me");
        me.Send("hi");
        ((ManualDeviceClock)_backend.Clock).Advance(TimeSpan.FromSeconds(1));
        // The cloud's clock has moved on by one second, so a limit on how often a player may write
        // must allow two messages that far apart.
        me.Send("are you there?");
        Assert.Equal(["hi", "are you there?"], Db.Get("Chat").Children.Select(c => c.Child("text").ValueText));
        Assert.Equal("", me.Do(() => me.Chat.messageTextIF!.Text));
        Assert.Null(me.Toasts.Current);
    }

    [Fact]
    public void A_forged_sender_or_announcement_is_refused_by_the_cloud()
    {
        var me = Phone("me", "Me");
        var failures = new List<string>();
        me.Do(() =>
        {
            // Signed in as "me" but naming "other" as the sender. The second message names the
            // right sender but claims to be an announcement, from an account that is not the
            // administrator's. Each must fail for its own reason.
            me.Chat.chatSytem!.PostSendMessage(new chatMessageData { senderUID = "other", text = "as other" }, null, failures.Add);
            me.Chat.chatSytem.PostSendMessage(new chatMessageData { senderUID = "me", text = "news", isAnnoucement = true }, null, failures.Add);
        });
        me.Step(3);
        Assert.Equal(2, failures.Count);
        Assert.False(Db.Get("Chat").Exists);
    }

    /// <summary>
    /// Each row breaks a single condition and leaves the others in order, so the toast and the
    /// pop-up can be traced to that condition. A null popup means that neither pop-up may open. The
    /// expected toast is looked up in the test by the name of the case.
    /// </summary>
    public static TheoryData<string, string?, string, ReachabilityStatus, bool, string?> Checks => new()
    {
        // case, uid, name, network, cloud ready, popup opened, toast term
        { "offline", "me", "Me", ReachabilityStatus.Offline, true, null },
        { "unverified", "me", "Me", ReachabilityStatus.PendingVerification, true, null },
        { "not ready", "me", "Me", ReachabilityStatus.NetVerified, false, null },
        { "nobody signed in", null, "Me", ReachabilityStatus.NetVerified, true, "LoginPopup" },
        { "no name", "me", "", ReachabilityStatus.NetVerified, true, "SetNamePopup" },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void A_failed_check_closes_the_panel_opens_the_popup_it_needs_and_says_why(string @case, string? uid, string name,
        ReachabilityStatus network, bool ready, string? popup)
    {
        var me = Phone(uid, name);
        me.Load("Scene-Dev");
        // The panel is opened while the network is still verified, and the status changes
        // afterwards. The check that fails is therefore the one made on sending.
        me.Do(() =>
        {
            FirebaseData.Instance!.isReady = ready;
            me.Chat.openUI();
        });
        me.Step(10);
        me.Reachability.SetStatus(network);
        me.Step(2);
        me.Send("hello");
        // Read before the ten frames in which the panel closes, so it is the toast that the
        // attempt to send brought up.
        var toast = me.Toasts.Current;
        var expected = @case switch
        {
            "offline" or "unverified" => me.Do(() => AppLanguages.no_internet),
            "not ready" => me.Do(() => AppLanguages.TXT_PVP_sysnotready),
            "nobody signed in" => me.Do(() => AppLanguages.TXT_BC_mustloggedin),
            _ => me.Do(() => AppLanguages.TXT_PVP_setpseudo),
        };
        Assert.Equal(expected, toast);
        me.Step(10);
        Assert.False(me.Chat.parent!.ActiveSelf);
        Assert.False(Db.Get("Chat").Exists);
        // Goes through both pop-ups, so opening the wrong one fails the test just as not opening
        // the right one does. One that Find does not return counts as closed.
        foreach (var name2 in new[] { "LoginPopup", "SetNamePopup" })
            Assert.Equal(name2 == popup, me.Do(() => me.World.Find(name2)?.ActiveSelf ?? false));
    }
    /// <summary>
    /// The arena has no switchboard, so the chat has to use the panels of PVPUIManager. Without an
    /// account the login panel comes up; with an account but no name, the one for choosing a name.
    /// </summary>
    [Theory]
    [InlineData(null, "Me", "Login")]
    [InlineData("me", "", "SetName")]
    public void In_the_arena_a_failed_check_opens_its_panel_and_hides_the_prepare_screen_hero(string? uid, string name, string panel)
    {
        var me = Phone(uid, name);
        GameObject? hero = null;
        // Registered after the phone has started, which is early enough, because the scene is
        // built when Load asks for it.
        me.World.Scenes.Register("Scene-PVP", w =>
        {
            var root = new GameObject(w, "Arena");
            var arena = root.AddComponent<Kolvy.Game.Arena.PVPUIManager>();
            foreach (var n in new[] { "Login", "SetName" })
            {
                var go = new GameObject(w, n, root.Transform);
                go.SetActive(false);
                if (n == "Login") arena.GOLoginUI = go;
                else arena.GOSetPseudoUI = go;
            }
            hero = new GameObject(w, "Hero", root.Transform);
            // The arena knows the hero through this field, and that is how a failed check can hide
            // the figure while a panel is open.
            arena.currentCharacter = hero.AddComponent<Kolvy.Engine.Figure.CharacterFigure>();
            ChatObjects.Button(w, new GameObject(w, "ChatButton", root.Transform));
        });
        me.Load("Scene-PVP");
        me.Step(2);
        me.Send("hello");
        me.Step(10);
        Assert.Equal(me.Do(() => uid is null ? AppLanguages.TXT_BC_mustloggedin : AppLanguages.TXT_PVP_setpseudo), me.Toasts.Current);
        Assert.False(me.Chat.parent!.ActiveSelf);
        foreach (var n in new[] { "Login", "SetName" })
            Assert.Equal(n == panel, me.Do(() => me.World.Find(n)?.ActiveSelf ?? false));
        // The hero starts out active, so its being inactive here is the work of the failed check.
        Assert.False(me.Do(() => hero!.ActiveSelf));
        Assert.False(Db.Get("Chat").Exists);
    }
}
