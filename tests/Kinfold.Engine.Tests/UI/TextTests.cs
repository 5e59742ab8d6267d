using Kinfold.Engine.UI;

namespace Kinfold.Engine.Tests.UI;

public class TextTests : UiTest
{
    private static Font Dejavu => Font.Load("fonts/DejaVuSans")!;

    private static float Width(string s, Font f, float size) => TextGenerator.Measure(s, f, size).X;

    [Theory]
    [InlineData("one two three four", 0, new[] { 0, 8, 14 })]
    [InlineData("one\ntwo", 1000, new[] { 0, 4 })]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaa", 0, new[] { 0, 10, 20 })]
    [InlineData("", 100, new int[0])]
    public void Lines_break_at_blanks_or_inside_overlong_words(string text, float width, int[] starts)
    {
        var font = Dejavu;
        // Width 0 means: just wide enough for "one two " and for ten letters.
        if (width == 0) width = text.Contains(' ') ? Width("one two", font, 20) + 1 : Width("aaaaaaaaaa", font, 20) + 0.5f;
        var layout = new TextLayout();
        var s = TextSettings.Default(font, 20);
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        TextGenerator.Generate(text, s, new Rect(0, 0, width, 100), layout);
        Assert.Equal(starts, layout.Lines.Select(l => l.StartCharIdx).ToArray());
        foreach (var l in layout.Lines) Assert.True(l.Width <= width + 0.01f);
    }

    private static TextLayout Laid(string text, float width)
    {
        var layout = new TextLayout();
        var s = TextSettings.Default(Dejavu, 20);
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        TextGenerator.Generate(text, s, new Rect(0, 0, width, 100), layout);
        return layout;
    }

    private static string[] LinesOf(TextLayout l)
        => l.Lines.Select((line, i) => l.Text[line.StartCharIdx..(i + 1 < l.Lines.Count ? l.Lines[i + 1].StartCharIdx : l.Text.Length)]).ToArray();

    // A last line of one word takes company from the line above (as few words as will do) while
    // the count of lines stays; a paragraph of its own is balanced on its own, and a text that
    // cannot be stays as it was.
    [Theory]
    [InlineData("aa bb cc dd ee ff gg", "aa bb cc dd ee ff", new[] { "aa bb cc dd ee ", "ff gg" })]
    [InlineData("xx\naa bb cc dd ee ff gg", "aa bb cc dd ee ff", new[] { "xx\n", "aa bb cc dd ee ", "ff gg" })]
    [InlineData("one two three", "one two", new[] { "one two ", "three" })]
    public void A_last_word_is_not_left_alone_where_the_lines_can_share(string text, string fits, string[] lines)
        => Assert.Equal(lines, LinesOf(Laid(text, Width(fits, Dejavu, 20) + 1)));

    // A short last line that ends a sentence begun on the line above takes the whole sentence,
    // when it fits there; a last line of some length, or a move that leaves the line above the
    // shorter, stays.
    [Theory]
    [InlineData("Data cannot be read. It is kept in", "Data cannot be read. It is", new[] { "Data cannot be read. ", "It is kept in" })]
    [InlineData("Data cannot be read. It is kept in\n/home", "Data cannot be read. It is", new[] { "Data cannot be read. ", "It is kept in\n", "/home" })]
    [InlineData("Read. It is kept somewhere in the house", "Read. It is kept somewhere", new[] { "Read. It is kept somewhere ", "in the house" })]
    [InlineData("Read. Then it is kept in a box", "Read. Then it is kept in a", new[] { "Read. Then it is kept in ", "a box" })]
    public void A_short_last_line_takes_its_whole_sentence(string text, string fits, string[] lines)
        => Assert.Equal(lines, LinesOf(Laid(text, Width(fits, Dejavu, 20) + 1)));

