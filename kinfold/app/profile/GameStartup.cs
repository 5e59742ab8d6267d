using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The game's start-up wiring. A host calls <see cref="Install"/> after it is created and before
/// it loads the first scene (creating a host clears the scene hooks).
/// </summary>
public static class GameStartup
{
    private static readonly HashSet<string> gameScenes = new(StringComparer.Ordinal);

    /// <summary>The scenes of the game's own flow; any other game scene shows one screen in one state.</summary>
    public static readonly IReadOnlySet<string> FlowScenes = new HashSet<string>(StringComparer.Ordinal)
        { "SelectLanguage", "LoginScene", "MainMenu", "GameScene", "EmptyScene" };

    public static void Install()
    {
        SceneManager.BeforeFirstSceneLoad -= Profile.StartUp;
        SceneManager.BeforeFirstSceneLoad += Profile.StartUp;
        SceneManager.BeforeFirstSceneLoad -= PushMessaging.StartUp;
        SceneManager.BeforeFirstSceneLoad += PushMessaging.StartUp;
        // The boxes' templates and the themes' sliced sprites, before any screen loads a sprite.
        SceneManager.BeforeFirstSceneLoad -= GuiTemplates.EnsureRegistered;
        SceneManager.BeforeFirstSceneLoad += GuiTemplates.EnsureRegistered;
        SceneManager.BeforeFirstSceneLoad -= ScreenTemplates.EnsureRegistered;
        SceneManager.BeforeFirstSceneLoad += ScreenTemplates.EnsureRegistered;
        // The die's dust, which scenes load by name.
        SceneManager.BeforeFirstSceneLoad -= DiceCollisionSmoke.EnsureRegistered;
        SceneManager.BeforeFirstSceneLoad += DiceCollisionSmoke.EnsureRegistered;
        SceneManager.AfterFirstSceneLoad -= Profile.ApplicationStart;
        SceneManager.AfterFirstSceneLoad += Profile.ApplicationStart;
        SceneManager.AfterFirstSceneLoad -= GuiManager.StartUp;
        SceneManager.AfterFirstSceneLoad += GuiManager.StartUp;
        SceneManager.AfterFirstSceneLoad -= AfterFirstScene;
        SceneManager.AfterFirstSceneLoad += AfterFirstScene;
        AvatarAssets.Install();
        RoadScreens.Register();
    }

    // The economy and the remote configuration start once the first scene and the message boxes
    // are there; the download manager makes itself on first use. A scene that shows one screen in
    // one state asks the server nothing at start, so no failure box covers the screen: it takes
    // the stored catalogue and fetches no variables.
    private static void AfterFirstScene()
    {
        var first = SceneManager.GetActiveScene().Name;
        bool screenState = IsGameScene(first) && !FlowScenes.Contains(first);
        ProductsLoader.StartUp(fetch: !screenState);
        if (!screenState) ServerConfig.Create();
        Profile.CheckDailyReward();
        SocialController.StartUp();
        MultiPlayerGameController.StartUp();
    }

    /// <summary>
    /// Registers a scene of the game itself: a host that opens it first installs the game's
    /// start-up. Engine and foundation demo scenes register with the scene manager alone.
    /// </summary>
    public static void RegisterScene(string name, Action<Scene> builder)
    {
        SceneManager.Register(name, builder);
        gameScenes.Add(name);
    }

    /// <summary>Whether <paramref name="name"/> was registered as a scene of the game.</summary>
    public static bool IsGameScene(string name) => gameScenes.Contains(name);
}
