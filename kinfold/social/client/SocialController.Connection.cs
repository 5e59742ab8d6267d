using System.Collections;
using System.Text;
using Kinfold.Engine;

namespace Kinfold;

/// <summary>The chat client's one connection: connecting, the liveness check, reconnecting, sign-in and pause.</summary>
public partial class SocialController
{
    /// <summary>Seconds between two liveness checks; a dead connection is retried once a check.</summary>
    public const float CheckInterval = 10f;

    public static event Action? OnConnected;
    public static event Action? OnDisconnected;
    /// <summary>The socket's error text; raised on the socket's thread.</summary>
    public static event Action<string>? OnSocketError;

    private TaskHandle? reconnectTask;

    /// <summary>Seconds a signed-in player's connection may be down before the screens say so.</summary>
    public const float LostAfter = 3f;

    /// <summary>
    /// The signed-in player's connection has been down for <see cref="LostAfter"/> seconds or more:
    /// the banner shows and the online marks stand grey until a snapshot arrives again.
    /// </summary>
    public static bool ConnectionLost { get; private set; }

    /// <summary><see cref="ConnectionLost"/> changed; raised on the main thread.</summary>
    internal static event Action? ConnectionLostChanged;

    // Unscaled time the connection was last seen up (or the player signed out): a raised game clock does not shorten the wait.
    private float upAt;

    /// <summary>How a player's online mark shows <paramref name="online"/>: grey while this device's own connection is lost.</summary>
    public static bool ShownOnline(bool online) => online && !ConnectionLost;

    // The signed-in flag is a guarded read of the profile (strings and a digest each time): read only
    // while the socket is down, and then at most twice a second, so a frame at rest allocates nothing.
    private float signedInReadAt = float.NegativeInfinity;
    private bool signedIn;

    private void WatchConnection()
    {
        float now = Time.UnscaledElapsed;
        bool socketUp = Connected && IsAlive;
        if (!socketUp && now - signedInReadAt >= 0.5f)
        {
            // A server known to be out of reach this run is said in its own box, not by a banner that keeps trying.
            signedIn = Profile.IsLoggedIn && !RequestTrouble.IsServerOutOfReach;
            signedInReadAt = now;
        }
        bool up = socketUp || !signedIn;
        if (up) upAt = now;
        bool lost = !up && now - upAt >= LostAfter;
        if (lost == ConnectionLost) return;
        ConnectionLost = lost;
        Log.Info(lost ? "Chat connection lost for " + LostAfter + " s: trying again" : "Chat connection back");
        ConnectionLostChanged?.Invoke();
    }

    private IEnumerator EachFrame()
    {
        upAt = Time.UnscaledElapsed;
        while (true)
        {
            WatchConnection();
            TakeKeptWelcome();
            yield return null;
        }
    }

    /// <summary>The chat address of player <paramref name="id"/>: the chat base, the id as one path segment, "/2".</summary>
    public static string ChatEndpoint(string id) => ConfigFile.CHAT_SERVER_URL + PathSegment(id) + "/2";

