using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// Lets an interface element drift with the device's tilt, at most <see cref="MaxMove"/> from its
/// start on each axis; a tilt held for a few seconds becomes the new rest pose and the element
/// drifts home. The desktop reads as lying at rest, so there the element stays put.
/// </summary>
public class ParalaxUI : GameBehaviour
{
    public float MaxMove = 60f;
    public float Speed;
    public bool IsGyroEnabled { get; private set; }
    /// <summary>Use the gyroscope's gravity where the device has one.</summary>
    public static bool UseGyroscope = true;

    private RectTransform? rectTransform;
    private Vector3 pos, targetPos;
    private Vector3 startAcceleration, acceleration, offset, move;

    protected override void Start()
    {
        if (UseGyroscope && Input.GyroSupported)
        {
            Input.Gyro.Enabled = true;
            IsGyroEnabled = true;
            Log.Info("IsGyroEnabled = true", this);
        }
        rectTransform = Transform as RectTransform;
        startAcceleration = Reading();
        var anchored = rectTransform?.AnchoredPosition ?? Vector2.Zero;
        pos = targetPos = new Vector3(anchored, 0);
    }

    private Vector3 Reading() => IsGyroEnabled ? Input.Gyro.Gravity : Input.Acceleration;

    protected override void Update()
    {
        if (rectTransform == null) return;
        var a = Reading();
        move = startAcceleration - a;
        offset = move * Speed;
        acceleration = a;
        targetPos = Vector3.Clamp(pos + offset, pos - new Vector3(MaxMove), pos + new Vector3(MaxMove));
        float t = MathF.Min(Time.DeltaTime, 1f);
        rectTransform.AnchoredPosition = MathEx.Lerp(rectTransform.AnchoredPosition, new Vector2(targetPos.X, targetPos.Y), t);
        startAcceleration = MathEx.Lerp(startAcceleration, acceleration, t * 0.2f);
    }

    /// <summary>
    /// Authoring help: eight clones of the element around it, one element's width or height away,
    /// mirrored so their edges meet the element's: up and down in y, left and right in x, and all
    /// four diagonals both ways.
    /// </summary>
    internal GameObject[] createMirrors()
    {
        if (rectTransform == null) rectTransform = Transform as RectTransform;
        if (rectTransform == null) return Array.Empty<GameObject>();
        var size = rectTransform.Rect.Size;
        float w = size.X, h = size.Y;
        var places = new (Vector2 shift, Vector2 flip)[]
        {
            (new(0, h), new(1, -1)), (new(0, -h), new(1, -1)), (new(w, 0), new(-1, 1)), (new(-w, 0), new(-1, 1)),
            (new(w, h), new(-1, -1)), (new(w, -h), new(-1, -1)), (new(-w, -h), new(-1, -1)), (new(-w, h), new(-1, -1)),
        };
        var clones = new GameObject[places.Length];
        for (int i = 0; i < places.Length; i++)
        {
            var clone = Instantiate(GameObject, rectTransform.Parent, true);
            var rt = (RectTransform)clone.Transform;
            rt.SizeDelta = rectTransform.SizeDelta;
            var scale = rectTransform.LocalScale;
            rt.LocalScale = new Vector3(scale.X * places[i].flip.X, scale.Y * places[i].flip.Y, scale.Z);
            rt.AnchoredPosition = rectTransform.AnchoredPosition + places[i].shift;
            clones[i] = clone;
        }
        return clones;
    }
}
