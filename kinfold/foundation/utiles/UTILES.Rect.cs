using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace OrvaStandardExt;

// UI rectangles: lookups, measures in world (screen pixel) space and anchors fitted to where a
// rectangle stands. World corners are bottom-left, top-left, top-right, bottom-right.
public static partial class UTILES
{
    public static RectTransform? GetRect(GameObject? go) => go == null ? null : go.Transform as RectTransform;

    /// <summary>The rectangle transform of the component's object, or null.</summary>
    public static RectTransform? GetRect<T>(T? component) where T : Component
        => component == null ? null : component.Transform as RectTransform;

    /// <summary>The UI drawing component (image, text, ...) of the component's object, or null.</summary>
    public static Graphic? GetGraphic<T>(T? component) where T : Component
        => component == null ? null : component.GetComponent<Graphic>();

    /// <summary>The world-space width and height from the bottom-left to the top-right corner.</summary>
    public static Vector2 GetAchoredSize(RectTransform? trans)
    {
        if (trans == null) return Vector2.Zero;
        var (c0, c2) = Corners(trans);
        return new Vector2(c2.X - c0.X, c2.Y - c0.Y);
    }

    /// <summary>The rectangle's centre measured from the screen's centre, world units taken as pixels.</summary>
    public static Vector2 GetAchoredPosition(RectTransform? trans)
    {
        if (trans == null) return Vector2.Zero;
        var (c0, c2) = Corners(trans);
        return new Vector2((c0.X + c2.X - Screen.Width) / 2f, (c0.Y + c2.Y - Screen.Height) / 2f);
    }

    /// <summary>The centre as a fraction of the screen; <paramref name="center"/> gets it in world units.</summary>
    public static Vector2 GetScreenAchoredCenter(RectTransform? trans, out Vector2 center)
    {
        center = Vector2.Zero;
        if (trans == null) return Vector2.Zero;
        var (c0, c2) = Corners(trans);
        center = new Vector2((c0.X + c2.X) / 2f, (c0.Y + c2.Y) / 2f);
        float w = Screen.Width, h = Screen.Height;
        return new Vector2((c0.X / w + c2.X / w) / 2f, (c0.Y / h + c2.Y / h) / 2f);
    }

    /// <summary>The centre in the parent rectangle's normalised space; <paramref name="center"/> gets it in world units.</summary>
    public static Vector2 GetAchoredCenter(RectTransform? trans, out Vector2 center)
    {
        center = Vector2.Zero;
        if (trans == null) return Vector2.Zero;
        var (c0, c2) = Corners(trans);
        center = new Vector2((c0.X + c2.X) / 2f, (c0.Y + c2.Y) / 2f);
        if (!TryParentSpace(trans.ParentRect, "GetAchoredCenter", out var p0, out var size)) return Vector2.Zero;
        var n0 = Normalise(c0, p0, size);
        var n2 = Normalise(c2, p0, size);
        return new Vector2((n0.X + n2.X) / 2f, (n0.Y + n2.Y) / 2f);
    }

    /// <summary>
    /// True when the bottom-left or the top-right corner of <paramref name="trans"/> lies inside
    /// <paramref name="parent"/> (normalised position and depth difference within 0..1).
    /// </summary>
    public static bool IsVisible(RectTransform? trans, RectTransform? parent)
    {
        if (trans == null || parent == null) return false;
        var (p0, p2) = Corners(parent);
        var size = new Vector2(p2.X - p0.X, p2.Y - p0.Y);
        if (size.X == 0f || size.Y == 0f) return false;
        var (c0, c2) = Corners(trans);
        return Inside(Normalise(c0, p0, size)) || Inside(Normalise(c2, p0, size));

        static bool Inside(Vector3 n) => Between(n.X, 0f, 1f) && Between(n.Y, 0f, 1f) && Between(n.Z, 0f, 1f);
    }

    /// <summary>Sets the anchors to enclose the rectangle exactly where it stands, with no offset and no extra size.</summary>
    public static void SetCustomAnchor(RectTransform? trans)
    {
        if (trans == null) return;
        if (!TryParentSpace(trans.ParentRect, "SetCustomAnchor", out var p0, out var size)) return;
        var (c0, c2) = Corners(trans);
        var n0 = Normalise(c0, p0, size);
        var n2 = Normalise(c2, p0, size);
        trans.Set(new Vector2(n0.X, n0.Y), new Vector2(n2.X, n2.Y), trans.Pivot, Vector2.Zero, Vector2.Zero);
    }

    /// <summary>The world point at <paramref name="pivot"/> between the bottom-left and the top-right corner, axis by axis.</summary>
    public static Vector3 GetWorldAnchor(RectTransform? trans, Vector3 pivot)
    {
        if (trans == null) return Vector3.Zero;
        var (c0, c2) = Corners(trans);
        return c0 + (c2 - c0) * pivot;
    }

    /// <summary>The box of the four world corners, expressed in the rectangle's own local space.</summary>
    public static Bounds GetBounds(RectTransform? rect)
    {
        if (rect == null) return default;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var toLocal = rect.WorldToLocalMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toLocal);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var b = new Bounds(min, Vector3.Zero);
        b.Encapsulate(max);
        return b;
    }

    // The copy of CloneInPlace takes the source's placement inside its parent rectangle.
    private static void CopyRectPlacement(Transform source, Transform copy)
    {
        if (copy is not RectTransform c || source is not RectTransform s) return;
        c.AnchoredPosition = s.AnchoredPosition;
        c.SizeDelta = s.SizeDelta;
        c.AnchorMin = s.AnchorMin;
        c.AnchorMax = s.AnchorMax;
    }

    private static (Vector3 c0, Vector3 c2) Corners(RectTransform trans)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        trans.GetWorldCorners(c);
        return (c[0], c[2]);
    }

    // A world point in the parent's normalised space; z is the depth difference, not divided.
    private static Vector3 Normalise(Vector3 c, Vector3 p0, Vector2 size)
        => new((c.X - p0.X) / size.X, (c.Y - p0.Y) / size.Y, c.Z - p0.Z);

    // A parent that is not a rectangle, or one without area, has no normalised space: logged, no result.
    private static bool TryParentSpace(RectTransform? parent, string member, out Vector3 p0, out Vector2 size)
    {
        p0 = Vector3.Zero;
        size = Vector2.Zero;
        if (parent == null)
        {
            Log.Error(member + " needs a parent UI rectangle");
            return false;
        }
        var (c0, c2) = Corners(parent);
        size = new Vector2(c2.X - c0.X, c2.Y - c0.Y);
        if (size.X == 0f || size.Y == 0f)
        {
            Log.Error(member + " needs a parent rectangle with an area");
            return false;
        }
        p0 = c0;
        return true;
    }
}