    /// <summary>
    /// The id as a URL path segment: "!" to "~" stand as they are, except "?", "#", "%" and "/",
    /// which would end or change the segment; those and every other character are written as "%"
    /// and two lower-case hexadecimal digits per byte of their UTF-8 form.
    /// </summary>
    public static string PathSegment(string id)
    {
        var sb = new StringBuilder(id.Length);
        foreach (byte b in Encoding.UTF8.GetBytes(id))
        {
            if (b is >= (byte)'!' and <= (byte)'~' && b is not ((byte)'?' or (byte)'#' or (byte)'%' or (byte)'/')) sb.Append((char)b);
            else sb.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    // How the server closes the upgrade of a claimed id without this device's session.
    internal const int NotSignedInClose = 1008;
    internal const string NotSignedInReason = "not signed in";

    // Whether the last check found no signed-in player or no network.
    private bool waitingForSignIn;

    /// <summary>Opens a new connection for the signed-in player, unless one is still open or the device is offline.</summary>
    public void ConnectSocket()
    {
        if (ws_iMsg != null && ws_iMsg.ReadyState != WebSocketReadyState.Closed)
        {
            Log.Error("please close socket before connect");
            return;
        }
        bool waiting = !Profile.IsLoggedIn || !ConfigFile.CheckInternetConnection();
        // The check runs every few seconds: its line is written when the state changes, not each time.
        if (waiting != waitingForSignIn)
        {
            waitingForSignIn = waiting;
            if (waiting) Log.Info("Make sure you login from login scene and your internet connection is fine");
        }
        if (waiting) return;
        // Signed out here, the key refused, or the server out of reach: asked again it would only fail again.
        if (Profile.AwaitsSignIn || RequestTrouble.IsServerOutOfReach) return;
        string id = Profile.Id;
        if (Profile.SessionTokenFor(id) is not { } token)
        {
            AskSession(id);
            return;
        }
        var url = ChatEndpoint(id);
        Log.Info("Socket connecting to url : " + url);
        var socket = new WebSocketClient(url);
        socket.SetRequestHeader("Authorization", "Bearer " + token);
        socket.Opened += () => Log.Info("WS Open");
        socket.MessageReceived += frame => Enqueue(new ReceivedMesage(socket, frame));
        socket.Closed += (code, reason) =>
        {
            Log.Info("WS Close " + code + (string.IsNullOrEmpty(reason) ? "" : " " + reason));
            if (code == 1009) Log.Warning("Chat message over the size limit: the connection closed, the next check reconnects");
            // The token is dead (revoked, or from another database): the next check asks the key for a fresh one.
            if (code == NotSignedInClose && reason == NotSignedInReason) MainThread.Post(() => Profile.NotSignedInOnThisDevice(id, token));
        };
        // Raised on the socket's thread: one already being cleared away stays silent.
        socket.Error += error =>
        {
            if (!shut && ReferenceEquals(ws_iMsg, socket)) OnSocketError?.Invoke(error);
        };
        ws_iMsg = socket;
        socket.Connect();
    }

    private bool askingSession;

    // The device holds no token for the player: it asks its key for one, and connects once it has it.
    private void AskSession(string id)
    {
        if (askingSession) return;
        var key = Profile.DeviceKeyFor(id);
        if (key == null) return;
        askingSession = true;
        DeviceSession.Fresh(id, key, null, null, CancellationToken.None).ContinueWith(t => MainThread.Post(() =>
        {
            askingSession = false;
            if (t.Result == null || shut || Profile.Id != id || !Profile.IsLoggedIn) return;
            if (ws_iMsg == null || ws_iMsg.ReadyState == WebSocketReadyState.Closed) ConnectSocket();
        }), TaskScheduler.Default);
    }

    private void CheckConnection()
    {
        if (ws_iMsg == null)
        {
            ConnectSocket();
            return;
        }
        if (ws_iMsg.IsAlive || !ConfigFile.CheckInternetConnection() || !Profile.IsLoggedIn) return;
        CloseSocketAsync();
        RestartReconnect();
    }

    private void CloseSocketAsync()
    {
        if (ws_iMsg?.ReadyState is WebSocketReadyState.Open or WebSocketReadyState.Connecting) _ = ws_iMsg.CloseAsync();
    }

    private void RestartReconnect()
    {
        if (reconnectTask != null) StopTask(reconnectTask);
        reconnectTask = StartTask(Reconnect());
    }

    private IEnumerator Reconnect()
    {
        Connected = false;
        var old = ws_iMsg;
        while (old != null && old.ReadyState != WebSocketReadyState.Closed) yield return null;
        OnDisconnected?.Invoke();
        Log.Info("WEBSOCKET IS NOT ALIVE... RECONNECTING...");
        // Nothing more from the old socket reaches the queue; what it queued before stays.
        old?.ClearHandlers();
        reconnectTask = null;
        ConnectSocket();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        Connected = false;
        ws_iMsg?.Close();
        OnDisconnected?.Invoke();
    }

    /// <summary>After every sign-in attempt, sign-out and account deletion: the connection follows the player signed in now.</summary>
    public void OnSignIn()
    {
        Log.Info("InboxManager -> OnSignIn");
        if (!Profile.IsLoggedIn)
        {
            OnLogout();
            return;
        }
        if (ws_iMsg == null)
        {
            ConnectSocket();
            return;
        }
        CloseSocketAsync();
        RestartReconnect();
    }

    /// <summary>Closes the connection and drops the posts still waiting; the social lists stay until the next snapshot.</summary>
    public void OnLogout()
    {
        Log.Info("InboxManager -> OnLogout");
        DropWaitingPosts("signed out");
        if (ws_iMsg == null) return;
        CloseSocketAsync();
        Connected = false;
        OnDisconnected?.Invoke();
        ws_iMsg.ClearHandlers();
    }
}
