using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The persistent owner of the running multiplayer game: it takes the chat client's game welcome,
/// keeps it for the whole game (and after), opens the game scene, queues the other device's
/// records in arrival order and keeps this device's own records until the server has them.
/// </summary>
public class MultiPlayerGameController : GameBehaviour
{
    public const string ObjectName = "MultiPlayerGameController";
    public const string GameSceneName = "GameScene";

    public static MultiPlayerGameController? Instance { get; private set; }

    /// <summary>The welcome of the current multiplayer game, kept until the next one.</summary>
    public ChatGameWelcomeMsg? _CurrentWelcomeMsgGame { get; internal set; }

    /// <summary>Nothing sets it: a game starts from its welcome.</summary>
    public ChatGameCreateMsg? _CurrentGame { get; internal set; }

    /// <summary>Received game records not yet handed to a batch.</summary>
    public readonly List<BaseAction> actions = new();

    /// <summary>The batch task that is running, if any.</summary>
    public TaskHandle? playActionCoroutine;

    /// <summary>
    /// The chat connection that has joined the running game (see <see cref="PresentConnection"/>),
    /// -1 for none: its welcome came on it.
    /// </summary>
    internal int joinedConnection = -1;

    // The batch's play on the game scene's controller, stopped with the batch.
    private TaskHandle? batchTask;

    // Queued records and who sent them: a record counts as taken once it plays.
    private readonly Dictionary<BaseAction, (string game, string sender)> pending = new(ReferenceEqualityComparer.Instance);

    // Per game and sender: the records applied or played in this run, in the server's order.
    private readonly Dictionary<(string game, string sender), int> taken = new();

    // This device's records of the running game, in order, as the frames that carry them.
    private readonly List<string> ownRecords = new();
    private string? ownRecordsGame;

    /// <summary>
    /// The present chat connection's number: one more for each snapshot, so every new connection
    /// has its own; -1 while the client is not connected.
    /// </summary>
    public static int PresentConnection => SocialController.Connected ? SocialController.ConnectionSerial : -1;

    /// <summary>The present connection has joined the running game: its records go out and come in.</summary>
    public bool JoinedPresentConnection => joinedConnection >= 0 && joinedConnection == PresentConnection;

    /// <summary>The other player of the running game: the invitee for the owner, the owner for the invitee.</summary>
    public string? OpponentId => Opponent(_CurrentWelcomeMsgGame);

    /// <summary>This device's records of the running game known so far, in order.</summary>
    public IReadOnlyList<string> OwnRecords => ownRecords;

    // The chat client's events are static: a controller of a world that has gone (compared equal
    // to null from then on) or a later copy must not act on them.
    private bool IsLive => ReferenceEquals(Instance, this) && this != null;

    private static string? Opponent(ChatGameWelcomeMsg? welcome) => welcome == null ? null : welcome.iamtheowner ? welcome.dst : welcome.src;

    /// <summary>Records of <paramref name="sender"/> in game <paramref name="gameId"/> applied or played in this run.</summary>
    public int Taken(string? gameId, string? sender) => taken.GetValueOrDefault((gameId ?? "", sender ?? ""));

