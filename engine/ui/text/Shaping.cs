using System.Runtime.InteropServices;

namespace Kinfold.Engine.UI;

/// <summary>One glyph a shaper gave for a run: glyph index, the run's character it belongs to, and its placement in font units.</summary>
public readonly record struct ShapedGlyph(int Glyph, int Cluster, int XAdvance, int XOffset, int YOffset);

/// <summary>
/// OpenType shaping (HarfBuzz) of the runs whose script a code-point-by-code-point layout cannot
/// draw: Devanagari, whose conjuncts, half forms and reordered vowel signs exist only as glyphs
/// the font's layout tables pick. Latin is laid out by code point with the kerning table, and
/// Arabic arrives already shaped into presentation forms by the game, so neither comes here.
/// </summary>
public static class Shaping
{
    /// <summary>True for a character of a script that needs shaping (Devanagari and its extensions).</summary>
    public static bool NeedsShaping(int cp)
        => cp is >= 0x0900 and <= 0x097F or >= 0xA8E0 and <= 0xA8FF or >= 0x1CD0 and <= 0x1CFF;

    /// <summary>True for a character that belongs to a shaped run around it (the joiners, which steer conjuncts).</summary>
    public static bool JoinsShapedRun(int cp) => cp is 0x200C or 0x200D;

    /// <summary>
    /// The glyphs <paramref name="font"/> gives for <paramref name="text"/>[<paramref name="start"/>,
    /// +<paramref name="length"/>), left to right; clusters are indices into <paramref name="text"/>.
    /// An empty list when the font cannot be shaped.
    /// </summary>
    public static IReadOnlyList<ShapedGlyph> Shape(Font font, string text, int start, int length)
    {
        var run = text.Substring(start, length);
        var glyphs = font.ShapeCached(run);
        if (start == 0) return glyphs;
        var moved = new ShapedGlyph[glyphs.Length];
        for (int i = 0; i < glyphs.Length; i++) moved[i] = glyphs[i] with { Cluster = glyphs[i].Cluster + start };
        return moved;
    }

}

/// <summary>
/// HarfBuzz's OpenType shaper over one face, called straight in its native library: a face read in
/// place from the font's one copy, at its own units, with HarfBuzz's own OpenType functions.
/// </summary>
internal sealed unsafe class Shaper
{
    private const string Library = "libHarfBuzzSharp";
    private const int ReadOnly = 1;
    private static IntPtr hindi;
    private readonly IntPtr font;

    private Shaper(IntPtr font) => this.font = font;

    /// <summary>A shaper over <paramref name="data"/>, which must live as long as the process (fonts are never unloaded).</summary>
    public static Shaper Create(FontData data, int unitsPerEm)
    {
        var blob = hb_blob_create(data.Address, (uint)data.Length, ReadOnly, IntPtr.Zero, IntPtr.Zero);
        var face = hb_face_create(blob, 0);
        hb_face_set_upem(face, (uint)unitsPerEm);
        var font = hb_font_create(face);
        hb_ot_font_set_funcs(font);
        hb_font_set_scale(font, unitsPerEm, unitsPerEm);
        // Fixed, so the result does not follow the machine's locale.
        if (hindi == IntPtr.Zero)
            fixed (byte* tag = "hi"u8) hindi = hb_language_from_string(tag, 2);
        return new Shaper(font);
    }

    /// <summary>Shapes one run in the font's own units.</summary>
    public ShapedGlyph[] Run(string run)
    {
        var buffer = hb_buffer_create();
        try
        {
            fixed (char* text = run) hb_buffer_add_utf16(buffer, text, run.Length, 0, run.Length);
            hb_buffer_guess_segment_properties(buffer);
            hb_buffer_set_language(buffer, hindi);
            hb_shape(font, buffer, IntPtr.Zero, 0);
            uint count, positionCount;
            var infos = hb_buffer_get_glyph_infos(buffer, &count);
            var positions = hb_buffer_get_glyph_positions(buffer, &positionCount);
            var result = new ShapedGlyph[Math.Min(count, positionCount)];
            for (int i = 0; i < result.Length; i++)
                result[i] = new ShapedGlyph((int)infos[i].Codepoint, (int)infos[i].Cluster, positions[i].XAdvance, positions[i].XOffset, positions[i].YOffset);
            return result;
        }
        finally { hb_buffer_destroy(buffer); }
    }

    // HarfBuzz's hb_glyph_info_t and hb_glyph_position_t, written by the library only.
    [StructLayout(LayoutKind.Sequential)]
    private readonly struct GlyphInfo(uint codepoint, uint mask, uint cluster, uint var1, uint var2)
    {
        public readonly uint Codepoint = codepoint, Mask = mask, Cluster = cluster, Var1 = var1, Var2 = var2;
    }

    [StructLayout(LayoutKind.Sequential)]
    private readonly struct GlyphPosition(int xAdvance, int yAdvance, int xOffset, int yOffset, uint var)
    {
        public readonly int XAdvance = xAdvance, YAdvance = yAdvance, XOffset = xOffset, YOffset = yOffset;
        public readonly uint Var = var;
    }

    [DllImport(Library)] private static extern IntPtr hb_blob_create(IntPtr data, uint length, int mode, IntPtr userData, IntPtr destroy);
    [DllImport(Library)] private static extern IntPtr hb_face_create(IntPtr blob, uint index);
    [DllImport(Library)] private static extern void hb_face_set_upem(IntPtr face, uint upem);
    [DllImport(Library)] private static extern IntPtr hb_font_create(IntPtr face);
    [DllImport(Library)] private static extern void hb_ot_font_set_funcs(IntPtr font);
    [DllImport(Library)] private static extern void hb_font_set_scale(IntPtr font, int x, int y);
    [DllImport(Library)] private static extern IntPtr hb_language_from_string(byte* tag, int length);
    [DllImport(Library)] private static extern IntPtr hb_buffer_create();
    [DllImport(Library)] private static extern void hb_buffer_destroy(IntPtr buffer);
    [DllImport(Library)] private static extern void hb_buffer_add_utf16(IntPtr buffer, char* text, int length, uint itemOffset, int itemLength);
    [DllImport(Library)] private static extern void hb_buffer_guess_segment_properties(IntPtr buffer);
    [DllImport(Library)] private static extern void hb_buffer_set_language(IntPtr buffer, IntPtr language);
    [DllImport(Library)] private static extern void hb_shape(IntPtr font, IntPtr buffer, IntPtr features, uint featureCount);
    [DllImport(Library)] private static extern GlyphInfo* hb_buffer_get_glyph_infos(IntPtr buffer, uint* length);
    [DllImport(Library)] private static extern GlyphPosition* hb_buffer_get_glyph_positions(IntPtr buffer, uint* length);
}
