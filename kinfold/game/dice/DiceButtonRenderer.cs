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

    /// <summary>Size of the texture made when the camera has none.</summary>
    public (int x, int y) textureSize = (256, 256);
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
    public Texture? TargetTexture => CameraTexture(textureSize.x, textureSize.y);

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
