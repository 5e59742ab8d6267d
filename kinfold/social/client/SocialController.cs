using System.Collections;
using Kinfold.Engine;
using OrvaStandardExt;

namespace Kinfold;

/// <summary>
/// The chat client: one persistent component for the whole run. This part holds the player's
/// social lists in memory, the queries and the two posts the player card makes, and the posting
/// of a ready frame; the connection, the receive queue and the dispatch complete it.
/// </summary>
public partial class SocialController : GameBehaviour
{
    public const string ObjectName = "SocialController";

    /// <summary>The one chat client; the first made keeps the role, a later copy destroys itself.</summary>
    public static SocialController? Instance { get; private set; }

    /// <summary>A badge count may have changed; listeners only re-read counts.</summary>
    public static System.Action? OnNotification;

    public Dictionary<string, ChatUserInfo> Friends = new(StringComparer.Ordinal);
    public Dictionary<string, ChatUserInfo> SocialFriends = new(StringComparer.Ordinal);
    public List<ChatBlockMsg> ChatBlockList = new();
    public List<ChatPrivateTextMsg> AllPrivateMessages = new();
    /// <summary>Friend requests in both directions: <c>src</c> the requester, <c>dst</c> the requested.</summary>
    public List<ChatFriendInviteMsg> FriendRequests = new();
    public List<IMInboxMessage> AllInboxMessages = new();
    public List<ChatMuteMsg> MuteList = new();
    public List<ChatGameCreateMsg> CreatedGames = new();
    public List<ChatGameCreateMsg> InvitedGames = new();

    /// <summary>The chat connection; none until the client connects.</summary>
    public WebSocketClient? ws_iMsg;

    /// <summary>After the first scene has loaded: the persistent chat client object.</summary>
    public static void StartUp()
    {
        if (Instance != null) return;
        new GameObject(ObjectName).AddComponent<SocialController>();
    }

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Empties every social list (nothing is sent, the connection stays), then <see cref="OnNotification"/>.</summary>
    public void DeleteAll()
    {
        Friends.Clear();
        SocialFriends.Clear();
        ChatBlockList.Clear();
        AllPrivateMessages.Clear();
        FriendRequests.Clear();
        AllInboxMessages.Clear();
        MuteList.Clear();
        CreatedGames.Clear();
        InvitedGames.Clear();
        OnNotification?.Invoke();
    }

    /// <summary>True when a friend request from or to <paramref name="guid"/> is pending.</summary>
    public bool IsRequestPending(string guid) => FriendRequests.Any(r => r != null && (r.src == guid || r.dst == guid));

    public bool IsFriend(string guid) => guid != null && Friends.ContainsKey(guid);

    /// <summary>Sends a friend request and keeps it as the player's one outgoing request to that player.</summary>
    public void SendFriendRequest(string userId, string message)
    {
        var invite = new ChatFriendInviteMsg { time = TIMEUTILES.UnixTimeNow, src = Profile.Id, dst = userId, msg = message };
        PostToSocket(nameof(ChatFriendInviteMsg) + ":" + Json.Serialize(invite));
        if (!FriendRequests.Any(r => r != null && r.dst == userId)) FriendRequests.Add(invite);
    }

    /// <summary>Reports another player; the player's own id is never reported.</summary>
    public void ReportUser(string userId, string reportMsg)
    {
        if (userId == Profile.Id) return;
        var report = new ChatReportPlayerMsg { time = TIMEUTILES.UnixTimeNow, src = Profile.Id, dst = userId, report = reportMsg };
        PostToSocket(nameof(ChatReportPlayerMsg) + ":" + Json.Serialize(report));
    }

    /// <summary>
    /// Sends one ready frame once the connection is alive. Without a connection object, or with
    /// an empty text or the player signed out, the frame is dropped.
    /// </summary>
    public void PostToSocket(string text)
    {
        Posted?.Invoke(text);
        StartTask(_PostToSocket(text));
    }

    // Tests watch the frames handed over here, before the connection decides their fate.
    internal static System.Action<string>? Posted;

    private IEnumerator _PostToSocket(string text)
    {
        if (ws_iMsg == null)
        {
            Log.Error("_PostToSocket ws_iMmsg == null");
            yield break;
        }
        if (string.IsNullOrEmpty(text) || !Profile.IsLoggedIn) yield break;
        Log.Info("_PostToSocket ws_iMmsg connected " + ws_iMsg.IsConnected + " IsAlive " + ws_iMsg.IsAlive);
        // The socket of each frame: a reconnect may have replaced it meanwhile.
        yield return new WaitUntil(() => ws_iMsg != null && ws_iMsg.ReadyState is WebSocketReadyState.Open or WebSocketReadyState.Closing && ws_iMsg.IsAlive);
        WebSocketSendOperation send;
        try { send = ws_iMsg!.Send(text); }
        catch (Exception) { yield break; }
        yield return send;
        Log.Info("PostToSocket : " + text + ", status " + send.Success);
    }
}
