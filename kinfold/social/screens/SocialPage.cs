using System.Globalization;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Arabize;
using OrvaStandardExt.Localize;
using OrvaStandardExt.Theme;
using OrvaStandardExt.Theme.Links;

namespace Kinfold;

/// <summary>
/// The frame every social screen shares, as a page of the GUI stack: the themed backdrop, a title,
/// a back button that closes the page, and a content panel below them. A page hides while another
/// is pushed over it, shows again when it is on top once more, and goes when popped, so only the
/// top screen is active. The static helpers build the rows and pieces the social screens have in
/// common, so they all look alike. Everything is placed by anchors alone and the page mirrors as
/// a whole for right-to-left languages; texts from other players are shown as plain text, cut.
/// </summary>
public class SocialPage : GameBehaviour
{
    /// <summary>The reference screen the pages are laid out on.</summary>
    public static readonly Vector2 ScreenSize = new(1280, 720);
    /// <summary>The content panel's size: every position inside it is measured against this.</summary>
    public static readonly Vector2 ContentSize = new(1200, 584);
    /// <summary>The content panel's top, from the screen's top.</summary>
    public const float ContentTop = 112;

    public static readonly Color Ink = GuiTemplates.Ink;
    public static readonly Color Soft = new(0.46f, 0.38f, 0.31f);
    public static readonly Color Online = new(0.20f, 0.62f, 0.42f);

    private const string RegularFont = "fonts/NotoSans-Regular";
    private const string BoldFont = "fonts/NotoSans-Bold";

    public Text? title;
    public Button? backButton;
    /// <summary>The content panel, <see cref="ContentSize"/> in reference units.</summary>
    public RectTransform? content;
    /// <summary>The player card template copied into the page on start when set (the rows' profile buttons open it).</summary>
    public bool withPlayerCard;
    /// <summary>The player card, once made.</summary>
    public UIUserInfo? playerCard;

    protected override void Start()
    {
        // Added after the page has turned for the reading direction: the card turns itself.
        if (withPlayerCard && playerCard == null) AddPlayerCard();
    }

