using Kinfold.Engine;
using OrvaStandardExt;

namespace Kinfold;

/// <summary>
/// The persistent quick-mode video: a looping flip-book of the avatars streaking past, which a
/// carousel shows while the player scrubs. Made once per run after the first scene.
/// </summary>
public class CharSelectionQuickMode : GameBehaviour
{
    public const string TemplateName = "CharSelectionQuickMode";

    public VideoPlayer? _VideoPlayer;
    /// <summary>The flip-book sheet and its grid, read on first play rather than at start-up.</summary>
    public string sheetName = "";
    public int columns = 1, rows = 1;
    private bool sheetLoaded;

    public static CharSelectionQuickMode? Instance { get; private set; }

    private static bool reportedMissing;

    /// <summary>After the first scene: clones the stored template once and keeps it across scenes.</summary>
    public static void Create()
    {
        if (Instance != null) return;
        var template = Resources.LoadTemplate(TemplateName);
        if (template == null) return;
        var go = UTILES.Clone(template)!;
        Instance = go.GetComponent<CharSelectionQuickMode>();
        if (Instance == null) Log.Error($"Template {TemplateName} has no {nameof(CharSelectionQuickMode)}");
        DontDestroyOnLoad(go);
    }

    public static void Play()
    {
        if (Player() is not { } p) return;
        Instance!.LoadSheet();
        p.Play();
    }

    private void LoadSheet()
    {
        if (sheetLoaded || _VideoPlayer == null || sheetName.Length == 0) return;
        sheetLoaded = true;
        var sheet = Resources.Load<Texture2D>(sheetName);
        if (sheet != null) _VideoPlayer.SetSpriteSheet(sheet, columns, rows);
    }

    public static void Pause()
    {
        if (Player() is { } p) p.Pause();
    }

    /// <summary>The video's current frame, or null.</summary>
    public static Texture2D? Texture => Instance != null && Instance._VideoPlayer != null ? Instance._VideoPlayer.Texture : null;

    private static VideoPlayer? Player()
    {
        if (Instance != null && Instance._VideoPlayer != null) return Instance._VideoPlayer;
        if (!reportedMissing)
        {
            reportedMissing = true;
            Log.Warning("Quick-mode video is missing; the carousel shows the live models");
        }
        return null;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Back to a run without the object. Tests only.</summary>
    internal static void ResetState()
    {
        Instance = null;
        reportedMissing = false;
    }
}

/// <summary>
/// On the carousel camera: while its carousel is in quick mode and the video has a frame, the
/// frame replaces the camera's picture, transparent pixels included.
/// </summary>
public class CameraVideoOverlay : GameBehaviour
{
    public CharacterSelectionCamera? characterSelectionCamera;

    private Camera? cam;

    protected override void OnEnable()
    {
        cam = GetComponent<Camera>();
        if (cam != null) cam.ImageOverride = Override;
    }

    protected override void OnDisable()
    {
        if (cam != null && cam.ImageOverride == Override) cam.ImageOverride = null;
    }

    internal Texture? Override(Camera _)
        => characterSelectionCamera != null && characterSelectionCamera.quickMode ? CharSelectionQuickMode.Texture : null;
}