    [Fact]
    public void A_path_breaks_after_its_separators_and_direction_marks_take_no_room()
    {
        var path = Laid("/home/ann/.local/share/Kinfold/server", Width("/home/ann/.local/", Dejavu, 20) + 1);
        Assert.Equal(new[] { "/home/ann/.local/", "share/Kinfold/", "server" }, LinesOf(path));
        var marked = Laid("\u200Eab\u200F", 500);
        Assert.Equal(2, marked.Glyphs.Count);
        Assert.Equal(Width("ab", Dejavu, 20), marked.Size.X, 3);
    }

    [Fact]
    public void Kerning_from_the_font_tightens_pairs()
    {
        var font = Dejavu;
        Assert.True(font.File.HasKerning);
        float av = Width("AV", font, 100), a = Width("A", font, 100), v = Width("V", font, 100);
        Assert.True(av < a + v - 1, $"AV {av} vs A+V {a + v}");
        var noto = Font.Load("fonts/NotoSans-Regular")!;
        Assert.True(Width("AV", noto, 100) < Width("A", noto, 100) + Width("V", noto, 100) - 1);
    }

    // Kerning is looked up in the font's tables pair by pair; these sums were taken from reading
    // every pair of the tables up front, over the Latin, Arabic and Devanagari letters and the first 300 glyphs.
    [Theory]
    [InlineData("fonts/DejaVuSans", 1955, -1771672390328996097)]
    [InlineData("fonts/NotoSans-Regular", 3116, 7654545339731714135)]
    [InlineData("fonts/NotoSans-Bold", 3116, -9015159415942889764)]
    [InlineData("fonts/NotoSans-Italic", 3175, 6742535329869142183)]
    [InlineData("fonts/NotoSansArabic-Regular", 0, 0)]
    [InlineData("fonts/NotoNaskhArabic-Regular", 0, 0)]
    [InlineData("fonts/NotoSansDevanagari-Regular", 0, 0)]
    public void Kerning_pairs_match_the_fonts_tables(string name, int kernedPairs, long checksum)
    {
        var f = Font.Load(name)!.File;
        var glyphs = Enumerable.Range(0x20, 0xE0).Concat(Enumerable.Range(0x621, 0x2A)).Concat(Enumerable.Range(0xFE70, 0x8D))
            .Concat(Enumerable.Range(0x900, 0x80)).Where(f.HasGlyph).Select(f.GlyphIndex)
            .Concat(Enumerable.Range(0, Math.Min(f.GlyphCount, 300))).Distinct().ToArray();
        long sum = 0;
        int kerned = 0;
        foreach (var l in glyphs)
            foreach (var r in glyphs)
                if (f.Kerning(l, r) is var k && k != 0) { kerned++; sum = unchecked(sum * 31 + (l * 7919 + r) * (long)k); }
        Assert.Equal((kernedPairs, checksum), (kerned, sum));
    }

    [Fact]
    public void Glyphs_of_every_font_share_an_atlas_kept_at_a_byte_a_pixel_upright_inside_an_empty_border()
    {
        var t = Font.Load("fonts/NotoSans-Regular")!.GetGlyph('T', 48)!.Value;
        var alef = Font.Load("fonts/NotoSansArabic-Regular")!.GetGlyph(0x0627, 48)!.Value;
        Assert.Same(t.Page, alef.Page);
        // The shared pages hold what every earlier test placed, so the bytes kept are measured on a
        // page of their own: the same glyph at its top makes only the bands its rows reach.
        var own = new GlyphPage("kept");
        var (x0, y0) = own.Allocate(t.Width, t.Height);
        own.Write(x0, y0, t.Width, t.Height, new byte[t.Width * t.Height]);
        Assert.True(own.PixelBytes < own.Width * own.Height / 2, $"{own.PixelBytes} bytes kept");
        int left = (int)MathF.Round(t.UV.XMin * t.Page.Width), top = (int)MathF.Round((1 - t.UV.YMax) * t.Page.Height);
        Assert.Equal(t.Width, (int)MathF.Round(t.UV.Width * t.Page.Width));
        Assert.Equal(t.Height, (int)MathF.Round(t.UV.Height * t.Page.Height));
        int Ink(int fromRow, int rows)
        {
            int n = 0;
            for (int y = fromRow; y < fromRow + rows; y++)
                for (int x = left; x < left + t.Width; x++) n += t.Page.CoverageAt(x, y) > 128 ? 1 : 0;
            return n;
        }
        // The bar of a T is at its top, the page's rows run down from the top.
        Assert.True(Ink(top, t.Height / 4) > 2 * Ink(top + t.Height * 3 / 4, t.Height / 4));
        for (int x = left - 1; x <= left + t.Width; x++)
            Assert.Equal((0, 0), ((int)t.Page.CoverageAt(x, top - 1), (int)t.Page.CoverageAt(x, top + t.Height)));
    }

