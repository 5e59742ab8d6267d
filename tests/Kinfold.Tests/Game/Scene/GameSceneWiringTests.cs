/*
 * Checks the built game scene by reading its objects' state, not by playing a game through. Each
 * test calls the base class's Build, which makes the scene, steps three frames and fills Hud and
 * Controller, so neither can be read before it. The ring test goes on to Start, which presses the
 * start button and gives the pawns sixty frames to walk. The multiplayer test calls Welcome before
 * Build instead, because there the game starts during Build without a press.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Game.Scene;

/// <summary>The game scene as built: what the controller is given, what the cameras draw, and the HUD starting first.</summary>
public class GameSceneWiringTests : GameSceneTest
{
    [Fact]
    public void Each_sides_pawn_walks_with_a_ring_of_its_own_colour_so_two_of_the_same_animal_are_told_apart()
    {
        Build();
        Start();
        var rings = EngineObject.FindObjectsOfType<BlobShadow>().Where(b => b.GameObject.Name.StartsWith("Ring of ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, rings.Length);
        // Keyed by the name of the pawn each ring follows; ToDictionary throws if both rings
        // follow the same one, so the lookups below also prove one ring per pawn.
        var byPawn = rings.ToDictionary(r => r.target!.GameObject.Name);
        Assert.NotEqual(byPawn["Player 1"].tint, byPawn["Player 2"].tint);
        foreach (var pawn in Controller.players)
        {
            var ring = byPawn[pawn!.GameObject.Name];
            // Only X and Z are compared, to three decimals: the ring has to lie under its pawn,
            // and its height is left open.
            Assert.Equal(pawn.Transform.Position.X, ring.Transform.Position.X, 3);
            Assert.Equal(pawn.Transform.Position.Z, ring.Transform.Position.Z, 3);
        }
    }

    [Fact]
    public void The_scene_hands_the_controller_its_parts_and_keeps_the_avatars_out_of_its_camera()
    {
        Build();
        Assert.NotNull(Controller.cameraController);
        Assert.Same(Controller.dice, Controller.cameraController!.diceScript);
        Assert.NotNull(Controller.cameraController.GetComponent<CameraShake>()!.diceDropSound);
        // The AND keeps the layer bits that the mask and the avatars share, so zero means this
        // camera draws no avatar layer.
        Assert.Equal(0, Controller.cameraController.camera!.CullingMask & CameraAvatarRendererBase.AvatarLayerMask);
        Assert.NotNull(Controller.cameraController.GetComponent<CameraSafeArea>());
        Assert.NotNull(GameObject.Find(GameScene.PlayerCamerasName));
        Assert.Equal(GameScene.DecorationQuality, GameObject.Find(IslandScenery.CloudRingName)!.GetComponent<SceneObjectQualityApply>()!.quality);
        Assert.Equal(34, Controller.tileManager!.tiles.Count);
        Assert.Same(Hud.P2Info!.GameObject, Controller.character2Selector);
        Assert.False(Hud.cheatCodePanel == null || Active(Hud.cheatCodePanel));
        Assert.True(Active(Controller.character2Selector) && Active(Controller.buildBtn));
        // The first roll group stays hidden until the game starts and installs the live one.
        Assert.False(Active(Controller.rollButtonsGroup!.GameObject));
        Assert.Null(Control(HudBuilder.RollButtonName));
        Assert.NotNull(Control(HudBuilder.StartButtonName));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void In_a_multiplayer_game_the_HUD_sets_the_roles_before_the_controller_starts_the_game(int seed)
    {
        // The role comes from this profile value, and both it and the welcome must be in place
        // before Build, during which the roles are set and the game starts.
        Profile.Relationship = "Mother";
        Welcome(new ChatGameWelcomeMsg { src = Profile.Id, dst = "other", gameId = "g1", messages = new(), dstInfo = new ChatUserInfo { guid = "other", name = "Sam", avatar = "Fox_01" } });
        // Replaces the seed set by the base constructor, so that the three cases start from
        // different random states and still expect the same winner side.
        GameRandom.InitState(seed);
        Build();
        Assert.True(Controller.startGame);
        // Pawn 0 is the parent's, so the child's pawn 1 is favoured whatever the draw.
        Assert.Equal(("Parent", "Child", 1), (Controller.players[0].relationship, Controller.players[1].relationship, Controller.winnerSide));
        Assert.False(Active(Controller.character2Selector) || Active(Controller.buildBtn));
        Assert.False(Active(Hud.GameObject.Transform.Find(HudBuilder.StartPanelName)!.GameObject));
    }
}
