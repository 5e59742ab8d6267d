namespace Kinfold.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>What a text is laid out with.</summary>
public struct TextSettings
{
    public Font? Font;
    public float FontSize;
    public FontStyle FontStyle;
    public Color Color;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public float LineSpacing;
    public bool RichText;

    public static TextSettings Default(Font? font, float size) => new()
    {
        Font = font, FontSize = size, Color = Color.White, LineSpacing = 1f, RichText = true,
        HorizontalOverflow = HorizontalWrapMode.Wrap, VerticalOverflow = VerticalWrapMode.Truncate,
    };
}

/// <summary>
/// One laid-out glyph: the pen position on its baseline (<see cref="Origin"/>, local units,
/// y up), its advance and the face it is drawn with. Derived text elements may move, reorder or
/// replace these before drawing; the bitmap is placed from <see cref="Origin"/> and <see cref="Codepoint"/>,
/// or, for a glyph of a shaped run, from <see cref="Glyph"/>.
/// </summary>
public struct GlyphQuad
{
    /// <summary>Index of the character in the element's text (UTF-16, tags included); for a shaped glyph, its cluster's first character.</summary>
    public int CharIndex;
    /// <summary>The character drawn; for a shaped glyph, the first character of its cluster.</summary>
    public int Codepoint;
    /// <summary>True when the glyph came from shaping: <see cref="Glyph"/> is then what is drawn.</summary>
    public bool Shaped;
    /// <summary>The glyph index in <see cref="Font"/> a shaper chose (meaningful when <see cref="Shaped"/>).</summary>
    public int Glyph;
    public Font Font;
    public float Size;
    public Vector2 Origin;
    public float Advance;
    public Color32 Color;
    /// <summary>Drawn thicker because the family has no bold face.</summary>
    public bool FauxBold;
    /// <summary>Drawn slanted because the family has no italic face.</summary>
    public bool FauxItalic;
    public int Line;

    /// <summary>The glyph's ink box in local units (empty for blanks).</summary>
    public readonly Rect Bounds
    {
        get
        {
            var b = Font.File.Box(GlyphIndex);
            float s = Font.Scale(Size);
            return Rect.MinMax(Origin.X + b.xMin * s, Origin.Y + b.yMin * s, Origin.X + b.xMax * s, Origin.Y + b.yMax * s);
        }
    }

    public readonly bool IsBlank => Codepoint == ' ' || Codepoint == '\t' || Codepoint == 0xA0 || Font.File.Box(GlyphIndex) == default;

    /// <summary>The glyph index drawn: the shaper's, else the font's glyph for <see cref="Codepoint"/>.</summary>
    public readonly int GlyphIndex => Shaped ? Glyph : Font.File.GlyphIndex(Codepoint);
}

/// <summary>One line of laid-out text.</summary>
public struct TextLine
{
    /// <summary>Index in the text of the line's first character.</summary>
    public int StartCharIdx;
    public int FirstGlyph;
    public int GlyphCount;
    /// <summary>Width of the line without its trailing blanks.</summary>
    public float Width;
    public float Baseline;
    /// <summary>Top of the line box (y up).</summary>
    public float Top;
    public float Height;
}

/// <summary>The result of laying out a text inside a rectangle.</summary>
public sealed class TextLayout
{
    public readonly List<GlyphQuad> Glyphs = new();
    public readonly List<TextLine> Lines = new();
    /// <summary>Widest line and height of all lines, before truncation.</summary>
    public Vector2 Size;
    /// <summary>Lines the text broke into before truncation.</summary>
    public int TotalLines;
    /// <summary>The text laid out: the glyphs' <see cref="GlyphQuad.CharIndex"/> index it.</summary>
    public string Text = "";

    /// <summary>True when the last shown line was cut and ends in "…": the box could not show every line.</summary>
    public bool Ellipsized;

    public void Clear() { Glyphs.Clear(); Lines.Clear(); Size = default; TotalLines = 0; Text = ""; Ellipsized = false; }

    /// <summary>The mark a cut text ends with.</summary>
    public const string EllipsisText = "…";

