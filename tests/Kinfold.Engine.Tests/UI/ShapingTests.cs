using HarfBuzzSharp;
using Font = Kinfold.Engine.UI.Font;
using Kinfold.Engine.UI;

namespace Kinfold.Engine.Tests.UI;

public class ShapingTests : UiTest
{
    // What HarfBuzz gives for the word on its own, read straight from the font file: the glyphs a
    // Hindi reader expects, conjuncts and half forms included.
    private static (int glyph, int x, int y)[] HarfBuzzGlyphs(string fontName, string word, float size)
    {
        var bytes = Resources.Load<FontAsset>(fontName)!.Bytes;
        using var blob = Blob.FromStream(new MemoryStream(bytes));
        using var face = new Face(blob, 0);
        using var font = new HarfBuzzSharp.Font(face);
        font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(word);
        buffer.GuessSegmentProperties();
        font.Shape(buffer);
        float scale = size / face.UnitsPerEm, pen = 0;
        var result = new List<(int, int, int)>();
        for (int i = 0; i < buffer.Length; i++)
        {
            var p = buffer.GlyphPositions[i];
            result.Add(((int)buffer.GlyphInfos[i].Codepoint, (int)MathF.Round((pen + p.XOffset * scale) * 10), (int)MathF.Round(p.YOffset * scale * 10)));
            pen += p.XAdvance * scale;
        }
        return result.ToArray();
    }

    private Text Element(string word, string fontName, FontStyle style = FontStyle.Normal)
    {
        var rt = Rect("Word", CanvasRect, Vector2.Zero, Vector2.Zero, new Vector2(300, 100), new Vector2(600, 200), Vector2.Zero);
        var t = Add<Text>(rt);
        t.Font = Font.Load(fontName);
        t.FontSize = 40;
        t.FontStyle = style;
        t.Value = word;
        return t;
    }

    [Theory]
    [InlineData("दोस्त", "fonts/NotoSansDevanagari-Regular")]
    [InlineData("स्वागत", "fonts/NotoSansDevanagari-Regular")]
    [InlineData("सेटिंग्स", "fonts/NotoSansDevanagari-Regular")]
    [InlineData("लीडरबोर्ड", "fonts/NotoSansDevanagari-Regular")]
    [InlineData("संपर्क", "fonts/NotoSansDevanagari-Bold")]
    [InlineData("प्रश्न", "fonts/NotoSansDevanagari-Regular")]
    [InlineData("क्षमा", "fonts/NotoSansDevanagari-Bold")]
    [InlineData("विद्यालय", "fonts/NotoSansDevanagari-Regular")]
    [InlineData("श्री किसी", "fonts/NotoSansDevanagari-Regular")]
    public void Hindi_words_draw_the_glyphs_harfbuzz_gives_where_they_place_them(string word, string fontName)
    {
        var expected = HarfBuzzGlyphs(fontName, word.Split(' ')[0], 40);
        var file = Font.Load(fontName)!.File;
        // Drawn code point by code point the word would show its viramas and unreordered signs.
        var byCodepoint = word.Split(' ')[0].EnumerateRunes().Select(r => file.GlyphIndex(r.Value)).ToArray();
        Assert.NotEqual<int[]>(byCodepoint, expected.Select(e => e.glyph).ToArray());

        // The shaper reads the font data in place: a collection that moves memory must not touch it.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var t = Element(word, fontName);
        var glyphs = t.Layout.Glyphs.Where(g => g.Line == 0).TakeWhile(g => g.Codepoint != ' ').ToList();
        Assert.All(glyphs, g => Assert.Equal(fontName, g.Font.ResourceName));
        float x0 = glyphs[0].Origin.X - (expected[0].x / 10f);
        var drawn = glyphs.Select(g => (g.GlyphIndex, (int)MathF.Round((g.Origin.X - x0) * 10), (int)MathF.Round((g.Origin.Y - glyphs[0].Origin.Y + expected[0].y / 10f) * 10))).ToArray();
        Assert.Equal(expected, drawn);
        // Each glyph comes out of the atlas from its own outline.
        Assert.All(glyphs.Where(g => !g.IsBlank), g => Assert.NotNull(g.Font.GetGlyphByIndex(g.Glyph, 40)));
    }

    // A word too wide for its box is cut between clusters: no conjunct or vowel sign is split
    // from its consonant across two lines.
    [Theory]
    [InlineData("स्वागतलीडरबोर्डसंपर्कक्षमाप्रश्नविद्यालयसेटिंग्स", 30)]
    [InlineData("स्वागतलीडरबोर्डसंपर्कक्षमाप्रश्नविद्यालयसेटिंग्स", 55)]
    [InlineData("दोस्त किसी स्वागत", 20)]
    public void Lines_of_hindi_break_only_between_clusters(string text, float width)
    {
        var layout = new TextLayout();
        var s = TextSettings.Default(Font.Load("fonts/NotoSansDevanagari-Regular"), 20);
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        TextGenerator.Generate(text, s, new Rect(0, 0, width, 100), layout);
        Assert.True(layout.Lines.Count > 2);
        var whole = Shaping.Shape(Font.Load("fonts/NotoSansDevanagari-Regular")!, text, 0, text.Length).Select(g => g.Cluster).ToHashSet();
        foreach (var line in layout.Lines.Skip(1))
            Assert.Contains(line.StartCharIdx, whole);
        foreach (var cluster in layout.Glyphs.GroupBy(g => g.CharIndex))
            Assert.Single(cluster.Select(g => g.Line).Distinct());
    }

    [Fact]
    public void A_caret_stands_at_a_clusters_left_edge_never_inside_it()
    {
        var t = Element("किसी ab", "fonts/NotoSansDevanagari-Regular");
        var l = t.Layout;
        var g = l.Glyphs;
        // The vowel sign i is drawn first but belongs to ka's cluster, which starts at 0.
        Assert.Equal((g[0].Origin.X, 0), l.CaretAt(0));
        Assert.Equal(l.CaretAt(0), l.CaretAt(1));
        Assert.Equal(g.First(x => x.CharIndex == 2).Origin.X, l.CaretAt(2).x);
        Assert.Equal(g.Single(x => x.Codepoint == 'b').Origin.X, l.CaretAt(6).x);
        Assert.Equal(g[^1].Origin.X + g[^1].Advance, l.CaretAt(7).x, 3);
    }
}