    private void AddPlayerCard()
    {
        AccountTemplates.EnsureRegistered();
        var card = UTILES.Create(AccountTemplates.UserInfoTemplate);
        if (card == null) return;
        card.SetActive(false);
        var rt = (RectTransform)card.Transform;
        rt.SetParent(Transform, false);
        rt.Set(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        if (card.GetComponent<Canvas>() is { } canvas)
        {
            canvas.OverrideSorting = true;
            canvas.SortingOrder = (GetComponent<Canvas>()?.SortingOrder ?? ScreenTemplates.PageSortingOrder) + 5;
        }
        playerCard = card.GetComponent<UIUserInfo>();
    }

    private PageNote? note;

    /// <summary>
    /// Says for a moment, at the foot of the page, that something went out (<paramref name="key"/>,
    /// a localisation key): a friend request, an invitation.
    /// </summary>
    public void ShowNote(string key)
    {
        note ??= PageNote.Create((RectTransform)Transform);
        note.Show(key);
    }

    /// <summary>The page around <paramref name="inside"/>, when there is one, says <paramref name="key"/> for a moment.</summary>
    public static void Note(Component inside, string key) => inside.GetComponentInParent<SocialPage>(true)?.ShowNote(key);

    // ---- the page stack ---------------------------------------------------------------------

    public void ShowUI() => GameObject.SetActive(true);

    /// <summary>Popped: each push makes a new copy, so the old one goes.</summary>
    public void HideUI() => Destroy(GameObject);

    public void AnotherUIPushed() => GameObject.SetActive(false);

    public void AnotherUIPoped() => GameObject.SetActive(true);

    /// <summary>The back button: pops the page when it is on top, else just closes it.</summary>
    public void OnBack()
    {
        if (GuiManager.Instance != null && GuiManager.Pages.Count > 0 && ReferenceEquals(GuiManager.Pages[^1], GameObject)) GuiManager.Instance.Pop();
        else Destroy(GameObject);
    }

    /// <summary>Pushes the page template <paramref name="name"/> over the current one.</summary>
    public static void Open(string name)
    {
        SocialTemplates.EnsureRegistered();
        if (GuiManager.Instance == null)
        {
            Log.Error("No GuiManager to open " + name);
            return;
        }
        GuiManager.Instance.Push(name);
    }

    // ---- building the frame -----------------------------------------------------------------

    /// <summary>
    /// A new page named <paramref name="name"/> titled <paramref name="titleKey"/> (a localisation
    /// key), with <paramref name="components"/> on its root. Add the content to <see cref="content"/>
    /// and call <see cref="Finish"/> last.
    /// </summary>
    public static SocialPage Build(string name, string titleKey, params Type[] components)
    {
        SocialImages.EnsureRegistered();
        var root = ScreenTemplates.Screen(name, ScreenTemplates.PageSortingOrder - 30, false, new[] { typeof(SocialPage) }.Concat(components).ToArray());
        var page = root.GameObject.GetComponent<SocialPage>()!;
        // An opaque backdrop: the page is a screen of its own over the menu, and takes every press.
        ScreenTemplates.Skin(UIFactory.Stretch("Backdrop", root), "screen_backdrop", ImageType.Simple).RaycastTarget = true;

        var header = Spot("Header", root, ScreenSize, 220, 18, ScreenSize.X - 440, 80);
        ScreenTemplates.Skin(header, "card");
        page.title = Caption(UIFactory.Stretch("Title", header, 8), titleKey, 40, true, Ink);

        var back = Spot("BackButton", root, ScreenSize, 28, 18, 80, 80);
        page.backButton = ScreenTemplates.Pressable(back, ScreenTemplates.Skin(back, "button_round", ImageType.Simple));
        var arrow = back.GameObject.AddComponent<BackArrow>();
        arrow.glyph = UIFactory.Text(UIFactory.Rect("Arrow", back, Vector2.Zero, Vector2.One, new(0, 5), Vector2.Zero), "\u2039", 60, Color.White, TextAnchor.MiddleCenter, Font.Load(BoldFont));
        arrow.glyph.RaycastTarget = false;
        page.backButton.OnClick.AddListener(page.OnBack);

        var panel = Spot("Content", root, ScreenSize, (ScreenSize.X - ContentSize.X) / 2, ContentTop, ContentSize.X, ContentSize.Y);
        ScreenTemplates.Skin(panel, "dialog").RaycastTarget = true;
        page.content = panel;
        return page;
    }

    /// <summary>Turns the finished page for the reading direction; call once everything is placed.</summary>
    public static GameObject Finish(SocialPage page)
    {
        page.GameObject.AddComponent<UILocalizeByFlip>();
        return page.GameObject;
    }

    /// <summary>A holder for row templates inside the page (so the page's turn turns them too), switched off.</summary>
    public static RectTransform TemplateHolder(SocialPage page)
    {
        var holder = UIFactory.Rect("RowTemplates", page.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        holder.GameObject.SetActive(false);
        return holder;
    }

    // ---- placing --------------------------------------------------------------------------------

    /// <summary>A rectangle at (x, y) from the top left of a parent of <paramref name="size"/>, held by its anchors alone.</summary>
    public static RectTransform Spot(string name, RectTransform parent, Vector2 size, float x, float y, float w, float h)
        => AccountTemplates.Spot(name, parent, size, x, y, w, h);

    // ---- texts ----------------------------------------------------------------------------------

    /// <summary>A translated text: <paramref name="key"/> is its English sentence.</summary>
    public static UniversalText Caption(RectTransform rt, string key, float size, bool bold, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var text = GuiTemplates.Label(rt, size, bold, color, align);
        text.Value = key;
        return text;
    }

    /// <summary>
    /// A label for what players and the server write (names, messages, subjects): never looked up
    /// as a key and never read as rich text; only its alignment follows the reading direction.
    /// </summary>
    public static UniversalText PlayerLabel(RectTransform rt, float size, bool bold, Color color, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var text = GuiTemplates.Label(rt, size, bold, color, align, localised: false);
        text.SupportRichText = false;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        rt.GameObject.AddComponent<UITextLocalizeLayout>();
        return text;
    }

    /// <summary>Writes another player's text into a label as it is (rich text off, no key), cut to <paramref name="max"/> characters with "…".</summary>
    public static void ShowPlain(Text? label, string? text, int max = ChatText.MaxNameChars)
        => ChatText.SetPlain(label, ChatText.Clip(text, max));

    /// <summary>A number as the lists show it.</summary>
    public static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    public const string LevelKey = "Lvl";
    public const string YouKey = "You";

    /// <summary>A player's level as the rows show it: "Lvl" in the interface language, then the number.</summary>
    public static string LevelText(long level) => Localization.GetString(LevelKey, "Social") + " " + Number(level);

    // ---- pieces of rows ------------------------------------------------------------------------

    /// <summary>
    /// A row template of <paramref name="size"/> on the soft row plate, pressable as a whole (its own
    /// button), in <paramref name="holder"/>. Place its parts with <see cref="Spot"/> against <paramref name="size"/>.
    /// </summary>
    public static RectTransform Row(RectTransform holder, string name, Vector2 size)
    {
        var rt = UIFactory.Rect(name, holder, new(0, 1), new(1, 1), Vector2.Zero, new(0, size.Y), new(0.5f, 1));
        var plate = ScreenTemplates.Skin(rt, SocialImages.Row);
        plate.RaycastTarget = true;
        var button = rt.GameObject.AddComponent<Button>();
        // No tint first: setting the target applies the tint of the present state, and an
        // inactive template's state is the dimmed "disabled" one, which would stay on every row.
        button.Transition = Transition.None;
        button.TargetGraphic = plate;
        return rt;
    }

    /// <summary>A round avatar picture in a warm ring, showing "default_avatar" until filled.</summary>
    public static Image Avatar(RectTransform row, Vector2 size, float x, float y, float diameter)
    {
        var ring = Spot("AvatarRing", row, size, x, y, diameter, diameter);
        // Round in a window of any shape: the spot follows the row's size on both axes.
        var disc = UIFactory.Image(ring, new Color(1f, 0.86f, 0.62f), UIFactory.CircleSprite, ImageType.Simple);
        disc.RaycastTarget = false;
        disc.PreserveAspect = true;
        var pic = UIFactory.Stretch("Avatar", ring, diameter * 0.06f);
        var img = ScreenTemplates.Picture(pic, "default_avatar");
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>A two-state mark of the theme's pictures: <paramref name="onSprite"/> when on, <paramref name="offSprite"/> when off (none: nothing shows).</summary>
    public static SpriteToggle Mark(string name, RectTransform row, Vector2 size, float x, float y, float w, float h, string onSprite, string? offSprite)
    {
        var rt = Spot(name, row, size, x, y, w, h);
        var img = ScreenTemplates.Skin(rt, onSprite, ImageType.Simple);
        img.PreserveAspect = true;
        var toggle = rt.GameObject.AddComponent<SpriteToggle>();
        toggle.target = img;
        toggle.offSprite = (offSprite != null ? SocialImages.Load(offSprite) : null) ?? Transparent;
        return toggle;
    }

    private static Sprite? transparent;

    /// <summary>A blank picture, for a mark that shows nothing when off.</summary>
    public static Sprite Transparent => transparent ??= MakeTransparent();

    private static Sprite MakeTransparent()
    {
        // A new texture is all clear.
        var tex = new Texture2D(2, 2);
        return Sprite.Create(tex, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// A button on the theme's <paramref name="plate"/> with the theme's picture <paramref name="icon"/>
    /// at its leading end (none: no picture) and the caption <paramref name="labelKey"/> (none: the picture alone, centred).
    /// </summary>
    public static Button IconButton(string name, RectTransform parent, Vector2 size, float x, float y, float w, float h, string plate, string? icon, string? labelKey = null, float fontSize = 22)
    {
        var rt = Spot(name, parent, size, x, y, w, h);
        var button = ScreenTemplates.Pressable(rt, ScreenTemplates.Skin(rt, plate));
        float side = MathF.Min(w, h) * 0.66f;
        if (icon != null)
        {
            var box = new Vector2(w, h);
            var at = labelKey == null ? Spot("Icon", rt, box, (w - side) / 2, (h - side) / 2, side, side) : Spot("Icon", rt, box, 10, (h - side) / 2, side, side);
            ScreenTemplates.Skin(at, icon, ImageType.Simple).PreserveAspect = true;
        }
        if (labelKey != null)
        {
            // The plate's rim and shade are no room for letters: a label broken in two keeps clear of them.
            float padX = MathF.Max(14, h * 0.25f), padY = MathF.Round(h * 0.17f);
            float lead = icon != null ? side + 14 : padX;
            var text = Spot("Text", rt, new Vector2(w, h), lead, padY, w - lead - padX, h - 2 * padY);
            Caption(text, labelKey, fontSize, true, Color.White).GameObject.AddComponent<ShrinkToFit>();
        }
        return button;
    }

    /// <summary>A text button on a themed plate.</summary>
    public static Button TextButton(string name, RectTransform parent, Vector2 size, float x, float y, float w, float h, string plate, string labelKey, float fontSize = 24)
        => IconButton(name, parent, size, x, y, w, h, plate, null, labelKey, fontSize);

    /// <summary>A vertical recycling list at (x, y, w, h) of a parent of <paramref name="size"/>, clipped to its box.</summary>
    public static RecyclingListView List(string name, RectTransform parent, Vector2 size, float x, float y, float w, float h, GameObject rowTemplate, float spacing = 8)
    {
        var rt = Spot(name, parent, size, x, y, w, h);
        var hit = rt.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        rt.GameObject.AddComponent<RectMask2D>();
        var scroll = rt.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Elastic;
        var view = rt.GameObject.AddComponent<RecyclingListView>();
        view.RowTemplate = rowTemplate;
        view.Spacing = spacing;
        ScrollHint.Add(rt, scroll);
        return view;
    }

    /// <summary>What a list shows when it has nothing, in the list's place, hidden until the list says so; <paramref name="key"/> its caption (none: the caller fills it).</summary>
    public static GameObject EmptyNote(string name, RectTransform parent, Vector2 size, float x, float y, float w, float h, string? key)
    {
        var rt = Spot(name, parent, size, x, y, w, h);
        if (key != null) Caption(rt, key, 30, false, Soft).VerticalOverflow = VerticalWrapMode.Overflow;
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>A small count on the theme's badge (hidden while there is nothing to count), for row counters.</summary>
    public static (GameObject holder, Text count) Counter(string name, RectTransform parent, Vector2 size, float x, float y, float diameter)
    {
        var rt = Spot(name, parent, size, x, y, diameter, diameter);
        ScreenTemplates.Skin(rt, SocialImages.Badge);
        var text = GuiTemplates.Label(UIFactory.Rect("Count", rt, Vector2.Zero, Vector2.One, new(0, 1), Vector2.Zero), diameter * 0.55f, true, Color.White, TextAnchor.MiddleCenter, localised: false);
        text.SupportRichText = false;
        rt.GameObject.SetActive(false);
        return (rt.GameObject, text);
    }
}

/// <summary>
/// Makes a caption smaller when its text is wider than its box (a long translation), and back up
/// to its own size when it fits again. It never goes below <see cref="MinSize"/>: a text that does
/// not fit on one line at that size is broken into lines, as large as the box's height allows.
/// </summary>
public class ShrinkToFit : GameBehaviour
{
    /// <summary>No caption is smaller than this, in canvas units (pixels at 1280x720).</summary>
    public const float MinSize = 14;

    /// <summary>The size the caption has when its text fits; taken from the text at first.</summary>
    public float fullSize;
    /// <summary>The smallest it gets on one line, as a part of <see cref="fullSize"/> (never below <see cref="MinSize"/>).</summary>
    public float smallest = 0.6f;

    private Text? text;
    private string fitted = "";
    private Vector2 fittedBox = new(-1, -1);

    protected override void Awake()
    {
        text = GetComponent<Text>();
        if (text == null) return;
        if (fullSize <= 0) fullSize = text.FontSize;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
    }

    protected override void LateUpdate()
    {
        if (text == null || Transform is not RectTransform rt) return;
        var shown = text is UniversalText u ? u.DisplayText : text.Value;
        var box = new Vector2(rt.Rect.Width, rt.Rect.Height);
        if (shown == fitted && box == fittedBox) return;
        fittedBox = box;
        // Measured on one line: a right-to-left text's drawn form carries the breaks of its
        // current wrapping, and fitting those would undo the wrap the next frame, and so on.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var oneLine = text is UniversalText one ? one.DisplayText : text.Value;
        var (size, wrap) = Fit(oneLine, text.EffectiveFont, text.FontStyle, text.LineSpacing, fullSize, smallest, box);
        text.HorizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        // A broken caption keeps all its lines, even when the last one reaches past the box.
        if (wrap) text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.FontSize = size;
        // A Latin word in a bold Arabic or Urdu line is drawn from the fallback's bold face, wider
        // than measured: a line that comes out wider than the box is made smaller by as much.
        if (!wrap && text.Lines is [var line] && line.Width > box.X + 0.5f)
            text.FontSize = MathF.Max(MathF.Min(size, MinSize), MathF.Floor(size * box.X / line.Width * 2) / 2);
        fitted = text is UniversalText drawn ? drawn.DisplayText : text.Value;
    }

    /// <summary>
    /// The size for <paramref name="shown"/> in <paramref name="box"/>: the full size when it fits on
    /// one line, else smaller down to the one-line floor, else the largest size from the full one
    /// down to <see cref="MinSize"/> whose broken lines fit the box's height (<see cref="MinSize"/> when none does).
    /// </summary>
    public static (float size, bool wrap) Fit(string shown, Font? font, FontStyle style, float lineSpacing, float fullSize, float smallest, Vector2 box)
    {
        float needed = TextGenerator.Measure(shown, font, fullSize, style, false).X;
        if (needed <= box.X || needed <= 0) return (fullSize, false);
        float floor = MathF.Min(fullSize, MathF.Max(MinSize, fullSize * smallest));
        float oneLine = MathF.Floor(fullSize * box.X / needed * 2) / 2;
        float least = MathF.Min(fullSize, MinSize);
        // Broken into lines when that reads larger than squeezed onto one.
        for (float size = MathF.Floor(fullSize * 2) / 2; size > MathF.Max(least, oneLine); size -= 0.5f)
        {
            var lines = TextGenerator.Measure(shown, font, size, style, false, box.X, lineSpacing);
            // Lines break between words only: a word wider than the box would be split.
            // The same allowance as the line breaker's, which cuts a word any wider.
            if (lines.Y <= box.Y && WidestWord(shown, font, size, style) <= box.X + 0.01f) return (size, true);
        }
        if (oneLine >= floor) return (oneLine, false);
        // A word too wide even at the least size stays whole on one line.
        return (least, WidestWord(shown, font, least, style) <= box.X + 0.01f);
    }

    private static float WidestWord(string shown, Font? font, float size, FontStyle style)
    {
        float widest = 0;
        foreach (var word in shown.Split(' ', '\n'))
            if (word.Length > 0) widest = MathF.Max(widest, TextGenerator.Measure(word, font, size, style, false).X);
        return widest;
    }
}

/// <summary>A short line on a plate at the foot of a page, gone after <see cref="Seconds"/>.</summary>
public class PageNote : GameBehaviour
{
    public const float Seconds = 2.5f;
    public Text? text;
    private float left;

    public static PageNote Create(RectTransform page)
    {
        var rt = UIFactory.Rect("Note", page, new(0.5f, 0), new(0.5f, 0), new(0, 26), new(640, 64), new(0.5f, 0));
        ScreenTemplates.Skin(rt, "card");
        var note = rt.GameObject.AddComponent<PageNote>();
        note.text = SocialPage.Caption(UIFactory.Stretch("Text", rt, 10), "", 24, true, SocialPage.Ink);
        rt.GameObject.SetActive(false);
        return note;
    }

    public void Show(string key)
    {
        UIUtil.SetText(text, key);
        left = Seconds;
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
    }

    protected override void Update()
    {
        left -= Time.UnscaledDeltaTime;
        if (left <= 0) GameObject.SetActive(false);
    }
}

/// <summary>
/// Small round marks at the top and the bottom edge of a scrolling list, each shown while rows lie
/// beyond that edge: a list cut mid-row says that it scrolls. A mark stands in a band of its own
/// at that edge, which the list's clip leaves free of rows while the mark shows, so it never
/// covers a row's text or buttons.
/// </summary>
public class ScrollHint : GameBehaviour
{
    public ScrollRect? scroll;
    public GameObject? up;
    public GameObject? down;
    /// <summary>The marks' holder beside the list, over the same rectangle and not clipped by it.</summary>
    public RectTransform? overlay;
    public RectMask2D? clip;

    private const float Diameter = 26, Margin = 3;
    /// <summary>The height of the band a shown mark takes from the list's view.</summary>
    public const float Band = Diameter + 2 * Margin;

    /// <summary>Adds the two marks to the list <paramref name="list"/>, which scrolls with <paramref name="scroll"/>.</summary>
    public static ScrollHint Add(RectTransform list, ScrollRect scroll)
    {
        var hint = list.GameObject.AddComponent<ScrollHint>();
        hint.scroll = scroll;
        hint.clip = list.GetComponent<RectMask2D>();
        var overlay = UIFactory.Rect(list.GameObject.Name + "Hints", list.Parent!, list.AnchorMin, list.AnchorMax, list.AnchoredPosition, list.SizeDelta, list.Pivot);
        overlay.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        overlay.SetSiblingIndex(list.GetSiblingIndex() + 1);
        hint.overlay = overlay;
        hint.up = Mark(overlay, "ScrollUp", 1, "\u25B2");
        hint.down = Mark(overlay, "ScrollDown", 0, "\u25BC");
        return hint;
    }

    private static GameObject Mark(RectTransform holder, string name, float edge, string glyph)
    {
        var rt = UIFactory.Rect(name, holder, new(0.5f, edge), new(0.5f, edge), new(0, edge == 0 ? Margin : -Margin), new(Diameter, Diameter), new(0.5f, edge));
        ScreenTemplates.Skin(rt, "button_round", ImageType.Simple).RaycastTarget = false;
        var arrow = UIFactory.Text(UIFactory.Rect("Arrow", rt, Vector2.Zero, Vector2.One, new(0, edge == 0 ? -1 : 1), Vector2.Zero), glyph, 14, Color.White, TextAnchor.MiddleCenter);
        arrow.RaycastTarget = false;
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>Rows above the view (up) and below it (down).</summary>
    public (bool above, bool below) Beyond
    {
        get
        {
            if (scroll?.Content is not { } content) return (false, false);
            float view = scroll.ViewRect.Rect.Height, total = content.Rect.Height, y = content.AnchoredPosition.Y;
            return (y > 2, total - view - y > 2);
        }
    }

    protected override void LateUpdate()
    {
        var (above, below) = Beyond;
        Follow();
        Show(up, above);
        Show(down, below);
        if (clip != null) clip.Padding = new Vector4(0, below ? Band : 0, 0, above ? Band : 0);
    }

    // The holder keeps to the list, which a language's mirroring or a page's resizing may move.
    private void Follow()
    {
        if (overlay == null || Transform is not RectTransform list) return;
        overlay.AnchorMin = list.AnchorMin;
        overlay.AnchorMax = list.AnchorMax;
        overlay.Pivot = list.Pivot;
        overlay.AnchoredPosition = list.AnchoredPosition;
        overlay.SizeDelta = list.SizeDelta;
    }

    // A hidden list hides its marks with it.
    protected override void OnEnable() => overlay?.GameObject.SetActive(true);

    protected override void OnDisable()
    {
        if (overlay != null && overlay.IsAlive) overlay.GameObject.SetActive(false);
    }

    private static void Show(GameObject? mark, bool on)
    {
        if (mark != null && mark.ActiveSelf != on) mark.SetActive(on);
    }
}

/// <summary>The back button's arrow: it points against the reading direction, so it turns in right-to-left languages.</summary>
public class BackArrow : PreLanguageListener
{
    public Text? glyph;

    public override void ApplyLanguage(LanguageCode language)
    {
        if (glyph == null) return;
        glyph.Value = LanguageCodeUtil.GetLangDir(language) == LanguageDir.RightToLeft ? "\u203A" : "\u2039";
    }
}
