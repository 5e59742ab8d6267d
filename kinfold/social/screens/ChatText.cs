using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// Other players' words on a label: written as plain characters (no rich-text tags, never a
/// localisation key), cut to a bounded length, and fitted to a number of lines with "…".
/// </summary>
public static class ChatText
{
    public const string Ellipsis = "…";
    /// <summary>A row lays out at most this many characters of a message; the record keeps them all.</summary>
    public const int MaxMessageChars = 1000;
    /// <summary>A row shows at most this many characters of a name.</summary>
    public const int MaxNameChars = 40;

    /// <summary>The first <paramref name="max"/> characters of <paramref name="text"/>, ending with "…" when cut.</summary>
    public static string Clip(string? text, int max)
    {
        text ??= "";
        if (text.Length <= max) return text;
        int cut = SafeCut(text, max);
        return text[..cut] + Ellipsis;
    }

    /// <summary>
    /// A player's name as every screen shows it: a made-up guest name in the UI language's words
    /// (as the player's own card shows it), cut to <see cref="MaxNameChars"/>.
    /// </summary>
    public static string Name(string? name) => Clip(Profile.ShownName(name), MaxNameChars);

    // A cut never splits a surrogate pair.
    private static int SafeCut(string text, int at)
    {
        at = Math.Clamp(at, 0, text.Length);
        if (at > 0 && at < text.Length && char.IsLowSurrogate(text[at]) && char.IsHighSurrogate(text[at - 1])) at--;
        return at;
    }

    /// <summary>Shows <paramref name="value"/> as written: rich text off, any localiser told it is plain text.</summary>
    public static void SetPlain(Text? label, string? value)
    {
        if (label == null) return;
        label.SupportRichText = false;
        value ??= "";
        if (label.GetComponent<UITextLocalizer>() is { } localizer) localizer.SetPlainText(value);
        else label.Value = value;
    }

    /// <summary>
    /// Shows <paramref name="text"/> (clipped to <see cref="MaxMessageChars"/>) as plain text in at
    /// most <paramref name="maxLines"/> lines of the label's rectangle, cut with "…" when longer.
    /// </summary>
    public static void SetFitted(Text? label, string? text, int maxLines)
    {
        if (label == null) return;
        var clipped = Clip(text, MaxMessageChars);
        SetPlain(label, clipped);
        if (Lines(label) <= maxLines) return;
        // The longest start of the text that, with "…", still fits.
        int lo = 0, hi = clipped.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            label.Value = clipped[..SafeCut(clipped, mid)].TrimEnd() + Ellipsis;
            if (Lines(label) <= maxLines) lo = mid;
            else hi = mid - 1;
        }
        SetPlain(label, clipped[..SafeCut(clipped, lo)].TrimEnd() + Ellipsis);
    }

    private static int Lines(Text label) => label.Layout.TotalLines;

    /// <summary>
    /// A text that breaks into two lines is broken where both lines come out about as wide, so no
    /// word ends alone on the second; one line, or more than two, stays as it is.
    /// </summary>
    public static void BalanceLines(Text? label)
    {
        if (label != null && Balanced(label) is { } two) SetPlain(label, two);
    }

    /// <summary>The label's text broken into two lines about as wide, or null when it is not on two lines or cannot be.</summary>
    public static string? Balanced(Text label)
    {
        if (Lines(label) != 2) return null;
        var text = label.Value;
        float room = ((RectTransform)label.Transform).Rect.Width;
        int best = -1;
        float bestWidth = float.MaxValue;
        for (int i = text.IndexOf(' '); i > 0; i = text.IndexOf(' ', i + 1))
        {
            float a = Width(label, text[..i].TrimEnd()), b = Width(label, text[(i + 1)..].TrimStart());
            float wider = MathF.Max(a, b);
            if (wider <= room && wider < bestWidth) (best, bestWidth) = (i, wider);
        }
        return best < 0 ? null : text[..best].TrimEnd() + "\n" + text[(best + 1)..].TrimStart();
    }

    private static float Width(Text label, string part)
        => TextGenerator.Measure(part, label.EffectiveFont, label.FontSize, label.FontStyle, false).X;
}

/// <summary>
/// Keeps a localised title that wraps onto two lines broken where both come out about as wide, so
/// no word is left alone on the second line; each new translation is balanced again.
/// </summary>
public class BalancedTitle : GameBehaviour
{
    private Text? label;
    private string? balanced;

    protected override void LateUpdate()
    {
        label ??= GetComponent<Text>();
        if (label == null || ReferenceEquals(label.Value, balanced) || label.Value.Contains('\n')) return;
        balanced = ChatText.Balanced(label);
        if (balanced != null) label.Value = balanced;
    }
}
