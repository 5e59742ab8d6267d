using System.Collections;
using Kinfold.Engine;
using OrvaStandardExt;

namespace Kinfold;

/// <summary>
/// The chat client: one persistent component for the whole run. This part holds the player's
/// social state and the posting of ready frames; the connection, the receive queue with its
/// dispatch, and the operations the screens and the game call complete it.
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

    /// <summary>Channel ids from the last snapshot.</summary>
    public List<string>? AvailableChatChannels;
    /// <summary>The joined channel: its members and its last texts, at most <see cref="ChannelTexts"/>.</summary>
    public ChatChannelWelcomeMsg? currentChatChannel;

    /// <summary>The chat connection; none until the client connects, a new one on every connect.</summary>
    public WebSocketClient? ws_iMsg;

    /// <summary>Seconds since the last liveness check.</summary>
    public float elapsed;

    /// <summary>The <c>time</c> of the last applied snapshot, Unix ms.</summary>
    public static long lastServerTime;

    /// <summary>A snapshot has been applied on the present connection.</summary>
    public static bool Connected { get; internal set; }

    /// <summary>One more for each applied snapshot: every connection that has its snapshot gets its own number.</summary>
    public static int ConnectionSerial { get; private set; }

    public static long ServerTime
    {
        get => lastServerTime;
        set => lastServerTime = value;
    }

    public static long ServerTimeInSeconds => lastServerTime / 1000;

    /// <summary>
    /// A socket exists and is alive. It hides the engine's "not destroyed" of the same name on this
    /// type only; read through the component base, that one still answers.
    /// </summary>
    public new bool IsAlive => ws_iMsg != null && ws_iMsg.IsAlive;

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
        // A new chat client has no connection of its own yet.
        Connected = false;
        ConnectionLost = false;
        lastServerTime = 0;
        Profile.SignInCallBack += OnSignIn;
        Profile.OnProfileIdChanged += OnProfileIdChanged;
        SubscribeWelcomes();
    }

    protected override void Start()
    {
        Application.RunInBackground = true;
        ConnectionBanner.Create(Transform);
        StartTask(EachFrame());
        ConnectSocket();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this)) return;
        StopAllTasks();
        DisposeSearch();
        Profile.SignInCallBack -= OnSignIn;
        Profile.OnProfileIdChanged -= OnProfileIdChanged;
        UnsubscribeWelcomes();
        ShutSocket();
        Instance = null;
    }

    // A world torn down at quit destroys nothing, so the socket is shut here too: left open, it
    // would raise the static events into whoever listens after this client has gone.
    protected override void OnApplicationQuit()
    {
        if (ReferenceEquals(Instance, this)) ShutSocket();
    }

    private volatile bool shut;

    private void ShutSocket()
    {
        shut = true;
        ws_iMsg?.ClearHandlers();
        ws_iMsg?.Close();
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

    /// <summary>
    /// Sends one ready frame. Posts wait, in the order they were made, for a live connection and go
    /// out one at a time on the socket present then. Each is bound to the player id it was made
    /// for: a post of one player never leaves on another player's connection. An empty text, or
    /// one posted while signed out, is dropped.
    /// </summary>
    public void PostToSocket(string text) => Post(text, bound: false);

    /// <summary>
    /// Sends one ready frame on the present connection only: when that connection is replaced
    /// before the frame goes out, it is dropped with a log line. A game record that rode on to the
    /// next connection could reach the server ahead of an earlier one lost with the old socket;
    /// the game sends both again, in order, once it has joined on the new one.
    /// </summary>
    internal void PostOnPresentSocket(string text) => Post(text, bound: true);

    private void Post(string text, bool bound)
    {
        Posted?.Invoke(text);
        if (ws_iMsg == null) Log.Warning("_PostToSocket ws_iMmsg == null");
        if (string.IsNullOrEmpty(text) || !Profile.IsLoggedIn) return;
        Log.Info("_PostToSocket ws_iMmsg connected " + (ws_iMsg?.IsConnected ?? false) + " IsAlive " + (ws_iMsg?.IsAlive ?? false));
        waitingPosts.Add(new WaitingPost(text, Profile.Id, bound, ws_iMsg));
        postPump ??= StartTask(SendWaitingPosts());
    }

    // Tests watch the frames handed over here, before the connection decides their fate.
    internal static System.Action<string>? Posted;

    private readonly record struct WaitingPost(string Text, string PlayerId, bool Bound, WebSocketClient? Socket)
    {
        /// <summary>A post of one connection, which another has replaced.</summary>
        public bool StaleOn(WebSocketClient? present) => Bound && !ReferenceEquals(Socket, present);
    }

    private readonly List<WaitingPost> waitingPosts = new();
    private TaskHandle? postPump;

    /// <summary>Posts not yet handed to a socket.</summary>
    internal int WaitingPosts => waitingPosts.Count;

    private bool SocketReady => ws_iMsg != null && ws_iMsg.ReadyState is WebSocketReadyState.Open or WebSocketReadyState.Closing && ws_iMsg.IsAlive;

    private IEnumerator SendWaitingPosts()
    {
        while (waitingPosts.Count > 0)
        {
            // The socket of each post: a reconnect may have replaced it meanwhile.
            // ... and one of the post's own player: after a change of player the old connection carries nothing more.
            yield return new WaitUntil(() => waitingPosts.Count == 0 || waitingPosts[0].PlayerId != Profile.Id || waitingPosts[0].StaleOn(ws_iMsg)
                                             || SocketReady && ws_iMsg!.Url == ChatEndpoint(waitingPosts[0].PlayerId));
            if (waitingPosts.Count == 0) break;
            var post = waitingPosts[0];
            waitingPosts.RemoveAt(0);
            if (post.StaleOn(ws_iMsg))
            {
                Log.Warning("Chat post of an earlier connection dropped: " + FrameForLog(post.Text));
                continue;
            }
            if (post.PlayerId != Profile.Id || !Profile.IsLoggedIn)
            {
                Log.Warning("Chat post of another player dropped: " + FrameForLog(post.Text));
                continue;
            }
            WebSocketSendOperation send;
            try { send = ws_iMsg!.Send(post.Text); }
            catch (Exception e)
            {
                Log.Error("Chat post " + FrameForLog(post.Text) + " failed: " + e.Message);
                continue;
            }
            yield return send;
            Log.Info("PostToSocket : " + FrameForLog(post.Text) + ", status " + send.Success);
        }
        postPump = null;
    }

    /// <summary>Forgets every waiting post, with one log line giving their number.</summary>
    private void DropWaitingPosts(string why)
    {
        if (waitingPosts.Count == 0) return;
        Log.Info(waitingPosts.Count + " waiting chat posts dropped: " + why);
        waitingPosts.Clear();
    }

    private void OnProfileIdChanged(string id)
    {
        int before = waitingPosts.Count;
        waitingPosts.RemoveAll(p => p.PlayerId != id);
        if (before > waitingPosts.Count) Log.Info(before - waitingPosts.Count + " waiting chat posts dropped: the player id changed");
        // The connection is the old player's: the next one carries the new id.
        if (ws_iMsg != null && ws_iMsg.Url != ChatEndpoint(id) && Profile.IsLoggedIn)
        {
            CloseSocketAsync();
            RestartReconnect();
        }
    }

    /// <summary>
    /// A frame as the log may show it: its type name and its length. Private and channel texts
    /// are the players' own words and stay out of the log.
    /// </summary>
    internal static string FrameForLog(string text)
    {
        int colon = text.IndexOf(':');
        var type = colon < 0 ? text : text[..colon];
        return ClipName(type) + ": " + text.Length + " chars";
    }

    private static string ClipName(string type) => type.Length <= 64 ? type : type[..64] + "...";
}
