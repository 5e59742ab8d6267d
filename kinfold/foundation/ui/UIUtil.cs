using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.HUD;
using OrvaStandardExt.Localize;

namespace OrvaStandardExt;

/// <summary>
/// The foundation's UI toolbox: filling a label that may be localised, mirroring alignment and
/// anchors for right-to-left layouts, rich-text styling and text measuring.
/// </summary>
public static class UIUtil
{
    /// <summary>
    /// Fills a label. On a localised label an English sentence becomes its key (and shows its
    /// translation); anything else (a number, nothing, a name in Arabic letters) is shown as
    /// written and drops the old key, so the next language change keeps it. Without a localiser
    /// the label shows the value.
    /// </summary>
    public static void SetText(Text? label, string? value)
    {
        if (label == null)
        {
            Log.Error("SetText: the label is missing");
            return;
        }
        value ??= "";
        var localizer = label.GetComponent<UITextLocalizer>();
        if (localizer == null) label.Value = value;
        else if (UTILES.IsLocalizable(value)) localizer.key = value;
        else localizer.SetPlainText(value);
    }

    public static void SetTextValue(Text? label, string? value) => SetText(label, value);

    /// <summary>Left alignments become the matching right ones; others stay.</summary>
    public static void RightAlightText(Text? label)
    {
        if (label == null) return;
        label.Alignment = label.Alignment switch
        {
            TextAnchor.UpperLeft => TextAnchor.UpperRight,
            TextAnchor.MiddleLeft => TextAnchor.MiddleRight,
            TextAnchor.LowerLeft => TextAnchor.LowerRight,
            var a => a,
        };
    }

    /// <summary>Right alignments become the matching left ones; others stay.</summary>
    public static void LeftAlightText(Text? label)
    {
        if (label == null) return;
        label.Alignment = label.Alignment switch
        {
            TextAnchor.UpperRight => TextAnchor.UpperLeft,
            TextAnchor.MiddleRight => TextAnchor.MiddleLeft,
            TextAnchor.LowerRight => TextAnchor.LowerLeft,
            var a => a,
        };
    }

    /// <summary>Right alignment for a right-to-left direction, left alignment otherwise; centred alignments stay.</summary>
    public static void AlignTextFor(Text? label, LanguageDir dir)
    {
        if (dir == LanguageDir.RightToLeft) RightAlightText(label);
        else LeftAlightText(label);
    }

    /// <summary>Mirrors the anchors across the parent's vertical centre line.</summary>
    public static void FlipAnchorHorizontaly(RectTransform? rt)
    {
        if (rt == null) return;
        var min = rt.AnchorMin;
        var max = rt.AnchorMax;
        rt.AnchorMin = new Vector2(1 - max.X, min.Y);
        rt.AnchorMax = new Vector2(1 - min.X, max.Y);
    }

    public static string? Styling(string? text, FontStyle style)
    {
        if (string.IsNullOrEmpty(text)) return text;
        return style switch
        {
            FontStyle.Bold => "<b>" + text + "</b>",
            FontStyle.Italic => "<i>" + text + "</i>",
            FontStyle.BoldAndItalic => "<b><i>" + text + "</i></b>",
            _ => text,
        };
    }

    public static string? Styling(string? text, bool bold, bool italic)
        => Styling(text, bold && italic ? FontStyle.BoldAndItalic : bold ? FontStyle.Bold : italic ? FontStyle.Italic : FontStyle.Normal);

    public static string? Styling(string? text, Color color, bool bold, bool italic)
    {
        if (string.IsNullOrEmpty(text)) return text;
        return Styling(COLORUTILES.Coloring(text, (Color32)color), bold, italic);
    }

    public static float GetAlpha(Graphic? graphic) => graphic == null ? 0 : graphic.Color.A;

    public static void SetAlpha(Graphic? graphic, float alpha)
    {
        if (graphic != null) graphic.Color = graphic.Color.WithAlpha(alpha);
    }

    /// <summary>Fades the object in or out through its panel fade, adding one when it has none.</summary>
    public static void SetFadeEnable(GameObject? go, bool enabled)
    {
        if (go == null) { Log.Error("SetFadeEnable: the object is missing"); return; }
        go.GetOrAddComponent<PanelFadeEffect>().Enabled = enabled;
    }

    public static void SetFadeEnable(Transform? t, bool enabled) => SetFadeEnable(t == null ? null : t.GameObject, enabled);

    /// <summary>Sets the object's panel alpha, adding the component when it has none.</summary>
    public static void SetPanelAlpha(GameObject? go, float alpha)
    {
        if (go == null) { Log.Error("SetPanelAlpha: the object is missing"); return; }
        go.GetOrAddComponent<PanelAlphaEffect>().Alpha = alpha;
    }

    public static void SetPanelAlpha(Transform? t, float alpha) => SetPanelAlpha(t == null ? null : t.GameObject, alpha);

    /// <summary>The sum of the advances of the characters the font has at that size and style; others count 0.</summary>
    public static float GetTextWidth(string? text, Font? font, float size, FontStyle style)
    {
        if (string.IsNullOrEmpty(text) || font == null) return 0;
        var face = font.Variant(style) ?? font;
        float w = 0;
        foreach (var cp in Codepoints(text))
            if (face.File.HasGlyph(cp)) w += Advance(face, cp, size);
        return w;
    }

    /// <summary>
    /// The box a text takes: the widest line plus 4 (a character the font lacks counts 10 wide),
    /// and the sum over the lines of the line's height plus 4.
    /// </summary>
    public static Vector2 GetTextSize(string? text, Font? font, float size, FontStyle style)
    {
        if (font == null) return new Vector2(4, 0);
        var face = font.Variant(style) ?? font;
        float width = 0, height = 0;
        foreach (var line in (text ?? "").Split(LineBreaks, StringSplitOptions.None))
        {
            float w = 0, h = 0;
            foreach (var cp in Codepoints(line))
            {
                if (face.File.HasGlyph(cp)) { w += Advance(face, cp, size); h = MathF.Max(h, size); }
                else w += 10;
            }
            width = MathF.Max(width, w);
            height += h + 4;
        }
        return new Vector2(width + 4, height);
    }

    private static readonly string[] LineBreaks = { "\r\n", "\r", "\n" };

    private static float Advance(Font face, int cp, float size) => face.File.Advance(face.File.GlyphIndex(cp)) * face.Scale(size);

    private static IEnumerable<int> Codepoints(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { yield return char.ConvertToUtf32(s[i], s[i + 1]); i++; }
            else yield return s[i];
        }
    }

    /// <summary>
    /// A world position as a position in the canvas: the camera's viewport position scaled by the
    /// canvas's size offset, measured from the canvas's pivot.
    /// </summary>
    public static Vector2 WorldToCanvasPosition(RectTransform? canvas, Camera? camera, Vector3 position)
    {
        if (canvas == null || camera == null)
        {
            Log.Error("WorldToCanvasPosition: the canvas or the camera is missing");
            return Vector2.Zero;
        }
        var v = camera.WorldToViewportPoint(position);
        var s = canvas.SizeDelta;
        var pivot = canvas.Pivot;
        return new Vector2(v.X * s.X - s.X * pivot.X, v.Y * s.Y - s.Y * pivot.Y);
    }

    /// <summary>Whether the pointer is over a UI element.</summary>
    public static bool IsPointerOverGameObject() => EventSystem.Current?.IsPointerOverGameObject() ?? EventSystem.IsPointerOverUI(Input.MousePosition);
}
