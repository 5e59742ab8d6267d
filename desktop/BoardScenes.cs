using System.Collections;
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold.Desktop;

/// <summary>
/// The board and the pawns on their own. "board": the board over the island in the dice view, two
/// pawns on it, a gift tile's props up and the die at rest; "board-navigation" the same from the
/// navigation view; "characters": a pawn for each character playing its walk, cheer and sad clips
/// with its sounds in turn, with the die pictures beside them.
/// </summary>
[SceneRegistrar]
public static class BoardScenes
{
    public const string BoardName = "board";
    public const string NavigationName = "board-navigation";
    public const string CharactersName = "characters";
    public const string ReadyLine = "Board scene ready";

    private static int CullingMask => ~CameraAvatarRendererBase.AvatarLayerMask & ~DiceAssets.DiceLayerMask;

    public static void Register()
    {
        GameStartup.RegisterScene(BoardName, _ => BuildBoard(false));
        GameStartup.RegisterScene(NavigationName, _ => BuildBoard(true));
        GameStartup.RegisterScene(CharactersName, _ => BuildCharacters());
    }

    private static void Light()
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = MathEx.Euler(52, -120, 0);
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 0.9f;
        RenderSettings.AmbientLight = new Color(0.45f, 0.47f, 0.54f);
    }

    private static void BuildBoard(bool navigation)
    {
        new GameObject("PlayerCameras");
        Light();
        var island = IslandScenery.Build(BoardLayout.Board);
        var board = BoardBuilder.Build();
        var cloud = island.Transform.Find(IslandScenery.CloudRingName)?.GetComponent<MeshRenderer>();
        var rig = BoardCameraRig.Build(BoardLayout.Board, CullingMask, cloud);

        var die = DiceModel.Build(physics: false);
        die.Transform.SetPositionAndRotation(BoardLayout.Center + new Vector3(0.1f, DiceModel.Size / 2, 2.9f), MathEx.Euler(0, 25, 0));
        BlobShadow.Follow(die.Transform, DiceModel.Size * 0.75f);

        var pawns = new[] { BoardBuilder.BuildPawn("Player 1", 0), BoardBuilder.BuildPawn("Player 2", 1) };
        var demo = new GameObject("Board Demo").AddComponent<BoardDemo>();
        demo.board = board;
        demo.pawns = pawns;
        demo.rig = rig;
        demo.navigation = navigation;
    }

    private static void BuildCharacters()
    {
        new GameObject("PlayerCameras");
        Light();
        new GameObject("EventSystem").AddComponent<EventSystem>();

        // A round wooden stage on the island's meadow.
        IslandScenery.Build(new Bounds(new Vector3(0, 0.1f, 0), new Vector3(10, 0.2f, 8)));
        var stage = new FacetedMesh();
        stage.Disc(new Vector3(0, 0.05f, 0.2f), 5.2f, 36, new Color(0.74f, 0.52f, 0.34f));
        stage.Disc(new Vector3(0, 0.08f, 0.2f), 4.9f, 36, new Color(0.96f, 0.9f, 0.76f));
        stage.BuildObject("Stage", null);

        var ids = AvatarAssets.AvatarIds;
        var pawns = new List<PlayerController>();
        for (int i = 0; i < ids.Count; i++)
        {
            var pawn = BoardBuilder.BuildPawn(ids[i], ground: 0.08f);
            pawn.Transform.LocalScale = Vector3.One;
            // Two staggered rows, the back row between the front row's pawns.
            bool back = i >= 4;
            float x = (i % 4 - 1.5f) * 1.45f + (back ? 0.72f : 0), z = back ? 1.1f : -0.5f;
            pawn.Transform.SetPositionAndRotation(new Vector3(x, 0.08f, z), MathEx.Euler(0, 180, 0));
            pawn.LoadCharacter(ids[i]);
            pawns.Add(pawn);
        }

        var camGo = new GameObject("Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 34f;
        cam.FarClipPlane = 600f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = IslandScenery.SkyColor;
        cam.CullingMask = CullingMask;
        // Off to the right of the pawns, which leaves the right-hand side to the die pictures.
        camGo.Transform.Position = new Vector3(1.5f, 3.9f, -9.4f);
        camGo.Transform.LookAt(new Vector3(1.5f, 0.5f, 0.3f));

        DiePictures();
        new GameObject("Characters Demo").AddComponent<CharactersDemo>().pawns = pawns;
    }

    // The roll button's die and the loading die, each in a round frame on the right.
    private static void DiePictures()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var column = UIFactory.Rect("Die Pictures", canvas.RectTransform, new(1, 0.5f), new(1, 0.5f), new(-120, 0), new(200, 460));
        for (int i = 0; i < 2; i++)
        {
            var frame = UIFactory.Rect(i == 0 ? "Button Die" : "Loading Die", column, new(0.5f, 1), new(0.5f, 1), new(0, -110 - i * 240), new(190, 190));
            UIFactory.Image(frame, new Color(1f, 0.98f, 0.93f, 0.92f), UIFactory.CircleSprite, ImageType.Simple).RaycastTarget = false;
            var pic = UIFactory.Rect("Picture", frame, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(170, 170));
            var raw = pic.GameObject.AddComponent<RawImage>();
            raw.RaycastTarget = false;
            if (i == 0) pic.GameObject.AddComponent<DiceButtonImage>();
            else pic.GameObject.AddComponent<LoadingDiceImage>();
        }
    }
}

