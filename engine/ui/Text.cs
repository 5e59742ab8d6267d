namespace Kinfold.Engine.UI;

/// <summary>
/// A text element laid out from its font file. Every setting is settable at run time and marks
/// the layout dirty. Derived elements override <see cref="Value"/> or <see cref="OnGlyphsBuilt"/>
/// to rewrite the laid-out glyphs (reorder lines, swap characters) before they are drawn.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    /// <summary>The control-map state counting the viramas drawn visibly before a consonant, where a conjunct or half form belongs.</summary>
    public const string ViramasState = "text-viramas";
    /// <summary>The control-map state counting the glyphs of shaped runs the shown texts draw.</summary>
    public const string ShapedState = "text-shaped";

    static Text()
    {
        ControlMap.States.TryAdd(ViramasState, () => CountShown(VisibleViramaBeforeConsonant).ToString(System.Globalization.CultureInfo.InvariantCulture));
        ControlMap.States.TryAdd(ShapedState, () => CountShown((_, g) => g.Shaped).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static int CountShown(Func<Text, GlyphQuad, bool> which)
    {
        int n = 0;
        foreach (var t in FindObjectsOfType<Text>())
            if (t.IsActiveAndEnabled)
                foreach (var g in t.Layout.Glyphs)
                    if (which(t, g)) n++;
        return n;
    }

    // The virama's own glyph where the text has a virama followed by a consonant.
    private static bool VisibleViramaBeforeConsonant(Text t, GlyphQuad g)
    {
        const int virama = 0x094D;
        // Only a Devanagari cluster can hold one; the rest of the screen is passed over cheaply.
        if (g.Codepoint is < 0x0900 or > 0x097F) return false;
        if (g.GlyphIndex != g.Font.File.GlyphIndex(virama) || !g.Font.File.HasGlyph(virama)) return false;
        var s = t.Layout.Text;
        for (int i = g.CharIndex; i + 1 < s.Length && (i == g.CharIndex || !IsConsonant(s[i])); i++)
            if (s[i] == virama) return IsConsonant(s[i + 1]);
        return false;
    }

    private static bool IsConsonant(char c) => c is >= '\u0915' and <= '\u0939' or >= '\u0958' and <= '\u095F';

    private string text = "";
    private Font? font;
    private float fontSize = 14;
    private FontStyle fontStyle;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    private float lineSpacing = 1f;
    private bool richText = true;
    private TextLayout layout = new();
    private bool layoutDirty = true;
    private Rect layoutRect;
    private int layoutVersion;
    private Vector2? preferredCache;
    private float fittedSize;

    /// <summary>Raised after the text changed through the setter.</summary>
    public UIEvent<string> OnTextChanged = new();
    /// <summary>Raised after any setting (text, font, style, size, alignment, wrapping, spacing) changed.</summary>
    public UIEvent OnSettingsChanged = new();

    /// <summary>The text (the class's name cannot be its member's); a derived element may transform it on the way in.</summary>
    public virtual string Value
    {
        get => text;
        set
        {
            value ??= "";
            if (text == value) return;
            text = value;
            Invalidate();
            OnTextChanged.Invoke(text);
        }
    }

    /// <summary>The font; null means the default font.</summary>
    public Font? Font { get => font; set { if (!ReferenceEquals(font, value)) { font = value; Invalidate(); } } }
    /// <summary>Em size in canvas units.</summary>
    public float FontSize { get => fontSize; set { value = MathF.Max(0, value); if (fontSize != value) { fontSize = value; Invalidate(); } } }
    public FontStyle FontStyle { get => fontStyle; set { if (fontStyle != value) { fontStyle = value; Invalidate(); } } }
    public TextAnchor Alignment { get => alignment; set { if (alignment != value) { alignment = value; Invalidate(false); } } }
    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set { if (horizontalOverflow != value) { horizontalOverflow = value; Invalidate(); } } }
    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set { if (verticalOverflow != value) { verticalOverflow = value; Invalidate(); } } }
    /// <summary>Multiplier of the font's line height between baselines.</summary>
    public float LineSpacing { get => lineSpacing; set { if (lineSpacing != value) { lineSpacing = value; Invalidate(); } } }
    public bool SupportRichText { get => richText; set { if (richText != value) { richText = value; Invalidate(); } } }

    public override Color Color { get => base.Color; set { if (base.Color != value) { base.Color = value; layoutDirty = true; } } }

    public Font? EffectiveFont => font ?? Font.Default;

    /// <summary>The settings the layout uses (at the size the text was fitted to its box).</summary>
    public TextSettings Settings => new()
    {
        Font = EffectiveFont, FontSize = fittedSize > 0 ? fittedSize : fontSize, FontStyle = fontStyle, Color = Color, Alignment = alignment,
        HorizontalOverflow = horizontalOverflow, VerticalOverflow = verticalOverflow, LineSpacing = lineSpacing, RichText = richText,
    };

    /// <summary>The laid-out glyphs and lines for the current rectangle, rebuilt when anything changed.</summary>
    public TextLayout Layout
    {
        get
        {
            var r = RectTransform.Rect;
            if (layoutDirty || r != layoutRect)
            {
                layoutDirty = false;
                layoutRect = r;
                layoutVersion++;
                BuildFitted(r);
            }
            return layout;
        }
    }

    /// <summary>Lines of the current layout.</summary>
    public IReadOnlyList<TextLine> Lines => Layout.Lines;

    // ---- fitting to the box ---------------------------------------------------------------------

    /// <summary>No text is shrunk below this to fit its box, in canvas units.</summary>
    public const float MinFitSize = 14;
    /// <summary>The least size a text takes to keep a word whole that its floor would cut in two.</summary>
    public const float WholeWordFloor = 11;
    /// <summary>Nor below this part of its own size.</summary>
    public const float MinFitScale = 0.6f;

    /// <summary>The size the text is drawn at: its own, or smaller where that did not fit its box.</summary>
    public float FittedSize
    {
        get
        {
            _ = Layout;
            return fittedSize > 0 ? fittedSize : fontSize;
        }
    }

    /// <summary>The smallest size the text takes to fit its box.</summary>
    public float FitFloor => MathF.Min(fontSize, MathF.Max(MinFitSize, fontSize * MinFitScale));

    /// <summary>
    /// True where the drawn text lost words: lines its box could not show, with no "…" to say so.
    /// A text that fits, or that ends in "…" because not even its smallest size fit, lost none silently.
    /// </summary>
    public bool LostWords => Layout.TotalLines > Layout.Lines.Count && !Layout.Ellipsized;

    /// <summary>True where the box held the text only with its last shown line ending in "…".</summary>
    public bool Ellipsized => Layout.Ellipsized;

    // A text whose box cannot show all its lines never loses words silently: it takes the largest
    // size down to its floor at which every line shows (and, where one does, no word is broken
    // across two lines), and where even the floor does not do, the last line it shows ends in "…".
    private void BuildFitted(Rect r)
    {
        fittedSize = 0;
        Build(r);
        if (verticalOverflow != VerticalWrapMode.Truncate || r.Height <= 0 || Whole(false)) return;
        float floor = FitFloor;
        fittedSize = floor;
        Build(r);
        if (!Whole(true))
        {
            EndWithEllipsis(r);
            return;
        }
        bool wordsWhole = Whole(false);
        if (!wordsWhole)
        {
            // A word cut in two reads worse than a smaller size: below the floor, as far as
            // WholeWordFloor, for the largest size that keeps every word whole.
            for (float size = floor - 0.5f; size >= WholeWordFloor; size -= 0.5f)
            {
                fittedSize = size;
                Build(r);
                if (Whole(false)) return;
            }
            fittedSize = floor;
            Build(r);
        }
        // The largest size that fits, to half a unit.
        float lo = floor, hi = fontSize;
        while (hi - lo > 0.5f)
        {
            fittedSize = (lo + hi) / 2;
            Build(r);
            if (Whole(!wordsWhole)) lo = fittedSize; else hi = fittedSize;
        }
        fittedSize = lo;
        Build(r);
    }

    // Every line shows; unless a broken word is allowed, no line starts inside a word.
    private bool Whole(bool brokenWordsAllowed)
    {
        if (layout.TotalLines > layout.Lines.Count) return false;
        if (brokenWordsAllowed) return true;
        var shown = layout.Text;
        for (int i = 1; i < layout.Lines.Count; i++)
        {
            int at = layout.Lines[i].StartCharIdx;
            if (at > 0 && at <= shown.Length && shown[at - 1] is not (' ' or '\n' or '\t' or '\u00A0' or '\u3000') && !TextGenerator.BreaksAfter(shown[at - 1])) return false;
        }
        return true;
    }

    private void Build(Rect r)
    {
        TextGenerator.Generate(text, Settings, r, layout);
        try { OnGlyphsBuilt(layout); }
        catch (Exception e) { Log.Exception(e, this, "rebuilding glyphs"); }
    }

    /// <summary>Whether the drawn lines read from the right, so a line's end is its left side.</summary>
    protected virtual bool LinesEndOnTheLeft => false;

    private void EndWithEllipsis(Rect r)
    {
        var settings = Settings;
        settings.Alignment = TextAnchor.UpperLeft;
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        var mark = new TextLayout();
        TextGenerator.Generate(TextLayout.EllipsisText, settings, new Rect(0, 0, 0, 0), mark);
        if (mark.Glyphs.Count == 1) layout.EndWithEllipsis(mark.Glyphs[0], r, alignment, LinesEndOnTheLeft);
    }

    /// <summary>Called after layout, before drawing: a derived element may move, reorder or replace glyphs here.</summary>
    protected virtual void OnGlyphsBuilt(TextLayout layout) { }

    /// <summary>Marks the layout (and, when sizes may change, the layout parents) dirty.</summary>
    protected void Invalidate(bool sizeMayChange = true)
    {
        layoutDirty = true;
        OnSettingsChanged.Invoke();
        SetVerticesDirty();
        if (sizeMayChange) { preferredCache = null; SetLayoutDirty(); }
    }

    /// <summary>Forces the glyphs to be rebuilt (and <see cref="OnGlyphsBuilt"/> to run) on the next draw.</summary>
    public void SetGlyphsDirty() { layoutDirty = true; SetVerticesDirty(); }

    private protected override void ResetCopyState()
    {
        layout = new TextLayout();
        layoutDirty = true;
        preferredCache = null;
    }

    public override void OnRectTransformDimensionsChange() { base.OnRectTransformDimensionsChange(); layoutDirty = true; }

    /// <summary>Size of the text unwrapped (width) and wrapped at the current width (height).</summary>
    public Vector2 PreferredSize
    {
        get
        {
            preferredCache ??= new Vector2(TextGenerator.Measure(text, EffectiveFont, fontSize, fontStyle, richText, float.PositiveInfinity, lineSpacing).X, 0);
            return new Vector2(preferredCache.Value.X, PreferredHeightAt(RectTransform.Rect.Width));
        }
    }

    public float PreferredHeightAt(float width)
        => TextGenerator.Measure(text, EffectiveFont, fontSize, fontStyle, richText,
            horizontalOverflow == HorizontalWrapMode.Wrap ? MathF.Max(width, 0.01f) : float.PositiveInfinity, lineSpacing).Y;

    public float PreferredWidth => PreferredSize.X;
    public float PreferredHeight => PreferredHeightAt(RectTransform.Rect.Width);

    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.MinHeight => 0;
    float ILayoutElement.PreferredWidth => PreferredWidth;
    float ILayoutElement.PreferredHeight => PreferredHeight;
    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.FlexibleHeight => -1;
    int ILayoutElement.LayoutPriority => 0;

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    internal override int PrepareToEmit()
    {
        _ = Layout;
        return layoutVersion;
    }

    internal override void Emit(DrawList list, float alpha, in ClipRect clip)
    {
        var l = Layout;
        if (l.Glyphs.Count == 0) return;
        var m = Transform.LocalToWorldMatrix;
        float scaleX = new Vector2(m.M11, m.M12).Length();
        // Rasterise at the size the glyphs take on screen, so one texel is one pixel.
        var tint = CanvasTint * new Color(1, 1, 1, alpha);
        bool plain = tint == Color.White;
        bool axisAligned = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f;
        Span<int> batch = stackalloc int[Math.Min(l.Glyphs.Count, 256)];
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (int i = 0; i < l.Glyphs.Count; i++)
        {
            var g = l.Glyphs[i];
            if (g.Codepoint is ' ' or '\t' or 0xA0) continue;
            int px = (int)MathF.Round(g.Size * scaleX);
            if (px <= 0) continue;
            AtlasGlyph? ag;
            if (g.Shaped) { if (!g.Font.TryGetCachedGlyphByIndex(g.Glyph, px, out ag)) ag = g.Font.GetGlyphByIndex(g.Glyph, px); }
            // New glyphs are rasterised together with the rest of the text that needs the same face.
            else if (!g.Font.TryGetCachedGlyph(g.Codepoint, px, out ag)) ag = g.Font.GetGlyph(g.Codepoint, px, BatchFrom(l, i, g.Font, batch));
            if (ag is not { } a) continue;
            var origin = new Vector2(g.Origin.X * m.M11 + g.Origin.Y * m.M21 + m.M41, g.Origin.X * m.M12 + g.Origin.Y * m.M22 + m.M42);
            // The rasteriser's em may differ from the layout's by rounding; bitmaps are drawn one texel per pixel.
            if (list.PixelSnap && axisAligned) origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
            float x0 = origin.X + a.Left, y1 = origin.Y + a.Top, x1 = x0 + a.Width, y0 = y1 - a.Height;
            Color32 c = plain ? g.Color : (Color32)((Color)g.Color * tint);
            float slant = g.FauxItalic ? a.Height * 0.2f : 0;
            float slantBottom = g.FauxItalic ? -(origin.Y - y0) * 0.2f : 0;
            var uv = a.UV;
            quad[0] = new UIVertex(new Vector2(x0 + slantBottom, y0), new Vector2(uv.XMin, uv.YMin), c);
            quad[1] = new UIVertex(new Vector2(x0 + slantBottom + slant, y1), new Vector2(uv.XMin, uv.YMax), c);
            quad[2] = new UIVertex(new Vector2(x1 + slantBottom + slant, y1), new Vector2(uv.XMax, uv.YMax), c);
            quad[3] = new UIVertex(new Vector2(x1 + slantBottom, y0), new Vector2(uv.XMax, uv.YMin), c);
            if (!axisAligned) RotateQuad(quad, origin, m, scaleX);
            var bounds = Rect.MinMax(x0 - 2, y0, x1 + slant + 2, y1);
            list.AddQuad(quad, a.Page, clip, bounds);
            if (g.FauxBold)
            {
                float dx = MathF.Max(1, px * 0.04f);
                for (int k = 0; k < 4; k++) quad[k].Position.X += dx;
                list.AddQuad(quad, a.Page, clip, bounds);
            }
        }
    }

    private static void RotateQuad(Span<UIVertex> quad, Vector2 origin, in Matrix4x4 m, float scale)
    {
        var ax = new Vector2(m.M11, m.M12) / scale;
        var ay = new Vector2(m.M21, m.M22) / scale;
        for (int k = 0; k < 4; k++)
        {
            var d = quad[k].Position - origin;
            quad[k].Position = origin + ax * d.X + ay * d.Y;
        }
    }

    private static ReadOnlySpan<int> BatchFrom(TextLayout l, int start, Font font, Span<int> buffer)
    {
        int n = 0;
        for (int i = start; i < l.Glyphs.Count && n < buffer.Length; i++)
            if (ReferenceEquals(l.Glyphs[i].Font, font) && !l.Glyphs[i].Shaped) buffer[n++] = l.Glyphs[i].Codepoint;
        return buffer[..n];
    }
}
