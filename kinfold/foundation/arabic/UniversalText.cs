using System.Globalization;
using System.Text;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace OrvaStandardExt.Arabize;

public enum CharCase { normal = 0, lower = 1, upper = 2, titleCase = 3, sentenceCase = 4 }

/// <summary>
/// A text element that draws Arabic and Urdu joined and right to left over several lines with the
/// engine's left-to-right layout, and can change the case of Latin text. Hindi reaches the engine
/// in its logical order: the engine shapes Devanagari itself. Only what is drawn changes; the element's text stays.
/// Latin words inside Arabic text draw from the engine's fallback fonts, since the Arabic and Urdu
/// faces have no Latin letters.
/// </summary>
public class UniversalText : Text
{
    public CharCase charCase = CharCase.normal;
    private string _lastText = "";
    private string arabicStr = "";
    private Vector2 lastSize;
    private TextSettings lastSettings;
    private readonly TextLayout breaks = new();

    /// <summary>The display text of the last Arabic layout.</summary>
    public string ArabicFixedStr => arabicStr;

    /// <summary>The text as drawn: cased, then shaped for Arabic and Urdu.</summary>
    public string DisplayText
    {
        get
        {
            var cased = ApplyCase(Value, charCase);
            return OrvaStandardArabic.CharSetControl.HasLetterRow(cased) ? ArabicLayout(cased) : cased;
        }
    }

    // Arabic and Urdu lines are drawn in their visual order: a line's end is its left side.
    protected override bool LinesEndOnTheLeft => OrvaStandardArabic.CharSetControl.HasLetterRow(ApplyCase(Value, charCase));

    protected override void OnGlyphsBuilt(TextLayout layout)
    {
        var raw = Value;
        var display = DisplayText;
        if (display != raw) TextGenerator.Generate(display, Settings, RectTransform.Rect, layout);
        MatchFallbackWeight(layout);
    }

    // The engine draws a character its face lacks (a Latin name in Arabic) from a regular
    // fallback face; in a bold or italic element take the fallback family's face of that style,
    // moving the rest of the line by the change in width and keeping the line's alignment.
    private void MatchFallbackWeight(TextLayout layout)
    {
        var face = EffectiveFont;
        if (face == null) return;
        var style = (FontStyle)((int)FontStyle | (int)StyleOfFace(face.ResourceName));
        if (style == FontStyle.Normal) return;
        int h = (int)Alignment % 3;
        for (int li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            float shift = 0;
            int end = line.FirstGlyph + line.GlyphCount;
            for (int i = line.FirstGlyph; i < end; i++)
            {
                var g = layout.Glyphs[i];
                g.Origin.X += shift;
                if (!g.FauxBold && !g.FauxItalic && !g.Shaped && !ReferenceEquals(g.Font, face) && StyleOfFace(g.Font.ResourceName) == FontStyle.Normal
                    && g.Font.Variant(style) is { } styled && styled.File.HasGlyph(g.Codepoint))
                {
                    float advance = styled.File.Advance(styled.File.GlyphIndex(g.Codepoint)) * styled.Scale(g.Size);
                    shift += advance - g.Advance;
                    g.Font = styled;
                    g.Advance = advance;
                }
                layout.Glyphs[i] = g;
            }
            if (shift == 0) continue;
            float back = h == 1 ? shift / 2 : h == 2 ? shift : 0;
            if (back != 0)
                for (int i = line.FirstGlyph; i < end; i++)
                {
                    var g = layout.Glyphs[i];
                    g.Origin.X -= back;
                    layout.Glyphs[i] = g;
                }
            line.Width += shift;
            layout.Lines[li] = line;
        }
    }

    private static FontStyle StyleOfFace(string resourceName)
    {
        if (resourceName.EndsWith("-BoldItalic", StringComparison.Ordinal)) return FontStyle.BoldAndItalic;
        if (resourceName.EndsWith("-Bold", StringComparison.Ordinal)) return FontStyle.Bold;
        if (resourceName.EndsWith("-Italic", StringComparison.Ordinal)) return FontStyle.Italic;
        return FontStyle.Normal;
    }

