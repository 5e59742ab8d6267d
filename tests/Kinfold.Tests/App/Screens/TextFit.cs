using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Arabize;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests;

/// <summary>Whether a text shows all of itself in its rectangle.</summary>
public static class TextFit
{
    /// <summary>The game's five languages, for a table of cases.</summary>
    public static TheoryData<LanguageCode> Languages => new() { LanguageCode.EN, LanguageCode.AR, LanguageCode.UR, LanguageCode.HI, LanguageCode.FIL };

    /// <summary>Each language on the reference screen and on the 4:3 one that squeezes the pages that resize.</summary>
    public static TheoryData<LanguageCode, int, int> LanguagesOnBothScreens
    {
        get
        {
            var cases = new TheoryData<LanguageCode, int, int>();
            foreach (var language in new[] { LanguageCode.EN, LanguageCode.AR, LanguageCode.UR, LanguageCode.HI, LanguageCode.FIL })
                foreach (var (w, h) in new[] { (1280, 720), (1024, 768) }) cases.Add(language, w, h);
            return cases;
        }
    }

    /// <summary>The shown texts under <paramref name="root"/> that do not show whole, named for the failure message.</summary>
    public static List<string> Spilling(GameObject root)
        => root.GetComponentsInChildren<UniversalText>()
            .Where(t => t.GameObject.ActiveInHierarchy && t.Enabled && t.DisplayText.Length > 0 && Spills(t))
            .Select(t => $"{t.Name} under {t.Transform.Parent?.Name}: \"{t.Value}\" at {t.FittedSize:0.#}{(t.Ellipsized ? " cut" : "")}").ToList();

    /// <summary>
    /// The box did not show the text whole at its drawn size: lines it could not show (cut silently,
    /// or ending in "…": a text of the game's own needs no cut), or, wrapped at the rectangle's
    /// width, one word wider than it (unwrapped: the line wider than it).
    /// </summary>
    public static bool Spills(UniversalText t) => t.Ellipsized || Cuts(t);

    /// <summary>
    /// The box cut what a player wrote (a name): lines lost with no "…", or a line wider than the
    /// box, which its edge cuts mid-word. A "…" after the text's smallest size is its fair end.
    /// </summary>
    public static bool Cuts(UniversalText t)
    {
        if (t.LostWords) return true;
        var r = t.RectTransform.Rect;
        bool wraps = t.HorizontalOverflow == HorizontalWrapMode.Wrap;
        var need = TextGenerator.Measure(t.DisplayText, t.EffectiveFont, t.FittedSize, t.FontStyle, t.SupportRichText,
            wraps ? r.Width : float.PositiveInfinity, t.LineSpacing);
        return need.X > r.Width + 0.5f;
    }
}
