using Kinfold.Engine;

namespace Kinfold;

/// <summary>Outlines and the faces between them for the board's rounded pieces (flat in x and z).</summary>
internal static class Shapes
{
    /// <summary>
    /// A rounded rectangle around <paramref name="center"/> with half extents <paramref name="half"/>:
    /// <paramref name="segments"/> + 1 points a corner, in one turning order, so two outlines made
    /// with the same count pair up point by point.
    /// </summary>
    public static Vector2[] RoundedRect(Vector2 center, Vector2 half, float radius, int segments)
    {
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        var points = new Vector2[4 * (segments + 1)];
        var corners = new[] { new Vector2(1, 1), new Vector2(-1, 1), new Vector2(-1, -1), new Vector2(1, -1) };
        int k = 0;
        for (int c = 0; c < 4; c++)
        {
            var inner = center + new Vector2((half.X - radius) * corners[c].X, (half.Y - radius) * corners[c].Y);
            float start = c * MathF.PI / 2;
            for (int s = 0; s <= segments; s++)
            {
                float a = start + s * (MathF.PI / 2) / segments;
                points[k++] = inner + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return points;
    }

    /// <summary>The flat top inside an outline at height <paramref name="y"/>, facing up.</summary>
    public static void Cap(FacetedMesh mesh, Vector2[] outline, float y, Color color)
    {
        var c = Vector2.Zero;
        foreach (var p in outline) c += p;
        c /= outline.Length;
        var center = new Vector3(c.X, y, c.Y);
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i]; var b = outline[(i + 1) % outline.Length];
            mesh.Triangle(center, new Vector3(a.X, y, a.Y), new Vector3(b.X, y, b.Y), color, Vector3.UnitY);
        }
    }

    /// <summary>
    /// The band between two paired outlines at two heights (a wall, a bevel or a flat ring): facing
    /// away from the outlines' middle, or towards it when <paramref name="inward"/> (the inside of a
    /// frame), or up when both lie at one height.
    /// </summary>
    public static void Band(FacetedMesh mesh, Vector2[] upper, float yUpper, Vector2[] lower, float yLower, Color color, bool inward = false)
    {
        var c = Vector2.Zero;
        foreach (var p in upper) c += p;
        c /= upper.Length;
        bool flat = MathF.Abs(yUpper - yLower) < 1e-5f;
        for (int i = 0; i < upper.Length; i++)
        {
            int j = (i + 1) % upper.Length;
            var a = new Vector3(upper[i].X, yUpper, upper[i].Y);
            var b = new Vector3(upper[j].X, yUpper, upper[j].Y);
            var d = new Vector3(lower[i].X, yLower, lower[i].Y);
            var e = new Vector3(lower[j].X, yLower, lower[j].Y);
            var mid = (upper[i] + upper[j] + lower[i] + lower[j]) / 4 - c;
            var side = new Vector3(mid.X, 0, mid.Y) * (inward ? -1 : 1);
            var outward = flat ? Vector3.UnitY : side + Vector3.UnitY * 0.01f;
            mesh.Triangle(a, b, e, color, outward);
            mesh.Triangle(a, e, d, color, outward);
        }
    }
}
