using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The game's start-up wiring. A host calls <see cref="Install"/> after it is created and before
/// it loads the first scene (creating a host clears the scene hooks).
/// </summary>
public static class GameStartup
{
    public static void Install()
    {
        SceneManager.BeforeFirstSceneLoad -= Profile.StartUp;
        SceneManager.BeforeFirstSceneLoad += Profile.StartUp;
        SceneManager.BeforeFirstSceneLoad -= PushMessaging.StartUp;
        SceneManager.BeforeFirstSceneLoad += PushMessaging.StartUp;
        SceneManager.AfterFirstSceneLoad -= Profile.ApplicationStart;
        SceneManager.AfterFirstSceneLoad += Profile.ApplicationStart;
        SceneManager.AfterFirstSceneLoad -= AfterFirstScene;
        SceneManager.AfterFirstSceneLoad += AfterFirstScene;
    }

    // The economy and the remote configuration start once the first scene is there; the
    // download manager makes itself on first use.
    private static void AfterFirstScene()
    {
        ProductsLoader.StartUp();
        ServerConfig.Create();
        Profile.CheckDailyReward();
    }
}
