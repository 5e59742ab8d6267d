using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Arabize;
using OrvaStandardExt.Localize;
using OrvaStandardExt.Theme;
using OrvaStandardExt.Theme.Links;

namespace Kinfold.Desktop;

/// <summary>
/// The app's UI framework on one themed screen: buttons that open each kind of message box, the
/// waiting overlay, the activity indicator, a screen fade and a page on the page stack; sprite
/// toggles, a position bar whose marker glides, an animated panel and list that replay, and a
/// 500-message chat list. A status line (and the log) shows the last callback; 1 to 5 switch the
/// language. "app-ui-options" opens with the option dialog, "app-ui-ar" in Arabic with a question.
/// </summary>
[SceneRegistrar]
public static class AppUiScene
{
    public const string Name = "app-ui";
    public const string OptionsVariant = "app-ui-options";
    public const string ArabicVariant = "app-ui-ar";

    /// <summary>The gallery's own waiting overlay ends sooner than the game's, so a person watching sees it go.</summary>
    public const float OverlayMaxTime = 3f;

    /// <summary>Each callback of a control is written to the log after this prefix, as the status line shows it.</summary>
    public const string LogPrefix = "app-ui: ";

    public const int ChatMessages = 500;

    internal static readonly string[] Options = { "r#Block", "Y#Mute", "Report", "Cancel" };

    internal static readonly Color Ink = new(0.21f, 0.18f, 0.28f);
    internal static readonly Color SoftInk = new(0.45f, 0.40f, 0.50f);
    internal static readonly Color Light = new(1f, 0.98f, 0.94f);


    public static void Register()
    {
        GameStartup.RegisterScene(Name, _ => Build(Opening.Nothing));
        GameStartup.RegisterScene(OptionsVariant, _ => Build(Opening.Options));
        GameStartup.RegisterScene(ArabicVariant, _ => Build(Opening.ArabicQuestion));
    }

    internal enum Opening { Nothing, Options, ArabicQuestion }

    private static void Build(Opening opening)
    {
        if (opening == Opening.ArabicQuestion) Localization.CurrentLanguage = LanguageCode.AR;
        var canvas = UIFactory.Canvas("AppUi");
        // The whole 1280 x 720 layout fits any window; the backdrop fills what is left around it.
        canvas.GetComponent<CanvasScaler>()!.ScreenMatchMode = ScreenMatchMode.Expand;
        var backdrop = UIFactory.Stretch("Backdrop", canvas.RectTransform);
        Themed(backdrop, "backdrop", ImageType.Simple);
        var root = UIFactory.Rect("Frame", canvas.RectTransform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1280, 720));

        var driver = new GameObject("Gallery").AddComponent<AppUiDriver>();
        driver.opening = opening;

        Label(UIFactory.Rect("Title", root, new(0, 1), new(1, 1), new(0, -14), new(-56, 52), new(0.5f, 1)), "UI gallery", 34, true, Light,
            TextAnchor.MiddleLeft);

        var messages = Column("MessagesCard", root, 24, 424, 80, 80);
        BuildMessages(messages, driver);
        var motion = Column("MotionCard", root, 440, 840, 80, 80);
        BuildMotion(motion, driver);
        var chat = Column("ChatCard", root, 856, 1256, 80, 80);
        BuildChat(chat, driver);

