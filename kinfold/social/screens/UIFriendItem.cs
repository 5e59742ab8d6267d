using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// A friend row: avatar, name, level, online and mute marks, last time online, unread count and
/// the game buttons, for the very card the chat client holds. It follows the client's events
/// while enabled and asks before it changes a relationship. Also the row of the block list and
/// the base of the friend-request row.
/// </summary>
public class UIFriendItem : GameBehaviour
{
    public const string DeleteQuestion = "Are you sure you want to Delete?";
    public const string BlockQuestion = "Are you sure you want to Block?";
    public const string UnblockQuestion = "Are you sure you want to Unblock?";
    public const string MuteQuestion = "Are you sure you want to Mute?";
    public const string UnmuteQuestion = "Are you sure you want to Unmute?";
    public const string ViewButtonName = "view_Button";
    public const string DeleteButtonName = "delete_Button";
    public const string BlockButtonName = "block_Button";
    public const string CancelOption = "G#Cancel";
    public const string EmotionsName = "Emotions";

    public Text? name;
    public Text? level;
    public Image? avatar;
    public SpriteToggle? statusON_Off;
    public SpriteToggle? mute;
    public Text? lastOnline;
    public GameObject? counterObject;
    public Text? unreadCount;
    public GameObject? inviteBtn;
    public GameObject? cancelBtn;
    public GameObject? acceptBtn;
    public GameObject? rejectBtn;
    public GameObject? startBtn;
    public GameObject? continueBtn;
    public GameObject? deleteBtn;

    /// <summary>The row's player: the chat client's own card, not a copy.</summary>
    public ChatUserInfo? friend;
    /// <summary>The online game the game buttons act on; "" when none.</summary>
    public string gameId = "";

    private Button? ownButton;

    private static SocialController? Chat => SocialController.Instance;

    protected override void OnEnable()
    {
        SocialController.OnReceiveFriendStatus += OnReceiveFriendStatus;
        SocialController.OnGameCreatedMsg += OnGameCreatedMsg;
        SocialController.OnGameInviteMsg += OnGameInviteMsg;
        SocialController.OnGameAcceptMsg += OnGameAcceptMsg;
        SocialController.OnGameRejectMsg += OnGameRejectMsg;
        SocialController.OnGameDeleteMsg += OnGameDeleteMsg;
        SocialController.OnGameWelcomeMsg += OnGameWelcomeMsg;
        SocialController.OnGameJoinMsg += OnGameJoinMsg;
        SocialController.OnNotification += OnNotification;
        SocialController.ConnectionLostChanged += UpdateOnlineStatus;
        ownButton = GetComponent<Button>();
        ownButton?.OnClick.AddListener(OnClick);
    }

    protected override void OnDisable()
    {
        SocialController.OnReceiveFriendStatus -= OnReceiveFriendStatus;
        SocialController.OnGameCreatedMsg -= OnGameCreatedMsg;
        SocialController.OnGameInviteMsg -= OnGameInviteMsg;
        SocialController.OnGameAcceptMsg -= OnGameAcceptMsg;
        SocialController.OnGameRejectMsg -= OnGameRejectMsg;
        SocialController.OnGameDeleteMsg -= OnGameDeleteMsg;
        SocialController.OnGameWelcomeMsg -= OnGameWelcomeMsg;
        SocialController.OnGameJoinMsg -= OnGameJoinMsg;
        SocialController.OnNotification -= OnNotification;
        SocialController.ConnectionLostChanged -= UpdateOnlineStatus;
        ownButton?.OnClick.RemoveListener(OnClick);
        ownButton = null;
    }

    /// <summary>A badge count may have changed: the unread counter is read again.</summary>
    public virtual void OnNotification()
    {
        if (friend == null || !IsAlive) return;
        SetUnreadMessageCount();
    }

    // ---- filling ------------------------------------------------------------------------------

    /// <summary>Fills the row for <paramref name="user"/>; with none the row keeps its look and has no user.</summary>
    public void Setup(ChatUserInfo? user)
    {
        friend = user;
        if (user == null) return;
        ShowChild(ViewButtonName, true);
        ShowChild(DeleteButtonName, true);
        ShowChild(BlockButtonName, true);
        ShowChild(EmotionsName, false);
        // On one line: a long name ends with "…" rather than losing its end unseen.
        ChatText.SetFitted(name, ChatText.Name(user.name), 1);
        if (level != null) SocialPage.ShowPlain(level, SocialPage.LevelText(user.level), int.MaxValue);
        if (lastOnline != null) SocialPage.ShowPlain(lastOnline, OfflineLine(user), int.MaxValue);
        UpdateOnlineStatus();
        if (avatar != null) avatar.Sprite = user.avatarTexture;
        SetUnreadMessageCount();
        if (mute != null)
        {
            mute.isOn = IsMuted(user.guid);
            mute.GameObject.SetActive(true);
        }
        UpdateGameButtons();
    }

