using Kinfold.Engine.UI;
using OrvaStandardExt.Arabize;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests;

/// <summary>Whether a text shows all of itself in its rectangle.</summary>
public static class TextFit
{
    /// <summary>The game's five languages, for a table of cases.</summary>
    public static TheoryData<LanguageCode> Languages => new() { LanguageCode.EN, LanguageCode.AR, LanguageCode.UR, LanguageCode.HI, LanguageCode.FIL };

    /// <summary>
    /// Wrapped at the rectangle's width, the text needs more lines than the rectangle's height
    /// holds, or one word is wider than it. The first line always shows, so a single line taller than
    /// a slim rectangle does not count.
    /// </summary>
    public static bool Spills(UniversalText t)
    {
        var r = t.RectTransform.Rect;
        bool wraps = t.HorizontalOverflow == HorizontalWrapMode.Wrap;
        var need = TextGenerator.Measure(t.DisplayText, t.EffectiveFont, t.FontSize, t.FontStyle, t.SupportRichText,
            wraps ? r.Width : float.PositiveInfinity, t.LineSpacing);
        bool tooWide = need.X > r.Width + 0.5f;
        var line = TextGenerator.Measure(t.DisplayText.Split('\n')[0], t.EffectiveFont, t.FontSize, t.FontStyle, t.SupportRichText,
            float.PositiveInfinity, t.LineSpacing);
        bool tooTall = t.VerticalOverflow == VerticalWrapMode.Truncate && need.Y > MathF.Max(r.Height, line.Y) + 0.5f;
        return tooWide || tooTall;
    }
}
