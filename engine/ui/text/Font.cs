using Raylib_cs;

namespace Kinfold.Engine.UI;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>One glyph's bitmap in an atlas page: where it sits and how it hangs from the pen position.</summary>
public readonly record struct AtlasGlyph(GlyphPage Page, Rect UV, int Width, int Height, float Left, float Top);

/// <summary>
/// A UI font read from a font file: metrics for layout (see <see cref="TrueTypeFile"/>), shaping of
/// the runs that need it (<see cref="Shaping"/>), and glyph bitmaps rasterised on demand per pixel
/// size into the atlas pages all fonts share, by code point or, for shaped runs, by glyph index.
/// Neither shaping nor rasterising needs a window, so text lays out the same headless and on screen.
/// </summary>
public sealed class Font : EngineObject
{
    private static readonly Dictionary<FontAsset, Font> byAsset = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, AtlasGlyph?> glyphs = new();

    /// <summary>Fonts tried in order for a character the chosen font lacks.</summary>
    public static List<string> FallbackNames { get; } = new()
    {
        "fonts/NotoSans-Regular", "fonts/NotoSansArabic-Regular", "fonts/NotoNaskhArabic-Regular",
        "fonts/NotoSansDevanagari-Regular", "fonts/DejaVuSans",
    };

    public const string DefaultName = "fonts/NotoSans-Regular";

    /// <summary>
    /// Line boxes (ascent, descent in font units) laid out in place of a face's declared ones where
    /// those do not fit its letters, with the margins Noto Sans keeps around its own: Noto Sans
    /// Arabic declares room for marks stacked far above and below (2.1 em a line against Latin's
    /// 1.36), so its lines stood twice apart and a one-line label shrank where Latin fills the same box.
    /// </summary>
    public static Dictionary<string, (int Ascent, int Descent)> LineBoxes { get; } = new()
    {
        ["fonts/NotoSansArabic-Regular"] = (1070, -565),
        ["fonts/NotoSansArabic-Bold"] = (1070, -565),
    };

    /// <summary>
    /// The band a face's words usually fill, in font units: from its letters' usual foot (the
    /// median bottom of their ink) to what its taller letters and marks reach (nine in ten tops lie
    /// below it). Measured over the face's own script: the basic Latin letters of a Latin face, else
    /// the letters and marks of the block most of its letters are in (Devanagari's vowel signs
    /// above the headline among them).
    /// </summary>
    public static (float Bottom, float Top) InkBand(TrueTypeFile file)
    {
        static bool Basic(int cp) => cp is >= 'A' and <= 'Z' or >= 'a' and <= 'z';
        static System.Globalization.UnicodeCategory Category(int cp) => System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cp);
        static bool Letter(int cp) => Category(cp) is System.Globalization.UnicodeCategory.UppercaseLetter
            or System.Globalization.UnicodeCategory.LowercaseLetter or System.Globalization.UnicodeCategory.OtherLetter;
        static bool Mark(int cp) => Category(cp) is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark;

