using Kinfold.Engine.UI;

namespace Kinfold.Engine.Tests.UI;

/// <summary>
/// A first scene's UI laid out and built before its first frame (on the thread that built it, while
/// the window opens): the first frame must still show what its Start and Update calls changed,
/// exactly as a list built from nothing would show it.
/// </summary>
public class FirstFramePreparationTests : EngineTest
{
    private sealed class Renamer : GameBehaviour
    {
        public Text? Target;
        protected override void Start() => Target!.Value = "Started, and longer";
    }

    private sealed class Mover : GameBehaviour
    {
        public RectTransform? Target;
        protected override void Update() => Target!.AnchoredPosition += new Vector2(7, -3);
    }

    private static void Build()
    {
        var canvas = UIFactory.Canvas("Prepared").RectTransform;
        var row = UIFactory.At("Row", canvas, 20, -20, 600, 40);
        row.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = 6;
        var label = UIFactory.Text(UIFactory.At("Label", row, 0, 0, 200, 40), "Before start", 18);
        UIFactory.Image(UIFactory.At("Box", row, 0, 0, 40, 40), Color.Red);
        var moving = UIFactory.At("Moving", canvas, 20, -100, 80, 30);
        UIFactory.Image(moving, Color.Blue);
        UIFactory.Text(UIFactory.At("Still", canvas, 20, -160, 300, 40), "Unchanged by the frame", 22);
        var driver = new GameObject("Driver");
        driver.AddComponent<Renamer>().Target = label;
        driver.AddComponent<Mover>().Target = moving;
    }

    [Fact]
    public void The_first_frame_after_its_preparation_shows_what_start_and_update_changed()
    {
        SceneManager.Register("prepared", _ => Build());
        SceneManager.AfterFirstSceneLoad += UISystem.PrepareFirstFrame;
        Host.Start("prepared");
        var ahead = DrawListCacheTests.Snapshot(UISystem.LastDrawList);
        Assert.True(UISystem.LastDrawList.QuadCount > 0, "nothing was built ahead of the first frame");

        Host.Step();
        var first = DrawListCacheTests.Snapshot(UISystem.LastDrawList);
        Assert.NotEqual(ahead, first);
        Assert.Equal(DrawListCacheTests.Fresh(), first);
        Assert.Empty(Errors());
    }
}
