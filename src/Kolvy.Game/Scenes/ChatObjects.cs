/*
 * Builds the persistent chat controller, its hidden panel and the templates for its message rows,
 * and prepares the chat buttons of scenes. Controller wires the panel's parts into the
 * chatHandler, then assigns four row templates and hands the finished chat to the start-up
 * component if there is one. Row texts go through Plain, which turns rich text off. Button is
 * separate: it only tags an existing button and adds a badge.
 */
using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Services.Settings;
using static Kolvy.Game.Scenes.UiNodes;

namespace Kolvy.Game.Scenes;

/// <summary>Scene data of the global chat: the persistent controller with its panel and row templates, and the scenes' chat buttons.</summary>
public static class ChatObjects
{
    public const string ControllerName = "ChatHandler";
    public const string PanelName = "ChatPanel";

    /// <summary>The controller, made in "Scene-Init" and kept for the run; the start-up and the onboarding start it.</summary>
    public static chatHandler Controller(World world)
    {
        var go = Layer(world, ControllerName, null);
        var chat = go.AddComponent<chatHandler>();
        chat._IsPersistent = true;
        chat.chatSytem = go.AddComponent<ChatSystemManager>();
        // A missing settings service and a missing uid both end as an empty string, so adminID is
        // not left null.
        chat.adminID = world.Services.Find<KolvySettings>()?.AdministratorUid ?? "";

        var panel = Node(world, PanelName, go.Transform);
        // The panel is closed in two ways, by zero scale here and by SetActive(false) below.
        // Opening it has to undo both, since activation alone leaves it without size.
        panel.Transform.LocalScale = System.Numerics.Vector3.Zero;
        Node(world, "Title", panel.Transform).AddComponent<TextLabel>().Text = "Chat";
        chat.MessageContainer = Node(world, "Messages", panel.Transform).Transform;
        var fieldGo = Node(world, "MessageField", panel.Transform);
        var field = fieldGo.AddComponent<InputField>();
        // Takes the limit from ChatSystemManager, so the field and the chat system share one
        // number.
        field.CharacterLimit = ChatSystemManager.MaxTextLength;
        field.TextComponent = Node(world, "Text", fieldGo.Transform).AddComponent<TextLabel>();
        // Typed markup stays visible as plain characters, as it does in the message rows.
        field.TextComponent.RichText = false;
        Node(world, "Placeholder", fieldGo.Transform).AddComponent<TextLabel>().Text = "Write a message";
        chat.messageTextIF = field;
        Node(world, "SendButton", panel.Transform).AddComponent<Button>().AddClickHandler(chat.SendMessage);
        Node(world, "CloseButton", panel.Transform).AddComponent<Button>().AddClickHandler(chat.closeUI);
        // Comes after the title, list, field and buttons are made, so the arrangement is given a
        // complete panel.
        ScreenLayout.ArrangePopup(ScreenLayout.Put(panel, ScreenLayout.Popup));
        panel.SetActive(false);
        chat.parent = panel;

        chat.MessagePrefab = Row("ChatRowOther", head: true);
        chat.MessagePrefabCurrUser = Row("ChatRowOwn", head: true);
        chat.MessageAdminPrefab = Row("ChatRowAdmin", head: false);
        // An announcement has only a message. Its userPseudo, timeAgo and character stay unset, so
        // code that fills rows must not expect them here.
        chat.annoucementPrefab = new Template("ChatRowAnnouncement", (w, parent) =>
        {
            var row = Node(w, "ChatRowAnnouncement", parent);
            var item = row.AddComponent<chatItem>();
            item.userMessage = Plain(w, "Message", row.Transform);
            return row;
        });
        // Looks among inactive objects too, and keeps a chat that is already set. The start-up
        // object must exist by now to be linked, and if none is found nothing happens.
        if (world.FindObjectOfType<checkForNewRelease>(includeInactive: true) is { } startUp) startUp.chat ??= chat;
        return chat;
    }

    /// <summary>Tags a scene's chat button and gives it its unread badge (first child) with the count (the badge's first child).</summary>
    public static void Button(World world, GameObject button)
    {
        // Uses chatHandler's own constant, so the tag on the button and the one the handler knows
        // cannot drift apart.
        button.Tag = chatHandler.ChatButtonTag;
        var badge = ScreenLayout.PutIn(Node(world, "ChatBadge", button.Transform), ScreenLayout.Badge);
        Node(world, "ChatBadgeCount", badge.Transform).AddComponent<TextLabel>().Text = "0";
        // The badge starts hidden with a count of "0", so a fresh button shows no unread mark.
        badge.SetActive(false);
    }

    /// <summary>
    /// With head false, as for the admin row, no image is made and item.character stays unset.
    /// </summary>
    private static Template Row(string name, bool head) => new(name, (w, parent) =>
    {
        var row = Node(w, name, parent);
        var item = row.AddComponent<chatItem>();
        item.userPseudo = Plain(w, "Pseudo", row.Transform);
        item.userMessage = Plain(w, "Message", row.Transform);
        item.timeAgo = Plain(w, "Time", row.Transform);
        if (head) item.character = Node(w, "Head", row.Transform).AddComponent<Image>();
        return row;
    });

    /// <summary>
    /// Makes a label that shows markup literally, for names, messages and times alike.
    /// </summary>
    private static TextLabel Plain(World world, string name, Transform parent)
    {
        var label = Node(world, name, parent).AddComponent<TextLabel>();
        label.RichText = false;
        return label;
    }
}