        Func<int, bool> mine;
        if (Enumerable.Range('A', 26).Concat(Enumerable.Range('a', 26)).All(file.HasGlyph)) mine = Basic;
        else
        {
            var blocks = file.Codepoints.Where(cp => cp is > 0x24F and <= 0xFFFF && Letter(cp)).GroupBy(cp => cp >> 7).OrderByDescending(g => g.Count()).FirstOrDefault();
            if (blocks == null) return (file.Descent, file.Ascent);
            int block = blocks.Key;
            mine = cp => cp >> 7 == block && (Letter(cp) || Mark(cp));
        }
        var tops = new List<int>();
        var bottoms = new List<int>();
        foreach (int cp in file.Codepoints)
        {
            if (cp > 0xFFFF || !mine(cp)) continue;
            var box = file.Box(file.GlyphIndex(cp));
            if (box.yMax <= box.yMin) continue;
            tops.Add(box.yMax);
            if (Letter(cp)) bottoms.Add(box.yMin);
        }
        if (bottoms.Count == 0) return (file.Descent, file.Ascent);
        tops.Sort();
        bottoms.Sort();
        return (bottoms[bottoms.Count / 2], tops[(int)MathF.Round(0.9f * (tops.Count - 1))]);
    }

    /// <summary>
    /// The line box that centres <paramref name="file"/>'s words as <paramref name="reference"/>
    /// centres its own: the reference box's centre stands a share of its ink band above that band's
    /// centre, and this face's box stands the same share of its own band above its band's centre,
    /// at the face's declared height. Null when that is within a hundredth of an em of the declared
    /// box: the face is centred already.
    /// </summary>
    public static (int Ascent, int Descent)? InkCentredBox(TrueTypeFile file, TrueTypeFile reference)
    {
        var (rb, rt) = InkBand(reference);
        float refShare = ((reference.Ascent + reference.Descent) / 2f - (rb + rt) / 2f) / MathF.Max(1, rt - rb);
        var (b, t) = InkBand(file);
        float centre = (b + t) / 2f + refShare * (t - b);
        float half = (file.Ascent - file.Descent + file.LineGap) / 2f;
        float declared = (file.Ascent + file.Descent) / 2f;
        if (MathF.Abs(centre - declared) <= 0.01f * file.UnitsPerEm) return null;
        return ((int)MathF.Round(centre + half), (int)MathF.Round(centre - half));
    }

    private (int Ascent, int Descent)? lineBox;
    private bool lineBoxKnown;

    // A face whose declared box sits off its letters (Noto Sans Devanagari's lies below them, so a
    // centred label rode high) is centred from its ink, as the default face is; worked out on first
    // use, once the default face can be read.
    private (int Ascent, int Descent)? LineBox
    {
        get
        {
            if (lineBoxKnown) return lineBox;
            if (ReferenceFile() is not { } reference) return null;
            lineBox = InkCentredBox(File, reference);
            lineBoxKnown = true;
            return lineBox;
        }
    }
    private static TrueTypeFile? referenceFile;

    private Font(string name, TrueTypeFile file)
    {
        Name = name;
        File = file;
    }

    public TrueTypeFile File { get; }

    /// <summary>The resource name it was loaded under ("fonts/NotoSans-Regular"), or the asset's name.</summary>
    public string ResourceName { get; private set; } = "";

    public static Font? FromAsset(FontAsset? asset, string? resourceName = null)
    {
        if (asset == null) return null;
        lock (byAsset)
        {
            if (byAsset.TryGetValue(asset, out var f)) return f;
            var file = TrueTypeFile.Parse(asset.Data, asset.Name);
            if (file == null) return null;
            f = new Font(asset.Name, file) { ResourceName = resourceName ?? asset.Name };
            if (LineBoxes.TryGetValue(f.ResourceName, out var box)) (f.lineBox, f.lineBoxKnown) = (box, true);
            else if (f.ResourceName == DefaultName) f.lineBoxKnown = true;
            byAsset[asset] = f;
            return f;
        }
    }

    private static TrueTypeFile? ReferenceFile()
    {
        if (referenceFile == null && Resources.Exists(DefaultName) && Resources.Load<FontAsset>(DefaultName) is { } asset)
            referenceFile = FromAsset(asset, DefaultName)?.File;
        return referenceFile;
    }

    /// <summary>A font by resource name, e.g. "fonts/NotoSansArabic-Regular"; null (logged) when missing.</summary>
    public static Font? Load(string name) => FromAsset(Resources.Load<FontAsset>(name), Resources.Normalize(name));

    private static Font? defaultFont;
    private static bool defaultTried;

    public static Font? Default
    {
        get
        {
            if (defaultFont == null && !defaultTried)
            {
                defaultTried = true;
                defaultFont = Load(DefaultName);
            }
            return defaultFont;
        }
    }

    private readonly Dictionary<FontStyle, Font?> variants = new();

    /// <summary>The family's face for a style ("-Bold" beside "-Regular"); null when the family has none.</summary>
    public Font? Variant(FontStyle style)
    {
        if (style == FontStyle.Normal) return this;
        if (variants.TryGetValue(style, out var v)) return v;
        v = null;
        var baseName = ResourceName;
        int dash = baseName.LastIndexOf('-');
        var stem = dash > baseName.LastIndexOf('/') && dash >= 0 ? baseName[..dash] : baseName;
        var suffix = style switch { FontStyle.Bold => "-Bold", FontStyle.Italic => "-Italic", _ => "-BoldItalic" };
        if (Resources.Exists(stem + suffix)) v = Load(stem + suffix);
        variants[style] = v;
        return v;
    }

    private static List<Font>? fallbacks;

    /// <summary>This font when it has the character, else the first fallback that has it, else this font.</summary>
    public Font ForCodepoint(int cp)
    {
        if (File.HasGlyph(cp) || cp < 0x20) return this;
        if (fallbacks == null)
        {
            fallbacks = new List<Font>();
            foreach (var n in FallbackNames)
                if (Resources.Exists(n) && Load(n) is { } f) fallbacks.Add(f);
        }
        foreach (var f in fallbacks)
            if (f.File.HasGlyph(cp)) return f;
        return this;
    }

    private Shaper? shaper;
    private bool shaperFailed, outlinesFailed;
    private readonly Dictionary<string, ShapedGlyph[]> shaped = new(StringComparer.Ordinal);

    /// <summary>The glyphs HarfBuzz gives for <paramref name="run"/> in this face, kept per run; clusters index the run.</summary>
    internal ShapedGlyph[] ShapeCached(string run)
    {
        lock (shaped)
        {
            if (shaped.TryGetValue(run, out var cached)) return cached;
            if (shaperFailed) return Array.Empty<ShapedGlyph>();
            if (shaper == null)
            {
                // The shaper reads the font file in place: the one copy every reader of the font shares.
                try { shaper = Shaper.Create(File.Data, File.UnitsPerEm); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or BadImageFormatException)
                {
                    // Drawn code point by code point instead, as a text without shaping would be.
                    shaperFailed = true;
                    Log.Error($"Font {Name}: no shaper ({e.Message}); its text is drawn unshaped");
                    return Array.Empty<ShapedGlyph>();
                }
            }
            // Screens show a few hundred words; a text that changes every frame must not grow this without end.
            if (shaped.Count >= 4096) shaped.Clear();
            return shaped[run] = shaper!.Run(run);
        }
    }

    public float Scale(float size) => size / File.UnitsPerEm;
    public float Ascent(float size) => (LineBox?.Ascent ?? File.Ascent) * Scale(size);
    public float Descent(float size) => (LineBox?.Descent ?? File.Descent) * Scale(size);
    /// <summary>Baseline to baseline distance at <paramref name="size"/> (em size in layout units).</summary>
    public float LineHeight(float size) => LineBox is var (a, d) ? (a - d) * Scale(size) : (File.Ascent - File.Descent + File.LineGap) * Scale(size);

    /// <summary>The bitmap of a code point at a pixel em size if it was already rasterised (null inside: a blank or missing glyph).</summary>
    public bool TryGetCachedGlyph(int codepoint, int pixelSize, out AtlasGlyph? glyph)
        => glyphs.TryGetValue(((long)Math.Clamp(pixelSize, 1, 512) << 32) | (uint)codepoint, out glyph);

    /// <summary>The bitmap of a code point at a pixel em size, rasterising it (and the rest of <paramref name="batch"/>) when new.</summary>
    public AtlasGlyph? GetGlyph(int codepoint, int pixelSize, ReadOnlySpan<int> batch = default)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        long key = ((long)pixelSize << 32) | (uint)codepoint;
        if (glyphs.TryGetValue(key, out var g)) return g;
        Rasterise(codepoint, pixelSize, batch);
        return glyphs.TryGetValue(key, out g) ? g : null;
    }

    /// <summary>Forgets every font's bitmaps and shaped runs, so the next text lays out and rasterises as on a first frame; the atlas keeps its pages.</summary>
    internal static void ForgetCaches()
    {
        lock (byAsset)
            foreach (var f in byAsset.Values)
            {
                f.glyphs.Clear();
                lock (f.shaped) f.shaped.Clear();
            }
    }

    // Glyph indices share the code points' table, marked by a bit no code point has.
    private const uint ByIndex = 1u << 31;

    /// <summary>The bitmap of a glyph index (from shaping) at a pixel em size if it was already rasterised.</summary>
    public bool TryGetCachedGlyphByIndex(int glyph, int pixelSize, out AtlasGlyph? bitmap)
        => glyphs.TryGetValue(((long)Math.Clamp(pixelSize, 1, 512) << 32) | ByIndex | (uint)glyph, out bitmap);

    /// <summary>The bitmap of a glyph index at a pixel em size, rasterised from its outline when new; null for a blank glyph.</summary>
    public AtlasGlyph? GetGlyphByIndex(int glyph, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        long key = ((long)pixelSize << 32) | ByIndex | (uint)glyph;
        if (glyphs.TryGetValue(key, out var g)) return g;
        g = glyph >= 0 && glyph < File.GlyphCount ? RasteriseIndex((ushort)glyph, pixelSize) : null;
        glyphs[key] = g;
        return g;
    }

    private AtlasGlyph? RasteriseIndex(ushort glyph, int pixelSize)
    {
        if (outlinesFailed) return null;
        var outlinePoints = new List<OutlinePoint>();
        var outlineEnds = new List<int>();
        try
        {
            if (!File.Outline(glyph, outlinePoints, outlineEnds)) return null;
        }
        catch (InvalidDataException e)
        {
            // One damaged glyph says the table is not to be trusted; its text keeps its layout, blank.
            outlinesFailed = true;
            Log.Error($"Font {Name}: its outlines cannot be read ({e.Message}); its shaped glyphs are not drawn");
            return null;
        }
        if (CoverageRasteriser.Glyph(outlinePoints, outlineEnds, Scale(pixelSize)) is not var (alpha, w, h, left, top)) return null;
        return Place(w, h, alpha) with { Left = left, Top = top };
    }

    private unsafe void Rasterise(int codepoint, int pixelSize, ReadOnlySpan<int> batch)
    {
        var wanted = new List<int> { codepoint };
        foreach (int c in batch)
            if (c != codepoint && File.HasGlyph(c) && !glyphs.ContainsKey(((long)pixelSize << 32) | (uint)c) && !wanted.Contains(c))
                wanted.Add(c);
        foreach (int c in wanted) glyphs[((long)pixelSize << 32) | (uint)c] = null;
        if (!File.HasGlyph(codepoint) && codepoint != 0) wanted.Remove(codepoint);
        if (wanted.Count == 0) return;
        // The rasteriser sizes by ascent-to-descent height, layout by em; convert so both agree.
        int height = File.Ascent - File.Descent;
        int rasterSize = Math.Max(1, (int)MathF.Round(pixelSize * (float)height / File.UnitsPerEm));
        float stbScale = (float)rasterSize / height;
        int ascentPx = (int)(File.Ascent * stbScale);
        var cps = wanted.ToArray();
        GlyphInfo* infos;
        fixed (byte* data = File.Data.AsSpan())
        fixed (int* cp = cps)
            infos = Raylib.LoadFontData(data, File.Data.Length, rasterSize, cp, cps.Length, FontType.Default);
        if (infos == null) return;
        try
        {
            for (int i = 0; i < cps.Length; i++)
            {
                var info = infos[i];
                var img = info.Image;
                if (img.Data == null || img.Width <= 0 || img.Height <= 0 || File.Box(File.GlyphIndex(cps[i])) == default) continue;
                var alpha = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height);
                var placed = Place(img.Width, img.Height, alpha);
                glyphs[((long)pixelSize << 32) | (uint)cps[i]] = placed with { Left = info.OffsetX, Top = ascentPx - info.OffsetY };
            }
        }
        finally { Raylib.UnloadFontData(infos, cps.Length); }
    }

    private static AtlasGlyph Place(int w, int h, ReadOnlySpan<byte> alpha)
    {
        var (page, uv) = GlyphAtlas.Place(w, h, alpha);
        return new AtlasGlyph(page, uv, w, h, 0, 0);
    }
}
