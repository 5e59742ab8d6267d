using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The game's start-up wiring. A host calls <see cref="Install"/> after it is created and before
/// it loads the first scene (creating a host clears the scene hooks).
/// </summary>
public static class GameStartup
{
    private static readonly HashSet<string> gameScenes = new(StringComparer.Ordinal);

    public static void Install()
    {
        SceneManager.BeforeFirstSceneLoad -= Profile.StartUp;
        SceneManager.BeforeFirstSceneLoad += Profile.StartUp;
        // The boxes' templates and the themes' sliced sprites, before any screen loads a sprite.
        SceneManager.BeforeFirstSceneLoad -= GuiTemplates.EnsureRegistered;
        SceneManager.BeforeFirstSceneLoad += GuiTemplates.EnsureRegistered;
        SceneManager.AfterFirstSceneLoad -= Profile.ApplicationStart;
        SceneManager.AfterFirstSceneLoad += Profile.ApplicationStart;
        SceneManager.AfterFirstSceneLoad -= GuiManager.StartUp;
        SceneManager.AfterFirstSceneLoad += GuiManager.StartUp;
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