/// <summary>Puts the two pawns on the board as a game in progress would: one walks on, the other waits.</summary>
internal sealed class BoardDemo : GameBehaviour
{
    public GameTileManager? board;
    public PlayerController[] pawns = Array.Empty<PlayerController>();
    public CameraController? rig;
    public bool navigation;

    protected override void Start() => StartTask(Play());

    private IEnumerator Play()
    {
        if (board == null || pawns.Length < 2) yield break;
        pawns[0].LoadCharacter("Alpaca_01");
        pawns[1].LoadCharacter("Fox_01");
        pawns[0].relationship = "Parent";
        pawns[1].relationship = "Child";
        Stand(pawns[1], 6, 0);
        Stand(pawns[0], 3, 0);
        if (board.tiles[4].info.props is { } props) props.SetActive(true);
        if (navigation && rig != null)
        {
            rig.moveToNavigation = true;
            rig.MoveTo(rig.NavePosition, rig.NaveRotation);
            yield return new WaitWhile(() => rig.cMoveTo != null);
        }
        yield return null;
        // The parent's pawn steps on to tile 4, whose face presses and glows.
        var to = board.GetLocationForTile(4) + Vector3.UnitY * BoardLayout.TileStep;
        board.tiles[3].TakeOff(0);
        pawns[0].DOMove(to, MathEx.LookRotation(board.tiles[4].Transform.Right, Vector3.UnitY), GameController.StepDuration);
        yield return new WaitWhile(() => pawns[0].isMoving);
        board.tiles[4].Land(0);
        pawns[0].playerLocation = 4;
        pawns[0].Cheer();
        yield return new WaitForSeconds(0.6f);
        Log.Info(BoardScenes.ReadyLine);
    }

    private void Stand(PlayerController pawn, int tile, int index)
    {
        var t = board!.tiles[tile];
        pawn.Teleport(t.Position + Vector3.UnitY * BoardLayout.TileStep);
        pawn.Transform.Rotation = MathEx.LookRotation(t.Transform.Right, Vector3.UnitY);
        pawn.playerLocation = tile;
        t.Land(index);
    }
}

/// <summary>Plays every pawn's walk, cheer and sad pose with their sounds, one after the other, over and over.</summary>
internal sealed class CharactersDemo : GameBehaviour
{
    public List<PlayerController> pawns = new();

    protected override void Start() => StartTask(Play());

    private IEnumerator Play()
    {
        yield return null;
        bool announced = false;
        while (true)
        {
            foreach (var pawn in pawns)
            {
                // Walking on the spot: a move to where it stands.
                pawn.DOMove(pawn.Transform.Position, 1.4f);
            }
            yield return new WaitForSeconds(1.5f);
            foreach (var pawn in pawns) pawn.Cheer();
            yield return new WaitForSeconds(1.2f);
            if (!announced)
            {
                announced = true;
                Log.Info(BoardScenes.ReadyLine);
            }
            foreach (var pawn in pawns) pawn.Sad();
            yield return new WaitForSeconds(1.5f);
            foreach (var pawn in pawns) pawn.Stand();
            yield return new WaitForSeconds(0.4f);
        }
    }
}
