/*
 * Turns plain numbers and hex colour strings into SkiaSharp drawing calls. The basic helpers each
 * build a paint with Fill or Stroke, draw at once and dispose of it, while Eye, Cheek and Smile
 * are composed from them. Heart and Tube compute their own outlines before filling them. Helpers
 * that turn or mirror the canvas save and restore it, so later shapes are not affected.
 */
using SkiaSharp;
using static Kinfold.Tools.Art.Paint;

namespace Kinfold.Tools.Art;

/// <summary>Flat shapes for faces and scenes: ovals, rounded polygons, curves, eyes and mirrored halves.</summary>
public static class Shapes
{
    /// <summary>
    /// rx and ry are radii, so the full width is twice rx. The turn is clockwise in degrees about
    /// the oval's own centre, which therefore stays in place.
    /// </summary>
    public static void Oval(SKCanvas c, float cx, float cy, float rx, float ry, string color, float degrees = 0, byte alpha = 255)
    {
        c.Save();
        c.RotateDegrees(degrees, cx, cy);
        using var p = Fill(Hex(color, alpha));
        c.DrawOval(cx, cy, rx, ry, p);
        c.Restore();
    }

    public static void Circle(SKCanvas c, float cx, float cy, float r, string color, byte alpha = 255)
    {
        using var p = Fill(Hex(color, alpha));
        c.DrawCircle(cx, cy, r, p);
    }

