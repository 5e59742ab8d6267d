using Kinfold.Engine;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.App.Road;

/// <summary>The game started against its server with every log line kept and the road's statics reset.</summary>
public abstract class RoadTest : ServerAppTest
{
    private readonly List<string> wholeLog = [];
    protected readonly List<string> Posted = [];
    protected readonly List<string> Loaded = [];

    protected RoadTest()
    {
        Log.Logged += Keep;
        // A world of an earlier test may have loaded the font families from assets since reloaded.
        FontLocalizer.SetInstance(null);
        SocialController.Posted = Posted.Add;
        SelectLanguageGui.ResetProcessState();
        SceneManager.SceneLoaded += OnLoaded;
        foreach (var name in new[] { "MainMenu", "LoginScene", "GameScene", "Target" }) SceneManager.Register(name, _ => { });
    }

    private void OnLoaded(Scene scene, LoadSceneMode mode) => Loaded.Add(scene.Name);

    private void Keep(LogEntry e)
    {
        lock (wholeLog) wholeLog.Add(e.Message);
    }

    protected string[] WholeLog
    {
        get { lock (wholeLog) return wholeLog.ToArray(); }
    }

    /// <summary>The game started in <paramref name="scene"/>, a stand-in scene unless the road's own is asked for.</summary>
    protected void Start(string scene = "Empty", Action? beforeStart = null)
    {
        GameStartup.Install();
        beforeStart?.Invoke();
        Host.Start(scene);
        Host.Step();
    }

    protected static string ActiveScene => SceneManager.GetActiveScene().Name;

    public override void Dispose()
    {
        Log.Logged -= Keep;
        SceneManager.SceneLoaded -= OnLoaded;
        SocialController.Posted = null;
        SocialController.OnSocialGameStart = null;
        MenuController.OnSplitScreenStart = null;
        GenericCallBack.OnSceneLoaded = null;
        ConfigFile.OFFLINE = BuildSettings.Offline;
        Localization.CurrentLanguage = LanguageCode.EN;
        FontLocalizer.SetInstance(null);
        base.Dispose();
    }
}
