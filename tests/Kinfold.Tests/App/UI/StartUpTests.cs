/*
 * Runs the game's start-up on a headless host and checks that it yields a single GuiManager once
 * the first scene is up, and that a scene registered directly with SceneManager is not taken for a
 * game scene.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.App.UI;

public class StartUpTests : AppTest
{
    [Fact]
    public void The_games_start_up_makes_one_manager_after_the_first_scene_and_only_game_scenes_are_marked()
    {
        using var host = new HeadlessHost();
        FirstRunAs("device-1");
        GameStartup.RegisterScene("app-test-first", _ => new GameObject("Thing"));
        SceneManager.Register("demo-test", _ => new GameObject("Other"));
        GameStartup.Install();
        // Installed twice on purpose: the repeat must not lead to a second manager.
        GameStartup.Install();
        host.Start("app-test-first");
        host.Step();
        var gui = Assert.Single(EngineObject.FindObjectsOfType<GuiManager>());
        Assert.Same(gui, GuiManager.Instance);
        Assert.True(GameStartup.IsGameScene("app-test-first"));
        Assert.False(GameStartup.IsGameScene("demo-test"));
    }
}