    /// <summary>
    /// Takes x and y in turn, so the values must come in pairs, with at least one pair; an odd
    /// count fails on the index. The caller owns the returned path and disposes of it.
    /// </summary>
    public static SKPath PolyPath(params float[] xy)
    {
        var path = new SKPath();
        path.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) path.LineTo(xy[i], xy[i + 1]);
        path.Close();
        return path;
    }

    /// <summary>A polygon with its corners rounded by <paramref name="round"/> pixels.</summary>
    public static void Poly(SKCanvas c, string color, float round, params float[] xy)
    {
        using var path = PolyPath(xy);
        using var p = Fill(Hex(color));
        // Rounding cuts inside the sharp outline, so the shape stops short of the corner points
        // given. Zero keeps them sharp.
        if (round > 0) p.PathEffect = SKPathEffect.CreateCorner(round);
        c.DrawPath(path, p);
    }

    public static void FillPath(SKCanvas c, SKPath path, string color, byte alpha = 255)
    {
        using var p = Fill(Hex(color, alpha));
        c.DrawPath(path, p);
    }

    /// <summary>
    /// Takes pairs as PolyPath does but leaves the path open, so the last point is not joined to
    /// the first.
    /// </summary>
    public static void Line(SKCanvas c, string color, float width, params float[] xy)
    {
        using var path = new SKPath();
        path.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) path.LineTo(xy[i], xy[i + 1]);
        using var p = Stroke(Hex(color), width);
        c.DrawPath(path, p);
    }

    /// <summary>A quadratic curve from (x0, y0) through control (cx, cy) to (x1, y1), stroked.</summary>
    public static void Curve(SKCanvas c, string color, float width, float x0, float y0, float cx, float cy, float x1, float y1)
    {
        using var path = new SKPath();
        path.MoveTo(x0, y0);
        // The control point pulls the curve without lying on it. For a Smile of depth 10 the
        // control is 10 below the ends, but the lowest point is only 5 below.
        path.QuadTo(cx, cy, x1, y1);
        using var p = Stroke(Hex(color), width);
        c.DrawPath(path, p);
    }

    /// <summary>Draws <paramref name="half"/> and its mirror image about the vertical line x = <paramref name="axis"/>.</summary>
    public static void Both(SKCanvas c, Action half, float axis = 128)
    {
        half();
        c.Save();
        // Maps x to 2 * axis - x, so with the axis at 128 a point at 100 lands on 156. The action
        // runs twice and must draw the same thing both times to give a true mirror image.
        c.Scale(-1, 1, axis, 0);
        half();
        c.Restore();
    }

    /// <summary>A friendly eye: a dark oval with two highlights.</summary>
    public static void Eye(SKCanvas c, float x, float y, float r, string color = "3A2D2B")
    {
        // Drawn first so the highlights lie on top. For r = 10 the oval is 20 wide and 23.6 high,
        // with the large highlight at the upper right and the small one at the lower left.
        Oval(c, x, y, r, r * 1.18f, color);
        Circle(c, x + r * 0.32f, y - r * 0.42f, r * 0.4f, "FFFFFF");
        Circle(c, x - r * 0.34f, y + r * 0.38f, r * 0.17f, "FFFFFF", 220);
    }

    /// <summary>
    /// The opacity of 110 lets the colour beneath show through.
    /// </summary>
    public static void Cheek(SKCanvas c, float x, float y, float rx = 12, float ry = 7.5f)
        => Oval(c, x, y, rx, ry, "FF8FA3", 0, 110);

    /// <summary>A smile: a soft arc under the nose.</summary>
    public static void Smile(SKCanvas c, float x, float y, float halfWidth, float depth, string color = "5A3A32", float width = 3.5f)
        => Curve(c, color, width, x - halfWidth, y, x, y + depth, x + halfWidth, y);

    /// <summary>A heart: its lobes meet at (cx, notchY) and its point is at (cx, bottomY).</summary>
    public static void Heart(SKCanvas c, float cx, float notchY, float bottomY, float halfWidth, string color)
    {
        var h = bottomY - notchY;
        using var path = new SKPath();
        path.MoveTo(cx, bottomY);
        foreach (var side in new[] { -1f, 1f })
        {
            var x = cx + side * halfWidth;
            // Starts the right half as a contour of its own; both halves share the vertical line
            // at cx.
            if (side > 0) path.MoveTo(cx, bottomY);
            // Rises from the point to the widest place, where the neighbouring control points
            // share the same x, so the two curves join smoothly.
            path.CubicTo(cx + side * halfWidth * 0.55f, bottomY - h * 0.1f, x, notchY + h * 0.5f, x, notchY + h * 0.15f);
            // The lobe climbs above notchY, by about 0.28h halfway along this curve, so the heart
            // is taller than bottomY - notchY.
            path.CubicTo(x, notchY - h * 0.35f, cx + side * halfWidth * 0.25f, notchY - h * 0.45f, cx, notchY);
            path.LineTo(cx, bottomY);
            path.Close();
        }
        FillPath(c, path, color);
    }

    /// <summary>A tube of decreasing width along a cubic curve, with round ends (trunks, palm trunks).</summary>
    public static void Tube(SKCanvas c, string color, SKPoint p0, SKPoint p1, SKPoint p2, SKPoint p3, float w0, float w1)
    {
        const int n = 48;
        var left = new List<SKPoint>();
        var right = new List<SKPoint>();
        // A cubic Bézier: t = 0 gives p0 and t = 1 gives p3, while p1 and p2 only bend the line.
        SKPoint At(float t)
        {
            var u = 1 - t;
            return new SKPoint(u * u * u * p0.X + 3 * u * u * t * p1.X + 3 * u * t * t * p2.X + t * t * t * p3.X,
                               u * u * u * p0.Y + 3 * u * u * t * p1.Y + 3 * u * t * t * p2.Y + t * t * t * p3.Y);
        }
        for (int i = 0; i <= n; i++)
        {
            var t = (float)i / n;
            // The direction comes from two nearby points; clamping t keeps both on the curve at
            // its ends.
            var a = At(MathF.Max(0, t - 0.01f));
            var b = At(MathF.Min(1, t + 0.01f));
            var d = new SKPoint(b.X - a.X, b.Y - a.Y);
            // The lower bound avoids a division by zero where the two points coincide.
            var len = MathF.Max(1e-4f, MathF.Sqrt(d.X * d.X + d.Y * d.Y));
            var nx = -d.Y / len;
            var ny = d.X / len;
            // Half the local width: for 13 to 8 it is 6.5 at the start, 5.25 midway and 4 at the
            // end.
            var w = (w0 + (w1 - w0) * t) / 2;
            var p = At(t);
            left.Add(new SKPoint(p.X + nx * w, p.Y + ny * w));
            right.Add(new SKPoint(p.X - nx * w, p.Y - ny * w));
        }
        using var path = new SKPath();
        path.MoveTo(left[0]);
        foreach (var p in left.Skip(1)) path.LineTo(p);
        // The right side is walked backwards so the outline runs around the tube instead of
        // crossing itself.
        for (int i = right.Count - 1; i >= 0; i--) path.LineTo(right[i]);
        path.Close();
        using var paint = Fill(Hex(color));
        c.DrawPath(path, paint);
        // Circles of half the end widths turn the flat ends round.
        Circle(c, p0.X, p0.Y, w0 / 2, color);
        Circle(c, p3.X, p3.Y, w1 / 2, color);
    }
}
