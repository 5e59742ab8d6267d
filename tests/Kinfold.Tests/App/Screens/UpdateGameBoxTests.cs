/*
 * Shows the update box once, reads its message and button, then presses the back key and loads
 * another scene to see that the same object is still alive and active.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold.Tests.App.Screens;

/// <summary>The forced-update box as the remote configuration shows it.</summary>
public class UpdateGameBoxTests : ServerAppTest
{
    [Fact]
    public void The_box_has_its_message_and_one_button_and_stays_across_scene_loads_and_the_back_key()
    {
        SceneManager.Register("Next", _ => new GameObject("Thing"));
        StartGame();
        var box = GuiManager.Show(UpdateGame.BoxName)!;
        Host.Step(2);
        Assert.Equal("UpdateGame", box.Name);
        Assert.NotNull(box.GetComponent<UpdateGame>());
        Assert.Equal(UpdateGame.MessageKey, UTILES.findChildByName<Text>(box, "msg")!.Value);
        // Inactive children are included, so a hidden second button would fail the test too.
        var buttons = box.GetComponentsInChildren<Button>(true);
        Assert.Equal(["Update"], buttons.Select(b => b.Name));
        Assert.Equal("Update", buttons[0].GetComponentInChildren<Text>(true)!.Value);

        Host.Input.KeyDown(Key.Escape);
        Host.Step();
        Host.Input.KeyUp(Key.Escape);
        SceneManager.LoadScene("Next");
        Host.Step(3);
        Assert.True(box.IsAlive && box.ActiveInHierarchy);
        // Exactly one box remains: the scene load neither removed it nor brought a second.
        Assert.Single(EngineObject.FindObjectsOfType<UpdateGame>());
    }
}
