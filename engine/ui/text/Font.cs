using Raylib_cs;

namespace Kinfold.Engine.UI;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>One glyph's bitmap in an atlas page: where it sits and how it hangs from the pen position.</summary>
public readonly record struct AtlasGlyph(GlyphPage Page, Rect UV, int Width, int Height, float Left, float Top);

/// <summary>
/// A UI font read from a font file: metrics for layout (see <see cref="TrueTypeFile"/>) and glyph
/// bitmaps rasterised on demand per pixel size into the atlas pages all fonts share. Rasterising
/// needs no window, so text measures and lays out the same headless and on screen.
/// </summary>
public sealed class Font : EngineObject
{
    private static readonly Dictionary<FontAsset, Font> byAsset = new(ReferenceEqualityComparer.Instance);
    private readonly byte[] bytes;
    private readonly Dictionary<long, AtlasGlyph?> glyphs = new();

    /// <summary>Fonts tried in order for a character the chosen font lacks.</summary>
    public static List<string> FallbackNames { get; } = new()
    {
        "fonts/NotoSans-Regular", "fonts/NotoSansArabic-Regular", "fonts/NotoNaskhArabic-Regular",
        "fonts/NotoSansDevanagari-Regular", "fonts/DejaVuSans",
    };

    public const string DefaultName = "fonts/NotoSans-Regular";

    private Font(string name, byte[] bytes, TrueTypeFile file)
    {
        Name = name;
        this.bytes = bytes;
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
            var file = TrueTypeFile.Parse(asset.Bytes, asset.Name);
            if (file == null) return null;
            f = new Font(asset.Name, asset.Bytes, file) { ResourceName = resourceName ?? asset.Name };
            byAsset[asset] = f;
            return f;
        }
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

    public float Scale(float size) => size / File.UnitsPerEm;
    public float Ascent(float size) => File.Ascent * Scale(size);
    public float Descent(float size) => File.Descent * Scale(size);
    /// <summary>Baseline to baseline distance at <paramref name="size"/> (em size in layout units).</summary>
    public float LineHeight(float size) => (File.Ascent - File.Descent + File.LineGap) * Scale(size);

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
        fixed (byte* data = bytes)
        fixed (int* cp = cps)
            infos = Raylib.LoadFontData(data, bytes.Length, rasterSize, cp, cps.Length, FontType.Default);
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