    // A capital to begin the text (a letter a-z) and after each full stop and the spaces after it.
    private static string SentenceCase(string lower)
    {
        var sb = new StringBuilder(lower);
        if (sb.Length > 0 && sb[0] is >= 'a' and <= 'z') sb[0] = char.ToUpper(sb[0], CultureInfo.CurrentCulture);
        for (int i = 0; i < sb.Length; i++)
        {
            if (sb[i] != '.') continue;
            int k = i + 1;
            while (k < sb.Length && char.IsWhiteSpace(sb[k])) k++;
            // A stop needs a space after it and something after the spaces.
            if (k == i + 1 || k >= sb.Length) continue;
            sb[k] = char.ToUpper(sb[k], CultureInfo.CurrentCulture);
            i = k;
        }
        return sb.ToString();
    }

    public static string ApplyCase(string text, CharCase mode) => mode switch
    {
        CharCase.lower => text.ToLower(CultureInfo.CurrentCulture),
        CharCase.upper => text.ToUpper(CultureInfo.CurrentCulture),
        CharCase.titleCase => CultureInfo.CurrentCulture.TextInfo.ToTitleCase(text),
        CharCase.sentenceCase => SentenceCase(text.ToLower(CultureInfo.CurrentCulture)),
        _ => text,
    };

    // Words are shaped one by one, the joined text is broken into lines as the element lays it
    // out, and each line's words are then put in right-to-left order, top line first. Rich-text
    // tags are not shaped: only the text between them is, and every piece keeps its own tags.
    private string ArabicLayout(string text)
    {
        var size = RectTransform.Rect.Size;
        var settings = Settings;
        // A new font, size or style moves the line breaks as much as a new rectangle does.
        bool sameBreaks = ReferenceEquals(settings.Font, lastSettings.Font) && settings.FontSize == lastSettings.FontSize
            && settings.FontStyle == lastSettings.FontStyle && settings.HorizontalOverflow == lastSettings.HorizontalOverflow
            && settings.RichText == lastSettings.RichText;
        if (text == _lastText && sameBreaks && Vector2.DistanceSquared(size, lastSize) < 1e-10f) return arabicStr;
        bool rich = settings.RichText;
        var runs = new List<StyledRuns.Run>();
        StyledRuns.Split(text, rich, new List<string>(), runs);
        var words = StyledRuns.Words(runs);
        foreach (var word in words) ShapeWord(word);
        var joined = StyledRuns.Join(words);

        // Every line is broken here, also those the box cannot show: the drawn layout cuts those,
        // and a layout that kept only the lines that fit would run its last line to the text's end.
        var breakSettings = settings;
        breakSettings.VerticalOverflow = VerticalWrapMode.Overflow;
        TextGenerator.Generate(joined, breakSettings, RectTransform.Rect, breaks);
        var lines = breaks.Lines;
        var flipped = new string[lines.Count];
        var open = new List<string>();
        for (int li = 0; li < lines.Count; li++)
        {
            // The first line also takes the tags in front of its first character.
            int start = li == 0 ? 0 : Math.Min(lines[li].StartCharIdx, joined.Length);
            int end = li + 1 < lines.Count ? Math.Min(lines[li + 1].StartCharIdx, joined.Length) : joined.Length;
            var lineRuns = new List<StyledRuns.Run>();
            StyledRuns.Split(joined.Substring(start, Math.Max(0, end - start)), rich, open, lineRuns);
            StyledRuns.Trim(lineRuns);
            flipped[li] = VisualLine(StyledRuns.Words(lineRuns));
        }
        var sb = new StringBuilder(joined.Length + 8);
        for (int li = flipped.Length - 1; li >= 0; li--)
        {
            if (sb.Length > 0) sb.Insert(0, '\n');
            sb.Insert(0, flipped[li]);
        }
        arabicStr = sb.ToString();
        _lastText = text;
        lastSize = size;
        lastSettings = settings;
        return arabicStr;
    }