    // Pages are wide and low; a glyph taller than one gets a page that holds it, drawn whole.
    [Fact]
    public void A_glyph_taller_than_a_page_gets_a_page_high_enough_for_it()
    {
        var font = Font.Load("fonts/NotoSans-Regular")!;
        var small = font.GetGlyph('H', 20)!.Value;
        var tall = font.GetGlyph('H', 400)!.Value;
        Assert.True(tall.Height + 2 > GlyphPage.Rows, $"{tall.Height} rows fit a page");
        Assert.NotSame(small.Page, tall.Page);
        Assert.True(tall.Page.Height >= tall.Height + 2);
        int left = (int)MathF.Round(tall.UV.XMin * tall.Page.Width), top = (int)MathF.Round((1 - tall.UV.YMax) * tall.Page.Height);
        Assert.Equal(tall.Height, (int)MathF.Round(tall.UV.Height * tall.Page.Height));
        // Both stems of the H run from its top row to its bottom one.
        Assert.True(tall.Page.CoverageAt(left + tall.Width / 8, top) > 128);
        Assert.True(tall.Page.CoverageAt(left + tall.Width / 8, top + tall.Height - 1) > 128);
        Assert.Equal(0, tall.Page.CoverageAt(left + tall.Width / 2, top + 2));
        // The next small glyph still goes where there is room, not onto a page of its own.
        Assert.Same(small.Page, font.GetGlyph('I', 20)!.Value.Page);
    }

    [Theory]
    [InlineData("cut short", false)]
    [InlineData("kerning tables garbled", true)]
    public void A_damaged_font_is_refused_or_opens_with_what_is_sound_and_says_so(string damage, bool opens)
    {
        var bytes = (byte[])Resources.Load<FontAsset>("fonts/NotoSans-Regular")!.Bytes.Clone();
        (int offset, int length) Table(string tag)
        {
            int n = (bytes[4] << 8) | bytes[5];
            for (int i = 0; i < n; i++)
            {
                int rec = 12 + 16 * i;
                if (System.Text.Encoding.ASCII.GetString(bytes, rec, 4) != tag) continue;
                return ((bytes[rec + 8] << 24) | (bytes[rec + 9] << 16) | (bytes[rec + 10] << 8) | bytes[rec + 11],
                        (bytes[rec + 12] << 24) | (bytes[rec + 13] << 16) | (bytes[rec + 14] << 8) | bytes[rec + 15]);
            }
            throw new InvalidOperationException(tag);
        }
        if (damage == "cut short") bytes = bytes[..2000];
        else
        {
            // Every offset in the table points far outside the file.
            var (o, len) = Table("GPOS");
            bytes.AsSpan(o, len).Fill(0xFF);
        }
        var file = TrueTypeFile.Parse(bytes, "damaged");
        Assert.Equal(opens, file != null);
        Assert.Contains(Errors(), e => e.StartsWith("Font damaged"));
        if (file == null) return;
        // The rest of the font still sets text, without kerning.
        Assert.True(file.HasGlyph('A'));
        Assert.Equal(0, file.Kerning(file.GlyphIndex('A'), file.GlyphIndex('V')));
    }

