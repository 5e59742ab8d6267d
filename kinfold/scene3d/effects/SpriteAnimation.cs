using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>A flip-book in an image: the sprites in order, the whole cycle taking <see cref="Period"/> seconds.</summary>
public class SpriteAnimation : GameBehaviour
{
    public Sprite[] sprites = Array.Empty<Sprite>();
    public float Period = 1f;
    public Image? image;
    private float period;
    private int index;
    private float elapsed;
    private bool warned;

    protected override void Start() => period = sprites.Length > 0 ? Period / sprites.Length : Period;

    protected override void Update()
    {
        if (sprites.Length == 0 || image == null)
        {
            if (!warned) Log.Warning(sprites.Length == 0 ? "SpriteAnimation has no sprites to show" : "SpriteAnimation has no image to show them in", this);
            warned = true;
            return;
        }
        image.Sprite = sprites[index];
        elapsed += Time.DeltaTime;
        // One frame change at most per engine frame, however long the frame.
        if (elapsed > period)
        {
            index++;
            elapsed -= period;
            if (index >= sprites.Length) index = 0;
        }
    }
}

/// <summary>Turns its object steadily about its own depth axis.</summary>
public class RotateUI : GameBehaviour
{
    public float AnglePerSecond = 2f;

    protected override void Update()
    {
        // The world forward's coordinates taken as an axis of the object's own space, as the design has it.
        var axis = MathEx.SafeNormalize(Transform.Forward);
        if (axis == Vector3.Zero) return;
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(axis, AnglePerSecond * Time.DeltaTime * MathEx.Deg2Rad);
    }
}

/// <summary>Keeps its object at its parent's origin after every frame's moves.</summary>
public class AlwaysZero : GameBehaviour
{
    protected override void LateUpdate() => Transform.LocalPosition = Vector3.Zero;
}

/// <summary>Hides its object on the listed platforms; with no list it never hides.</summary>
public class HideForPlatform : GameBehaviour
{
    public RuntimePlatform[] platforms = Array.Empty<RuntimePlatform>();

    protected override void Start()
    {
        if (platforms != null && Array.IndexOf(platforms, Application.Platform) >= 0) GameObject.SetActive(false);
    }
}

/// <summary>Does nothing: a host for tasks on an object of its own.</summary>
public class Dummy : GameBehaviour { }