    // One line's words, each Arabic word already shaped and right to left, put in visual order:
    // an Arabic word is one right-to-left unit, every other character one unit of its own type,
    // so Latin names and numbers keep their inner order and punctuation goes where the
    // bidirectional algorithm puts it. Each character keeps the tags of its piece.
    private static string VisualLine(List<List<StyledRuns.Run>> words)
    {
        var units = new List<(string text, string open, string close, bool arabic)>();
        var classes = new List<BidiLine.Cls>();
        for (int w = 0; w < words.Count; w++)
        {
            if (w > 0) { units.Add((" ", "", "", false)); classes.Add(BidiLine.Cls.WS); }
            var word = words[w];
            if (word.Any(r => r.Text.Any(c => BidiLine.ClassOf(c) is BidiLine.Cls.AL or BidiLine.Cls.R)))
            {
                var sb = new StringBuilder();
                foreach (var run in word) run.AppendTo(sb);
                units.Add((sb.ToString(), "", "", true));
                classes.Add(BidiLine.Cls.AL);
                continue;
            }
            foreach (var run in word)
                for (int i = 0; i < run.Text.Length; i++)
                {
                    int len = char.IsSurrogatePair(run.Text, i) ? 2 : 1;
                    units.Add((run.Text.Substring(i, len), run.Open, run.Close, false));
                    classes.Add(BidiLine.ClassOf(char.ConvertToUtf32(run.Text, i)));
                    i += len - 1;
                }
        }
        var levels = BidiLine.Levels(classes.ToArray());
        var line = new StringBuilder();
        string open = "", close = "";
        foreach (int u in BidiLine.VisualOrder(levels))
        {
            var unit = units[u];
            if (unit.open != open || unit.close != close)
            {
                line.Append(close).Append(unit.open);
                (open, close) = (unit.open, unit.close);
            }
            line.Append(!unit.arabic && levels[u] % 2 == 1 && unit.text.Length == 1 ? BidiLine.Mirror(unit.text[0]).ToString() : unit.text);
        }
        return line.Append(close).ToString();
    }

    // Shapes each piece of one word; in a right-to-left word the pieces trade places as its letters do.
    private static void ShapeWord(List<StyledRuns.Run> word)
    {
        bool rightToLeft = word.Count > 1 && OrvaStandardArabic.CharSetControl.HasLetterRow(string.Concat(word.Select(r => r.Text)));
        for (int i = 0; i < word.Count; i++) word[i] = word[i].WithText(UTILES.ToArabic(word[i].Text));
        if (rightToLeft) word.Reverse();
    }

    /// <summary>
    /// Moves the Devanagari vowel sign i (U+093F) before the consonant it follows, and before a
    /// consonant with a nukta as a whole; a sign at a word's end stays. For a renderer that cannot
    /// shape: text the engine draws must not pass through it, since its shaper does this itself.
    /// </summary>
    public static string HindiFixer(string text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains('\u093F')) return text;
        var words = text.Split(' ');
        for (int w = 0; w < words.Length; w++)
        {
            if (!words[w].Contains('\u093F')) continue;
            var chars = words[w].ToCharArray();
            for (int i = 1; i <= chars.Length - 2; i++)
            {
                if (chars[i] != '\u093F') continue;
                if (chars[i - 1] == '\u093C' && i >= 2)
                {
                    // consonant, nukta, sign -> sign, consonant, nukta
                    (chars[i - 2], chars[i - 1], chars[i]) = ('\u093F', chars[i - 2], '\u093C');
                }
                else (chars[i - 1], chars[i]) = (chars[i], chars[i - 1]);
            }
            words[w] = new string(chars);
        }
        return string.Join(' ', words);
    }
}
