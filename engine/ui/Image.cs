/*
 * Turns a rectangle plus a sprite or texture into textured quads for the UI renderer. Property
 * setters compare, store and mark the graphic dirty; the base class later calls OnPopulateMesh,
 * through GetMesh, to rebuild the quads in local space. Image first picks the live sprite,
 * optionally fits the rectangle to its aspect, then emits one stretched quad, a nine-slice grid or
 * a partial fill. RawImage has no sprite and maps a chosen UV rectangle of its texture over the
 * whole rectangle.
 */
namespace Kinfold.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
/// <summary>
/// The radial kinds differ in pivot and full sweep: 90 degrees about a corner, 180 about an edge
/// midpoint, 360 about the centre.
/// </summary>
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Draws a sprite: stretched, nine-sliced by its border, or partly filled (bars, radial timers).</summary>
public class Image : Graphic
{
    private Sprite? sprite, overrideSprite;
    private ImageType type;
    private FillMethod fillMethod = FillMethod.Radial360;
    private float fillAmount = 1f;
    /// <summary>
    /// Stored unclamped. Straight fills treat only 1 as the far end, while radial fills keep the
    /// low two bits, so 5 acts as 1.
    /// </summary>
    private int fillOrigin;
    private bool fillClockwise = true, preserveAspect, fillCenter = true;

    /// <summary>
    /// A new sprite also dirties the layout, which the shape properties below do not.
    /// </summary>
    public Sprite? Sprite { get => sprite; set { if (!ReferenceEquals(sprite, value)) { sprite = value; SetAllDirty(); } } }
    /// <summary>Shown instead of <see cref="Sprite"/> while set (sprite-swap transitions use it).</summary>
    public Sprite? OverrideSprite { get => overrideSprite; set { if (!ReferenceEquals(overrideSprite, value)) { overrideSprite = value; SetAllDirty(); } } }
    /// <summary>
    /// A destroyed override falls back to the normal sprite, and null results when neither is
    /// alive, which draws plain colour.
    /// </summary>
    public Sprite? ActiveSprite => EngineObject.Alive(overrideSprite) ? overrideSprite : EngineObject.Alive(sprite) ? sprite : null;
    public ImageType Type { get => type; set { if (type != value) { type = value; SetVerticesDirty(); } } }
    public FillMethod FillMethod { get => fillMethod; set { if (fillMethod != value) { fillMethod = value; SetVerticesDirty(); } } }
    /// <summary>0 to 1.</summary>
    public float FillAmount { get => fillAmount; set { value = MathEx.Clamp01(value); if (fillAmount != value) { fillAmount = value; SetVerticesDirty(); } } }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 left (right for 90), 2 top, 3 right.</summary>
    public int FillOrigin { get => fillOrigin; set { if (fillOrigin != value) { fillOrigin = value; SetVerticesDirty(); } } }
    public bool FillClockwise { get => fillClockwise; set { if (fillClockwise != value) { fillClockwise = value; SetVerticesDirty(); } } }
    public bool PreserveAspect { get => preserveAspect; set { if (preserveAspect != value) { preserveAspect = value; SetVerticesDirty(); } } }
    public bool FillCenter { get => fillCenter; set { if (fillCenter != value) { fillCenter = value; SetVerticesDirty(); } } }

    /// <summary>The sprite's texture; none once that texture was destroyed.</summary>
    public override Texture? MainTexture => ActiveSprite?.Texture is { IsAlive: true } t ? t : null;

    // The sprite the quads were last built for: one destroyed since takes its UVs and border with it.
    private Sprite? shownSprite;