    [Fact]
    public void Rich_text_tags_colour_and_embolden_without_being_drawn()
    {
        var layout = new TextLayout();
        var s = TextSettings.Default(Font.Load("fonts/NotoSans-Regular"), 20);
        TextGenerator.Generate("a<b>b</b><color=#FF0000FF>c</color><i>d</i><x>", s, new Rect(0, 0, 500, 100), layout);
        Assert.Equal("abcd<x>", string.Concat(layout.Glyphs.Select(g => (char)g.Codepoint)));
        Assert.EndsWith("Bold", layout.Glyphs[1].Font.Name);
        Assert.Equal(new Color32(255, 0, 0, 255), layout.Glyphs[2].Color);
        Assert.EndsWith("Italic", layout.Glyphs[3].Font.Name);
        Assert.Equal(43, layout.Glyphs[4].CharIndex);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void Alignment_places_the_block_inside_the_rect(TextAnchor anchor, float fx, float fy)
    {
        var rt = Rect("t", CanvasRect, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 200));
        var text = Add<Text>(rt);
        text.Font = Dejavu;
        text.FontSize = 20;
        text.Alignment = anchor;
        text.Value = "Hi";
        var layout = text.Layout;
        var line = layout.Lines[0];
        float left = layout.Glyphs[0].Origin.X;
        Near(-150 + (300 - line.Width) * fx, left);
        float top = line.Top;
        Near(100 - (200 - layout.Size.Y) * (1 - fy), top);
    }

