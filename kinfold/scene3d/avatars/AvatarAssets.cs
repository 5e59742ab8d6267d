using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Registers the avatar models "avatars/&lt;id&gt;" and the rig templates "CharacterRenderer",
/// "CharacterSelectCamera" and "CharSelectionQuickMode", all built in code.
/// </summary>
public static class AvatarAssets
{
    public const string QuickModeVideo = "video/CharSelectionQuickMode";
    /// <summary>The flip-book sheet's grid: 6 x 4 frames of 256 x 256.</summary>
    public const int VideoColumns = 6, VideoRows = 4, VideoFrameSize = 256;
    public const float VideoFrameRate = 24f;

    /// <summary>The ids that have a model, in catalogue order.</summary>
    public static IReadOnlyList<string> AvatarIds => AvatarModelFactory.Ids;

    public static readonly Vector3 RendererPosition = new(0, -500, 0);
    public static readonly Vector3 CarouselPosition = new(40, -500, 0);
    internal static readonly Vector3 CameraLocalPosition = new(0, 0.03f, 1.0f);
    // Turned to face the anchor, and tilted down so the anchor sits at the centre of the picture.
    internal static readonly Vector3 CameraLocalEuler = new(MathF.Atan2(0.03f, 0.5f) * MathEx.Rad2Deg, 180, 0);

    /// <summary>The game's start-up: assets before the first scene, the quick-mode object after it.</summary>
    public static void Install()
    {
        SceneManager.BeforeFirstSceneLoad -= Register;
        SceneManager.BeforeFirstSceneLoad += Register;
        SceneManager.AfterFirstSceneLoad -= CharSelectionQuickMode.Create;
        SceneManager.AfterFirstSceneLoad += CharSelectionQuickMode.Create;
    }

    public static void Register()
    {
        foreach (var id in AvatarModelFactory.Ids)
        {
            var name = id;
            Resources.RegisterTemplate(AvatarModels.Folder + "/" + name, () => PawnSounds.AddVoices(AvatarModelFactory.Build(name), name));
        }
        Resources.RegisterTemplate(CharacterRenderer.TemplateName, BuildRendererTemplate);
        Resources.RegisterTemplate(CharacterSelectionCamera.TemplateName, BuildCarouselTemplate);
        Resources.RegisterTemplate(CharSelectionQuickMode.TemplateName, BuildQuickModeTemplate);
    }

    private static Camera AddCamera(GameObject root)
    {
        var go = new GameObject("Camera") { Layer = CameraAvatarRendererBase.AvatarLayer };
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = CameraLocalPosition;
        go.Transform.LocalRotation = MathEx.Euler(CameraLocalEuler);
        var cam = go.AddComponent<Camera>();
        // A fitted model (0.3 across its box) fills about 80% of the picture at the anchor.
        cam.FieldOfView = 34f;
        cam.NearClipPlane = 0.05f;
        cam.FarClipPlane = 3f;
        cam.CullingMask = CameraAvatarRendererBase.AvatarLayerMask;
        // Fully transparent, so the avatar stands on the widget's own card.
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0, 0);
        return cam;
    }

    private static Transform AddAnchor(GameObject root, Vector3 local)
    {
        var anchor = new GameObject("Anchor") { Layer = CameraAvatarRendererBase.AvatarLayer }.Transform;
        anchor.SetParent(root.Transform, false);
        anchor.LocalPosition = local;
        return anchor;
    }

    private static GameObject BuildRendererTemplate()
    {
        var root = new GameObject(CharacterRenderer.TemplateName) { Layer = CameraAvatarRendererBase.AvatarLayer };
        root.Transform.Position = RendererPosition;
        var rig = root.AddComponent<CharacterRenderer>();
        rig.camera = AddCamera(root);
        rig.anchorTrans = AddAnchor(root, new Vector3(0, 0, 0.5f));
        return root;
    }

    private static GameObject BuildCarouselTemplate()
    {
        // Inactive: the clone is given its texture before it wakes and fills.
        var root = new GameObject(CharacterSelectionCamera.TemplateName, false) { Layer = CameraAvatarRendererBase.AvatarLayer };
        root.Transform.Position = CarouselPosition;
        var rig = root.AddComponent<CharacterSelectionCamera>();
        rig.camera = AddCamera(root);
        rig.step = new Vector3(1, 0, 0);
        rig.anchorTrans = AddAnchor(root, rig.PlaceFor(0));
        rig.camera.GameObject.AddComponent<CameraVideoOverlay>().characterSelectionCamera = rig;
        return root;
    }

    private static GameObject BuildQuickModeTemplate()
    {
        var root = new GameObject(CharSelectionQuickMode.TemplateName);
        var player = root.AddComponent<VideoPlayer>();
        player.FrameRate = VideoFrameRate;
        player.Loop = true;
        player.PlayOnAwake = false;
        var quick = root.AddComponent<CharSelectionQuickMode>();
        quick._VideoPlayer = player;
        quick.sheetName = QuickModeVideo;
        quick.columns = VideoColumns;
        quick.rows = VideoRows;
        return root;
    }
}