    /// <summary>
    /// Ends the last shown line with <paramref name="mark"/> (a laid-out "…"), taking whole words off
    /// its end until the line and the mark fit <paramref name="box"/>'s width (characters only where
    /// one word alone is too wide), then aligns the line again. A line read from the right
    /// (<paramref name="endsOnTheLeft"/>) ends on its left side: the words go from there.
    /// </summary>
    public void EndWithEllipsis(GlyphQuad mark, Rect box, TextAnchor alignment, bool endsOnTheLeft)
    {
        if (Lines.Count == 0) return;
        var line = Lines[^1];
        int first = line.FirstGlyph, count = line.GlyphCount;
        var kept = Glyphs.GetRange(first, count);
        if (endsOnTheLeft) kept.Reverse();
        // From the line's end: drop blanks, then words, until what is left and the mark fit.
        float room = box.Width - mark.Advance;
        while (kept.Count > 0 && (IsBlankGlyph(kept[^1]) || Extent(kept) > room))
        {
            int cut = kept.Count - 1;
            if (!IsBlankGlyph(kept[cut]))
            {
                int wordStart = cut;
                while (wordStart > 0 && !IsBlankGlyph(kept[wordStart - 1])) wordStart--;
                // A lone word too wide goes by characters; otherwise the whole word goes.
                cut = wordStart > 0 ? wordStart : ClusterStartOf(kept, cut);
            }
            kept.RemoveRange(cut, kept.Count - cut);
        }
        if (endsOnTheLeft) kept.Reverse();
        // Lay the kept glyphs and the mark out along the line from its start, in drawing order.
        float left = kept.Count > 0 ? kept.Min(g => g.Origin.X) : 0;
        float width = Extent(kept) + mark.Advance;
        int h = (int)alignment % 3;
        float start = h switch { 0 => box.XMin, 1 => box.X + (box.Width - width) / 2, _ => box.XMax - width };
        float shift = start - left + (endsOnTheLeft ? mark.Advance : 0);
        for (int i = 0; i < kept.Count; i++)
        {
            var g = kept[i];
            g.Origin.X += shift;
            kept[i] = g;
        }
        mark.Line = Lines.Count - 1;
        mark.CharIndex = kept.Count > 0 ? (endsOnTheLeft ? kept.Min(g => g.CharIndex) : kept.Max(g => g.CharIndex)) : line.StartCharIdx;
        mark.Origin = new Vector2(endsOnTheLeft ? start : start + Extent(kept), line.Baseline);
        if (endsOnTheLeft) kept.Insert(0, mark); else kept.Add(mark);
        Glyphs.RemoveRange(first, count);
        Glyphs.InsertRange(first, kept);
        line.GlyphCount = kept.Count;
        line.Width = width;
        Lines[^1] = line;
        Ellipsized = true;
    }

    private static bool IsBlankGlyph(GlyphQuad g) => g.Codepoint is ' ' or '\t' or 0xA0 or 0x3000;

    // The width the glyphs take from the leftmost pen position to the rightmost advance.
    private static float Extent(List<GlyphQuad> glyphs)
    {
        if (glyphs.Count == 0) return 0;
        float l = float.MaxValue, r = float.MinValue;
        foreach (var g in glyphs) { l = MathF.Min(l, g.Origin.X); r = MathF.Max(r, g.Origin.X + g.Advance); }
        return r - l;
    }

    // The first glyph of the cluster holding glyph i, so a cut never splits a conjunct or a mark from its letter.
    private static int ClusterStartOf(List<GlyphQuad> glyphs, int i)
    {
        while (i > 0 && glyphs[i - 1].CharIndex == glyphs[i].CharIndex) i--;
        return i;
    }