    /// <summary>After the first scene has loaded: the persistent controller, unless one exists.</summary>
    public static void StartUp()
    {
        if (Instance != null) return;
        new GameObject(ObjectName).AddComponent<MultiPlayerGameController>();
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

    protected override void OnEnable()
    {
        SocialController.OnGameWelcomeMsg += OnGameWelcomeMsg;
        SocialController.OnGameTextMsg += OnGameTextMsg;
        SocialController.OnGemsMoved += OnGemsMoved;
        SocialController.RunningGameWelcome += OnRunningGameWelcome;
    }

    protected override void OnDisable()
    {
        SocialController.OnGameWelcomeMsg -= OnGameWelcomeMsg;
        SocialController.OnGameTextMsg -= OnGameTextMsg;
        SocialController.OnGemsMoved -= OnGemsMoved;
        SocialController.RunningGameWelcome -= OnRunningGameWelcome;
    }

    protected override void OnDestroy()
    {
        SceneManager.SceneLoaded -= SceneLoaded;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void OnGameWelcomeMsg(ChatGameWelcomeMsg welcome)
    {
        if (!IsLive) return;
        // The chat queue is paused until the game scene stands, so no record of this game is lost.
        // A batch of the scene about to be replaced would play on a controller that is going away.
        StopBatch();
        _CurrentWelcomeMsgGame = welcome;
        joinedConnection = PresentConnection;
        AppManager.Instance.currentMode = AppManager.GameMode.Multiplayer;
        SceneManager.SceneLoaded -= SceneLoaded;
        SceneManager.SceneLoaded += SceneLoaded;
        SceneManager.LoadSceneAsync(GameSceneName);
    }

    private void SceneLoaded(Scene scene, LoadSceneMode mode)
    {
        SceneManager.SceneLoaded -= SceneLoaded;
        Log.Info("Scene has loaded: " + scene.Name);
        StartTask(DelayResumeMessageQueue());
    }

    private static IEnumerator DelayResumeMessageQueue()
    {
        yield return null;
        SocialController.Instance?.ResumeMessageQueue();
    }

    // ---- receiving -------------------------------------------------------------------------------

    /// <summary>
    /// Queues one record of the running game, received from the other device, and starts a batch
    /// unless one runs. Records of another game, of anyone but the opponent, or that reach a
    /// connection which has not joined the game yet (its welcome's history brings them) are dropped.
    /// </summary>
    public void OnGameTextMsg(ChatGameTextMsg msg)
    {
        if (msg == null || !IsLive) return;
        var welcome = _CurrentWelcomeMsgGame;
        if (welcome == null || msg.gameId != welcome.gameId)
        {
            Log.Error("Wrong ChatGameTextMsg from game:" + msg.gameId);
            return;
        }
        if (msg.src == null || msg.src != OpponentId)
        {
            Log.Warning("Game record of game " + msg.gameId + " from " + msg.src + " dropped: not the opponent");
            return;
        }
        if (!JoinedPresentConnection)
        {
            Log.Warning("Game record of game " + msg.gameId + " dropped: this connection has not joined the game yet, its welcome brings it");
            return;
        }
        if (GameController.Instance is not { } gc)
        {
            Log.Warning("1 game records dropped: no game scene is loaded");
            return;
        }
        if (!AppManager.IsMultiplayer || gc.PlayingGameId != msg.gameId)
        {
            // A late record of a game left for the menu must not play on the board now shown.
            Log.Warning("Game record of game " + msg.gameId + " dropped: the board shows another game");
            return;
        }
        var key = (msg.gameId!, msg.src);
        var action = GameController.RestoreAction(msg.msg);
        if (action != null) Mark(action, msg);
        if (action == null)
        {
            // It holds its place in the sender's order all the same: the history has it too.
            taken[key] = Taken(key.Item1, key.Item2) + 1;
            return;
        }
        Queue(action, key);
    }

    private void Queue(BaseAction action, (string game, string sender) key)
    {
        actions.Add(action);
        pending[action] = key;
        if (playActionCoroutine != null) return;
        // A batch with nothing to wait for ends inside StartTask and has cleared the handle already.
        var task = StartTask(PlayActionCoroutine());
        playActionCoroutine = task.IsRunning ? task : null;
    }

    /// <summary>Counts a queued record as taken as it starts to play.</summary>
    internal void Playing(BaseAction action)
    {
        if (pending.Remove(action, out var key)) taken[key] = taken.GetValueOrDefault(key) + 1;
    }

    /// <summary>
    /// Plays every record queued so far as one batch, then the records that came meanwhile as the
    /// next, one batch at a time and in arrival order.
    /// </summary>
    public IEnumerator PlayActionCoroutine()
    {
        var batch = new List<BaseAction>(actions);
        actions.Clear();
        var gc = GameController.Instance;
        // The batch runs on the game scene's controller, so it ends with the scene instead of waiting on it for good.
        if (gc == null)
        {
            Log.Warning(batch.Count + " game records dropped: no game scene is loaded");
            foreach (var a in batch) pending.Remove(a);
        }
        else
        {
            batchTask = gc.StartTask(gc.PlayActions(batch));
            yield return batchTask;
            batchTask = null;
        }
        if (actions.Count > 0) yield return PlayActionCoroutine();
        playActionCoroutine = null;
    }

    /// <summary>
    /// Stops the batch that is playing and forgets the queued records: the scene they were meant
    /// for is going away. Its history brings them back when the game is entered again.
    /// </summary>
    public void StopBatch()
    {
        if (playActionCoroutine != null || batchTask != null || actions.Count > 0)
            Log.Info("Game records batch stopped, " + pending.Count + " records not played");
        StopTask(playActionCoroutine);
        playActionCoroutine = null;
        if (batchTask != null)
        {
            batchTask.Owner.StopTask(batchTask);
            if (batchTask.Owner is GameController gc) gc.playActions = false;
            batchTask = null;
        }
        actions.Clear();
        pending.Clear();
    }

    /// <summary>The game scene's controller is going away: its batch goes with it.</summary>
    internal void GameSceneEnded(GameController gc)
    {
        if (GameController.Instance != null && !ReferenceEquals(GameController.Instance, gc)) return;
        StopBatch();
    }

    // Each received record's frame: its game, sender and sending time name it across resends and restarts.
    private readonly ConditionalWeakTable<BaseAction, string> origins = new();

    private void Mark(BaseAction action, ChatGameTextMsg msg)
        => origins.AddOrUpdate(action, msg.gameId + "|" + msg.src + "|" + msg.time.ToString(CultureInfo.InvariantCulture));

    /// <summary>The name of the frame a received record came in, or null for a record made here.</summary>
    internal string? OriginOf(BaseAction action) => origins.TryGetValue(action, out var origin) ? origin : null;

    // The server's records of gems it moved to this player, not yet matched by the giver's record.
    private readonly List<SendGems> movedGems = new();
    private const int MovedGemsKept = 20;

    /// <summary>The server moved gems to this player: the giver's record of them may now credit them.</summary>
    public void OnGemsMoved(SendGems moved)
    {
        if (!IsLive || moved == null) return;
        if (moved.dst != Profile.Id || moved.gems <= 0 || string.IsNullOrEmpty(moved.gameId))
        {
            Log.Warning("Gems the server moved to another player or of no game ignored");
            return;
        }
        movedGems.Add(moved);
        if (movedGems.Count > MovedGemsKept) movedGems.RemoveRange(0, movedGems.Count - MovedGemsKept);
    }

    /// <summary>Takes the server's record of <paramref name="gems"/> gems that <paramref name="giver"/> gave in the game; false when the server moved none.</summary>
    internal bool TakeMovedGems(string gameId, string giver, int gems)
    {
        int i = movedGems.FindIndex(m => m.gameId == gameId && m.src == giver && m.gems == gems);
        if (i < 0) return false;
        movedGems.RemoveAt(i);
        return true;
    }

    // ---- the history -----------------------------------------------------------------------------

    /// <summary>One record of a welcome's history, as this device replays it.</summary>
    internal readonly record struct HistoryRecord(BaseAction Action, string Sender, bool Own, bool Taken);

    /// <summary>
    /// Reads a welcome's history: the records of its two players in order, each marked as this
    /// player's own or not and as taken when this run has already applied or played it (the server
    /// keeps each sender's records in order, so the first ones of a sender are those known).
    /// Records of a third id are skipped. <paramref name="frames"/> gets every frame per sender.
    /// </summary>
    private List<HistoryRecord> ReadHistory(ChatGameWelcomeMsg welcome, Dictionary<string, List<ChatGameTextMsg>> frames, bool countPending)
    {
        var me = Profile.Id;
        var opponent = Opponent(welcome);
        var game = welcome.gameId ?? "";
        var known = new Dictionary<string, int>();
        var list = new List<HistoryRecord>();
        foreach (var msg in welcome.messages ?? new())
        {
            if (msg == null) continue;
            if (msg.src == null || (msg.src != me && msg.src != opponent))
            {
                Log.Warning("History record of game " + game + " from " + msg.src + " skipped: not a player of the game");
                continue;
            }
            if (!frames.TryGetValue(msg.src, out var mine)) frames[msg.src] = mine = new();
            int index = mine.Count;
            mine.Add(msg);
            if (!known.TryGetValue(msg.src, out int count))
            {
                count = Taken(game, msg.src);
                if (countPending) count += pending.Values.Count(k => k == (game, msg.src));
                known[msg.src] = count;
            }
            var action = GameController.RestoreAction(msg.msg);
            if (action != null) Mark(action, msg);
            if (action != null) list.Add(new HistoryRecord(action, msg.src, msg.src == me, index < count));
        }
        return list;
    }

    /// <summary>
    /// A fresh entry into the game of <paramref name="welcome"/>: the history to catch up on, each
    /// record marked. From now on every record of it counts as taken, and this device's own
    /// records are those of the history: any it kept beyond them are dropped.
    /// </summary>
    internal List<HistoryRecord> EnterGame(ChatGameWelcomeMsg welcome)
    {
        var game = welcome.gameId ?? "";
        var frames = new Dictionary<string, List<ChatGameTextMsg>>();
        var history = ReadHistory(welcome, frames, countPending: false);
        foreach (var (sender, sent) in frames)
            taken[(game, sender)] = Math.Max(Taken(game, sender), sent.Count);
        var own = frames.GetValueOrDefault(Profile.Id) ?? new();
        if (ownRecordsGame == game && ownRecords.Count > own.Count)
            Log.Warning(ownRecords.Count - own.Count + " own game records the history of game " + game + " lacks dropped");
        ownRecordsGame = game;
        ownRecords.Clear();
        ownRecords.AddRange(own.Select(Frame));
        return history;
    }

    /// <summary>
    /// A welcome for the game on the board, after a join on a new connection: it pauses nothing and
    /// loads nothing. The opponent's records this device has not yet taken play as one received
    /// batch, and the own records the history lacks go out again, in order.
    /// </summary>
    private void OnRunningGameWelcome(ChatGameWelcomeMsg welcome)
    {
        if (!IsLive) return;
        _CurrentWelcomeMsgGame = welcome;
        joinedConnection = PresentConnection;
        var game = welcome.gameId ?? "";
        var frames = new Dictionary<string, List<ChatGameTextMsg>>();
        var history = ReadHistory(welcome, frames, countPending: true);
        var ownFrames = frames.GetValueOrDefault(Profile.Id) ?? new();
        int ownInHistory = ownFrames.Count;
        if (ownRecordsGame != game)
        {
            ownRecordsGame = game;
            ownRecords.Clear();
        }
        // Each connection carries the own records in order and none rides on to the next, so the
        // history holds the first of them; anything else is worth a line when boards disagree.
        int agree = 0;
        while (agree < ownInHistory && agree < ownRecords.Count && ownFrames[agree].msg == Record(ownRecords[agree])) agree++;
        if (agree < Math.Min(ownInHistory, ownRecords.Count))
            Log.Error("Own game record " + agree + " of game " + game + " differs from the history's");
        if (ownRecords.Count > ownInHistory)
        {
            Log.Info(ownRecords.Count - ownInHistory + " own game records of game " + game + " sent again");
            foreach (var frame in ownRecords.Skip(ownInHistory)) Post(frame);
        }
        var opponent = Opponent(welcome) ?? "";
        var fresh = history.Where(h => !h.Own && !h.Taken).ToList();
        Log.Info("Game welcome of the running game " + game + ": " + fresh.Count + " records of the opponent not yet taken");
        foreach (var record in fresh) Queue(record.Action, (game, opponent));
    }

    // ---- this device's own records -----------------------------------------------------------------

    /// <summary>
    /// Sends one record of this device: kept in order, and posted only while the present
    /// connection has joined the game; otherwise the welcome of the next join sends it.
    /// </summary>
    internal void SendOwn(ChatGameTextMsg msg)
    {
        if (ownRecordsGame != msg.gameId)
        {
            ownRecordsGame = msg.gameId;
            ownRecords.Clear();
        }
        var frame = Frame(msg);
        ownRecords.Add(frame);
        if (JoinedPresentConnection) Post(frame);
        else Log.Info("Game record kept until game " + msg.gameId + " is joined again: " + SocialController.FrameForLog(frame));
    }

    private static string Frame(ChatGameTextMsg msg) => nameof(ChatGameTextMsg) + ":" + Json.Serialize(msg);

    // The record text inside one of this device's own frames.
    private static string? Record(string frame)
        => Json.TryDeserialize<ChatGameTextMsg>(frame[(frame.IndexOf(':') + 1)..], out var msg) ? msg?.msg : null;

    // On the joined connection only: a record must not overtake one lost with an earlier socket.
    private static void Post(string frame) => SocialController.Instance?.PostOnPresentSocket(frame);
}
