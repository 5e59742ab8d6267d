using Kinfold.Engine;

namespace OrvaStandardExt;

/// <summary>
/// Comparisons, clamping, rectangle corners and overlaps, number scaling and mirror reflections.
/// Rectangles use screen axes: y grows downwards, so "top" is y min; the maximum edges are outside.
/// </summary>
public static partial class MATHUTILES
{
    /// <summary><paramref name="min"/> when <paramref name="val"/> orders before it, else <paramref name="val"/> up to <paramref name="max"/>, else <paramref name="max"/>. A NaN double orders first.</summary>
    public static T Clamp<T>(T val, T min, T max) where T : IComparable<T>
    {
        var cmp = Comparer<T>.Default;
        if (cmp.Compare(val, min) < 0) return min;
        if (cmp.Compare(val, max) <= 0) return val;
        return max;
    }

    public static Vector3 Clamp(Vector3 vec, Vector3 min, Vector3 max)
        => new(Limit(vec.X, min.X, max.X), Limit(vec.Y, min.Y, max.Y), Limit(vec.Z, min.Z, max.Z));

    private static float Limit(float v, float min, float max) => v < min ? min : v > max ? max : v;

    public static Rect Scale(Rect bounds, float sval) => new(bounds.X * sval, bounds.Y * sval, bounds.Width * sval, bounds.Height * sval);

    public static Rect bounds(Texture? texture) => Misuse.Missing(texture, "bounds", "texture") ? default : new(0, 0, texture.Width, texture.Height);

    /// <summary>
    /// Whether <paramref name="r2"/> lies inside <paramref name="r1"/>, comparing r2's far edges with
    /// r1's width and height: a true containment test only for an r1 at the origin.
    /// </summary>
    public static bool Contains(Rect r1, Rect r2)
        => r2.X >= r1.X && r2.Y >= r1.Y && r2.X + r2.Width <= r1.Width && r2.Y + r2.Height <= r1.Height;

    public static Vector2 TopLeft(Rect r) => new(r.X, r.Y);
    public static Vector2 TopRight(Rect r) => new(r.X + r.Width, r.Y);
    public static Vector2 buttomRight(Rect r) => new(r.X + r.Width, r.Y + r.Height);
    public static Vector2 buttomLeft(Rect r) => new(r.X, r.Y + r.Height);

    private static bool Inside(Rect r, Vector2 p) => r.X <= p.X && p.X < r.X + r.Width && r.Y <= p.Y && p.Y < r.Y + r.Height;

    private static bool HoldsCorner(Rect r, Rect other)
        => Inside(r, TopLeft(other)) || Inside(r, buttomRight(other)) || Inside(r, TopRight(other)) || Inside(r, buttomLeft(other));

    /// <summary>True when a corner of either rectangle lies inside the other (crossing bars without a shared corner do not count).</summary>
    public static bool Collide(Rect r1, Rect r2) => HoldsCorner(r1, r2) || HoldsCorner(r2, r1);

    /// <summary><paramref name="score"/> / <paramref name="oldMax"/> × <paramref name="newMax"/>, rounded half to even; 0 (logged) for an <paramref name="oldMax"/> of 0.</summary>
    public static int ScaleNumberTo(int score, int oldMax, int newMax)
    {
        if (oldMax == 0)
        {
            Log.Error("ScaleNumberTo needs a maximum other than 0");
            return 0;
        }
        return (int)MathF.Round((float)score / oldMax * newMax, MidpointRounding.ToEven);
    }

    public static bool IsWithin(int value, int minimum, int maximum) => minimum <= value && value <= maximum;

    /// <summary>The reflection of a point in the plane through the origin with unit normal <paramref name="mirrorNormal"/>.</summary>
    public static Vector3 MirrorPos(Vector3 pos, Vector3 mirrorNormal) => pos - 2f * Vector3.Dot(pos, mirrorNormal) * mirrorNormal;

    public static Vector3 MirrorVector(Vector3 dir, Vector3 mirrorNormal) => dir - 2f * Vector3.Dot(dir, mirrorNormal) * mirrorNormal;
}