    /// <summary>
    /// Where a caret before character <paramref name="charIndex"/> of <see cref="Text"/> stands: the
    /// left edge of the cluster holding it (a caret never stands inside a conjunct or before a mark),
    /// or the end of the last glyph before it; the line is that glyph's. Glyphs of a shaped cluster
    /// may be drawn out of order (the vowel sign i before its consonant), so a cluster's edge is its
    /// leftmost glyph.
    /// </summary>
    public (float x, int line) CaretAt(int charIndex)
    {
        if (Glyphs.Count == 0) return (0, 0);
        int best = -1;
        for (int i = 0; i < Glyphs.Count; i++)
        {
            int cluster = ClusterOf(i);
            if (cluster > charIndex) break;
            best = i;
        }
        if (best < 0) return (Glyphs[0].Origin.X, Glyphs[0].Line);
        int start = ClusterOf(best);
        if (start == charIndex || charIndex < ClusterEnd(best))
        {
            // Before the cluster itself: its leftmost glyph on the line.
            float x = float.MaxValue;
            int line = Glyphs[best].Line;
            for (int i = 0; i < Glyphs.Count; i++)
                if (ClusterOf(i) == start && Glyphs[i].Line == line) x = MathF.Min(x, Glyphs[i].Origin.X);
            return (x, line);
        }
        float right = float.MinValue;
        for (int i = 0; i < Glyphs.Count; i++)
            if (ClusterOf(i) == start) right = MathF.Max(right, Glyphs[i].Origin.X + Glyphs[i].Advance);
        return (right, Glyphs[best].Line);
    }

    private int ClusterOf(int glyph) => Glyphs[glyph].CharIndex;

    // The first character after the glyph's cluster: the next cluster's start, or the text's end.
    private int ClusterEnd(int glyph)
    {
        int start = ClusterOf(glyph);
        for (int i = glyph + 1; i < Glyphs.Count; i++)
            if (ClusterOf(i) > start) return ClusterOf(i);
        return Text.Length;
    }
}

/// <summary>Text layout from font metrics: rich-text runs, kerning, shaping, line breaking, alignment, truncation.</summary>
public static class TextGenerator
{
    private struct Item
    {
        public int Cp, Index;
        public Font Font;
        public float Advance;
        public Color32 Color;
        public bool FauxBold, FauxItalic;
        /// <summary>A glyph of a shaped run: <see cref="Glyph"/> and the offsets place it.</summary>
        public bool Shaped;
        public int Glyph;
        public float OffsetX, OffsetY;
        /// <summary>False inside a cluster (a mark, a shaped cluster's later glyphs): no line breaks before it.</summary>
        public bool ClusterStart;
    }

    [ThreadStatic] private static List<Item>? itemsCache;
    [ThreadStatic] private static List<(int start, int end, float width)>? linesCache;

