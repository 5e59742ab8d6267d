/*
 * Builds one screen with four cards: a recycling message list, an animated panel, an animated list
 * and a column of controls. Register ties three scene names to one Build, which sets the language
 * if one was given, makes the canvas and a fixed 1280 x 720 frame, and hands each card to its own
 * builder. The message rows are made once as a template and filled by DemoMessageList, which finds
 * their texts by child name. ReplayAnimations receives the finished panel and list objects and
 * restarts them on a timer. Objects whose components need their fields set before waking are
 * created inactive and switched on last.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Arabize;
using OrvaStandardExt.Localize;
using OrvaStandardExt.Theme.Links;

namespace Kinfold.Desktop;

/// <summary>
/// The app's small UI pieces together: a recycling list of messages with their times, an animated
/// panel and an animated list replaying, a tick bar, sprite toggles, a toggle whose label can be
/// pressed and a button that clicks. Keys 1 to 5 (or L) switch the language; "app-ui-small-en" and "-ar" open in that language.
/// </summary>
[SceneRegistrar]
public static class AppUiSmallScene
{
    public const string Name = "app-ui-small";

    public static void Register()
    {
        // The plain name passes null, which leaves the current language as it is; the other two
        // set it, giving "app-ui-small-en" and "app-ui-small-ar".
        SceneManager.Register(Name, _ => Build(null));
        SceneManager.Register(Name + "-en", _ => Build(LanguageCode.EN));
        SceneManager.Register(Name + "-ar", _ => Build(LanguageCode.AR));
    }

    internal static readonly Color Ink = new(0.29f, 0.23f, 0.19f);
    private static readonly Color Paper = new(0.98f, 0.94f, 0.87f);
    private static readonly Color[] Tints = { new(0.45f, 0.78f, 0.62f), new(0.98f, 0.72f, 0.40f), new(0.62f, 0.58f, 0.90f) };
    /// <summary>
    /// The lengths of these two arrays are repeated as plain numbers elsewhere: three messages for
    /// the panel's cards and for i % 3 in the list, four senders for the animated rows and for i %
    /// 4. Shortening an array without those numbers would index past its end; lengthening it would
    /// leave the new entries unshown.
    /// </summary>
    internal static readonly string[] Messages = { "Your turn!", "Well played!", "Good luck, Grandma!" };
    internal static readonly string[] Senders = { "Mother", "Son", "Grandmother", "Daughter" };

    private static void Build(LanguageCode? language)
    {
        // The language is set before any label or row is made, so everything below is built with
        // it already current.
        if (language is { } l) Localization.CurrentLanguage = l;
        var canvasGo = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        var scaler = canvasGo.GetComponent<CanvasScaler>()!;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        // The whole 1280 x 720 layout fits any window, centred; the paper fills what is left around it.
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        var canvasRt = canvasGo.GetComponent<RectTransform>()!;
        Rect("Backdrop", canvasRt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Image>().Color = Paper;
        var root = UIFactory.Rect("Frame", canvasRt, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1280, 720));

        // Positions count from the frame's top left, with y downwards. Margins and gaps are 24:
        // the columns run 24 to 494, 518 to 878 and 902 to 1256, and the middle column splits into
        // 24 to 354 and 378 to 696. Changing one size means moving its neighbours.
        BuildMessages(Card("MessagesCard", root, 24, 24, 470, 672));
        var cards = Card("AnimatedCard", root, 518, 24, 360, 330);
        var panel = BuildAnimatedPanel(cards);
        var rows = Card("AnimatedRows", root, 518, 378, 360, 318);
        var list = BuildAnimatedList(rows);
        var side = Card("Controls", root, 902, 24, 354, 672);
        BuildControls(side);

        // Comes after both builders because it needs the objects they return. The whole panel and
        // list objects are toggled, while the cards around them stay on screen.
        var replay = new GameObject("Replay").AddComponent<ReplayAnimations>();
        replay.targets = new[] { panel.GameObject, list.GameObject };
        new GameObject("LanguageKeys").AddComponent<LanguageKeys>();
    }

    /// <summary>
    /// The cast gives null when the texture is missing or of another kind; the factory's rounded
    /// sprite then stands in and the border is not used. Each successful call makes a new sprite
    /// covering the whole texture.
    /// </summary>
    private static Sprite Sliced(string name, Vector4 border)
    {
        var tex = new TextureLink(name, "ui/" + name).Load() as Texture2D;
        return tex == null ? UIFactory.RoundedSprite : Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100, border);
    }

    /// <summary>
    /// Takes y as a distance down from the top and negates it for the factory, so a card at y 378
    /// is placed at -378.
    /// </summary>
    private static RectTransform Card(string name, RectTransform root, float x, float y, float w, float h)
    {
        var rt = UIFactory.At(name, root, x, -y, w, h);
        UIFactory.Image(rt, Color.White, Sliced("dialog", new Vector4(40, 40, 40, 40)));
        return rt;
    }

    private static void BuildMessages(RectTransform card)
    {
        Label(UIFactory.Rect("Caption", card, new(0, 1), new(1, 1), new(0, -24), new(-60, 44), new(0.5f, 1)), "Messages", 28, true);
        var viewRt = UIFactory.Rect("View", card, Vector2.Zero, Vector2.One, new(0, -30), new(-56, -140));
        UIFactory.Image(viewRt, new Color(1, 1, 1, 0), null, ImageType.Simple);
        viewRt.GameObject.AddComponent<RectMask2D>();
        viewRt.GameObject.AddComponent<ScrollRect>();
        var view = viewRt.GameObject.AddComponent<RecyclingListView>();
        view.Spacing = 8;

        // The template is created inactive and is not switched on here: it serves only as the
        // pattern for rows. Its child names Sender, Text and Time are what OnFillItem looks up, so
        // rename them in both places.
        var row = new GameObject("Row", false, typeof(RectTransform));
        ((RectTransform)row.Transform).SizeDelta = new Vector2(0, 76);
        UIFactory.Image((RectTransform)row.Transform, new Color(1f, 0.97f, 0.9f));
        Label(UIFactory.Rect("Sender", row.Transform, new(0, 0.5f), new(1, 1), new(0, -2), new(-28, -6)), "Mother", 20, true);
        Label(UIFactory.Rect("Text", row.Transform, new(0, 0), new(1, 0.5f), new(0, 4), new(-28, -6)), "Your turn!", 20, false);
        // Shares the sender's rectangle exactly; only the opposite alignment keeps the two apart.
        // It gets no localizer because its value is a formatted date, and its font is chosen when
        // a row is filled.
        var time = UIFactory.Rect("Time", row.Transform, new(0, 0.5f), new(1, 1), new(0, -2), new(-28, -6));
        var timeText = time.GameObject.AddComponent<UniversalText>();
        timeText.FontSize = 16;
        timeText.Color = new Color(0.55f, 0.47f, 0.4f);
        timeText.Alignment = TextAnchor.MiddleRight;
        timeText.RaycastTarget = false;
        view.RowTemplate = row;

        // Kept inactive until Scroll and itemHeight are set, since OnEnable fills the list at
        // once. The item height has to match the template's height of 76.
        var holder = new GameObject("Messages", false);
        var list = holder.AddComponent<DemoMessageList>();
        list.Scroll = view;
        list.itemHeight = 76;
        holder.SetActive(true);
    }

    private static AnimatedPanel BuildAnimatedPanel(RectTransform card)
    {
        // Inactive until all cards are in panel.children, because the panel wraps those children
        // when it wakes.
        var go = new GameObject("Panel", false, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(card, false);
        rt.Stretch(28, 28, 28, 28);
        var panel = go.AddComponent<AnimatedPanel>();
        panel.startPosition = new AnimatedPanel.TweenValue { valueType = AnimatedPanel.ValueType.ScreenOuter, entryPosition = AnimatedPanel.EntryPosition.RelativeLeftRight };
        panel.startScale = new AnimatedPanel.TweenValue { valueType = AnimatedPanel.ValueType.FixedValue, value = new Vector3(0.6f, 0.6f, 1) };
        panel.animStepDuration = 0.45f;
        panel.entryMethod = EasingMethod.EaseOut;
        // Anchors split the height into thirds from the top: card 0 spans 2/3 to 1, card 1 spans
        // 1/3 to 2/3, card 2 spans 0 to 1/3. The size of -14 makes each card 14 shorter than its
        // third, which leaves the gaps. Tints and Messages both have exactly three entries for
        // this loop.
        for (int i = 0; i < 3; i++)
        {
            // Laid out by place: the panel gives each a wrapper when it wakes.
            var c = UIFactory.Rect("Card" + i, rt, new(0, 1 - (i + 1) / 3f), new(1, 1 - i / 3f), new(0, 0), new(0, -14));
            UIFactory.Image(c, Tints[i], Sliced("panel", new Vector4(24, 24, 24, 24)));
            Label(UIFactory.Rect("Label", c, Vector2.Zero, Vector2.One, Vector2.Zero, new(-32, 0)), Messages[i], 24, true).Color = Color.White;
            panel.children.Add(c);
        }
        go.SetActive(true);
        return panel;
    }

    private static AnimatedList BuildAnimatedList(RectTransform card)
    {
        var go = new GameObject("List", false, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(card, false);
        rt.Stretch(28, 28, 28, 28);
        var layout = go.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10;
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = true;
        var list = go.AddComponent<AnimatedList>();
        // A layout group places the rows, so they only grow and turn in.
        list.startScale = new AnimatedPanel.TweenValue { valueType = AnimatedPanel.ValueType.FixedValue, value = new Vector3(0.1f, 0.1f, 1) };
        list.startRotation = new AnimatedPanel.TweenValue { valueType = AnimatedPanel.ValueType.FixedValue, value = new Vector3(0, 0, 8) };
        list.AnimStepDuration = 0.4f;
        list.entryMethod = EasingMethod.BounceOut;
        for (int i = 0; i < 4; i++)
        {
            var r = UIFactory.Rect("Row" + i, rt, new(0, 1), new(1, 1), Vector2.Zero, new(0, 56));
            // The blend towards white grows with i, from 0.55 for the first row to 0.85 for the
            // fourth, so the rows get paler downwards.
            UIFactory.Image(r, Color.Lerp(Tints[2], Color.White, 0.55f + 0.1f * i), Sliced("panel", new Vector4(24, 24, 24, 24)));
            Label(UIFactory.Rect("Label", r, Vector2.Zero, Vector2.One, Vector2.Zero, new(-32, 0)), Senders[i], 22, false);
        }
        // Called after all four rows are parented and before the object is switched on; a row
        // added later in this method would miss it.
        list.Reset();
        go.SetActive(true);
        return list;
    }

    private static void BuildControls(RectTransform card)
    {
        Label(UIFactory.Rect("PositionCaption", card, new(0, 1), new(1, 1), new(0, -24), new(-56, 40), new(0.5f, 1)), "Position", 26, true);
        var bar = MenuScenes.TickBar(UIFactory.Rect("Tick", card, new(0, 1), new(1, 1), new(0, -80), new(-56, 36), new(0.5f, 1)));
        bar.count = 10;
        bar.Index = 3;
        Label(UIFactory.Rect("PositionHint", card, new(0, 1), new(1, 1), new(0, -124), new(-56, 52), new(0.5f, 1)), "Tap a dot to move there", 18, false);

        // Loaded once and shared by the two marks and the sound toggle below.
        var on = new SpriteLink("toggle_on", "ui/toggle_on").Load();
        var off = new SpriteLink("toggle_off", "ui/toggle_off").Load();
        Mark(card, "Online", 0, on, off, true);
        Mark(card, "Muted", 1, on, off, false);

        var toggle = UIFactory.Toggle(card, "SoundToggle", "Sound", 28, -330, null, 298);
        toggle.IsOn = true;
        // The same marks as the switches above, off under on, so the three read as one set.
        ((RectTransform)toggle.Transform).SizeDelta = new Vector2(298, 44);
        // The type tests also cover null: a toggle without an image in either place keeps the
        // factory's look for that part.
        if (toggle.TargetGraphic is Image box)
        {
            (box.Sprite, box.Type, box.Color, box.PreserveAspect) = (off, ImageType.Simple, Color.White, true);
            BesideLabel(box.RectTransform, 298);
        }
        if (toggle.Graphic is Image tick)
        {
            (tick.Sprite, tick.Type, tick.Color, tick.PreserveAspect) = (on, ImageType.Simple, Color.White, true);
            // The tick fills its parent, so it needs no mirroring of its own, unlike the box,
            // which BesideLabel anchors at the row's start.
            tick.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        }
        // Relabel swaps the text component and LabelBeside then moves the same rectangle, which
        // survives the swap. Both accept null, so a missing "Label" child leaves the toggle
        // without these changes instead of failing.
        Relabel(toggle.Transform.Find("Label") as RectTransform, "Sound", 22, false);
        LabelBeside(toggle.Transform.Find("Label") as RectTransform, 298);

        var play = UIFactory.Button(card, "PlayButton", "Play", 28, -400, 298, 64);
        play.Image!.Sprite = Sliced("button_accept", new Vector4(36, 36, 36, 36));
        play.Image.Type = ImageType.Sliced;
        play.Image.Color = Color.White;
        Relabel(play.Transform.Find("Text") as RectTransform, "Play", 26, true);
        var sound = play.GameObject.AddComponent<PlaySound>();
        // The clip is loaded only if the resource exists; otherwise it is null and the button is
        // still wired up.
        sound.Clip = Resources.Exists("sounds/button_click") ? Resources.Load<AudioClip>("sounds/button_click") : null;
        play.OnClick.AddListener(sound.PlayTheSound);

        // A card that clicks the button for it, and only while the button could be clicked.
        var stand = UIFactory.At("PlayCard", card, 28, -484, 298, 120);
        UIFactory.Image(stand, Color.Lerp(Tints[1], Color.White, 0.5f), Sliced("panel", new Vector4(24, 24, 24, 24)));
        stand.GameObject.AddComponent<ButtonClick>().srcBtn = play;
        Label(UIFactory.Rect("Label", stand, Vector2.Zero, Vector2.One, Vector2.Zero, new(-32, -16)), "Play with a friend", 22, true);
    }

    /// <summary>
    /// One switch row, 56 below the previous one: Online sits at -196 and Muted at -252.
    /// </summary>
    private static void Mark(RectTransform card, string key, int i, Sprite? on, Sprite? off, bool isOn)
    {
        var rt = UIFactory.At("Mark" + key, card, 28, -196 - 56 * i, 298, 44);
        var icon = BesideLabel(UIFactory.Rect("Icon", rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), 298);
        var img = icon.GameObject.AddComponent<Image>();
        // The on sprite goes on the image itself and only the off sprite goes to the toggle, even
        // for a mark such as Muted that starts off.
        img.Sprite = on;
        img.PreserveAspect = true;
        var t = rt.GameObject.AddComponent<SpriteToggle>();
        t.target = img;
        t.offSprite = off;
        t.isOn = isOn;
        // The null-forgiving mark holds because LabelBeside returns null only for a null argument,
        // and this rectangle has just been made.
        Label(LabelBeside(UIFactory.Rect("Label", rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), 298)!, key, 22, false);
        rt.GameObject.AddComponent<UIPointerReciever>().On_PointerClick += (_, _) => t.isOn = !t.isOn;
        // Label turns off its own raycasts, so of the row's two pieces the icon is the one that
        // takes the pointer, while the receiver sits on their parent.
        img.RaycastTarget = true;
    }

    // A mark at the start of a row 44 high and the row's label after it: anchors alone place both,
    // so right-to-left languages put the mark at the right and the label before it.
    private static RectTransform BesideLabel(RectTransform rt, float rowWidth)
    {
        // The width is a fraction of the row: 44 / 298 is about 0.148, which gives a 44 wide mark.
        // Mirrored, it covers 254 to 298. A rowWidth that differs from the real row width would
        // stretch or shrink it.
        rt.Set(Vector2.Zero, new Vector2(44 / rowWidth, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rt.GameObject.AddComponent<UIAlignLocalizer>().alignment = UIAlignLocalizer.Alignment.LeftToRight;
        return rt;
    }

    private static RectTransform? LabelBeside(RectTransform? rt, float rowWidth)
    {
        if (rt == null) return null;
        // Starts at 62, leaving 18 after the 44 wide mark, and runs to the row's end; mirrored, it
        // covers 0 to 236.
        rt.Set(new Vector2(62 / rowWidth, 0), Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rt.GameObject.AddComponent<UIAlignLocalizer>().alignment = UIAlignLocalizer.Alignment.LeftToRight;
        return rt;
    }

    // The factory's labels are plain texts; a screen's labels are shaped and localised.
    private static void Relabel(RectTransform? rt, string key, float size, bool bold)
    {
        // Does nothing for a null rectangle or one without a Text, so callers can pass the result
        // of Find straight in.
        if (rt?.GetComponent<Text>() is not { } old) return;
        // Read before the old text is destroyed and put back afterwards, because Label sets its
        // own ink colour and left alignment.
        var (color, align) = (old.Color, old.Alignment);
        // Removed immediately instead of later, since Label adds the new text to this same object
        // straight away.
        EngineObject.DestroyImmediate(old);
        var label = Label(rt, key, size, bold);
        label.Color = color;
        label.Alignment = align;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 min, Vector2 max, Vector2 pos, Vector2 size)
        => UIFactory.Rect(name, parent, min, max, pos, size);

    internal static UniversalText Label(RectTransform rt, string key, float size, bool bold)
    {
        var text = rt.GameObject.AddComponent<UniversalText>();
        text.Font = Font.Load(bold ? "fonts/NotoSans-Bold" : "fonts/NotoSans-Regular");
        text.FontSize = size;
        text.Color = Ink;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        // The key is stored as the text's value before the localizer is added, and the localizer
        // is given no key of its own here.
        text.Value = key;
        rt.GameObject.AddComponent<UITextLocalizer>();
        return text;
    }
}

/// <summary>Chat-like rows whose times come from the date formats: recent ones as a weekday, older ones as a date.</summary>
internal sealed class DemoMessageList : UIInfiniteScroller<(string sender, string text, DateTime time)>
{
    /// <summary>
    /// Runs on each enable and builds the 60 items afresh from the current time, oldest first. Item
    /// 0 is 60 x 5.5 = 330 hours old, nearly 14 days, and item 59 is 5.5 hours old, so the list
    /// reaches across both date styles. Sender and text cycle by 4 and 3, so a pair repeats after
    /// 12 items.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        var now = DateTime.Now;
        var items = Enumerable.Range(0, 60).Select(i => (AppUiSmallScene.Senders[i % 4], AppUiSmallScene.Messages[i % 3], now.AddHours(-5.5 * (60 - i)))).ToList();
        Initialize(items);
        Localization.Instance?.OnLanguageChanged.AddListener(Refill);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Undoes the listener added in OnEnable, so enabling the list again does not register it
        // twice.
        Localization.Instance?.OnLanguageChanged.RemoveListener(Refill);
    }

    /// <summary>
    /// The font, date text and alignment set in OnFillItem depend on the current language, so a
    /// language change has to refresh the rows.
    /// </summary>
    private void Refill() => Scroll?.Refresh();

    /// <summary>
    /// Rows are reused for different items, so sender, text and time are written on each fill;
    /// anything added per item must be set here too, or it would keep an earlier item's value.
    /// Children are found by the names given in BuildMessages, and a row without a Time text skips
    /// that block.
    /// </summary>
    protected override void OnFillItem(int index, GameObject row)
    {
        var (sender, text, time) = localList[index];
        UIUtil.SetText(row.Transform.Find("Sender")?.GetComponent<Text>(), sender);
        UIUtil.SetText(row.Transform.Find("Text")?.GetComponent<Text>(), text);
        if (row.Transform.Find("Time")?.GetComponent<UniversalText>() is { } t)
        {
            t.Font = FontLocalizer.GetLocalizedFont(Localization.CurrentLanguage, Font.Load("fonts/NotoSans-Regular"), -1);
            t.Value = CultureUtil.FormatDateTime(time);
            // The time sits at the row's end, across from the sender.
            t.Alignment = LanguageCodeUtil.GetLangDir(Localization.CurrentLanguage) == LanguageDir.RightToLeft ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        }
    }
}

/// <summary>Switches the animated panel and list off and on again every few seconds, so they replay.</summary>
internal sealed class ReplayAnimations : GameBehaviour
{
    /// <summary>
    /// Empty by default, so an update before the scene assigns the targets has nothing to switch.
    /// </summary>
    public GameObject[] targets = Array.Empty<GameObject>();
    /// <summary>
    /// Compared directly with Time.Elapsed, so the first replay is due when that clock reaches 3.5,
    /// not 3.5 after this object was created.
    /// </summary>
    private float next = 3.5f;

    protected override void Update()
    {
        if (Time.Elapsed < next) return;
        // Counted from the present moment and not from the old due time: an update at 3.6 sets
        // 7.1. After a long stall there is one replay, not a burst of missed ones.
        next = Time.Elapsed + 3.5f;
        foreach (var t in targets)
        {
            // Off and on within the same update, so the object is not left hidden for a frame;
            // being enabled again is what starts the entry animation over.
            t.SetActive(false);
            t.SetActive(true);
        }
    }
}
