using System.Collections;
using Kinfold.Engine;
using OrvaStandardExt;

namespace Kinfold;

/// <summary>
/// The chat client's receive queue: frames arrive on the socket's thread and are dispatched on
/// the main thread, at most one a frame, so a game scene sees its opponent's records in order.
/// </summary>
public partial class SocialController
{
    /// <summary>
    /// The waiting screens lend themselves here: each takes the action that starts the game and
    /// returns the task that runs it after the wait. Empty while no waiting screen is enabled.
    /// </summary>
    public static Func<Action, IEnumerator>? OnSocialGameStart;

    /// <summary>Raised by the waiting screen's action with the welcome of the game to start.</summary>
    public static event Action<ChatGameWelcomeMsg>? OnGameWelcomeMsg;

    /// <summary>The last game welcome received, kept whether or not a game started from it.</summary>
    public ChatGameWelcomeMsg? lastGameWelcomeMsg;

    /// <summary>Set while a game hand-over runs; the queue keeps its frames meanwhile.</summary>
    public bool pauseMessageQueue;

    private readonly List<WebSocketFrame> messageQueue = new();

    /// <summary>Queues one received frame; safe from any thread.</summary>
    public void EnqueueMessage(WebSocketFrame frame)
    {
        lock (messageQueue) messageQueue.Add(frame);
    }

    /// <summary>The frames waiting to be dispatched.</summary>
    public int QueuedMessages
    {
        get { lock (messageQueue) return messageQueue.Count; }
    }

    public void PauseMessageQueue()
    {
        pauseMessageQueue = true;
        Log.Info("Pause Message Queue");
    }

    public void ResumeMessageQueue()
    {
        pauseMessageQueue = false;
        Log.Info("Resume Message Queue");
    }

    protected override void Update() => DispatchOne();

    private void DispatchOne()
    {
        if (pauseMessageQueue) return;
        WebSocketFrame frame;
        lock (messageQueue)
        {
            if (messageQueue.Count == 0) return;
            frame = messageQueue[0];
            messageQueue.RemoveAt(0);
        }
        if (!frame.IsText || frame.Text == null) return;
        var text = frame.Text;
        Log.Info("WS OnMessage: " + text);
        int colon = text.IndexOf(':');
        var type = colon < 0 ? text : text[..colon];
        try
        {
            switch (type)
            {
                case nameof(ChatGameWelcomeMsg):
                    if (colon < 0) throw new FormatException("no ':' in the frame");
                    OnWelcome(Read<ChatGameWelcomeMsg>(text[(colon + 1)..]));
                    break;
                default:
                    Log.Info("Chat frame not handled: " + type);
                    break;
            }
        }
        catch (Exception e)
        {
            // The frame has left the queue: it is dropped and the next one goes in a later frame.
            Log.Error("Chat frame " + type + " dropped: " + e.Message);
        }
    }

    private static T Read<T>(string json) where T : class
    {
        Log.Info(json);
        return Json.TryDeserialize<T>(json, out var value) && value != null
            ? value
            : throw new FormatException("not a " + typeof(T).Name);
    }

    private void OnWelcome(ChatGameWelcomeMsg welcome)
    {
        var created = CreatedGames.FirstOrDefault(g => g != null && g.gameId == welcome.gameId && g.src == welcome.src);
        if (created != null) created.srcStarted = true;
        lastGameWelcomeMsg = welcome;
        PauseMessageQueue();
        var start = OnSocialGameStart;
        if (start == null)
        {
            // Without a waiting screen no game starts; the queue must go on, or no chat frame
            // or opponent record would ever be dispatched again this run.
            Log.Warning("Game welcome " + welcome.gameId + " kept: no waiting screen, no game starts");
            ResumeMessageQueue();
            return;
        }
        var task = start(() => OnGameWelcomeMsg?.Invoke(welcome));
        if (task != null) StartTask(task);
    }

    /// <summary>
    /// Tells the other player this one leaves <paramref name="gameId"/>. The post runs on this
    /// persistent object, so a scene change right after does not stop it.
    /// </summary>
    public void SendLeaveGame(string gameId)
    {
        var leave = new ChatGameLeaveMsg { time = TIMEUTILES.UnixTimeNow, src = Profile.Id, gameId = gameId };
        PostToSocket(nameof(ChatGameLeaveMsg) + ":" + Json.Serialize(leave));
    }
}
