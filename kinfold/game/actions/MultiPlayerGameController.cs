using System.Collections;
using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The persistent owner of the running multiplayer game: it takes the chat client's game welcome,
/// keeps it for the whole game (and after), and opens the game scene.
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
    }

    protected override void OnDisable()
    {
        SocialController.OnGameWelcomeMsg -= OnGameWelcomeMsg;
        SocialController.OnGameTextMsg -= OnGameTextMsg;
    }

    protected override void OnDestroy()
    {
        SceneManager.SceneLoaded -= SceneLoaded;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void OnGameWelcomeMsg(ChatGameWelcomeMsg welcome)
    {
        // The chat queue is paused until the game scene stands, so no record of this game is lost.
        actions.Clear();
        _CurrentWelcomeMsgGame = welcome;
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

    /// <summary>Queues one record of the running game, received from the other device, and starts a batch unless one runs.</summary>
    public void OnGameTextMsg(ChatGameTextMsg msg)
    {
        if (msg == null) return;
        if (_CurrentWelcomeMsgGame == null || msg.gameId != _CurrentWelcomeMsgGame.gameId)
        {
            Log.Error("Wrong ChatGameTextMsg from game:" + msg.gameId);
            return;
        }
        var action = GameController.RestoreAction(msg.msg);
        if (action == null) return;
        actions.Add(action);
        if (playActionCoroutine != null) return;
        // A batch with nothing to wait for ends inside StartTask and has cleared the handle already.
        var task = StartTask(PlayActionCoroutine());
        playActionCoroutine = task.IsRunning ? task : null;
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
        if (gc == null) Log.Warning(batch.Count + " game records dropped: no game scene is loaded");
        else yield return gc.StartTask(gc.PlayActions(batch));
        if (actions.Count > 0) yield return PlayActionCoroutine();
        playActionCoroutine = null;
    }
}
