using Kinfold.Engine.UI;

namespace Kinfold.Engine.Tests.UI;

public class GlyphRasterTests : UiTest
{
    private static double Ink(byte[] alpha) => alpha.Sum(a => a / 255.0);

    private static byte[] Polygon(int w, int h, params (float x, float y)[][] contours)
    {
        var r = new CoverageRasteriser(w, h);
        foreach (var c in contours)
        {
            r.MoveTo(c[0].x, c[0].y);
            foreach (var p in c.Skip(1)) r.LineTo(p.x, p.y);
        }
        return r.Coverage();
    }

    private static (float, float)[] Square(float x, float y, float size, bool clockwise = true)
    {
        var s = new[] { (x, y), (x + size, y), (x + size, y + size), (x, y + size) };
        return clockwise ? s : s.Reverse().ToArray();
    }

    // Pixels wholly inside are full, wholly outside empty, and the edge pixels hold exactly the
    // area the square covers of them, whichever way its contour runs.
    [Theory]
    [InlineData(2f, 2f, 5f, true)]
    [InlineData(2.25f, 1.5f, 4.5f, false)]
    [InlineData(0.1f, 0.7f, 8.3f, true)]
    public void A_square_covers_its_area_and_its_edge_pixels_by_their_share(float x, float y, float size, bool clockwise)
    {
        var a = Polygon(10, 10, Square(x, y, size, clockwise));
        Assert.Equal(size * size, Ink(a), 0.05);
        for (int py = 0; py < 10; py++)
            for (int px = 0; px < 10; px++)
            {
                float cover = Math.Clamp(MathF.Min(px + 1, x + size) - MathF.Max(px, x), 0, 1) * Math.Clamp(MathF.Min(py + 1, y + size) - MathF.Max(py, y), 0, 1);
                Assert.True(Math.Abs(a[py * 10 + px] - cover * 255) <= 1, $"pixel {px},{py}: {a[py * 10 + px]} for {cover}");
            }
    }

    [Fact]
    public void Slanted_edges_cover_a_triangle_by_its_area_and_split_a_pixel_they_cross_in_half()
    {
        var a = Polygon(8, 8, [(0, 0), (8, 8), (0, 8)]);
        Assert.Equal(32, Ink(a), 0.05);
        // The diagonal halves each pixel it crosses; the ones below it are full, above it empty.
        for (int i = 0; i < 8; i++) Assert.InRange(a[i * 8 + i], 127, 128);
        Assert.Equal(255, a[5 * 8 + 2]);
        Assert.Equal(0, a[2 * 8 + 5]);
    }

    [Fact]
    public void Contours_running_the_same_way_fill_once_and_a_contour_running_against_them_cuts_a_hole()
    {
        var overlap = Polygon(10, 10, Square(1, 1, 6), Square(3, 3, 6));
        Assert.Equal(255, overlap[4 * 10 + 4]);
        Assert.Equal(36 + 36 - 16, Ink(overlap), 0.05);
        var ring = Polygon(10, 10, Square(1, 1, 8), Square(3, 3, 4, clockwise: false));
        Assert.Equal(0, ring[5 * 10 + 5]);
        Assert.Equal(64 - 16, Ink(ring), 0.05);
    }

    // A circle of radius 20 drawn as four quadratic arcs (each bulging a little past the circle)
    // and as four cubic ones: both flattened smoothly enough to hold the curves' own areas.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Curves_are_flattened_closely_enough_to_keep_their_area(bool cubic)
    {
        const float c = 25, r = 20;
        var ras = new CoverageRasteriser(50, 50);
        ras.MoveTo(c + r, c);
        (float x, float y)[] corners = [(c + r, c + r), (c - r, c + r), (c - r, c - r), (c + r, c - r)];
        (float x, float y)[] ends = [(c, c + r), (c - r, c), (c, c - r), (c + r, c)];
        var from = (x: c + r, y: c);
        const float k = 0.5522847f;
        for (int i = 0; i < 4; i++)
        {
            var (cx, cy) = corners[i];
            var (ex, ey) = ends[i];
            if (cubic) ras.CubicTo(from.x + k * (cx - from.x), from.y + k * (cy - from.y), ex + k * (cx - ex), ey + k * (cy - ey), ex, ey);
            else ras.QuadTo(cx, cy, ex, ey);
            from = (ex, ey);
        }
        // Each quadratic quarter holds the triangle to its chord (r^2 / 2) and two thirds of the triangle its control point makes with the chord (r^2 / 3).
        double expected = cubic ? Math.PI * r * r : 4 * (0.5 + 1 / 3.0) * r * r;
        Assert.Equal(expected, Ink(ras.Coverage()), expected * 0.004);
    }