    [Fact]
    public void Run_time_settings_notify_and_relayout()
    {
        var text = Add<Text>(Rect("t", CanvasRect, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 100)));
        text.Value = "abc";
        int changed = 0;
        text.OnSettingsChanged.AddListener(() => changed++);
        float w = text.Layout.Lines[0].Width;
        text.Font = Font.Load("fonts/NotoSansArabic-Regular");
        text.FontStyle = FontStyle.Bold;
        text.FontSize = 28;
        text.Alignment = TextAnchor.UpperRight;
        Assert.Equal(4, changed);
        Assert.True(text.Layout.Lines[0].Width > w);
        Near(150, text.Layout.Glyphs[^1].Origin.X + text.Layout.Glyphs[^1].Advance, 0.05f);
    }

    [Fact]
    public void Screen_capture_gives_a_texture_of_the_screen_size_within_the_frame()
    {
        Texture2D? got = null;
        ScreenCapture.RequestCapture(t => got = t);
        Host.Step();
        Assert.NotNull(got);
        Assert.Equal((1280, 720), (got!.Width, got.Height));
        ScreenOverlay.DrawColor(Color.Black);   // nothing to draw on headless, and no failure
    }

    // A box too small for its text: the text shrinks to its floor (14 for a size of 20) until every
    // line shows, and where not even the floor does, its last shown line ends in "…" in place of the words cut.
    [Theory]
    [InlineData("one two", 300, 30, false, false)]
    [InlineData("one two three four", 0, 30, true, false)]
    [InlineData("a\nb\nc", 300, 30, true, true)]
    [InlineData("alpha beta gamma delta epsilon zeta eta theta", 150, 20, true, true)]
    [InlineData("supercalifragilisticexpialidocious", 60, 20, true, true)]
    [InlineData("Tanggihan", -1, 50, true, false)]   // two lines would hold it at 20, broken inside the word
    public void A_text_too_big_for_its_box_shrinks_then_ends_in_an_ellipsis_and_never_drops_words_silently(
        string value, float width, float height, bool shrinks, bool ellipsis)
    {
        // Width 0: the whole text on one line at 15; -1: the word at 15 (two lines of 20 hold it, broken).
        if (width <= 0) width = Width(value, Dejavu, 15) + 1;
        var rt = Rect("t", CanvasRect, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(width, height));
        var text = Add<Text>(rt);
        text.Font = Dejavu;
        text.FontSize = 20;
        text.Value = value;
        var layout = text.Layout;
        Assert.False(text.LostWords);
        Assert.Equal(ellipsis, text.Ellipsized);
        Assert.Equal(shrinks, text.FittedSize < 20);
        Assert.True(text.FittedSize >= text.FitFloor);
        var drawn = new string(layout.Glyphs.Select(g => (char)g.Codepoint).ToArray());
        if (ellipsis)
        {
            Assert.Equal(14, text.FittedSize);
            Assert.EndsWith(TextLayout.EllipsisText, drawn);
            var shown = drawn[..^1].TrimEnd();
            Assert.StartsWith(shown, value.Replace("\n", ""));
        }
        else
        {
            Assert.Equal(value.Replace(" ", "").Replace("\n", ""), drawn.Replace(" ", ""));
            // Shrunk rather than broken inside a word.
            Assert.All(text.Lines.Skip(1), l => Assert.Contains(value[l.StartCharIdx - 1], " \n"));
        }
        foreach (var g in layout.Glyphs) Assert.True(g.Origin.X + g.Advance <= rt.Rect.XMax + 0.5f && g.Origin.X >= rt.Rect.XMin - 0.5f, drawn);
        // A box of its own height again shows it all at its own size.
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(20, text.FittedSize);
        Assert.Equal(layout.TotalLines, text.Lines.Count);
    }

    [Fact]
    public void Derived_text_can_rewrite_glyphs_and_draws_one_quad_per_visible_glyph()
    {
        var rt = Rect("t", CanvasRect, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 100));
        var text = Add<ReversedText>(rt);
        text.Value = "ab c";
        Host.Step();
        Assert.Equal("c ba", string.Concat(text.Layout.Glyphs.Select(g => (char)g.Codepoint)));
        Assert.Equal(3, UISystem.LastDrawList.QuadCount);
        // Glyph origins snap to whole pixels on screen.
        foreach (var v in UISystem.LastDrawList.Vertices.ToArray()) Assert.Equal(MathF.Round(v.Position.X), v.Position.X);
    }

    private sealed class ReversedText : Text
    {
        protected override void OnGlyphsBuilt(TextLayout layout)
        {
            var g = layout.Glyphs;
            var cps = g.Select(x => x.Codepoint).Reverse().ToArray();
            for (int i = 0; i < g.Count; i++) { var q = g[i]; q.Codepoint = cps[i]; g[i] = q; }
        }
    }

    private static IEnumerable<int> Range(int from, int to) => Enumerable.Range(from, to - from + 1);

    // What the game's Arabic shaping emits: presentation forms A and B that it maps, the name of God, and the Urdu letters.
    public static IEnumerable<object[]> ShapingFonts() => new[]
    {
        new object[] { "fonts/NotoSansArabic-Regular" }, new object[] { "fonts/NotoNaskhArabic-Regular" },
    };

    [Theory]
    [MemberData(nameof(ShapingFonts))]
    public void Arabic_fonts_cover_every_code_point_the_shaping_emits(string name)
    {
        var f = Font.Load(name)!.File;
        var emitted = new[] { 0xFDF2 }.Concat(Range(0xFEF5, 0xFEFC)).Concat(Range(0xFE81, 0xFEF4)).Concat(Range(0xFB50, 0xFBB1))
            .Concat(Range(0xFBFC, 0xFBFF)).Concat(new[] { 0x0621, 0x061F, 0x061B, 0x060C, 0x0640, 0x067E, 0x0679, 0x0686, 0x0688, 0x0698,
                0x0691, 0x06A9, 0x06AF, 0x06BA, 0x06BE, 0x06C0, 0x06C1, 0x06CC, 0x06D2, 0x06D3 }).Concat(Range(0x064B, 0x0652));
        var missing = emitted.Where(cp => !f.HasGlyph(cp)).Select(cp => cp.ToString("X4")).ToArray();
        Assert.Empty(missing);
    }

    [Fact]
    public void Devanagari_font_covers_the_hindi_block()
    {
        var f = Font.Load("fonts/NotoSansDevanagari-Regular")!.File;
        Assert.All(Range(0x0905, 0x0939).Concat(Range(0x093E, 0x094D)), cp => Assert.True(f.HasGlyph(cp), cp.ToString("X4")));
    }
}