        var status = UIFactory.Rect("StatusLine", root, new(0, 0), new(1, 0), new(0, 16), new(-48, 52), new(0.5f, 0));
        Themed(status, "dialog");
        // The localised words and the callback's own name are two texts, so neither reorders the other.
        var line = UIFactory.Stretch("Line", status, 18);
        var row = line.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 12;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = true;
        driver.statusRow = row;
        driver.statusKey = Label(UIFactory.Stretch("Key", line), "Last callback", 20, false, SoftInk, TextAnchor.MiddleLeft);
        driver.status = Label(UIFactory.Stretch("Callback", line), "", 22, true, Ink, TextAnchor.MiddleLeft, localised: false);
        driver.languages = Label(UIFactory.Stretch("Languages", status, 18), "", 17, false, SoftInk, TextAnchor.MiddleRight, localised: false);
        new GameObject("LanguageKeys").AddComponent<LanguageKeys>().footer = driver.languages;
        driver.BuildPage(canvas);
    }

    // ---- the three cards ------------------------------------------------------------------------

    private static void BuildMessages(RectTransform card, AppUiDriver driver)
    {
        Section(card, "Messages", 20);
        var buttons = new (string name, string key, string sprite, Action<AppUiDriver> press)[]
        {
            ("OneButtonBox", "Message", "button_accept", d => d.ShowOneButtonBox()),
            ("TwoButtonBox", "Question", "button_accept", d => d.ShowTwoButtonBox()),
            ("OptionDialog", "Options", "button", d => d.ShowOptions()),
            ("WaitingOverlay", "Wait", "button", d => d.ShowOverlay()),
            ("ActivityIndicator", "Busy", "button", d => d.ShowActivity()),
            ("ScreenFade", "Fade", "button", d => d.FadeOutAndIn()),
            ("PushPage", "Open page", "button_reject", d => d.PushPage()),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, key, sprite, press) = buttons[i];
            var b = Button(card, CardWidth, name, key, sprite, 24 + (i % 2) * 184, -62 - (i / 2) * 66, 168, 56);
            b.OnClick.AddListener(() => press(driver));
        }

        Section(card, "Switches", 330);
        var marks = new[] { ("SoundToggle", "Sound"), ("MusicToggle", "Music"), ("OnlineToggle", "Online") };
        for (int i = 0; i < marks.Length; i++)
        {
            var (name, key) = marks[i];
            var rt = MirrorInRtl(Across(name, card, CardWidth, 24 + i * 120, -366, 112, 84));
            var icon = UIFactory.At("Mark", rt, 0, 0, 48, 48, new Vector2(0.5f, 1));
            var img = Themed(icon, "toggle_on", ImageType.Simple);
            var button = rt.GameObject.AddComponent<Button>();
            button.TargetGraphic = img;
            // The word takes the pointer as well as the mark.
            Label(UIFactory.Rect("Label", rt, new(0, 0), new(1, 0), new(0, 0), new(0, 32), new(0.5f, 0)), key, 19, false, Ink, TextAnchor.MiddleCenter)
                .RaycastTarget = true;
            var toggle = rt.GameObject.AddComponent<SpriteToggle>();
            toggle.target = img;
            toggle.offSprite = new SpriteLink("toggle_off", "ui/toggle_off").Load();
            toggle.isOn = i != 1;
            button.OnClick.AddListener(() => driver.Flip(toggle, name));
            AddClick(rt.GameObject);
        }

        Section(card, "Position bar", 462);
        var barRt = UIFactory.At("PositionBar", card, 40, -502, 320, 32);
        var bar = barRt.GameObject.AddComponent<TickProgressBar>();
        var tiles = UIFactory.Stretch("Tiles", barRt).GameObject.AddComponent<RawImage>();
        tiles.GameObject.AddComponent<RawImageTheme>().sprite = new TextureLink("tick_tile", "ui/tick_tile");
        // The marker rides on the tiles: they slide under it, so it stays on the position it shows.
        var marker = UIFactory.Stretch("Marker", tiles.RectTransform).GameObject.AddComponent<RawImage>();
        marker.GameObject.AddComponent<RawImageTheme>().sprite = new TextureLink("tick_marker", "ui/tick_marker");
        marker.RaycastTarget = false;
        bar.BarImage = tiles;
        bar.TickImage = marker;
        bar.internalChangeSpeed = 2.5f;
        driver.bar = bar;
    }

    private static void BuildMotion(RectTransform card, AppUiDriver driver)
    {
        Section(card, "Animated panel", 20);
        var panelRt = UIFactory.At("Panel", card, 24, -56, 352, 210);
        var panel = panelRt.GameObject.AddComponent<AnimatedPanel>();
        // The tiles rise into place from just below, within their own card.
        panel.startPosition.valueType = AnimatedPanel.ValueType.FixedValue;
        panel.startPosition.value = new Vector3(0, -90, 0);
        panel.startScale.valueType = AnimatedPanel.ValueType.FixedValue;
        panel.startScale.value = new Vector3(0.6f, 0.6f, 1);
        panel.animStepDuration = 0.45f;
        panel.entryMethod = EasingMethod.EaseOut;
        var tiles = new[] { ("gem", "Gems"), ("tick", "Stars"), ("update", "Friends") };
        for (int i = 0; i < tiles.Length; i++)
        {
            var (image, key) = tiles[i];
            var tile = Across("Tile" + i, panelRt, 352, i * 120, 0, 112, 200);
            Themed(tile, "reward_slot");
            var pic = UIFactory.At("Picture", tile, 0, -24, 80, 80, new Vector2(0.5f, 1));
            var img = pic.GameObject.AddComponent<Image>();
            img.Sprite = Resources.Load<Sprite>("images/" + image);
            img.PreserveAspect = true;
            // Room for two lines: some languages need two words where English has one.
            Label(UIFactory.Rect("Label", tile, new(0, 0), new(1, 0), new(0, 14), new(-10, 64), new(0.5f, 0)), key, 20, true, Ink, TextAnchor.MiddleCenter);
            // The wrapper carries the place, so it is the one that changes sides.
            panel.children.Add(MirrorInRtl(AnimatedPanel.Wrap(tile)));
        }
        panel.AfterAnimation.AddListener(() => driver.PanelDone());
        driver.panel = panel;

        Section(card, "Animated list", 300);
        var listRt = UIFactory.At("List", card, 24, -336, 352, 220);
        var rows = listRt.GameObject.AddComponent<VerticalLayoutGroup>();
        rows.Spacing = 6;
        rows.ChildControlWidth = true;
        rows.ChildControlHeight = false;
        rows.ChildForceExpandWidth = true;
        rows.ChildForceExpandHeight = false;
        var list = listRt.GameObject.AddComponent<AnimatedList>();
        // The layout group places the rows, so they enter by scale alone.
        list.startScale.valueType = AnimatedPanel.ValueType.FixedValue;
        list.startScale.value = new Vector3(0.2f, 0.2f, 1);
        list.AnimStepDuration = 0.3f;
        list.entryMethod = EasingMethod.EaseOut;
        driver.list = list;
    }

    private static void BuildChat(RectTransform card, AppUiDriver driver)
    {
        Section(card, "Chat", 20);
        var scroll = UIFactory.ScrollView(card, "ChatList", 16, -56, 368, 488);
        scroll.GetComponent<Image>()!.Color = Color.Clear;
        var view = scroll.GameObject.AddComponent<RecyclingListView>();
        view.Spacing = 6;

        var template = new GameObject("Message", false, typeof(RectTransform));
        var rowRt = (RectTransform)template.Transform;
        rowRt.SizeDelta = new Vector2(0, ChatGalleryList.RowHeight);
        Themed(rowRt, "panel");
        // Placed by anchors alone, so a right-to-left language mirrors the row (ChatGalleryList.Place).
        UIFactory.Rect("Avatar", rowRt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Image>().PreserveAspect = true;
        Label(UIFactory.Rect("Name", rowRt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), "", 17, true, Ink, TextAnchor.MiddleLeft, localised: false);
        Label(UIFactory.Rect("Time", rowRt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), "", 15, false, SoftInk, TextAnchor.MiddleRight, localised: false);
        Label(UIFactory.Rect("Text", rowRt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), "", 16, false, Ink, TextAnchor.UpperLeft, localised: false);
        view.RowTemplate = template;

        var chat = scroll.GameObject.AddComponent<ChatGalleryList>();
        chat.Scroll = view;
        chat.lines = ChatGalleryList.SampleLines(ChatMessages, DateTime.Now);
        driver.chat = chat;
    }

    // ---- pieces ---------------------------------------------------------------------------------

    /// <summary>The width of each card in reference pixels.</summary>
    private const float CardWidth = 400;

    /// <summary>
    /// A rectangle whose top left corner is (<paramref name="x"/>, <paramref name="y"/>) in a parent
    /// <paramref name="parentWidth"/> wide, held by anchors across the parent so that flipping its
    /// anchors puts it at the same place from the right.
    /// </summary>
    internal static RectTransform Across(string name, RectTransform parent, float parentWidth, float x, float y, float w, float h)
        => UIFactory.Rect(name, parent, new(x / parentWidth, 1), new((x + w) / parentWidth, 1), new(0, y), new(0, h), new(0.5f, 1));

    /// <summary>Right-to-left languages put the rectangle on the other side of its parent.</summary>
    internal static RectTransform MirrorInRtl(RectTransform rt)
    {
        rt.GameObject.AddComponent<UIAlignLocalizer>().alignment = UIAlignLocalizer.Alignment.LeftToRight;
        return rt;
    }

    /// <summary>A card spanning reference pixels <paramref name="x0"/>..<paramref name="x1"/> and the height less the given margins; mirrored for right-to-left languages.</summary>
    private static RectTransform Column(string name, RectTransform root, float x0, float x1, float top, float bottom)
    {
        var rt = UIFactory.Rect(name, root, new(x0 / 1280f, 0), new(x1 / 1280f, 1), new(0, (bottom - top) / 2), new(0, -(top + bottom)));
        Themed(rt, "dialog");
        rt.GameObject.AddComponent<UIAlignLocalizer>().alignment = UIAlignLocalizer.Alignment.LeftToRight;
        return rt;
    }

    private static void Section(RectTransform card, string key, float top)
        => Label(UIFactory.Rect(key, card, new(0, 1), new(1, 1), new(0, -top), new(-48, 30), new(0.5f, 1)), key, 20, true, SoftInk, TextAnchor.MiddleLeft);

    internal static Button Button(RectTransform parent, float parentWidth, string name, string key, string sprite, float x, float y, float w, float h)
    {
        var rt = MirrorInRtl(Across(name, parent, parentWidth, x, y, w, h));
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = Themed(rt, sprite);
        Label(UIFactory.Stretch("Text", rt, 8), key, 21, true, Color.White, TextAnchor.MiddleCenter);
        AddClick(rt.GameObject);
        return b;
    }

    private static void AddClick(GameObject go)
    {
        var sound = go.AddComponent<PlaySound>();
        sound.Clip = Resources.Load<AudioClip>("sounds/button_click");
        go.GetComponent<Button>()!.OnClick.AddListener(sound.PlayTheSound);
    }

    internal static Image Themed(RectTransform rt, string sprite, ImageType type = ImageType.Sliced) => GuiTemplates.Themed(rt, sprite, type);

    internal static UniversalText Label(RectTransform rt, string key, float size, bool bold, Color color, TextAnchor align, bool localised = true)
        => GuiTemplates.Label(rt, size, bold, color, align, key, localised);
}