    /// <summary>Lays <paramref name="text"/> out inside <paramref name="rect"/> (local units, y up) into <paramref name="into"/>.</summary>
    public static void Generate(string? text, in TextSettings s, Rect rect, TextLayout into)
    {
        into.Clear();
        into.Text = text ?? "";
        var font = s.Font ?? Font.Default;
        if (font == null || string.IsNullOrEmpty(text) || s.FontSize <= 0) return;
        var items = itemsCache ??= new List<Item>();
        var lines = linesCache ??= new List<(int, int, float)>();
        items.Clear();
        lines.Clear();
        Itemise(text, s, font, items);
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        BreakLines(items, wrap ? rect.Width : float.PositiveInfinity, lines);

        float size = s.FontSize;
        float lineHeight = font.LineHeight(size), step = lineHeight * s.LineSpacing;
        float ascent = font.Ascent(size);
        float widest = 0;
        foreach (var l in lines) widest = MathF.Max(widest, l.width);
        into.TotalLines = lines.Count;
        into.Size = new Vector2(widest, BlockHeight(lines.Count, lineHeight, step));

        int shown = lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            // A line that does not fit is dropped; the first always shows, so a tight box never goes blank.
            while (shown > 1 && BlockHeight(shown, lineHeight, step) > rect.Height + 0.5f) shown--;
        }
        float blockH = BlockHeight(shown, lineHeight, step);
        int v = (int)s.Alignment / 3, h = (int)s.Alignment % 3;
        float top = v switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height / 2 + blockH / 2,
            _ => rect.YMin + blockH,
        };
        for (int li = 0; li < shown; li++)
        {
            var (start, end, width) = lines[li];
            float x = h switch
            {
                0 => rect.XMin,
                1 => rect.X + (rect.Width - width) / 2,
                _ => rect.XMax - width,
            };
            float lineTop = top - li * step;
            float baseline = lineTop - ascent;
            var line = new TextLine
            {
                StartCharIdx = start < items.Count ? items[start].Index : text.Length,
                FirstGlyph = into.Glyphs.Count, Width = width, Baseline = baseline, Top = lineTop, Height = lineHeight,
            };
            for (int i = start; i < end; i++)
            {
                var it = items[i];
                if (it.Cp is '\n' or 0x200E or 0x200F) continue;
                into.Glyphs.Add(new GlyphQuad
                {
                    CharIndex = it.Index, Codepoint = it.Cp, Font = it.Font, Size = size, Origin = new Vector2(x + it.OffsetX, baseline + it.OffsetY),
                    Advance = it.Advance, Color = it.Color, FauxBold = it.FauxBold, FauxItalic = it.FauxItalic, Line = li,
                    Shaped = it.Shaped, Glyph = it.Glyph,
                });
                x += it.Advance;
            }
            line.GlyphCount = into.Glyphs.Count - line.FirstGlyph;
            into.Lines.Add(line);
        }
    }

    private static float BlockHeight(int lines, float lineHeight, float step) => lines == 0 ? 0 : lineHeight + (lines - 1) * step;

    /// <summary>The size a text takes unwrapped, or wrapped at <paramref name="maxWidth"/>.</summary>
    public static Vector2 Measure(string? text, Font? font, float size, FontStyle style = FontStyle.Normal, bool richText = true,
        float maxWidth = float.PositiveInfinity, float lineSpacing = 1f)
    {
        var s = TextSettings.Default(font, size);
        s.FontStyle = style;
        s.RichText = richText;
        s.LineSpacing = lineSpacing;
        s.HorizontalOverflow = float.IsPositiveInfinity(maxWidth) ? HorizontalWrapMode.Overflow : HorizontalWrapMode.Wrap;
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        var layout = new TextLayout();
        Generate(text, s, new Rect(0, 0, float.IsPositiveInfinity(maxWidth) ? 0 : maxWidth, 0), layout);
        return layout.Size;
    }

    private static void Itemise(string text, in TextSettings s, Font baseFont, List<Item> items)
    {
        bool bold = s.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italic = s.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        int boldDepth = 0, italicDepth = 0;
        var colors = new Stack<Color32>();
        Color32 baseColor = s.Color;
        float scaleCache = 0;
        Font? prevFont = null;
        int prevGlyph = -1;
        for (int i = 0; i < text.Length;)
        {
            if (s.RichText && text[i] == '<' && TryTag(text, i, ref boldDepth, ref italicDepth, colors, out int tagEnd))
            {
                i = tagEnd;
                continue;
            }
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
            int index = i;
            i += cp > 0xFFFF ? 2 : 1;
            if (cp == '\r') continue;
            bool b = bold || boldDepth > 0, it = italic || italicDepth > 0;
            var style = b && it ? FontStyle.BoldAndItalic : b ? FontStyle.Bold : it ? FontStyle.Italic : FontStyle.Normal;
            var face = baseFont.Variant(style);
            bool fauxBold = false, fauxItalic = false;
            if (face == null)
            {
                // Bold italic falls back to a bold face slanted, then to the regular face drawn both ways.
                face = style == FontStyle.BoldAndItalic ? baseFont.Variant(FontStyle.Bold) : null;
                fauxItalic = it;
                fauxBold = b && face == null;
                face ??= baseFont;
            }
            var f = face.ForCodepoint(cp);
            float adv;
            int glyph;
            // The direction marks steer the order of a line, they take no room and are never drawn.
            if (cp is '\n' or 0x200E or 0x200F) { adv = 0; glyph = -1; }
            else if (cp == '\t')
            {
                glyph = f.File.GlyphIndex(' ');
                adv = f.File.Advance(glyph) * f.Scale(s.FontSize) * 4;
            }
            else
            {
                glyph = f.File.GlyphIndex(cp);
                scaleCache = f.Scale(s.FontSize);
                adv = f.File.Advance(glyph) * scaleCache;
                if (f == prevFont && prevGlyph >= 0 && items.Count > 0)
                {
                    var prev = items[^1];
                    prev.Advance += f.File.Kerning(prevGlyph, glyph) * scaleCache;
                    items[^1] = prev;
                }
            }
            if (fauxBold) adv += s.FontSize * 0.03f;
            items.Add(new Item
            {
                Cp = cp, Index = index, Font = f, Advance = adv, Color = colors.Count > 0 ? colors.Peek() : baseColor,
                FauxBold = fauxBold, FauxItalic = fauxItalic, ClusterStart = !IsMark(cp), Glyph = glyph,
            });
            prevFont = f;
            prevGlyph = glyph;
        }
        ShapeRuns(text, s.FontSize, items);
    }

    private static bool IsMark(int cp)
    {
        if (cp is 0x200C or 0x200D) return true;
        if (cp < 0x300) return false;
        var cat = System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark
            or System.Globalization.UnicodeCategory.EnclosingMark;
    }

    [ThreadStatic] private static List<Item>? shapedCache;

    // Replaces each run of a script that needs shaping (one face, one style, one colour, unbroken
    // by tags) with the glyphs HarfBuzz gives for it. The run's kerning comes from the shaper too.
    private static void ShapeRuns(string text, float size, List<Item> items)
    {
        int first = items.FindIndex(it => Shaping.NeedsShaping(it.Cp));
        if (first < 0) return;
        var output = shapedCache ??= new List<Item>();
        output.Clear();
        output.AddRange(items.Take(first));
        for (int i = first; i < items.Count;)
        {
            var it = items[i];
            if (!Shaping.NeedsShaping(it.Cp)) { output.Add(it); i++; continue; }
            int end = i + 1, textEnd = it.Index + (it.Cp > 0xFFFF ? 2 : 1);
            while (end < items.Count)
            {
                var n = items[end];
                if (!(Shaping.NeedsShaping(n.Cp) || Shaping.JoinsShapedRun(n.Cp)) || n.Index != textEnd || !ReferenceEquals(n.Font, it.Font)
                    || n.Color != it.Color || n.FauxBold != it.FauxBold || n.FauxItalic != it.FauxItalic) break;
                textEnd += n.Cp > 0xFFFF ? 2 : 1;
                end++;
            }
            var glyphs = Shaping.Shape(it.Font, text, it.Index, textEnd - it.Index);
            if (glyphs.Count == 0)
            {
                for (int k = i; k < end; k++) output.Add(items[k]);
                i = end;
                continue;
            }
            float scale = it.Font.Scale(size);
            int lastCluster = -1;
            foreach (var g in glyphs)
            {
                int cp = char.ConvertToUtf32(text, g.Cluster);
                output.Add(it with
                {
                    Cp = cp, Index = g.Cluster, Shaped = true, Glyph = g.Glyph,
                    Advance = g.XAdvance * scale + (it.FauxBold ? size * 0.03f : 0),
                    OffsetX = g.XOffset * scale, OffsetY = g.YOffset * scale, ClusterStart = g.Cluster != lastCluster,
                });
                lastCluster = g.Cluster;
            }
            i = end;
        }
        items.Clear();
        items.AddRange(output);
    }

    private static bool TryTag(string text, int at, ref int bold, ref int italic, Stack<Color32> colors, out int end)
    {
        end = text.IndexOf('>', at + 1);
        if (end < 0) return false;
        var tag = text.AsSpan(at + 1, end - at - 1);
        end++;
        switch (tag)
        {
            case "b": bold++; return true;
            case "/b": if (bold == 0) return false; bold--; return true;
            case "i": italic++; return true;
            case "/i": if (italic == 0) return false; italic--; return true;
            case "/color": if (colors.Count == 0) return false; colors.Pop(); return true;
        }
        if (tag.StartsWith("color="))
        {
            var value = tag[6..].Trim('"').ToString();
            if (!Color.TryParseHtml(value, out var c) && !TryNamedColor(value, out c)) return false;
            colors.Push(c);
            return true;
        }
        return false;
    }

    private static bool TryNamedColor(string name, out Color c)
    {
        c = name.ToLowerInvariant() switch
        {
            "white" => Color.White, "black" => Color.Black, "red" => Color.Red, "green" => Color.Green, "blue" => Color.Blue,
            "yellow" => Color.Yellow, "grey" or "gray" => Color.Gray, "cyan" => Color.Cyan, "magenta" => Color.Magenta,
            _ => Color.Clear,
        };
        return c != Color.Clear;
    }

    private static bool IsBlank(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000;

    /// <summary>A line may end after a hyphen or a path's separator: a folder's name breaks between its parts, never inside one.</summary>
    public static bool BreaksAfter(int cp) => cp is '-' or '/' or '\\';

    // Breaks after blanks, hyphens and path separators, between ideographs, and inside a word only when it alone is
    // too wide; then a paragraph whose last line would hold one word alone is balanced.
    private static void BreakLines(List<Item> items, float maxWidth, List<(int, int, float)> lines)
    {
        Greedy(items, 0, items.Count, maxWidth, lines);
        // An empty text, or one that ends in a hard break, has an empty line last.
        if (lines.Count == 0 || items[^1].Cp == '\n') lines.Add((items.Count, items.Count, 0));
        if (float.IsPositiveInfinity(maxWidth)) return;
        // Each paragraph on its own: a hard break ends one.
        int first = 0;
        while (first < lines.Count)
        {
            int last = first;
            while (last + 1 < lines.Count && !EndsWithNewline(items, lines[last])) last++;
            if (last > first) StartLastSentence(items, last, maxWidth, lines);
            if (last > first && LoneWord(items, lines[last])) last = Balance(items, first, last, maxWidth, lines);
            first = last + 1;
        }
    }

    /// <summary>
    /// The widest box, no wider than the paragraph's, in which it keeps its number of lines, cuts no
    /// word and leaves no word alone on its last line: as few words as will do move down.
    /// </summary>
    private static int Balance(List<Item> items, int first, int last, float maxWidth, List<(int, int, float)> lines)
    {
        int start = lines[first].Item1, end = lines[last].Item2, count = last - first + 1;
        if (end <= start) return last;
        var trial = new List<(int, int, float)>();
        float widest = 0;
        for (int i = first; i <= last; i++) widest = MathF.Max(widest, lines[i].Item3);
        bool Fits(float w, bool lone)
        {
            trial.Clear();
            Greedy(items, start, end, w, trial);
            return trial.Count == count && !trial.Any(l => CutsWord(items, l)) && (lone || !LoneWord(items, trial[^1]));
        }
        // The narrowest box that keeps the lines: the most even the paragraph gets.
        float lo = 0, hi = widest;
        for (int step = 0; step < 16 && hi - lo > 0.5f; step++)
        {
            float w = (lo + hi) / 2;
            if (Fits(w, lone: true)) hi = w; else lo = w;
        }
        if (!Fits(hi, lone: false)) return last;
        // From there the widest that still gives the last word company.
        float good = hi, bad = widest;
        for (int step = 0; step < 16 && bad - good > 0.5f; step++)
        {
            float w = (good + bad) / 2;
            if (Fits(w, lone: false)) good = w; else bad = w;
        }
        Fits(good, lone: false);
        lines.RemoveRange(first, count);
        lines.InsertRange(first, trial);
        return last;
    }

    private static bool EndsSentence(int cp) => cp is '.' or '!' or '?' or '\u06D4' or '\u061F' or '\u0964';

    /// <summary>
    /// A short last line whose sentence began on the line above: that sentence moves down whole when
    /// it fits, so a break falls between sentences ("...cannot be read. / It is kept in"), not
    /// inside the last one, and the count of lines stays.
    /// </summary>
    private static void StartLastSentence(List<Item> items, int last, float maxWidth, List<(int, int, float)> lines)
    {
        var (start, end, _) = lines[last - 1];
        if (lines[last].Item3 > maxWidth / 3 || EndsWithNewline(items, lines[last - 1])) return;
        int next = -1;
        for (int i = end - 1; i > start && next < 0; i--)
            if (IsBlank(items[i].Cp) && EndsSentence(items[i - 1].Cp)) next = i + 1;
        if (next < 0) return;
        while (next < end && IsBlank(items[next].Cp)) next++;
        // The line above already ends its sentence.
        if (next >= end) return;
        var trial = new List<(int, int, float)>();
        Greedy(items, start, next, maxWidth, trial);
        if (trial.Count != 1) return;
        Greedy(items, next, lines[last].Item2, maxWidth, trial);
        // Nor one short piece for another: the line above stays the longer.
        if (trial.Count != 2 || trial[0].Item3 < trial[1].Item3) return;
        lines.RemoveRange(last - 1, 2);
        lines.InsertRange(last - 1, trial);
    }

    private static bool EndsWithNewline(List<Item> items, (int start, int end, float width) line)
        => line.end > line.start && items[line.end - 1].Cp == '\n';

    // A line of one word: no blank inside it once its trailing blanks are left off.
    private static bool LoneWord(List<Item> items, (int start, int end, float width) line)
    {
        int end = line.end;
        while (end > line.start && (IsBlank(items[end - 1].Cp) || items[end - 1].Cp == '\n')) end--;
        for (int i = line.start; i < end; i++) if (IsBlank(items[i].Cp)) return false;
        return end > line.start;
    }

    // A line that ends inside a word: the next character is no blank and the last one no break.
    private static bool CutsWord(List<Item> items, (int start, int end, float width) line)
    {
        if (line.end >= items.Count || line.end <= line.start) return false;
        int before = items[line.end - 1].Cp;
        return !IsBlank(before) && !BreaksAfter(before) && before != '\n' && !(before >= 0x2E80 && before <= 0x9FFF)
            && !(items[line.end].Cp >= 0x2E80 && items[line.end].Cp <= 0x9FFF);
    }

    private static void Greedy(List<Item> items, int from, int to, float maxWidth, List<(int, int, float)> lines)
    {
        int start = from, lastBreak = -1;
        float width = 0;
        for (int i = from; i < to; i++)
        {
            var it = items[i];
            if (it.Cp == '\n')
            {
                lines.Add((start, i + 1, TrimmedWidth(items, start, i)));
                start = i + 1; width = 0; lastBreak = -1;
                continue;
            }
            if (!IsBlank(it.Cp) && width + it.Advance > maxWidth + 0.01f && i > start && ClusterCut(items, start, i) > start)
            {
                int cut = lastBreak > start ? lastBreak : ClusterCut(items, start, i);
                lines.Add((start, cut, TrimmedWidth(items, start, cut)));
                start = cut;
                width = 0;
                for (int k = start; k < i; k++) width += items[k].Advance;
                lastBreak = -1;
                int inner = ClusterCut(items, start, i);
                if (width + it.Advance > maxWidth + 0.01f && inner > start)
                {
                    lines.Add((start, inner, TrimmedWidth(items, start, inner)));
                    start = inner;
                    width = 0;
                    for (int k = start; k < i; k++) width += items[k].Advance;
                }
            }
            width += it.Advance;
            if (IsBlank(it.Cp) || BreaksAfter(it.Cp) || it.Cp >= 0x2E80 && it.Cp <= 0x9FFF) lastBreak = i + 1;
        }
        if (start < to) lines.Add((start, to, TrimmedWidth(items, start, to)));
    }

    // A word too wide for the line is cut before the cluster that holds item i, never inside one.
    private static int ClusterCut(List<Item> items, int start, int i)
    {
        while (i > start && !items[i].ClusterStart) i--;
        return i;
    }

    private static float TrimmedWidth(List<Item> items, int start, int end)
    {
        while (end > start && (IsBlank(items[end - 1].Cp) || items[end - 1].Cp == '\n')) end--;
        float w = 0;
        for (int i = start; i < end; i++) w += items[i].Advance;
        return w;
    }
}