    private void ShowChild(string child, bool show)
    {
        var go = UTILES.findChildByName(GameObject, child);
        if (go != null) go.SetActive(show);
    }

    /// <summary>The online mark follows the user's status, grey while this device's connection is lost.</summary>
    protected void UpdateOnlineStatus()
    {
        if (statusON_Off != null && friend != null) statusON_Off.isOn = SocialController.ShownOnline(friend.status);
    }

    /// <summary>The number of unread texts from the user; the counter shows only above 0.</summary>
    public void SetUnreadMessageCount()
    {
        if (unreadCount == null || friend == null) return;
        int count = Chat?.UnreadMsgCount(friend.guid ?? "") ?? 0;
        SocialPage.ShowPlain(unreadCount, count > 0 ? SocialPage.Number(count) : "", int.MaxValue);
        if (counterObject != null) counterObject.SetActive(count > 0);
    }

    private static bool IsMuted(string? guid) => Chat is { } chat && chat.MuteList.Any(m => m != null && m.dst == guid);

    // ---- game buttons ---------------------------------------------------------------------------

    /// <summary>The game buttons from the client's game lists: an unfinished invitation from the user wins over a game created for the user.</summary>
    public void UpdateGameButtons()
    {
        gameId = "";
        if (friend == null) return;
        var guid = friend.guid;
        var chat = Chat;
        var created = chat?.CreatedGames.FirstOrDefault(g => g != null && g.dst == guid && !g.finished);
        var invited = chat?.InvitedGames.FirstOrDefault(g => g != null && g.src == guid && !g.finished);
        if (created == null) ShowNoGame();
        else if (!created.accepted) ShowGame(created.gameId, cancel: true);
        else ShowGame(created.gameId, start: !created.srcStarted, cont: created.srcStarted, delete: true);
        if (invited == null) return;
        if (!invited.accepted) ShowGame(invited.gameId, accept: true, reject: true);
        else ShowGame(invited.gameId, start: !invited.dstStarted, cont: invited.dstStarted, delete: true);
    }

    /// <summary>No game: only the invite button, pressable while the user is online.</summary>
    private void ShowNoGame()
    {
        ShowGame("", invite: true);
        if (inviteBtn != null && inviteBtn.GetComponentInChildren<Button>(true) is { } invite)
            invite.Interactable = friend?.status == true;
    }

    private void ShowGame(string? id, bool invite = false, bool cancel = false, bool accept = false, bool reject = false, bool start = false, bool cont = false, bool delete = false)
    {
        gameId = id ?? "";
        Show(inviteBtn, invite);
        Show(cancelBtn, cancel);
        Show(acceptBtn, accept);
        Show(rejectBtn, reject);
        Show(startBtn, start);
        Show(continueBtn, cont);
        Show(deleteBtn, delete);
    }

    private static void Show(GameObject? go, bool show)
    {
        if (go != null && go.ActiveSelf != show) go.SetActive(show);
    }

    private bool IsRowGame(string? id) => friend != null && !string.IsNullOrEmpty(gameId) && id == gameId;

    // ---- events ---------------------------------------------------------------------------------

    public void OnReceiveFriendStatus(ChatFriendStatusMsg msg)
    {
        if (friend == null || msg == null || msg.src != friend.guid) return;
        friend.status = msg.online;
        UpdateOnlineStatus();
        UpdateGameButtons();
    }

    public void OnGameCreatedMsg(ChatGameCreateMsg game)
    {
        if (friend == null || game == null || game.dst != friend.guid) return;
        ShowGame(game.gameId, cancel: true);
    }

    public void OnGameInviteMsg(ChatGameCreateMsg game)
    {
        if (friend == null || game == null || game.src != friend.guid) return;
        ShowGame(game.gameId, accept: true, reject: true);
    }

    public void OnGameAcceptMsg(ChatGameAcceptMsg msg)
    {
        if (msg == null || !IsRowGame(msg.gameId)) return;
        UpdateGameButtons();
        OnGameStart();
    }

    public void OnGameRejectMsg(ChatGameRejectMsg msg)
    {
        if (msg == null || !IsRowGame(msg.gameId)) return;
        ShowNoGame();
    }

    public void OnGameDeleteMsg(ChatGameDeleteMsg msg)
    {
        if (msg == null || !IsRowGame(msg.gameId)) return;
        ShowNoGame();
    }

    public void OnGameWelcomeMsg(ChatGameWelcomeMsg msg)
    {
        if (msg == null || !IsRowGame(msg.gameId)) return;
        UpdateGameButtons();
    }

