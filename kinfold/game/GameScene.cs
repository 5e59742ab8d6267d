using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// The game scene "GameScene", built in code: the island with the board, the two pawns and the
/// die, the board camera made for the board's box, the HUD with its start panel, and the game
/// controller wired to all of them. The HUD is made before the controller, so it starts first and
/// the pawns carry their roles when a multiplayer game starts at once.
/// </summary>
public static class GameScene
{
    public const string SceneName = "GameScene";
    public const string ControllerName = "GameController";
    public const string PlayerCamerasName = "PlayerCameras";
    /// <summary>The device quality from which the cloud ring and the decorative particles show.</summary>
    public const int DecorationQuality = 31;

    /// <summary>What the scene draws with its board camera: everything but the avatars and the die pictures.</summary>
    public static int CullingMask => ~(CameraAvatarRendererBase.AvatarLayerMask | DiceAssets.DiceLayerMask);

    /// <summary>When set, the shared random source is seeded with it as the scene is built, so a game repeats.</summary>
    public static int? Seed;

    public static UIController Build()
    {
        if (Seed is { } seed) GameRandom.InitState(seed);
        MenuScenes.EnsureRegistered();
        DiceAssets.EnsureRegistered();
        Stage();

        var board = BoardBuilder.Build();
        var island = IslandScenery.Build(BoardLayout.Board);
        var cloud = island.Transform.Find(IslandScenery.CloudRingName);
        cloud?.GameObject.AddComponent<SceneObjectQualityApply>().quality = DecorationQuality;
        foreach (var particles in island.GetComponentsInChildren<ParticleSystem>(true))
            particles.GameObject.AddComponent<SceneObjectQualityApply>().quality = DecorationQuality;

        var die = DiceBoard.CreateDie();
        BlobShadow.Follow(die.Transform, DiceModel.Size * 0.6f);
        var drop = die.GetComponent<DiceKnocks>()?.dropSound;
        var rig = BoardCameraRig.Build(BoardLayout.Board, CullingMask, cloud?.GetComponent<MeshRenderer>(), die, drop);
        var safeArea = rig.GameObject.AddComponent<CameraSafeArea>();
        safeArea.camera = rig.camera;
        rig.GameObject.AddComponent<DynamicResolution>();
        rig.GameObject.AddComponent<CameraViewState>();

        var pawns = new[] { BoardBuilder.BuildPawn("Player 1", 0), BoardBuilder.BuildPawn("Player 2", 1) };

        var parts = HudBuilder.Build();

        var go = new GameObject(ControllerName);
        go.SetActive(false);
        var controller = go.AddComponent<GameController>();
        controller.cameraController = rig;
        controller.players = pawns;
        controller.character2Selector = parts.character2Selector;
        controller.buildBtn = parts.buildBtn;
        controller.tileManager = board;
        controller.dice = die;
        controller.rollButtonsGroup = parts.initialRollGroup;
        controller.diceText = parts.diceText;
        controller.messageText = parts.messageText;
        controller.otherMessageText = parts.otherMessageText;
        controller.giftHandler = parts.gifts;
        controller.tileStep = BoardLayout.TileStep;
        controller.sideStep = BoardLayout.SideStep;
        controller.diceEffectTemplate = parts.diceEffectTemplate;
        go.SetActive(true);
        CityBuilder.Build(rig, (RectTransform)parts.hud.Transform, parts.buildBtn);

        var startPanel = parts.startPanel;
        parts.startButton.OnClick.AddListener(() =>
        {
            startPanel.SetActive(false);
            controller.StartGame();
        });
        return parts.hud;
    }

    // "PlayerCameras" for the avatar rigs, the sun, the quality appliers and the pointer's event system.
    private static void Stage()
    {
        new GameObject(PlayerCamerasName);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = MathEx.Euler(52, -120, 0);
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 0.95f;
        RenderSettings.AmbientLight = new Color(0.45f, 0.47f, 0.54f);
        var quality = new GameObject("Quality");
        quality.AddComponent<DeviceQualityApply>();
        quality.AddComponent<HDRApply>();
        if (EventSystem.Current == null) new GameObject("EventSystem").AddComponent<EventSystem>();
    }
}

/// <summary>
/// Reports the board camera's view to the window tests' control map ("state camera dice",
/// "navigation", or "moving" on the way), so a test waits on the app rather than on the clock.
/// </summary>
public sealed class CameraViewState : GameBehaviour
{
    public const string StateName = "camera";

    protected override void OnEnable() => ControlMap.States[StateName] = Read;
    protected override void OnDisable() => ControlMap.States.Remove(StateName);

    private string Read()
    {
        var cam = GetComponent<CameraController>();
        if (cam == null) return "none";
        if (cam.cMoveTo is { IsRunning: true }) return "moving";
        return cam.moveToNavigation ? "navigation" : "dice";
    }
}
