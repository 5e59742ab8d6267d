/*
 * Builds a demo screen entirely in code and then plays it without input. Register stores a builder
 * under Name; when the scene is opened, Build makes the canvas and calls one Build method per
 * widget. Four of these return the component to be driven, and Build hands them to HudDemoDriver,
 * whose Update sets a new state on them every 1.6 seconds. The timer is not handed over, because
 * it restarts itself from its own finish event. Positions go through Rect, which works with
 * anchors, or At, which works with offsets from the top left; both create their object with Ui.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.HUD;

namespace Kinfold.Desktop;

/// <summary>The foundation's HUD toolkit at work: sliding panels, a cross-fading tab group, an active text and a countdown.</summary>
[SceneRegistrar]
public static class FoundationHudScene
{
    public const string Name = "foundation-hud";

    public static void Register() => SceneManager.Register(Name, _ => Build());

    private static readonly Color Ink = new(0.12f, 0.12f, 0.16f);
    private static readonly Color Paper = new(0.97f, 0.96f, 0.93f);
    /// <summary>
    /// BuildCards indexes this directly with 0 to 3, so it needs at least four entries; BuildTabs
    /// wraps its index by the length.
    /// </summary>
    private static readonly Color[] Tints =
    {
        new(0.95f, 0.55f, 0.30f), new(0.40f, 0.75f, 0.50f), new(0.26f, 0.52f, 0.96f), new(0.85f, 0.35f, 0.55f),
    };

    private static void Build()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        // Laid out for 1280 x 720 and scaled down whole in a narrower window, so the timer on the right stays in it.
        canvas.GetComponent<CanvasScaler>()!.ScreenMatchMode = ScreenMatchMode.Expand;
        var root = (RectTransform)canvas.Transform;
        var backdrop = Rect("Backdrop", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Img(backdrop, Paper);
        Label(At("Title", root, 24, 14, 900, 44), "Foundation HUD: panels, tabs, active text, timer", 28);

        var metro = BuildMetroPanel(root);
        var cards = BuildCards(root);
        var tabs = BuildTabs(root);
        var strip = BuildActiveText(root);
        BuildTimer(root);

        var driver = new GameObject("Driver").AddComponent<HudDemoDriver>();
        driver.metro = metro;
        driver.cards = cards;
        driver.tabs = tabs;
        driver.strip = strip;
    }

    private static MetroPanelHUD BuildMetroPanel(RectTransform root)
    {
        var holder = At("MetroHolder", root, 24, 80, 360, 220);
        var go = Ui("Metro", holder, typeof(MetroPanelHUD));
        Fill(go);
        Img((RectTransform)go.Transform, Tints[2]);
        Label(Rect("Caption", go.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-32, -32)),
            "A metro panel slides in from the right and out again", 22, Color.White, TextAnchor.MiddleCenter);
        var panel = go.GetComponent<MetroPanelHUD>()!;
        panel.entryPosition = MetroPanelHUD.EntryPosition.Right;
        panel.animStepDuration = 0.35f;
        panel.entryMethod = EasingMethod.EaseOut;
        panel.exitMethod = EasingMethod.EaseIn;
        // Inactive from the start, so the panel stays out of sight until the driver's first beat
        // sets Visible to true.
        go.SetActive(false);
        return panel;
    }

    private static AnimatedPanelHUD BuildCards(RectTransform root)
    {
        var holder = At("CardsHolder", root, 24, 320, 360, 300);
        var go = Ui("Cards", holder, typeof(CanvasGroup), typeof(AnimatedPanelHUD));
        Fill(go);
        var panel = go.GetComponent<AnimatedPanelHUD>()!;
        panel.entryPosition = AnimatedPanelHUD.EntryPosition.Left;
        panel.entryMethod = EasingMethod.EaseOut;
        panel.exitMethod = EasingMethod.EaseIn;
        panel.fadeSpeed = 3f;
        for (int i = 0; i < 4; i++)
        {
            // Each card takes a quarter of the height, counted from the top: i = 0 spans anchors
            // 0.75 to 1, i = 3 spans 0 to 0.25. In the 300-high holder that is 75 units, less the
            // 10 taken off by the size, which leaves a gap between neighbours.
            var card = Rect("Card" + i, go.Transform, new Vector2(0, 1 - (i + 1) / 4f), new Vector2(1, 1 - i / 4f), Vector2.Zero, new Vector2(0, -10));
            Img(card, Tints[i]);
            Label(Rect("Label", card, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-24, 0)), "Card " + (i + 1) + " slides in after the one above", 20, Color.White);
            // Added from top to bottom, the order in which the labels say the cards come in.
            panel.children.Add(card);
        }
        go.SetActive(false);
        return panel;
    }

    private static TabButtonsGroup BuildTabs(RectTransform root)
    {
        var area = At("TabsArea", root, 420, 80, 440, 380);
        var buttonsRt = Rect("Buttons", area, new Vector2(0, 1), Vector2.One, Vector2.Zero, new Vector2(0, 48));
        // Rect centres the pivot, which would leave half of the 48-unit strip above the area. With
        // the pivot on the top edge and a zero position it hangs wholly inside.
        buttonsRt.Pivot = new Vector2(0.5f, 1);
        buttonsRt.AnchoredPosition = Vector2.Zero;
        var pagesGo = Ui("Pages", area);
        var pagesRt = (RectTransform)pagesGo.Transform;
        // 60 units shorter than the area and centred 30 lower, so all the free space is at the
        // top: 48 for the buttons and a gap of 12.
        pagesRt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(0, -60));

        string[] names = { "Board", "City", "Friends" };
        // The anchors divide by a literal 3, and the driver wraps the tab index by 3 as well, so
        // adding or removing a name means changing both.
        for (int i = 0; i < names.Length; i++)
        {
            var b = Rect(names[i], buttonsRt, new Vector2(i / 3f, 0), new Vector2((i + 1) / 3f, 1), Vector2.Zero, new Vector2(-8, 0));
            Img(b, new Color(0.88f, 0.88f, 0.9f));
            b.GameObject.AddComponent<Button>();
            Label(Rect("Label", b, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), names[i], 20, Ink, TextAnchor.MiddleCenter);

            var page = Rect("Page" + i, pagesRt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            Img(page, Tints[(i + 1) % Tints.Length]);
            Label(Rect("Label", page, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-40, -40)),
                "Page \"" + names[i] + "\": the tab group cross-fades between its pages", 24, Color.White, TextAnchor.MiddleCenter);
        }
        var pages = pagesGo.AddComponent<TabPagesGroup>();
        pages.AlphaSpeed = 1.5f;
        pages.index = 0;
        var buttons = buttonsRt.GameObject.AddComponent<TabButtonsGroup>();
        buttons.StartIndex = 0;
        // The pages follow the buttons through this event, so returning the button group alone is
        // enough: the driver sets its Index and never touches the pages.
        buttons.onIndexChanged.AddListener(i => pages.Index = i);
        return buttons;
    }

    private static ActiveText BuildActiveText(RectTransform root)
    {
        var go = Ui("ActiveText", root, typeof(CanvasGroup));
        var rt = (RectTransform)go.Transform;
        // Clear of the window's edge when shown, so the whole strip reads.
        rt.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(700, 90));
        Img(rt, Ink);
        // The strip is 700 wide; the text is 620 and shifted 20 to the left, leaving margins of 20
        // on the left and 60 on the right. The arrow below covers 18 to 42 units from the right
        // edge, clear of the text.
        var label = Label(Rect("Text", rt, Vector2.Zero, Vector2.One, new Vector2(-20, -8), new Vector2(-80, -16)), "", 22, Color.White);
        var arrow = Rect("Arrow", rt, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-30, -22), new Vector2(24, 24));
        Img(arrow, Tints[0]);
        // A child of the arrow, so it follows when the arrow moves or turns; its 8 units stand
        // directly on the arrow's top edge.
        var tip = Rect("Tip", arrow, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, 4), new Vector2(8, 8));
        Img(tip, Color.White);
        var strip = go.AddComponent<ActiveText>();
        strip.text = label;
        strip.arrowTrans = arrow;
        strip.entryPosition = ActiveText.EntryPosition.Down;
        strip.visibleDuration = 3f;
        strip.entryMethod = EasingMethod.EaseOut;
        strip.exitMethod = EasingMethod.EaseIn;
        return strip;
    }

    private static void BuildTimer(RectTransform root)
    {
        var area = At("TimerArea", root, 900, 80, 340, 380);
        Img(area, new Color(1, 1, 1, 0.6f));
        Label(At("Caption", area, 20, 12, 300, 30), "Countdown", 22);
        var ring = At("Ring", area, 70, 60, 200, 200);
        var fill = Img(ring, Color.Green, Sprite.Create(WhiteCircle(), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f)));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        // A 140-unit disc centred on the 200-unit one covers its middle and leaves a band 30 wide
        // visible as the progress ring. It reuses the fill's sprite, so the circle is drawn only
        // once.
        var face = At("Face", ring, 30, 30, 140, 140);
        Img(face, Ink, fill.Sprite);
        // Minutes, colon and seconds are 64, 12 and 64 wide, together the face's 140. Aligning the
        // numbers right and left keeps them close to the colon. Both start empty, and the timer is
        // given them below.
        var min = Label(At("Minutes", face, 0, 40, 64, 60), "", 40, Color.White, TextAnchor.MiddleRight);
        Label(At("Colon", face, 64, 40, 12, 60), ":", 40, Color.White, TextAnchor.MiddleCenter);
        var sec = Label(At("Seconds", face, 76, 40, 64, 60), "", 40, Color.White, TextAnchor.MiddleLeft);
        Label(At("Hint", area, 20, 290, 300, 60), "Turns red in the last fifth of its time", 18);

        var timer = area.GameObject.AddComponent<TimerGUI>();
        timer.duration = 12;
        timer.minutesLabel = min;
        timer.secondsLabel = sec;
        timer.progressImage = fill;
        timer.startColor = Tints[1];
        timer.endColor = Color.Red;
        // Restarting from the finish event keeps the countdown going round without the driver.
        timer.OnTimeFinished.AddListener(() => timer.ResumeTimer(0));
    }

    private static Texture2D WhiteCircle()
    {
        const int n = 64;
        var tex = new Texture2D(n, n);
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                // Opacity is the distance from the pixel's centre to the rim, clamped to 0 to 1,
                // which softens the edge by about a pixel. At (32, 32) the result is 1, at (0, 32)
                // the distance from the middle is about 31.5, giving 0.496 and an alpha byte of
                // 126, and at the corner (0, 0) it is 0. The colour stays white so that the
                // image's own colour can tint it.
                float a = Math.Clamp(n / 2f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                px[y * n + x] = new Color32(255, 255, 255, (byte)(a * 255));
            }
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// RectTransform is put ahead of the requested components, which the casts of Transform to
    /// RectTransform throughout this class depend on.
    /// </summary>
    private static GameObject Ui(string name, Transform parent, params Type[] components)
    {
        var go = new GameObject(name, new[] { typeof(RectTransform) }.Concat(components).ToArray());
        go.Transform.SetParent(parent, false);
        return go;
    }

    private static void Fill(GameObject go) => ((RectTransform)go.Transform).Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>
    /// With the anchors apart, size is added to the span between them, so a negative value is an
    /// inset shared by both sides: -32 leaves 16 at each edge. With the anchors together it is the
    /// plain size.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
    {
        var rt = (RectTransform)Ui(name, parent).Transform;
        rt.Set(anchorMin, anchorMax, new Vector2(0.5f, 0.5f), pos, size);
        return rt;
    }

    // Placed from the parent's top-left corner, y downwards.
    private static RectTransform At(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = (RectTransform)Ui(name, parent).Transform;
        // Anchors and pivot all lie on the top-left corner, and y is negated because the layout's
        // y axis points up: y = 80 with h = 220 covers 80 to 300 below the parent's top.
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        return rt;
    }

    private static Image Img(RectTransform rt, Color color, Sprite? sprite = null)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// Ink is not a compile-time constant and cannot be a default value, so a null colour stands
    /// for it.
    /// </summary>
    private static Text Label(RectTransform rt, string value, float size, Color? color = null, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color ?? Ink;
        t.Alignment = align;
        t.RaycastTarget = false;
        return t;
    }
}

/// <summary>Plays the demo: shows the panels, then keeps toggling them, walks the tabs and feeds the active text.</summary>
internal sealed class HudDemoDriver : GameBehaviour
{
    public MetroPanelHUD? metro;
    public AnimatedPanelHUD? cards;
    public TabButtonsGroup? tabs;
    public ActiveText? strip;
    private float next = 0.05f;
    private int beat;

    private static readonly string[] Messages =
    {
        "Mother threw a six and moves to tile 12",
        "Son answers the question on tile 7",
        "A gift of 3 gems is on its way",
    };

    protected override void Update()
    {
        if (Time.Elapsed < next) return;
        // Counted from the time the beat was due, not from now, so late frames add no drift: beats
        // fall due at 0.05, 1.65, 3.25. After a long stall the missed beats run one per frame.
        next += 1.6f;
        // The metro panel hides on beats 2, 5, 8 and the cards on 3, 7, 11, so the pair goes
        // through its combinations and repeats after 12 beats; on beat 11 both are hidden.
        if (metro != null) metro.Visible = beat % 3 != 2;
        if (cards != null) cards.Visible = beat % 4 != 3;
        // Beat 0 is left out so that the starting tab is seen first; after that the index runs 1,
        // 2, 0.
        if (tabs != null && beat > 0) tabs.Index = (tabs.Index + 1) % 3;
        if (strip != null) strip.TextStr = Messages[beat % Messages.Length];
        beat++;
    }
}
