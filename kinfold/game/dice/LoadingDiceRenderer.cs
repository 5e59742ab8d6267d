using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold;

/// <summary>
/// An animated die for a waiting view: it drops in and settles ("loadingStart"), then turns in a
/// loop ("loadingLoop"), filmed by its own camera into its own texture. The object template
/// "LoadingDiceRenderer" holds it; a waiting view clones it while it shows.
/// </summary>
public class LoadingDiceRenderer : DicePictureRenderer
{
    public const string TemplateName = "LoadingDiceRenderer";
    public const string StartClip = "loadingStart", LoopClip = "loadingLoop";
    public const int TextureSize = 256;

    private static LoadingDiceRenderer? instance;

    private Animation? anim;
    /// <summary>The picture that follows the animated camera; may be absent.</summary>
    public RectTransform? targetRawImage;

    /// <summary>A single copy, cloned from the template on first use.</summary>
    public static LoadingDiceRenderer? Instance
    {
        get
        {
            if (instance != null) return instance;
            var copy = Create();
            if (copy == null) return null;
            DontDestroyOnLoad(copy.GameObject);
            return instance = copy;
        }
    }

    /// <summary>The texture of the single copy's camera.</summary>
    public static Texture? Texture => Instance?.TargetTexture;

    /// <summary>The camera's texture; a copy without one gets its own, so the template holds none.</summary>
    public Texture? TargetTexture => CameraTexture(TextureSize, TextureSize);

    /// <summary>A new copy of the template; none (logged) when it is missing.</summary>
    public static LoadingDiceRenderer? Create()
    {
        DiceAssets.EnsureRegistered();
        var copy = UTILES.Clone(Resources.LoadTemplate(TemplateName));
        var renderer = copy?.GetComponent<LoadingDiceRenderer>();
        if (copy != null && renderer == null) Log.Error($"{TemplateName} has no {nameof(LoadingDiceRenderer)}");
        return renderer;
    }

    protected override void Awake()
    {
        anim = GetComponent<Animation>();
        anim?.Play(StartClip);
    }

    protected override void Update()
    {
        if (targetRawImage == null || targetCamera == null) return;
        targetRawImage.AnchoredPosition = new Vector2(0, targetCamera.Transform.LocalPosition.Y * Screen.Height * 0.5f);
    }

    /// <summary>Called by the end of "loadingStart".</summary>
    public void LoadingStartFinished() => anim?.Play(LoopClip);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        base.OnDestroy();
    }
}

/// <summary>
/// A raw image showing a loading die of its own while it is enabled: the die drops in each time
/// the picture shows, and goes with it.
/// </summary>
public class LoadingDiceImage : GameBehaviour
{
    private LoadingDiceRenderer? die;

    protected override void OnEnable()
    {
        die = LoadingDiceRenderer.Create();
        if (GetComponent<RawImage>() is { } image) image.Texture = die?.TargetTexture;
    }

    protected override void OnDisable()
    {
        if (die != null) Destroy(die.GameObject);
        die = null;
    }
}
