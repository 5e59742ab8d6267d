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
/// One laid-out character: the pen position on its baseline (<see cref="Origin"/>, local units,
/// y up), its advance and the face it is drawn with. Derived text elements may move, reorder or
/// replace these before drawing; the bitmap is placed from <see cref="Origin"/> and <see cref="Codepoint"/>.
/// </summary>
public struct GlyphQuad
{
    /// <summary>Index of the character in the element's text (UTF-16, tags included).</summary>
    public int CharIndex;
    public int Codepoint;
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
            var b = Font.File.Box(Font.File.GlyphIndex(Codepoint));
            float s = Font.Scale(Size);
            return Rect.MinMax(Origin.X + b.xMin * s, Origin.Y + b.yMin * s, Origin.X + b.xMax * s, Origin.Y + b.yMax * s);
        }
    }

    public readonly bool IsBlank => Codepoint == ' ' || Codepoint == '\t' || Codepoint == 0xA0 || Font.File.Box(Font.File.GlyphIndex(Codepoint)) == default;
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

    public void Clear() { Glyphs.Clear(); Lines.Clear(); Size = default; TotalLines = 0; }
}

/// <summary>Text layout from font metrics: rich-text runs, kerning, line breaking, alignment, truncation.</summary>
public static class TextGenerator
{
    private struct Item
    {
        public int Cp, Index;
        public Font Font;
        public float Advance;
        public Color32 Color;
        public bool FauxBold, FauxItalic;
    }

    [ThreadStatic] private static List<Item>? itemsCache;
    [ThreadStatic] private static List<(int start, int end, float width)>? linesCache;

    /// <summary>Lays <paramref name="text"/> out inside <paramref name="rect"/> (local units, y up) into <paramref name="into"/>.</summary>
    public static void Generate(string? text, in TextSettings s, Rect rect, TextLayout into)
    {
        into.Clear();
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
                if (it.Cp == '\n') continue;
                into.Glyphs.Add(new GlyphQuad
                {
                    CharIndex = it.Index, Codepoint = it.Cp, Font = it.Font, Size = size, Origin = new Vector2(x, baseline),
                    Advance = it.Advance, Color = it.Color, FauxBold = it.FauxBold, FauxItalic = it.FauxItalic, Line = li,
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
            if (cp == '\n') { adv = 0; glyph = -1; }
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
                FauxBold = fauxBold, FauxItalic = fauxItalic,
            });
            prevFont = f;
            prevGlyph = glyph;
        }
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

    // Breaks after blanks and hyphens, between ideographs, and inside a word only when it alone is too wide.
    private static void BreakLines(List<Item> items, float maxWidth, List<(int, int, float)> lines)
    {
        int start = 0, lastBreak = -1;
        float width = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Cp == '\n')
            {
                lines.Add((start, i + 1, TrimmedWidth(items, start, i)));
                start = i + 1; width = 0; lastBreak = -1;
                continue;
            }
            if (!IsBlank(it.Cp) && width + it.Advance > maxWidth + 0.01f && i > start)
            {
                int cut = lastBreak > start ? lastBreak : i;
                lines.Add((start, cut, TrimmedWidth(items, start, cut)));
                start = cut;
                width = 0;
                for (int k = start; k < i; k++) width += items[k].Advance;
                lastBreak = -1;
                if (width + it.Advance > maxWidth + 0.01f && i > start)
                {
                    lines.Add((start, i, TrimmedWidth(items, start, i)));
                    start = i; width = 0;
                }
            }
            width += it.Advance;
            if (IsBlank(it.Cp) || it.Cp == '-' || it.Cp >= 0x2E80 && it.Cp <= 0x9FFF) lastBreak = i + 1;
        }
        if (start < items.Count || lines.Count == 0 || items.Count > 0 && items[^1].Cp == '\n')
            lines.Add((start, items.Count, TrimmedWidth(items, start, items.Count)));
    }

    private static float TrimmedWidth(List<Item> items, int start, int end)
    {
        while (end > start && (IsBlank(items[end - 1].Cp) || items[end - 1].Cp == '\n')) end--;
        float w = 0;
        for (int i = start; i < end; i++) w += items[i].Advance;
        return w;
    }
}
