using HarfBuzzSharp;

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

    private static readonly Language hindi = new("hi");

    /// <summary>Shapes one run with HarfBuzz in the font's own units.</summary>
    internal static ShapedGlyph[] Run(HarfBuzzSharp.Font hb, string run)
    {
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(run);
        buffer.GuessSegmentProperties();
        // Fixed, so the result does not follow the machine's locale.
        buffer.Language = hindi;
        hb.Shape(buffer);
        var infos = buffer.GlyphInfos;
        var positions = buffer.GlyphPositions;
        var result = new ShapedGlyph[infos.Length];
        for (int i = 0; i < infos.Length; i++)
            result[i] = new ShapedGlyph((int)infos[i].Codepoint, (int)infos[i].Cluster, positions[i].XAdvance, positions[i].XOffset, positions[i].YOffset);
        return result;
    }
}
