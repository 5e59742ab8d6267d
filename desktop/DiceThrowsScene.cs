using System.Collections;
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold.Desktop;

/// <summary>
/// "dice-throws": every recorded throw of both sides replayed in turn, each onto the next of the
/// values 1 to 6, over the board on the island, seen from the board camera's dice view. Each
/// landing is written to the log with the face that ended on top ("dice-throws-1" begins with side 1). "menu-loading" shows the main
/// menu under the waiting overlay of the solo start, with its loading die.
/// </summary>
[SceneRegistrar]
public static class DiceThrowsScene
{
    public const string Name = "dice-throws";
    /// <summary>The same, side 1's throws first.</summary>
    public const string SecondSideName = "dice-throws-1";
    public const string LoadingName = "menu-loading";

    public static void Register()
    {
        GameStartup.RegisterScene(Name, _ => Build(0));
        GameStartup.RegisterScene(SecondSideName, _ => Build(1));
        GameStartup.RegisterScene(LoadingName, _ =>
        {
            MenuScenes.BuildMainMenu();
            // The overlay as the solo start shows it, without going on to the game.
            GameObject.FindIncludingInactive("WaitUI")?.SetActive(true);
        });
    }

    private static void Build(int firstSide)
    {
        BoardCameraScene.Common();
        var island = IslandScenery.Build(BoardLayout.Board);
        BoardBuilder.Build();
        var die = DiceBoard.CreateDie();
        BlobShadow.Follow(die.Transform, DiceModel.Size * 0.6f);
        var clouds = island.Transform.Find(IslandScenery.CloudRingName)?.GetComponent<MeshRenderer>();
        BoardCameraRig.Build(BoardLayout.Board, ~(CameraAvatarRendererBase.AvatarLayerMask | DiceAssets.DiceLayerMask), clouds, die,
            die.GetComponent<DiceKnocks>()?.dropSound);
        var demo = new GameObject("Throws").AddComponent<DiceThrowsDemo>();
        demo.die = die;
        demo.firstSide = firstSide;
        demo.button = RollButton();
    }

    // A roll button in the corner with the button die: it tumbles while the die is thrown.
    private static Button RollButton()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var rt = UIFactory.Rect("RollButton", canvas.RectTransform, new(1, 0), new(1, 0), new(-36, 36), new(150, 150), new(1, 0));
        var back = UIFactory.Image(rt, new Color(1f, 0.8f, 0.45f), UIFactory.CircleSprite, ImageType.Simple);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = back;
        var picture = UIFactory.Rect("Die", rt, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(140, 140));
        picture.GameObject.AddComponent<RawImage>().RaycastTarget = false;
        picture.GameObject.AddComponent<DiceButtonImage>();
        return button;
    }
}

/// <summary>Replays side 0's throws, then side 1's, onto 1, 2, ... 6, 1, ... with a short pause after each landing.</summary>
internal sealed class DiceThrowsDemo : GameBehaviour
{
    public DiceScript? die;
    public Button? button;
    public int firstSide;

    protected override void Start()
    {
        if (die != null) StartTask(Play(die, firstSide));
    }

    protected override void Update()
    {
        if (button != null && die != null) button.Interactable = !die.IsReplaying;
    }

    private static IEnumerator Play(DiceScript die, int firstSide)
    {
        int value = 0;
        bool ended = false;
        die.RollDiceEnd.AddListener(() => ended = true);
        while (true)
        {
            for (int n = 0; n < 2; n++)
            {
                int side = (firstSide + n) % 2;
                var throws = DiceThrowDataAsset.Instance.GetThrows(side);
                for (int path = 0; path < throws.Count; path++)
                {
                    value = value % 6 + 1;
                    ended = false;
                    die.Roll(side, value, path);
                    yield return new WaitUntil(() => ended);
                    int shown = die.GetValue(), top = die.GetValue();
                    Log.Info($"dice-throws: side {side} throw {path + 1}/{throws.Count} onto {value}: forced {shown}, on top {top}");
                    yield return new WaitForSeconds(0.8f);
                }
            }
        }
    }
}
