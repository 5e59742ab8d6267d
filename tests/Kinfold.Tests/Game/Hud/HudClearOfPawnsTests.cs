using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Tests.Game.Scene;

namespace Kinfold.Tests.Game.Hud;

/// <summary>
/// The close view that follows the pawn that walked shows the other pawn wherever their tiles put
/// it: the words of the tile stay off both pawns, on the screen and off the HUD's other pieces.
/// </summary>
public class HudClearOfPawnsTests : GameSceneTest
{
    public static TheoryData<int, int, int, int, int> Cases()
    {
        var cases = new TheoryData<int, int, int, int, int>();
        // The pawn that walked, its tile, the other pawn's tile.
        var places = new[] { (0, 1, 0), (1, 1, 0), (0, 3, 1), (1, 5, 7), (0, 14, 13), (1, 8, 6), (0, 16, 15), (0, 10, 12) };
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768) })
            foreach (var (mover, tile, other) in places) cases.Add(w, h, mover, tile, other);
        return cases;
    }

    // The view on tile 10 shows the pawn of tile 12 at the screen's left, under the city button.
    [Fact]
    public void The_city_button_turns_see_through_while_a_pawn_stands_under_it_and_back_after()
    {
        Build();
        Start();
        var city = Hud.GetComponent<HudClearOfPawns>()!.seeThrough.Single(g => g.GameObject.Name == HudBuilder.BuildButtonName);
        Follow(0, 10, 12);
        Host.Step(60);
        Assert.Equal(HudClearOfPawns.SeeThroughAlpha, city.Alpha, 3);
        Assert.All(Hud.GetComponent<HudClearOfPawns>()!.seeThrough.Where(g => g != city), g => Assert.Equal(1f, g.Alpha, 3));
        Controller.SetPlayerToLocation(9, 1);
        Host.Step(60);
        Assert.Equal(1f, city.Alpha, 3);
    }

    [Fact]
    public void A_bubble_moved_off_a_pawn_shows_again_in_its_usual_place()
    {
        Build();
        Start();
        var bubble = (RectTransform)Controller.messageText!.Transform.Parent!;
        var usual = (bubble.AnchorMin, bubble.AnchorMax);
        Follow(0, 1, 0);
        Controller.ShowLocalizedMessage("How many legs does a spider have?", true);
        Host.Step(3);
        Assert.NotEqual(usual, (bubble.AnchorMin, bubble.AnchorMax));
        Controller.HideMessage();
        Host.Step(2);
        // Both pawns on one tile in the middle of the view: the usual place is free again.
        Follow(0, 3, 3);
        Controller.ShowLocalizedMessage("How many legs does a spider have?", true);
        Host.Step(3);
        Assert.Equal(usual, (bubble.AnchorMin, bubble.AnchorMax));
    }

    private void Follow(int mover, int tile, int other)
    {
        Controller.SetPlayerToLocation(other, 1 - mover);
        Controller.SetPlayerToLocation(tile, mover);
        var camera = Controller.cameraController!;
        camera.StartPlayerFocus(Controller.players[mover].Transform);
        Host.Step(30);
        camera.StopPlayerFocus();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_tiles_words_keep_off_both_pawns_and_the_hud(int width, int height, int mover, int tile, int other)
    {
        Screen.SetResolution(width, height, false);
        Build();
        Start();
        Follow(mover, tile, other);
        var camera = Controller.cameraController!;
        Controller.ShowLocalizedMessage("How many legs does a spider have?", mover == 0);
        Host.Step(3);

        var bubble = (RectTransform)(mover == 0 ? Controller.messageText! : Controller.otherMessageText!).Transform.Parent!;
        Assert.True(bubble.GameObject.ActiveInHierarchy);
        var at = bubble.WorldRect;
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        Assert.True(at.XMin >= 0 && at.YMin >= 0 && at.XMax <= screen.Width + 0.5f && at.YMax <= screen.Height + 0.5f, $"off the screen at {at}");
        var corners = new Vector3[8];
        foreach (var pawn in Controller.players)
        {
            var box = HudClearOfPawns.ScreenBox(pawn.GetComponentsInChildren<Renderer>(), camera.camera!, corners);
            Assert.True(box.HasValue, "a pawn out of view");
            Assert.False(at.Overlaps(box!.Value), $"the bubble at {at} hides the pawn on tile {pawn.playerLocation} at {box}");
        }
        foreach (var piece in Hud.GetComponent<HudClearOfPawns>()!.pieces.Where(p => p.GameObject.ActiveInHierarchy))
            Assert.False(at.Overlaps(piece.WorldRect), $"the bubble at {at} covers {piece.GameObject.Name} at {piece.WorldRect}");
    }
}
