namespace Kinfold.Engine.UI;

/// <summary>
/// An anti-aliased rasteriser of filled outlines into a one-byte-a-pixel coverage bitmap, y down.
/// Each edge, flattened into lines, adds to every pixel it crosses the signed area it covers to
/// its right within that pixel and the rest of its height to the pixel after; a running sum along
/// each row then gives every pixel its winding-weighted coverage, clamped to full, so contours
/// that overlap in the same direction fill once and ones that run against each other cut holes.
/// </summary>
public sealed class CoverageRasteriser
{
    // Curves are cut into lines that stray at most this far (pixels) from them.
    private const float Tolerance = 0.05f;

    private readonly float[] cells;
    private readonly int stride;
    private readonly List<float> cuts = new();
    private float startX, startY, penX, penY;

    public int Width { get; }
    public int Height { get; }

    public CoverageRasteriser(int width, int height)
    {
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
        stride = Width + 2;
        cells = new float[stride * Height];
    }

    public void MoveTo(float x, float y)
    {
        Close();
        (startX, startY, penX, penY) = (x, y, x, y);
    }

    public void LineTo(float x, float y)
    {
        Line(penX, penY, x, y);
        (penX, penY) = (x, y);
    }

    public void QuadTo(float cx, float cy, float x, float y)
    {
        float ddx = penX - 2 * cx + x, ddy = penY - 2 * cy + y;
        // A quadratic's chord strays at most |p0 - 2 p1 + p2| / (4 n^2) from it over n equal steps.
        int n = Steps(MathF.Sqrt(ddx * ddx + ddy * ddy) / (4 * Tolerance));
        float x0 = penX, y0 = penY;
        for (int i = 1; i < n; i++)
        {
            float t = (float)i / n, u = 1 - t;
            LineTo(u * u * x0 + 2 * u * t * cx + t * t * x, u * u * y0 + 2 * u * t * cy + t * t * y);
        }
        LineTo(x, y);
    }