    public void OnGameJoinMsg(ChatGameJoinMsg msg)
    {
        if (msg == null || !IsRowGame(msg.gameId) || msg.src != friend!.guid) return;
        UpdateGameButtons();
    }

    // ---- confirmed operations -------------------------------------------------------------------

    private static void Confirm(string question, Action onYes) => GuiManager.ShowAlert(question, "Yes", onYes, "No", null);

    public void OnDelete()
    {
        if (friend?.guid is not { } guid) return;
        Confirm(DeleteQuestion, () => Chat?.RemoveFriend(guid));
    }

    public void OnBlock()
    {
        if (friend is not { guid: { } guid } user) return;
        Confirm(BlockQuestion, () => Chat?.BlockUser(guid, user));
    }

    public void OnUnblock()
    {
        if (friend?.guid is not { } guid) return;
        Confirm(UnblockQuestion, () => Chat?.UnBlockFriend(guid));
    }

    /// <summary>Mutes or unmutes, as the user stands when pressed; the client raises nothing, so the row sets its own mark.</summary>
    public void OnMute()
    {
        if (friend?.guid is not { } guid) return;
        if (IsMuted(guid))
            Confirm(UnmuteQuestion, () =>
            {
                Chat?.UnMuteUser(guid);
                if (mute != null) mute.isOn = false;
            });
        else
            Confirm(MuteQuestion, () =>
            {
                Chat?.MuteUser(guid);
                if (mute != null) mute.isOn = true;
            });
    }

    /// <summary>The options menu: mute or unmute (red), block or unblock (yellow), as the user stands now.</summary>
    public void AskMuteOrBlock()
    {
        if (friend == null) return;
        var options = new[]
        {
            IsMuted(friend.guid) ? "UnMute" : "R#Mute",
            friend.IsBlocked ? "UnBlock" : "Y#Block",
            // A way out that changes nothing, besides a press beside the rows.
            CancelOption,
        };
        GuiManager.ShowOptionsMenu("", AskMuteOrBlockCallback, null, options);
    }

    public void AskMuteOrBlockCallback(string? command)
    {
        switch (command)
        {
            case "UnMute":
            case "Mute":
                OnMute();
                break;
            case "UnBlock":
                OnUnblock();
                break;
            case "Block":
                OnBlock();
                break;
            case "Cancel":
                break;
            default:
                Log.Error("unknown command : (" + command + ")!");
                break;
        }
    }

    // ---- immediate operations -------------------------------------------------------------------

    public void OnPlay() => OnGameInviteClick();

    /// <summary>Invites the user; the row changes when the server returns the game.</summary>
    public void OnGameInviteClick()
    {
        if (friend?.guid is not { } guid || Chat is not { } chat || Profile.AskSignInForOnlinePlay()) return;
        chat.SendCreateGame(guid, "");
        SocialPage.Note(this, InviteSentKey);
    }

    /// <summary>What the page says when an invitation went out.</summary>
    public const string InviteSentKey = "Invitation sent";
    public const string OfflineKey = "Offline";
    public const string OfflineSinceKey = "Offline since {0}";

    /// <summary>
    /// Under an offline friend's name: that the friend is offline (the reason the Invite button is
    /// dark) and since when, as far as the server knows; nothing while the friend is online.
    /// </summary>
    public static string OfflineLine(ChatUserInfo user)
    {
        if (user.status) return "";
        var since = CultureUtil.LastOnline(false, user.lastOnline);
        return since.Length == 0 ? Localization.GetString(OfflineKey, "Social") : Localization.GetString(OfflineSinceKey, "Social").Replace("{0}", since, StringComparison.Ordinal);
    }

    public void OnGameCancelClick()
    {
        if (gameId.Length > 0) Chat?.SendDeleteGame(gameId);
    }

    public void OnGameAcceptClick()
    {
        if (gameId.Length > 0) Chat?.SendAcceptGame(gameId);
    }

    public void OnGameRejectClick()
    {
        if (gameId.Length > 0) Chat?.SendRejectGame(gameId);
    }

    public void OnGameStart()
    {
        if (gameId.Length > 0) Chat?.SendJoinGame(gameId);
    }

    /// <summary>Opens the player card found anywhere under the row's top-most ancestor, hidden ones included.</summary>
    public void OnViewProfile()
    {
        if (friend?.guid is not { } guid) return;
        var card = Transform.Root.GameObject.GetComponentInChildren<UIUserInfo>(true);
        card?.LoadProfile(guid);
    }

    /// <summary>The row itself: opens the conversation when the row is part of the private-chat screen.</summary>
    public void OnClick()
    {
        if (friend == null || string.IsNullOrEmpty(friend.guid)) return;
        GetComponentInParent<UIFriendsChat>(true)?.LoadChat(friend);
    }

    /// <summary>Kept for templates that bind it; the conversation opens from the row itself.</summary>
    public void OnChat() { }
}