    internal override int PrepareToEmit()
    {
        var s = ActiveSprite;
        // Destroying a sprite runs no setter here, so the change is caught by comparing with the
        // last one shown. This must precede the base call, which rebuilds only quads already
        // marked stale.
        if (!ReferenceEquals(s, shownSprite)) { shownSprite = s; MarkQuadsStale(); }
        if (s is not null) s.Watched = true;
        return base.PrepareToEmit();
    }

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is not { } s) return;
        var rt = RectTransform;
        // Joining the anchors makes the size delta the whole size instead of an addition to a
        // stretched span. A 64 by 32 sprite at 50 pixels per unit becomes 128 by 64.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = s.Size * (100f / s.PixelsPerUnit);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // The same helper is reused between rebuilds, so old quads would pile up without this.
        vh.Clear();
        var r = RectTransform.Rect;
        var s = ActiveSprite;
        var uv = s?.UV ?? FullUV;
        Color32 c = Color;
        if (preserveAspect && s != null && type != ImageType.Sliced) r = FitAspect(r, s.Size, RectTransform.Pivot);
        switch (type)
        {
            // A sliced image with no sprite or no border drops to the single stretched quad, and
            // its aspect is not preserved.
            case ImageType.Sliced when s != null && s.Border != default:
                Sliced(vh, r, s, c);
                break;
            case ImageType.Filled:
                Filled(vh, r, uv, c);
                break;
            default:
                vh.AddRect(r, uv, c);
                break;
        }
    }

    /// <summary>
    /// Shrinks one side to match the sprite and shares the spare space by pivot. A 200 by 100
    /// rectangle with a square sprite and pivot 0.5 gives width 100, moved right by 50. Empty sizes
    /// return unchanged, which avoids dividing by zero.
    /// </summary>
    private static Rect FitAspect(Rect r, Vector2 size, Vector2 pivot)
    {
        if (size.X <= 0 || size.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = size.X / size.Y;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }

    private void Sliced(VertexHelper vh, Rect r, Sprite s, Color32 c)
    {
        float unit = 100f / s.PixelsPerUnit;
        var b = s.Border; // left, bottom, right, top in sprite pixels
        float l = b.X * unit, bo = b.Y * unit, ri = b.Z * unit, t = b.W * unit;
        // Borders shrink evenly when the rectangle is smaller than they are.
        if (l + ri > r.Width && l + ri > 0) { float k = r.Width / (l + ri); l *= k; ri *= k; }
        // With borders of 20 and 20 in a height of 30, k is 0.75 and both become 15, leaving no
        // middle row. The UV cuts below stay unscaled, so the whole border art is squeezed, not
        // cropped.
        if (bo + t > r.Height && bo + t > 0) { float k = r.Height / (bo + t); bo *= k; t *= k; }
        float[] xs = { r.XMin, r.XMin + l, r.XMax - ri, r.XMax };
        float[] ys = { r.YMin, r.YMin + bo, r.YMax - t, r.YMax };
        var uv = s.UV;
        float tw = s.Texture.Width, th = s.Texture.Height;
        float[] us = { uv.XMin, uv.XMin + b.X / tw, uv.XMax - b.Z / tw, uv.XMax };
        float[] vs = { uv.YMin, uv.YMin + b.Y / th, uv.YMax - b.W / th, uv.YMax };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !fillCenter) continue;
                // Zero borders and fully squeezed middles give empty cells, which add no quad.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                vh.AddRect(Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMax(us[x], vs[y], us[x + 1], vs[y + 1]), c);
            }
    }

    private void Filled(VertexHelper vh, Rect r, Rect uv, Color32 c)
    {
        if (fillAmount <= 0) return;
        if (fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            bool h = fillMethod == FillMethod.Horizontal;
            bool fromEnd = fillOrigin == 1;
            var pr = r; var pu = uv;
            if (h)
            {
                // Position and UV are cropped by the same fraction, so the picture is uncovered,
                // not squashed. At 0.25 from the right, a 200 wide rectangle shows its last 50
                // units with the last quarter of the UVs.
                float w = r.Width * fillAmount, uw = uv.Width * fillAmount;
                pr = fromEnd ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                pu = fromEnd ? new Rect(uv.XMax - uw, uv.Y, uw, uv.Height) : new Rect(uv.X, uv.Y, uw, uv.Height);
            }
            else
            {
                float hh = r.Height * fillAmount, uh = uv.Height * fillAmount;
                pr = fromEnd ? new Rect(r.X, r.YMax - hh, r.Width, hh) : new Rect(r.X, r.Y, r.Width, hh);
                pu = fromEnd ? new Rect(uv.X, uv.YMax - uh, uv.Width, uh) : new Rect(uv.X, uv.Y, uv.Width, uh);
            }
            vh.AddRect(pr, pu, c);
            return;
        }
        // Radial fills: a fan of thin wedges from the centre (or a corner or edge midpoint), clipped to the rectangle.
        Vector2 centre; float start, sweep;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
                var corners = new[] { r.Min, new Vector2(r.XMin, r.YMax), r.Max, new Vector2(r.XMax, r.YMin) };
                centre = corners[fillOrigin & 3];
                // Origin 0 is the bottom left corner: clockwise runs from 90 (up) to 0 (right),
                // counter-clockwise the reverse. Each further origin turns the start by -90
                // degrees.
                start = (fillOrigin & 3) * -90f + (fillClockwise ? 90f : 0f);
                sweep = 90f;
                break;
            case FillMethod.Radial180:
                var mids = new[] { new Vector2(r.Center.X, r.YMin), new Vector2(r.XMin, r.Center.Y), new Vector2(r.Center.X, r.YMax), new Vector2(r.XMax, r.Center.Y) };
                centre = mids[fillOrigin & 3];
                start = (fillOrigin & 3) * -90f + (fillClockwise ? 180f : 0f);
                sweep = 180f;
                break;
            default:
                centre = r.Center;
                start = -90f - (fillOrigin & 3) * 90f;
                sweep = 360f;
                break;
        }
        float total = sweep * fillAmount * (fillClockwise ? -1 : 1);
        // Wedges span at most 5 degrees: a quarter of a full circle is 90 degrees, so 18 steps.
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(total) / 5f));
        var prev = Edge(r, centre, start);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(r, centre, start + total * i / steps);
            Vector2 U(Vector2 p) => new(uv.X + (p.X - r.X) / r.Width * uv.Width, uv.Y + (p.Y - r.Y) / r.Height * uv.Height);
            // The centre is used twice because the helper takes only four-cornered quads; the
            // result is a triangle.
            vh.AddQuad(new UIVertex(centre, U(centre), c), new UIVertex(prev, U(prev), c), new UIVertex(next, U(next), c), new UIVertex(centre, U(centre), c));
            prev = next;
        }
    }

    // Where a ray from the centre at an angle (degrees, 0 = +x, counter-clockwise) leaves the rectangle.
    private static Vector2 Edge(Rect r, Vector2 c, float degrees)
    {
        float a = degrees * MathEx.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float t = float.MaxValue;
        // The nearest side the ray faces wins. The small threshold matters when the centre lies on
        // a side: at 90 degrees the cosine is a tiny nonzero value, which could otherwise give
        // distance 0 and collapse the wedge.
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - c.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, (r.XMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - c.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, (r.YMin - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        return c + d * t;
    }
}

/// <summary>Draws a texture (a render texture, a downloaded picture) through a UV rectangle.</summary>
public class RawImage : Graphic
{
    /// <summary>
    /// May still hold a destroyed texture; MainTexture filters that out when read.
    /// </summary>
    private Texture? texture;
    private Rect uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => texture; set { if (!ReferenceEquals(texture, value)) { texture = value; SetVerticesDirty(); } } }
    public Rect UVRect { get => uvRect; set { if (uvRect != value) { uvRect = value; SetVerticesDirty(); } } }

    /// <summary>The texture, or without one its material's main texture.</summary>
    public override Texture? MainTexture => EngineObject.Alive(texture) ? texture : Material?.MainTexture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        vh.AddRect(RectTransform.Rect, uvRect, Color);
    }

    public void SetNativeSize()
    {
        if (MainTexture is not { } t) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        // Counts only the part shown: a 256 wide texture with a UV width of 0.5 gives 128. The
        // material's texture is measured when no own texture is alive.
        rt.SizeDelta = new Vector2(t.Width * uvRect.Width, t.Height * uvRect.Height);
    }
}