    public void CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        float ax = penX - 2 * c1x + c2x, ay = penY - 2 * c1y + c2y;
        float bx = c1x - 2 * c2x + x, by = c1y - 2 * c2y + y;
        float bend = MathF.Sqrt(MathF.Max(ax * ax + ay * ay, bx * bx + by * by));
        // A cubic's second derivative is at most 6 times its larger second difference.
        int n = Steps(6 * bend / (8 * Tolerance));
        float x0 = penX, y0 = penY;
        for (int i = 1; i < n; i++)
        {
            float t = (float)i / n, u = 1 - t;
            float a = u * u * u, b = 3 * u * u * t, c = 3 * u * t * t, d = t * t * t;
            LineTo(a * x0 + b * c1x + c * c2x + d * x, a * y0 + b * c1y + c * c2y + d * y);
        }
        LineTo(x, y);
    }

    private static int Steps(float squared) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(squared)), 1, 256);

    /// <summary>Closes the open contour with a line back to where it started.</summary>
    public void Close()
    {
        if (penX != startX || penY != startY) LineTo(startX, startY);
    }

    // The line cut where it crosses a pixel's edge, so each piece lies in one pixel.
    private void Line(float x0, float y0, float x1, float y1)
    {
        if (y0 == y1 || Height == 0) return;
        cuts.Clear();
        cuts.Add(0);
        cuts.Add(1);
        Crossings(x0, x1);
        Crossings(y0, y1);
        cuts.Sort();
        float dx = x1 - x0, dy = y1 - y0;
        for (int i = 1; i < cuts.Count; i++)
        {
            float t0 = cuts[i - 1], t1 = cuts[i];
            if (t1 <= t0) continue;
            float ax = x0 + dx * t0, bx = x0 + dx * t1;
            float height = dy * (t1 - t0);
            float midY = y0 + dy * (t0 + t1) / 2, midX = (ax + bx) / 2;
            int row = (int)MathF.Floor(midY);
            if (row < 0 || row >= Height) continue;
            int column = (int)MathF.Floor(midX);
            int at = row * stride;
            if (column < 0) cells[at] += height;
            else if (column < Width)
            {
                float beyond = midX - column;
                cells[at + column] += height * (1 - beyond);
                cells[at + column + 1] += height * beyond;
            }
        }
    }

    private void Crossings(float a, float b)
    {
        if (a == b) return;
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        for (float k = MathF.Floor(lo) + 1; k < hi; k++) cuts.Add((k - a) / (b - a));
    }

    /// <summary>The coverage of every pixel, row by row from the top, 0 (none) to 255 (full).</summary>
    public byte[] Coverage()
    {
        Close();
        var alpha = new byte[Width * Height];
        for (int row = 0; row < Height; row++)
        {
            float sum = 0;
            int at = row * stride;
            for (int x = 0; x < Width; x++)
            {
                sum += cells[at + x];
                alpha[row * Width + x] = (byte)(MathF.Min(1, MathF.Abs(sum)) * 255 + 0.5f);
            }
        }
        return alpha;
    }

    /// <summary>
    /// A TrueType glyph's outline (font units, y up) drawn at <paramref name="scale"/> pixels a
    /// unit: the bitmap covers the outline's points to whole pixels, and Left / Top place its top
    /// left corner from the pen, y up. Null for an outline without area.
    /// </summary>
    public static (byte[] Alpha, int Width, int Height, int Left, int Top)? Glyph(List<OutlinePoint> points, List<int> contourEnds, float scale)
    {
        if (points.Count == 0) return null;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            float x = Px(p.X, scale), y = -Px(p.Y, scale);
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        int left = (int)MathF.Floor(minX), top = (int)MathF.Floor(minY);
        int w = (int)MathF.Ceiling(maxX) - left, h = (int)MathF.Ceiling(maxY) - top;
        if (w <= 0 || h <= 0) return null;
        var r = new CoverageRasteriser(w, h);
        float X(OutlinePoint p) => Px(p.X, scale) - left;
        float Y(OutlinePoint p) => -Px(p.Y, scale) - top;
        int first = 0;
        foreach (int last in contourEnds)
        {
            if (last > first) r.Contour(points, first, last, X, Y);
            first = last + 1;
        }
        return (r.Coverage(), w, h, left, -top);
    }

    // Points land on a 64th of a pixel, as a font engine scales them, so a stem's edge on a whole pixel stays there.
    private static float Px(float units, float scale) => MathF.Round(units * scale * 64) / 64;

    // A TrueType contour: two control points in a row have an implied point on the curve midway.
    private void Contour(List<OutlinePoint> points, int first, int last, Func<OutlinePoint, float> X, Func<OutlinePoint, float> Y)
    {
        var p0 = points[first];
        var pn = points[last];
        float sx, sy;
        int from = first + 1, to = last;
        if (p0.OnCurve) (sx, sy) = (X(p0), Y(p0));
        else if (pn.OnCurve) { (sx, sy) = (X(pn), Y(pn)); from = first; to = last - 1; }
        else { (sx, sy) = ((X(p0) + X(pn)) / 2, (Y(p0) + Y(pn)) / 2); from = first; }
        MoveTo(sx, sy);
        bool control = false;
        float cx = 0, cy = 0;
        for (int i = from; i <= to; i++)
        {
            var p = points[i];
            float x = X(p), y = Y(p);
            if (p.OnCurve)
            {
                if (control) QuadTo(cx, cy, x, y); else LineTo(x, y);
                control = false;
            }
            else
            {
                if (control) QuadTo(cx, cy, (cx + x) / 2, (cy + y) / 2);
                (cx, cy, control) = (x, y, true);
            }
        }
        if (control) QuadTo(cx, cy, sx, sy); else LineTo(sx, sy);
    }
}
