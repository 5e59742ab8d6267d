using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold;

/// <summary>
/// The die picture of the roll buttons: an animated die on a layer of its own, filmed by its own
/// camera into one texture that every roll button shows. It tumbles ("throw") while a button
/// cannot be pressed and sways ("idle") while it can. One copy of the stored template
/// "DiceButtonRenderer" is made on first use and kept for the process.
/// </summary>
public class DiceButtonRenderer : DicePictureRenderer
{
    public const string TemplateName = "DiceButtonRenderer";
    public const string ThrowClip = "throw", IdleClip = "idle";

    private static DiceButtonRenderer? instance;

    /// <summary>The most a roll button shows the die at, in pixels of the game's 1280 x 720 layout.</summary>
    public const float ShownSize = 76;
    public const int MaxTextureSize = 256;

    /// <summary>Size of the texture made when the camera has none; (0, 0) sizes it to the window of its first use.</summary>
    public (int x, int y) textureSize;
    private Animation[]? animations;
    private bool throwState;

    /// <summary>The single copy, cloned from the template on first use; none (logged) when the template is missing.</summary>
    public static DiceButtonRenderer? Instance
    {
        get
        {
            if (instance != null) return instance;
            DiceAssets.EnsureRegistered();
            var copy = UTILES.Clone(Resources.LoadTemplate(TemplateName));
            if (copy == null) return null;
            DontDestroyOnLoad(copy);
            instance = copy.GetComponent<DiceButtonRenderer>();
            if (instance == null) Log.Error($"{TemplateName} has no {nameof(DiceButtonRenderer)}");
            return instance;
        }
    }

    /// <summary>The texture the roll buttons show.</summary>
    public static Texture? Texture => Instance?.TargetTexture;

    /// <summary>The throwing animation plays; setting a new value switches every animation of the die.</summary>
    public static bool Throw
    {
        get => Instance?.throwState ?? false;
        set => Instance?.SetThrow(value);
    }

    /// <summary>The camera's texture; without one, a new one of <see cref="textureSize"/> named after this object.</summary>
    public Texture? TargetTexture
    {
        get
        {
            if (textureSize.x <= 0 || textureSize.y <= 0)
            {
                int side = PictureSide(ShownSize, Screen.Width, Screen.Height, MaxTextureSize);
                textureSize = (side, side);
            }
            return CameraTexture(textureSize.x, textureSize.y);
        }
    }

    /// <summary>
    /// The side of a square picture shown at <paramref name="shown"/> layout pixels in a window of
    /// <paramref name="width"/> x <paramref name="height"/>: twice the pixels it covers there (the UI
    /// scales as the canvases do, between the window's width and height), rounded up to a multiple of
    /// 32, from 32 to <paramref name="max"/>. More costs the rasteriser and shows nothing more. The
    /// size stays with the texture: a window made larger later shows it scaled up a little.
    /// </summary>
    public static int PictureSide(float shown, int width, int height, int max)
    {
        double scale = Math.Sqrt(Math.Max(1, width) / 1280.0 * (Math.Max(1, height) / 720.0));
        int side = (int)Math.Ceiling(2 * shown * scale / 32) * 32;
        return Math.Clamp(side, 32, max);
    }

    public void SetThrow(bool value)
    {
        if (throwState == value) return;
        throwState = value;
        animations ??= GetComponentsInChildren<Animation>(true);
        foreach (var a in animations) a.Play(value ? ThrowClip : IdleClip);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        base.OnDestroy();
    }
}

/// <summary>
/// The die picture inside a roll button: shows the button die's texture and lets the die tumble
/// while its button cannot be pressed. All roll buttons share the one die, so the last picture to
/// run in a frame decides its animation.
/// </summary>
public class DiceButtonImage : GameBehaviour
{
    private RawImage? image;
    private Button? button;

    protected override void Start()
    {
        image = GetComponent<RawImage>();
        if (image != null) image.Texture = DiceButtonRenderer.Texture;
        button = GetComponentInParent<Button>(true);
    }

    protected override void Update()
    {
        if (button != null) DiceButtonRenderer.Throw = !button.Interactable;
    }
}
