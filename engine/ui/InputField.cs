namespace Kinfold.Engine.UI;

public enum ContentType { Standard, EmailAddress, Password }

/// <summary>
/// A single-line text entry: type, select with Shift and the arrows, Home and End, a drag of the
/// pointer or a double click (a word), Backspace, Delete, Ctrl+A, and Ctrl+C, Ctrl+X and Ctrl+V
/// through <see cref="Clipboard"/>; Enter (or Escape) ends the edit. Password fields show masks
/// and copy nothing; e-mail fields take only the characters of an address. A character limit of
/// 0 means none.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IPointerClickHandler, ISubmitHandler
{
    private string text = "";
    private Text? textComponent;
    private Graphic? placeholder;
    private int caret, anchor;
    private bool focused;
    private InputCaret? caretGraphic;
    private Key repeatKey;
    private float repeatAt;

    public UIEvent<string> OnValueChanged = new();
    public UIEvent<string> OnEndEdit = new();

    public ContentType ContentType { get; set; } = ContentType.Standard;
    public int CharacterLimit { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public bool ReadOnly { get; set; }
    /// <summary>Keeps line feeds in the text; Shift+Enter types one. Enter alone still ends the editing.</summary>
    public bool MultiLine { get; set; }
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    public Color SelectionColor { get; set; } = new(0.66f, 0.8f, 1f, 0.75f);
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>The text element showing the value (its rich text is turned off: players type what they mean).</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set { textComponent = value; if (value != null) value.SupportRichText = false; Refresh(); }
    }

    /// <summary>Shown while the value is empty.</summary>
    public Graphic? Placeholder { get => placeholder; set { placeholder = value; Refresh(); } }

    public bool IsFocused => focused;

    public string Value
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public int CaretPosition { get => caret; set { caret = anchor = Math.Clamp(value, 0, text.Length); Refresh(); } }
    public int SelectionAnchorPosition { get => anchor; set { anchor = Math.Clamp(value, 0, text.Length); Refresh(); } }
    public int SelectionFocusPosition { get => caret; set { caret = Math.Clamp(value, 0, text.Length); Refresh(); } }
    public string SelectedText => text.Substring(Math.Min(caret, anchor), Math.Abs(caret - anchor));

    private void SetText(string? value, bool notify)
    {
        value = Filter(value ?? "", 0, "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == text) return;
        text = value;
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(text);
    }

    private static bool EmailChar(char c) => char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.@".Contains(c);

    // Keeps what the content type allows, given the text around the insertion point.
    private string Filter(string input, int at, string current)
    {
        if (ContentType != ContentType.EmailAddress) return MultiLine ? input.Replace("\r", "") : input.Replace("\n", "").Replace("\r", "");
        var sb = new System.Text.StringBuilder();
        bool hasAt = current.Contains('@');
        foreach (var c in input)
        {
            if (!EmailChar(c)) continue;
            if (c == '@') { if (hasAt) continue; hasAt = true; }
            char before = sb.Length > 0 ? sb[^1] : at > 0 && at <= current.Length ? current[at - 1] : '\0';
            if (c == '.' && before == '.') continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Focuses the field for typing.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (EventSystem.Current is { } es && es.CurrentSelectedGameObject != GameObject) es.SetSelectedGameObject(GameObject);
        if (focused) return;
        focused = true;
        caret = text.Length;
        anchor = 0;
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        anchor = caret;
        Refresh();
        OnEndEdit.Invoke(text);
    }

    public override void OnSelect(BaseEventData e) { base.OnSelect(e); ActivateInputField(); }
    public override void OnDeselect(BaseEventData e) { DeactivateInputField(); base.OnDeselect(e); }

    protected override void OnDisable()
    {
        if (focused) { focused = false; OnEndEdit.Invoke(text); }
        base.OnDisable();
    }

    public void OnSubmit(BaseEventData e) { if (!focused) ActivateInputField(); }

    /// <summary>Seconds within which a second press on the same spot is a double click.</summary>
    public const float DoubleClickTime = 0.3f;
    private const float DoubleClickDistance = 6f;
    private float lastPressTime = float.NegativeInfinity;
    private Vector2 lastPressAt;

    public override void OnPointerDown(PointerEventData e)
    {
        bool wasFocused = focused;
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        float now = Time.UnscaledElapsed;
        bool second = now - lastPressTime < DoubleClickTime && (e.Position - lastPressAt).Length() <= DoubleClickDistance;
        lastPressAt = e.Position;
        // A third quick press starts over rather than counting as another double click.
        lastPressTime = second ? float.NegativeInfinity : now;
        if (!focused) ActivateInputField();
        // The first click into a field selects everything; later clicks place the caret.
        if (!wasFocused) return;
        int at = IndexAt(e.Position);
        if (second) { SelectWordAt(at); return; }
        caret = at;
        if (!Input.ShiftHeld) anchor = caret;
        Refresh();
    }

    public void OnPointerClick(PointerEventData e) { }

    // A drag selects from where the press was, also when that press first focused the field.
    public void OnBeginDrag(PointerEventData e)
    {
        if (!focused) return;
        anchor = IndexAt(e.PressPosition);
        caret = IndexAt(e.Position);
        Refresh();
    }

    /// <summary>Selects the word (letters, digits and their marks) around <paramref name="index"/>, or the one character there that is none.</summary>
    public void SelectWordAt(int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        // Between a word and what follows it, the click belongs to the word before.
        if (index > 0 && (index == text.Length || !WordChar(text[index])) && WordChar(text[index - 1])) index--;
        if (index >= text.Length) { caret = anchor = text.Length; Refresh(); return; }
        int from = index, to = index + 1;
        if (WordChar(text[index]))
        {
            while (from > 0 && WordChar(text[from - 1])) from--;
            while (to < text.Length && WordChar(text[to])) to++;
        }
        else if (char.IsHighSurrogate(text[index]) && to < text.Length) to++;
        anchor = from;
        caret = to;
        Refresh();
    }

    private static bool WordChar(char c) => char.IsLetterOrDigit(c) || c == '_' || char.GetUnicodeCategory(c) is
        System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark or System.Globalization.UnicodeCategory.EnclosingMark;

    public void OnDrag(PointerEventData e)
    {
        if (!focused) return;
        caret = IndexAt(e.Position);
        Refresh();
    }

    // The caret index nearest a screen point: on the line nearest it, the caret place nearest it.
    private int IndexAt(Vector2 screen)
    {
        if (textComponent == null || !textComponent.RectTransform.ScreenPointToLocal(screen, out var local)) return caret;
        var (xs, lines) = CaretPlaces();
        var laid = textComponent.Layout.Lines;
        int line = 0;
        for (int k = 1; k < laid.Count; k++)
            if (MathF.Abs(local.Y - (laid[k].Top - laid[k].Height / 2)) < MathF.Abs(local.Y - (laid[line].Top - laid[line].Height / 2))) line = k;
        int best = caret;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < xs.Length; i++)
        {
            if (laid.Count > 1 && lines[i] != line) continue;
            float d = MathF.Abs(xs[i] - local.X);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return Math.Min(best, text.Length);
    }

    /// <summary>The caret's x in the text element's local space.</summary>
    public float CaretX(int index)
    {
        var (xs, _) = CaretPlaces();
        return xs[Math.Clamp(index, 0, xs.Length - 1)];
    }

    /// <summary>
    /// The x of each caret place 0..length of the shown text, and its line. A right-to-left line that
    /// the text element drew reordered, one glyph per character (the game's own Arabic and Urdu
    /// shaping), runs its places from the right; otherwise place i is at the glyph of character i.
    /// </summary>
    private (float[] xs, int[] lines) CaretPlaces()
    {
        var shown = DisplayText;
        var xs = new float[shown.Length + 1];
        var lines = new int[shown.Length + 1];
        if (textComponent == null) return (xs, lines);
        var glyphs = textComponent.Layout.Glyphs;
        if (glyphs.Count == 0)
        {
            var r = textComponent.RectTransform.Rect;
            Array.Fill(xs, ((int)textComponent.Alignment % 3) switch { 0 => r.XMin, 1 => r.Center.X, _ => r.XMax });
            return (xs, lines);
        }
        if (DrawnMirrored(shown, glyphs))
        {
            int n = glyphs.Count;
            var byX = glyphs.OrderBy(g => g.Origin.X).ToArray();
            for (int i = 0; i < n; i++) xs[i] = byX[n - 1 - i].Origin.X + byX[n - 1 - i].Advance;
            xs[n] = byX[0].Origin.X;
            return (xs, lines);
        }
        int gi = 0;
        for (int i = 0; i <= shown.Length; i++)
        {
            while (gi < glyphs.Count && glyphs[gi].CharIndex < i) gi++;
            if (gi < glyphs.Count) { xs[i] = glyphs[gi].Origin.X; lines[i] = glyphs[gi].Line; }
            else { var last = glyphs[^1]; xs[i] = last.Origin.X + last.Advance; lines[i] = last.Line; }
        }
        return (xs, lines);
    }

    // One line, one glyph per character, led by a right-to-left letter, and not drawn in the typed order.
    private static bool DrawnMirrored(string shown, List<GlyphQuad> glyphs)
    {
        if (glyphs.Count != shown.Length || glyphs[^1].Line != glyphs[0].Line || !StartsRightToLeft(shown)) return false;
        for (int i = 0; i < glyphs.Count; i++)
            if (glyphs[i].Codepoint != shown[i]) return true;
        return false;
    }

    // The first letter with a direction decides the line's (Hebrew, Arabic, Syriac, Thaana, N'Ko and their presentation forms read from the right).
    private static bool StartsRightToLeft(string s)
    {
        foreach (var c in s)
        {
            if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF') return true;
            if (char.IsLetter(c)) return false;
        }
        return false;
    }

    public void OnUpdateSelected(BaseEventData e)
    {
        if (!focused) return;
        if (TakeKeyEvents()) e.Use();
        // A key held down repeats; its presses came through the frame's events.
        if (focused && RepeatDue() is { } k)
        {
            if (k == Key.V) Paste();
            else EditKey(k, Input.ShiftHeld, Input.ControlHeld);
            e.Use();
        }
    }

    /// <summary>
    /// Called at each Return typed into the field (Shift+Return in a multi-line field is a new line),
    /// in the order typed, with the text as it stands then. True takes the Return: the field keeps the
    /// keyboard and goes on with what was typed after it. Without one, or when it answers false,
    /// Return ends the edit.
    /// </summary>
    public Func<string, bool>? ReturnHandler { get; set; }

    // How many of the frame's key events the fields have taken: each goes into one field, once.
    private static long eventsFrame = -1;
    private static int eventsTaken;

    /// <summary>
    /// Takes the key presses and the text of this frame that no field has taken yet, in the order
    /// they came. A field given the keyboard back late in a frame (after a send) calls it so what
    /// was typed in that frame is not lost.
    /// </summary>
    public bool TakeTypedText() => TakeKeyEvents();

    private bool TakeKeyEvents()
    {
        var events = Input.KeyEvents;
        if (eventsFrame != Input.KeyEventsSerial) { eventsFrame = Input.KeyEventsSerial; eventsTaken = 0; }
        bool used = false;
        // A Return or Escape that ends the edit leaves what follows it to whoever has the keyboard next.
        while (focused && eventsTaken < events.Count) used |= Apply(events[eventsTaken++]);
        return used;
    }

    private bool Apply(KeyEvent e)
    {
        // Text typed with Control down was a shortcut, not letters.
        if (e.IsText)
        {
            if (e.Control) return false;
            Insert(e.Text!);
            return true;
        }
        bool shift = e.Shift, ctrl = e.Control;
        switch (e.Key)
        {
            case Key.A when ctrl: SelectAll(); return true;
            case Key.C when ctrl: Copy(); return true;
            case Key.X when ctrl: Cut(); return true;
            case Key.V when ctrl: Paste(); StartRepeat(e.Key); return true;
            case Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Home or Key.End:
                EditKey(e.Key, shift, ctrl);
                StartRepeat(e.Key);
                return true;
            case Key.Enter when MultiLine && shift:
                InsertRaw("\n");
                return true;
            case Key.Enter:
                if (!shift && ReturnHandler is { } handler && handler(text)) return true;
                DeactivateInputField();
                return true;
            case Key.Escape:
                DeactivateInputField();
                return true;
        }
        return false;
    }

    public void SelectAll() { anchor = 0; caret = text.Length; Refresh(); }

    /// <summary>Puts the selection on the clipboard; a password field copies nothing.</summary>
    public void Copy()
    {
        if (caret == anchor || ContentType == ContentType.Password) return;
        Clipboard.Text = SelectedText;
    }

    /// <summary>Copies the selection and takes it out; a read-only field only copies.</summary>
    public void Cut()
    {
        if (caret == anchor || ContentType == ContentType.Password) return;
        Clipboard.Text = SelectedText;
        if (!ReadOnly && IsInteractable()) DeleteSelection();
    }

    /// <summary>
    /// Types the clipboard's text at the caret as typing would (limit and content type hold). A
    /// single-line field takes its lines joined by spaces; a multi-line one keeps them.
    /// </summary>
    public void Paste()
    {
        var pasted = Clipboard.Text;
        if (pasted.Length == 0) return;
        var lines = pasted.Replace("\r\n", "\n").Replace('\r', '\n').Replace('\t', ' ').Split('\n');
        var joined = MultiLine ? string.Join("\n", lines) : string.Join(" ", lines.Select(l => l.Trim()).Where(l => l.Length > 0));
        InsertRaw(new string(joined.Where(c => c == '\n' || !char.IsControl(c)).ToArray()));
    }

    // A held key repeats after half a second, twenty times a second, from its last press.
    private void StartRepeat(Key k)
    {
        repeatKey = k;
        repeatAt = Time.RealtimeSinceStartup + 0.5f;
    }

    private Key? RepeatDue()
    {
        float now = Time.RealtimeSinceStartup;
        if (repeatKey == Key.None || !Input.GetKey(repeatKey) || Input.GetKeyDown(repeatKey) || now < repeatAt) return null;
        if (repeatKey == Key.V && !Input.ControlHeld) return null;
        repeatAt = now + 0.05f;
        return repeatKey;
    }

    /// <summary>Applies one editing key as the keyboard would.</summary>
    public void EditKey(Key k, bool shift = false, bool ctrl = false)
    {
        bool selection = caret != anchor;
        switch (k)
        {
            case Key.Backspace when !ReadOnly:
                if (selection) DeleteSelection();
                else if (caret > 0) { int from = ctrl ? WordStart(caret) : caret - 1; Replace(from, caret, ""); caret = anchor = from; }
                break;
            case Key.Delete when !ReadOnly:
                if (selection) DeleteSelection();
                else if (caret < text.Length) Replace(caret, ctrl ? WordEnd(caret) : caret + 1, "");
                break;
            case Key.Left:
                if (selection && !shift) caret = Math.Min(caret, anchor);
                else caret = ctrl ? WordStart(caret) : Math.Max(0, caret - 1);
                if (!shift) anchor = caret;
                break;
            case Key.Right:
                if (selection && !shift) caret = Math.Max(caret, anchor);
                else caret = ctrl ? WordEnd(caret) : Math.Min(text.Length, caret + 1);
                if (!shift) anchor = caret;
                break;
            case Key.Home: caret = 0; if (!shift) anchor = caret; break;
            case Key.End: caret = text.Length; if (!shift) anchor = caret; break;
        }
        caret = Math.Clamp(caret, 0, text.Length);
        anchor = Math.Clamp(anchor, 0, text.Length);
        Refresh();
    }

    private int WordStart(int i) { while (i > 0 && text[i - 1] == ' ') i--; while (i > 0 && text[i - 1] != ' ') i--; return i; }
    private int WordEnd(int i) { while (i < text.Length && text[i] == ' ') i++; while (i < text.Length && text[i] != ' ') i++; return i; }

    private void DeleteSelection()
    {
        int from = Math.Min(caret, anchor), to = Math.Max(caret, anchor);
        Replace(from, to, "");
        caret = anchor = from;
    }

    /// <summary>Types <paramref name="s"/> at the caret, replacing the selection, within the limit and the content type.</summary>
    public void Insert(string s) => InsertRaw(new string(s.Where(c => !char.IsControl(c)).ToArray()));

    private void InsertRaw(string s)
    {
        if (ReadOnly || !IsInteractable()) return;
        int from = Math.Min(caret, anchor), to = Math.Max(caret, anchor);
        var rest = text.Remove(from, to - from);
        var add = Filter(s, from, rest);
        if (CharacterLimit > 0) add = add[..Math.Min(add.Length, Math.Max(0, CharacterLimit - rest.Length))];
        if (add.Length == 0 && from == to) return;
        Replace(from, to, add);
        // A change handler may have rewritten the text (trimmed, filtered): the caret stays inside it.
        caret = anchor = Math.Min(from + add.Length, text.Length);
        Refresh();
    }

    private void Replace(int from, int to, string with)
    {
        var next = text.Remove(from, to - from).Insert(from, with);
        if (next == text) return;
        text = next;
        Refresh();
        OnValueChanged.Invoke(text);
    }

    /// <summary>What the text element shows: the value, or masks for a password.</summary>
    public string DisplayText => ContentType == ContentType.Password ? new string(AsteriskChar, text.Length) : text;

    private float scrollX;

    protected override void LateUpdate()
    {
        base.LateUpdate();
        TypedOnPlaceholderLine();
    }

    // What the alignment was last worked out from, so it is worked out again only when that changed.
    private (Font?, float, TextAnchor, Vector2, Font?, float, TextAnchor, Vector2, float) alignedFor;
    private TextLayout? probe;

    // The typed text stands on the placeholder's line: the two may differ in font and size (the
    // placeholder in the language's font, the typed text in the one that draws every script), and
    // each centred in the box their baselines would part. The text moves up or down to the
    // placeholder's baseline, its caret with it.
    private void TypedOnPlaceholderLine()
    {
        if (textComponent == null || placeholder is not Text hint || !hint.IsAlive || !textComponent.IsAlive) return;
        var hintLayout = hint.Layout;
        if (hintLayout.Lines.Count == 0) return;
        var rt = textComponent.RectTransform;
        float hintY = hint.Transform.TransformPoint(new Vector3(0, hintLayout.Lines[0].Baseline, 0)).Y;
        var key = (hint.EffectiveFont, hint.FittedSize, hint.Alignment, hint.RectTransform.Rect.Size, textComponent.EffectiveFont,
            textComponent.FontSize, textComponent.Alignment, rt.Rect.Size, hintY);
        if (key == alignedFor) return;
        alignedFor = key;
        // Where one typed line's baseline stands, laid out as the text element lays out its first line.
        probe ??= new TextLayout();
        TextGenerator.Generate("x", textComponent.Settings, rt.Rect, probe);
        if (probe.Lines.Count == 0) return;
        float typedY = rt.TransformPoint(new Vector3(0, probe.Lines[0].Baseline, 0)).Y;
        float scale = new Vector2(rt.LocalToWorldMatrix.M21, rt.LocalToWorldMatrix.M22).Length();
        if (scale <= 0 || MathF.Abs(hintY - typedY) < 0.01f) return;
        rt.AnchoredPosition += new Vector2(0, (hintY - typedY) / scale);
        if (caretGraphic != null) caretGraphic.RectTransform.AnchoredPosition = rt.AnchoredPosition;
    }

    private void Refresh()
    {
        if (textComponent != null) textComponent.Value = DisplayText;
        KeepCaretInView();
        if (placeholder != null) placeholder.Enabled = text.Length == 0;
        if (textComponent != null && caretGraphic == null && IsAlive && textComponent.IsAlive) caretGraphic = MakeCaret();
        caretGraphic?.SetVerticesDirty();
    }

    // A single line longer than its box slides sideways so the caret stays in sight.
    private void KeepCaretInView()
    {
        if (textComponent == null) return;
        var rt = textComponent.RectTransform;
        float baseX = rt.AnchoredPosition.X - scrollX;
        float next = 0;
        if (textComponent.HorizontalOverflow == HorizontalWrapMode.Overflow && textComponent.Layout.Lines.Count > 0)
        {
            float toArea = rt.LocalPosition.X - scrollX;
            // The text's own box, unscrolled, in its parent's space: the caret stays inside it.
            var own = rt.Rect;
            var view = Rect.MinMax(toArea + own.XMin, own.YMin, toArea + own.XMax, own.YMax);
            float x = CaretX(caret) + toArea;
            next = scrollX;
            if (x + next > view.XMax) next = view.XMax - x;
            else if (x + next < view.XMin) next = view.XMin - x;
            // Text that fits is never scrolled.
            float width = textComponent.Layout.Lines[0].Width;
            if (width <= view.Width) next = 0;
            next = MathF.Min(0, next);
        }
        if (next == scrollX) return;
        scrollX = next;
        rt.AnchoredPosition = new Vector2(baseX + scrollX, rt.AnchoredPosition.Y);
        if (caretGraphic != null) caretGraphic.RectTransform.AnchoredPosition = rt.AnchoredPosition;
    }

    private InputCaret? MakeCaret()
    {
        var parent = textComponent!.Transform.Parent;
        if (parent == null) return null;
        var go = new GameObject("Caret", typeof(RectTransform));
        var rt = go.GetComponent<RectTransform>()!;
        rt.SetParent(parent, false);
        rt.SetSiblingIndex(textComponent.Transform.GetSiblingIndex());
        var src = textComponent.RectTransform;
        rt.Set(src.AnchorMin, src.AnchorMax, src.Pivot, src.AnchoredPosition, src.SizeDelta);
        var c = go.AddComponent<InputCaret>();
        c.Field = this;
        c.RaycastTarget = false;
        return c;
    }

    internal override void PrepareAsCopy()
    {
        base.PrepareAsCopy();
        focused = false;
    }

    internal override void OnClonedInternal()
    {
        // The copied caret object belongs to the copy; find it again by type.
        caretGraphic = GameObject.GetComponentInChildren<InputCaret>(true);
        if (caretGraphic != null) caretGraphic.Field = this;
    }

    internal (int caret, int anchor, bool focused) EditState => (caret, anchor, focused);
}

/// <summary>Draws an input field's selection and blinking caret, just behind its text.</summary>
public sealed class InputCaret : Graphic
{
    internal InputField? Field;
    private (int caret, int anchor, bool focused, bool shown, int text, Color selection, Color caretColor) drawn;

    protected override void OnEnable()
    {
        base.OnEnable();
        UISystem.WatchSelfChanging(this, true);
    }

    protected override void OnDisable()
    {
        UISystem.WatchSelfChanging(this, false);
        base.OnDisable();
    }

    // The caret blinks and follows the field's edits; redraw only when what it shows moved.
    internal override void CheckSelfChange()
    {
        var f = Field;
        if (f == null || f.TextComponent == null) return;
        var (caret, anchor, focused) = f.EditState;
        bool shown = focused && (caret != anchor || !(f.CaretBlinkRate > 0 && Time.RealtimeSinceStartup * f.CaretBlinkRate % 1f > 0.5f));
        var now = (caret, anchor, focused, shown, focused ? f.TextComponent.PrepareToEmit() : 0, f.SelectionColor, f.CaretColor);
        if (now == drawn) return;
        drawn = now;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var f = Field;
        if (f == null || f.TextComponent == null) return;
        var (caret, anchor, focused) = f.EditState;
        if (!focused) return;
        var t = f.TextComponent;
        var r = t.RectTransform.Rect;
        var line = t.Layout.Lines.Count > 0 ? t.Layout.Lines[0] : default;
        var font = t.EffectiveFont;
        float height = font != null ? font.LineHeight(t.FontSize) : t.FontSize * 1.2f;
        float top = t.Layout.Lines.Count > 0 ? line.Top : ((int)t.Alignment / 3) switch
        {
            0 => r.YMax, 1 => r.Center.Y + height / 2, _ => r.YMin + height,
        };
        if (caret != anchor)
        {
            float a = f.CaretX(Math.Min(caret, anchor)), b = f.CaretX(Math.Max(caret, anchor));
            vh.AddRect(Rect.MinMax(a, top - height, b, top), FullUV, f.SelectionColor);
            return;
        }
        // Visible for the first part of each blink period.
        if (f.CaretBlinkRate > 0 && Time.RealtimeSinceStartup * f.CaretBlinkRate % 1f > 0.5f) return;
        float x = f.CaretX(caret), width = MathF.Max(1, t.FontSize / 14f);
        // At the box's right edge (an empty right-aligned field, the end of a right-aligned line) the
        // caret stands just inside it, where the box's mask still shows it.
        if (x > r.XMax - width && x <= r.XMax + 0.5f) x = r.XMax - width;
        vh.AddRect(Rect.MinMax(x, top - height, x + width, top), FullUV, f.CaretColor);
    }
}
