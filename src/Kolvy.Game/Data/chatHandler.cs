using System.Globalization;
using Kolvy.Engine;
using Kolvy.Engine.Tweening;
using Kolvy.Engine.UI;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;
using Kolvy.Services.Reachability;

namespace Kolvy.Game.Data;

/// <summary>
/// The global chat: made in the start-up scene and kept for the run. Follows the last messages of "Chat" and
/// every later one as rows of its panel, counts unread rows on the scene's chat button while the panel is
/// closed, and sends what a signed-in player with a name types.
/// </summary>
#pragma warning disable CS8981 // the class keeps the game's own name
public sealed class chatHandler : Singleton<chatHandler>
#pragma warning restore CS8981
{
    public const string ChatButtonTag = "ChatCTA";
    public const float PopSeconds = 0.1f;

    public ChatSystemManager? chatSytem;
    public InputField? messageTextIF;
    public Template? MessagePrefab;
    public Template? MessagePrefabCurrUser;
    public Template? annoucementPrefab;
    public Template? MessageAdminPrefab;
    public Transform? MessageContainer;
    public GameObject? parent;
    public GameObject? notificationGO;
    public TextLabel? notificationTXT;
    public int unreadMessages;
    public string adminID = "";
    public string sceneName = "";
    public string pveNameScene = SceneEnum.GetKey(SceneEnum.SceneId.Scene_Dev);
    public string pvpNameScene = SceneEnum.GetKey(SceneEnum.SceneId.Scene_PVP);

    private bool _subscribed;
    private Button? _boundButton;

    /// <summary>Rows made so far (flagged senders make none).</summary>
    public int RowsMade { get; private set; }

    /// <summary>Messages this device wrote that the database took.</summary>
    public int MessagesSent { get; private set; }

    public bool IsListening => chatSytem is { IsListening: true };

    protected override void OnFirstFrame()
    {
        if (!ReferenceEquals(Instance, this) || _subscribed) return;
        World.Scenes.SceneLoaded += OnSceneLoaded;
        _subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (_subscribed) World.Scenes.SceneLoaded -= OnSceneLoaded;
        _subscribed = false;
        base.OnDestroyed();
    }

    /// <summary>Starts following the chat, once per run, when the player's record is there.</summary>
    public void InitListening()
    {
        if (chatSytem is null)
        {
            World.Log.Warning("chat: no database access in this scene");
            return;
        }
        chatSytem.ListenForMessages(InstantiateMessage, e => World.Log.Warning(e));
    }

    // ---------------------------------------------------------------- sending

    /// <summary>
    /// The panel's send button. The field is cleared as the message goes; a message the cloud does not take comes
    /// back into the field (unless the player typed anew meanwhile) with a toast, so no text is lost unsaid.
    /// </summary>
    public void SendMessage()
    {
        if (!checkIsReadyToChat()) return;
        var typed = messageTextIF?.Text ?? "";
        if (typed.Trim().Length == 0) return;
        if (typed.Length > ChatSystemManager.MaxTextLength)
        {
            // The cloud would refuse it: not sent, and the text stays in the field to be shortened.
            World.Log.Warning($"chat: a text of {typed.Length} characters is longer than {ChatSystemManager.MaxTextLength}; not sent");
            MessageExtension.DisplayMessage(AppLanguages.TXT_BC_error);
            return;
        }
        var record = UserDataSecure.Instance!;
        var message = new chatMessageData
        {
            senderPseudo = record.user_pseudo,
            senderUID = CurrentUid ?? "",
            text = typed,
            charID = record.last_id_char_played,
            isAnnoucement = false,
            isCheater = record.isCheater,
            dt = 0,
        };
        if (messageTextIF is not null) messageTextIF.Text = "";
        chatSytem?.PostSendMessage(message, () => MessagesSent++, e => NotSent(typed, e));
    }

    // A message the cloud refused or that failed: logged, its text put back, the player told.
    private void NotSent(string typed, string error)
    {
        World.Log.Warning(error);
        if (messageTextIF is { IsAlive: true } field && field.Text.Length == 0) field.Text = typed;
        else World.Log.Warning($"chat: the field holds new text; the unsent message of {typed.Length} characters is not put back");
        MessageExtension.DisplayMessage(AppLanguages.TXT_BC_error);
    }

    private static string? CurrentUid => FirebaseData.Instance?.auth?.CurrentUser?.UserId;

    private bool InArena => sceneName == pvpNameScene;

    /// <summary>The checks before sending; each failure closes the panel and says why.</summary>
    public bool checkIsReadyToChat()
    {
        if (World.Services.Find<IReachability>()?.Status != ReachabilityStatus.NetVerified)
            return Refuse(AppLanguages.no_internet);
        if (FirebaseData.Instance is not { isReady: true })
            return Refuse(AppLanguages.TXT_PVP_sysnotready);
        if (string.IsNullOrEmpty(CurrentUid))
        {
            if (InArena) OpenArenaPanel(arena => arena.GOLoginUI);
            else enableManager.InstanceAwake()?.genericOpenUI(enableManager.InstanceAwake()?.popupLoginUIGO);
            return Refuse(AppLanguages.TXT_BC_mustloggedin);
        }
        if (string.IsNullOrEmpty(UserDataSecure.Instance?.user_pseudo))
        {
            if (InArena) OpenArenaPanel(arena => arena.GOSetPseudoUI);
            else enableManager.InstanceAwake()?.genericOpenUI(enableManager.InstanceAwake()?.popupSetNameUIGO);
            return Refuse(AppLanguages.TXT_PVP_setpseudo);
        }
        return true;
    }

    // The arena's own panel over its prepare screen, the hero figure there hidden while it shows.
    private static void OpenArenaPanel(Func<Kolvy.Game.Arena.PVPUIManager, GameObject?> panel)
    {
        if (Kolvy.Game.Arena.PVPUIManager.InstanceAwake() is not { } arena) return;
        arena.genericOpenUI(panel(arena), true);
        arena.showHideCurentCHaracterPrepareBattleUI(false);
    }

    private bool Refuse(string toast)
    {
        closeUI();
        MessageExtension.DisplayMessage(toast);
        return false;
    }

    // ---------------------------------------------------------------- rows

    public void InstantiateMessage(chatMessageData message)
    {
        if (message.isCheater) return;
        var template = getMessagePrefabType(message);
        if (template is null || MessageContainer is not { IsAlive: true } container)
        {
            World.Log.Warning("chat: no row template or container; message not shown");
            return;
        }
        var row = template.Instantiate(container);
        row.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        row.Transform.SetAsLastSibling();
        var item = row.GetComponent<chatItem>();
        if (ReferenceEquals(template, annoucementPrefab)) item?.InitAnnouncement(message.text);
        else item?.Init(message.senderUID, message.senderPseudo, message.text, message.charID, message.dt, false, message.HasValidTime);
        RowsMade++;
        if (parent is not { ActiveSelf: true }) updateNotificationCount();
    }

    public Template? getMessagePrefabType(chatMessageData message)
    {
        if (adminID.Length > 0 && message.senderUID == adminID) return MessageAdminPrefab;
        if (message.isAnnoucement) return annoucementPrefab;
        var uid = CurrentUid;
        if (!string.IsNullOrEmpty(uid) && message.senderUID == uid) return MessagePrefabCurrUser;
        return MessagePrefab;
    }

    // ---------------------------------------------------------------- badge and panel

    public void updateNotificationCount()
    {
        var active = World.Scenes.ActiveSceneName;
        if (active != pveNameScene && active != pvpNameScene) return;
        unreadMessages++;
        if (notificationTXT is { IsAlive: true })
            notificationTXT.Text = unreadMessages >= 100 ? "99+" : unreadMessages.ToString(CultureInfo.InvariantCulture);
        if (notificationGO is { IsAlive: true }) notificationGO.SetActive(true);
    }

    public void openUI()
    {
        if (notificationGO is { IsAlive: true }) notificationGO.SetActive(false);
        unreadMessages = 0;
        if (notificationTXT is { IsAlive: true }) notificationTXT.Text = "0";
        if (parent is null) return;
        World.Tweens.Kill(parent.Transform);
        parent.SetActive(true);
        parent.Transform.TweenScale(1f, PopSeconds).SetEase(Ease.OutBack);
    }

    public void closeUI()
    {
        if (parent is null) return;
        var panel = parent;
        World.Tweens.Kill(panel.Transform);
        panel.Transform.TweenScale(0f, PopSeconds).SetEase(Ease.InBack).OnComplete(() => panel.SetActive(false));
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Binds the chat button of the main and arena scenes; a scene without one (or without its badge) is skipped.</summary>
    public void OnSceneLoaded(string scene)
    {
        if (scene != pveNameScene && scene != pvpNameScene) return;
        sceneName = scene;
        if (scene == pveNameScene && enableManager.InstanceAwake() is { } switchboard) switchboard.chatUI = parent;
        notificationGO = null;
        notificationTXT = null;
        var cta = World.FindWithTag(ChatButtonTag);
        if (cta?.GetComponent<Button>() is not { } button)
        {
            World.Log.Warning($"chat: {scene} has no chat button tagged {ChatButtonTag}");
            return;
        }
        if (!ReferenceEquals(button, _boundButton))
        {
            button.AddClickHandler(openUI);
            _boundButton = button;
        }
        if (cta.Transform.ChildCount == 0)
        {
            World.Log.Warning($"chat: the chat button of {scene} has no badge");
            return;
        }
        notificationGO = cta.Transform.GetChild(0).GameObject;
        notificationTXT = notificationGO.Transform.ChildCount > 0 ? notificationGO.Transform.GetChild(0).GameObject.GetComponent<TextLabel>() : null;
    }
}
