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

    /// <summary>Received game records not yet played.</summary>
    public readonly List<BaseAction> actions = new();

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

    protected override void OnEnable() => SocialController.OnGameWelcomeMsg += OnGameWelcomeMsg;

    protected override void OnDisable() => SocialController.OnGameWelcomeMsg -= OnGameWelcomeMsg;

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
}