    // The ink and the box of shaped Devanagari glyphs at 40 px as the rasteriser the engine used
    // before drew them (a 16-level supersampler, so its ink differs from the exact area by a few
    // hundredths): the same glyphs, in the same place, about as dark.
    [Theory]
    [InlineData("fonts/NotoSansDevanagari-Regular", 179, 315.2, 29, 29, 1, 26)]
    [InlineData("fonts/NotoSansDevanagari-Regular", 274, 243.9, 24, 26, 0, 25)]
    [InlineData("fonts/NotoSansDevanagari-Regular", 40, 221.7, 24, 26, 0, 25)]
    [InlineData("fonts/NotoSansDevanagari-Bold", 179, 478.7, 32, 29, 1, 26)]
    [InlineData("fonts/NotoSansDevanagari-Bold", 561, 444.2, 32, 27, 0, 26)]
    public void Shaped_glyphs_keep_the_ink_and_placement_they_had(string name, int glyph, double ink, int w, int h, int left, int top)
    {
        var font = Font.Load(name)!;
        var points = new List<OutlinePoint>();
        var ends = new List<int>();
        Assert.True(font.File.Outline(glyph, points, ends));
        var drawn = CoverageRasteriser.Glyph(points, ends, font.Scale(40))!.Value;
        Assert.Equal(ink, Ink(drawn.Alpha), ink * 0.025);
        var placed = font.GetGlyphByIndex(glyph, 40)!.Value;
        Assert.Equal((w, h, left, top), (placed.Width, placed.Height, (int)placed.Left, (int)placed.Top));
        Assert.Equal((w, h, left, top), (drawn.Width, drawn.Height, drawn.Left, drawn.Top));
    }

    [Fact]
    public void A_composite_glyph_is_its_parts_each_moved_to_its_place()
    {
        // In Noto Sans Devanagari glyph 12 is glyph 11 as it is beside glyph 181 moved 483 units right.
        var f = Font.Load("fonts/NotoSansDevanagari-Regular")!.File;
        List<OutlinePoint> Points(int g)
        {
            var p = new List<OutlinePoint>();
            f.Outline(g, p, new List<int>());
            return p;
        }
        var expected = Points(11).Concat(Points(181).Select(p => p with { X = p.X + 483 })).ToList();
        var ends = new List<int>();
        var whole = new List<OutlinePoint>();
        f.Outline(12, whole, ends);
        Assert.Equal(expected, whole);
        Assert.Equal(ends.Count, ends.Distinct().Count());
        Assert.Equal(whole.Count - 1, ends[^1]);
    }

    [Theory]
    [InlineData("a composite made of itself")]
    [InlineData("contours out of order")]
    public void A_damaged_outline_is_reported_once_and_its_shaped_glyphs_left_blank(string damage)
    {
        var bytes = (byte[])Resources.Load<FontAsset>("fonts/NotoSansDevanagari-Regular")!.Bytes.Clone();
        int Table(string tag)
        {
            for (int rec = 12; ; rec += 16)
                if (System.Text.Encoding.ASCII.GetString(bytes, rec, 4) == tag) return BE32(rec + 8);
        }
        int BE32(int o) => (bytes[o] << 24) | (bytes[o + 1] << 16) | (bytes[o + 2] << 8) | bytes[o + 3];
        int longLoca = (bytes[Table("head") + 50] << 8) | bytes[Table("head") + 51];
        int loca = Table("loca"), glyf = Table("glyf");
        int Offset(int g) => glyf + (longLoca != 0 ? BE32(loca + 4 * g) : ((bytes[loca + 2 * g] << 8) | bytes[loca + 2 * g + 1]) * 2);
        if (damage == "a composite made of itself")
        {
            // Glyph 12's first part is glyph 11; make it glyph 12.
            int part = Offset(12) + 12;
            Assert.Equal(11, (bytes[part] << 8) | bytes[part + 1]);
            bytes[part + 1] = 12;
        }
        else
        {
            // Glyph 50 (a simple glyph of two contours) ends its second contour before its first.
            int ends = Offset(50) + 10;
            Assert.Equal(2, (bytes[Offset(50)] << 8) | bytes[Offset(50) + 1]);
            (bytes[ends + 2], bytes[ends + 3]) = (0, 0);
        }
        var font = Font.FromAsset(new FontAsset("damaged", bytes))!;
        Assert.Null(font.GetGlyphByIndex(damage.StartsWith('a') ? 12 : 50, 40));
        Assert.Null(font.GetGlyphByIndex(179, 40));
        Assert.Single(Errors(), e => e.StartsWith("Font damaged: its outlines cannot be read"));
        // Text by code point still draws.
        Assert.NotNull(font.GetGlyph(0x915, 40));
    }
}

public class FontFileTests : UiTest
{
    [Fact]
    public void A_shipped_font_is_one_mapped_copy_that_its_reader_and_the_shaper_share()
    {
        var asset = Resources.Load<FontAsset>("fonts/NotoSansDevanagari-Regular")!;
        var font = Font.Load("fonts/NotoSansDevanagari-Regular")!;
        Assert.Same(asset.Data, font.File.Data);
        Assert.Equal(File.ReadAllBytes(asset.SourcePath!), asset.Data.AsSpan().ToArray());
        Assert.NotEmpty(Shaping.Shape(font, "क्षमा", 0, 5));
        Assert.Equal(asset.Data.Address, font.File.Data.Address);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    public void A_font_file_empty_or_cut_short_is_refused_with_a_log_line(int length)
    {
        var path = Path.Combine(Path.GetTempPath(), $"kinfold-font-{Guid.NewGuid():N}.ttf");
        var whole = Resources.Load<FontAsset>("fonts/NotoSans-Regular")!.Bytes;
        File.WriteAllBytes(path, whole[..length]);
        try
        {
            Assert.Null(Font.FromAsset(new FontAsset("cut", path)));
            Assert.Contains(Errors(), e => e.StartsWith("Font cut could not be read"));
        }
        finally { File.Delete(path); }
    }
}
