/*
 * Drives a demo screen from one component: button handlers call GuiManager or ScreenFade and pass
 * the outcome to Status, while Update runs all timed work by comparing unscaled time with stored
 * due times. BuildPage makes a second canvas whose GalleryPage reports back through the same
 * Status, and it has to run before PushPage has anything to push. ChatGalleryList stands apart
 * from that flow: it makes sample lines and fills scroller rows with them, though its Players
 * table also feeds the driver's animated list. Both the driver and the chat list listen for
 * language changes while enabled, and lay their text out again for the new reading direction.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Arabize;
using OrvaStandardExt.Localize;

namespace Kinfold.Desktop;

/// <summary>
/// Runs the app-ui gallery: answers its buttons with the framework's boxes and effects, shows each
/// callback on the status line and in the log, and keeps the bar, the panel and the list moving.
/// </summary>
internal sealed class AppUiDriver : GameBehaviour
{
    /// <summary>
    /// Read once, in Start, so it has to be set before then; Options and ArabicQuestion open a box
    /// at once, and other values leave the gallery bare.
    /// </summary>
    public AppUiScene.Opening opening;
    public UniversalText? status, statusKey;
    public HorizontalLayoutGroup? statusRow;
    public UniversalText? languages;
    public TickProgressBar? bar;
    public AnimatedPanel? panel;
    public AnimatedList? list;
    public ChatGalleryList? chat;

    /// <summary>
    /// Null until BuildPage has run; PushPage does nothing before that.
    /// </summary>
    private GameObject? page;
    private string lastCallback = "";
    private bool overlayOpen;
    /// <summary>
    /// Due times in seconds of Time.UnscaledElapsed. The three that start at -1 are one-shot: -1
    /// means nothing is due, and Update or UpdateList puts -1 back when the time fires.
    /// </summary>
    private float nextGlide = 1.2f, replayPanelAt = -1, hideActivityAt = -1, nextRowAt = 0.6f, clearListAt = -1;
    /// <summary>
    /// rowsShown counts the rows of the current fill and returns to 0 when the list is cleared;
    /// rowSerial keeps counting, so the next fill goes on with the following players.
    /// </summary>
    private int rowsShown, rowSerial;
    /// <summary>
    /// The fixed seed makes the bar's draws repeat from run to run for the same bar count.
    /// </summary>
    private readonly Random random = new(34);

    protected override void OnEnable() => Localization.Instance?.OnLanguageChanged.AddListener(ShowStatus);
    protected override void OnDisable() => Localization.Instance?.OnLanguageChanged.RemoveListener(ShowStatus);

    protected override void Start()
    {
        Status("\u2014");
        // The bar's one tile repeats once per position.
        if (bar?.BarImage?.Texture is { } tile) tile.WrapMode = TextureWrapMode.Repeat;
        if (opening == AppUiScene.Opening.Options) ShowOptions();
        if (opening == AppUiScene.Opening.ArabicQuestion) ShowTwoButtonBox();
    }

    protected override void Update()
    {
        float now = Time.UnscaledElapsed;
        // A new shift is set only while indexShift is 0, so one still in progress is not
        // overwritten.
        if (bar != null && now >= nextGlide && bar.indexShift == 0)
        {
            // The shift is relative: from index 2, a draw of 5 gives 3 and a draw of 0 gives -2.
            // Drawing the current index moves nothing, yet still costs the 2.4 s wait.
            int at = (int)bar.Index, to = random.Next(bar.count);
            if (to != at) bar.indexShift = to - at;
            nextGlide = now + 2.4f;
        }
        if (replayPanelAt >= 0 && now >= replayPanelAt && panel != null)
        {
            // Reset before the panel is switched, so that a PanelDone call made during the switch
            // can set a new time without it being wiped here.
            replayPanelAt = -1;
            panel.GameObject.SetActive(false);
            panel.GameObject.SetActive(true);
        }
        UpdateList(now);
        if (hideActivityAt >= 0 && now >= hideActivityAt)
        {
            hideActivityAt = -1;
            GuiManager.HideNativeProgress();
            Status("HideNativeProgress");
        }
        // The overlay's end is found by polling: ShowOverlay sets the flag, and the first frame
        // without a live progress object clears it, so the end is reported once for each showing.
        if (overlayOpen && !EngineObject.Alive(GuiManager.Progress))
        {
            overlayOpen = false;
            Status($"ProgressGUI ended after MaxTime {AppUiScene.OverlayMaxTime:0} s");
        }
    }

    // Rows join the list one by one, then the list empties and fills again.
    private void UpdateList(float now)
    {
        if (list == null) return;
        if (clearListAt >= 0 && now >= clearListAt)
        {
            clearListAt = -1;
            // Counting down keeps the remaining indices valid even if a child leaves its parent as
            // soon as it is destroyed.
            for (int i = list.Transform.ChildCount - 1; i >= 0; i--) Destroy(list.Transform.GetChild(i).GameObject);
            rowsShown = 0;
            nextRowAt = now + 0.8f;
            return;
        }
        // With the clock starting at 0, rows come at about 0.6, 1.1, 1.6 and 2.1 s; the fourth
        // sets the clearing for 6.1 s, and the next fill starts at 6.9 s.
        if (rowsShown >= 4 || now < nextRowAt) return;
        AddListRow((RectTransform)list.Transform);
        rowsShown++;
        nextRowAt = now + 0.5f;
        if (rowsShown == 4) clearListAt = now + 4f;
    }

    private void AddListRow(RectTransform parent)
    {
        // The increment comes after the lookup, so the first row takes Players[0] and is named
        // Row1; the ninth wraps round to Players[0] again.
        var (name, avatar) = ChatGalleryList.Players[rowSerial++ % ChatGalleryList.Players.Length];
        var row = UIFactory.Rect("Row" + rowSerial, parent, new(0, 1), new(1, 1), Vector2.Zero, new(0, 44), new(0.5f, 1));
        AppUiScene.Themed(row, "panel");
        // Right to left, the avatar leads from the right and the name reads from beside it.
        bool rtl = LanguageCodeUtil.GetLangDir(Localization.CurrentLanguage) == LanguageDir.RightToLeft;
        // One value serves as anchor and pivot, which pins the avatar to its leading edge; the 8
        // unit inset changes sign with it to keep pointing inwards.
        var side = rtl ? 1f : 0f;
        var pic = UIFactory.Rect("Avatar", row, new(side, 0.5f), new(side, 0.5f), new(rtl ? -8 : 8, 0), new(36, 36), new(side, 0.5f));
        var img = pic.GameObject.AddComponent<Image>();
        img.Sprite = Resources.Load<Sprite>("images/" + avatar);
        img.PreserveAspect = true;
        AppUiScene.Label(UIFactory.Rect("Name", row, Vector2.Zero, Vector2.One, new(rtl ? -32 : 32, 0), new(-88, 0)), name, 20, true, AppUiScene.Ink,
            rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, localised: false);
    }

    /// <summary>
    /// Only notes the time; Update restarts the panel 3 s later by switching it off and on, and a
    /// second call before then pushes the restart back.
    /// </summary>
    public void PanelDone() => replayPanelAt = Time.UnscaledElapsed + 3f;

    // ---- the buttons ----------------------------------------------------------------------------

    public void ShowOneButtonBox()
        => GuiManager.ShowAlert("Your gifts have arrived!", "OK", () => Status("OnAccept"));

    public void ShowTwoButtonBox()
        => GuiManager.ShowAlert("Do you want to play again?", "Accept", () => Status("OnAccept"), "Reject", () => Status("OnReject"));

    public void ShowOptions()
        => GuiManager.ShowOptionsMenu("Player options", option => Status("OnOptionClick " + option), () => Status("OnAbort"), AppUiScene.Options);

    public void ShowOverlay()
    {
        GuiManager.ShowProgress(Localization.GetString("Please wait", "Constants", Localization.CurrentLanguage, false));
        // Set after ShowProgress, because the limit belongs to the progress object that is current
        // once the overlay has been asked for.
        if (GuiManager.Progress is { } p) p.MaxTime = AppUiScene.OverlayMaxTime;
        overlayOpen = true;
        Status("ShowProgress");
    }

    public void ShowActivity()
    {
        GuiManager.ShowNativeProgress();
        // Pressing again while the indicator shows moves this single due time, so it is hidden 2 s
        // after the last press.
        hideActivityAt = Time.UnscaledElapsed + 2f;
        Status("ShowNativeProgress");
    }

    public void FadeOutAndIn()
    {
        Status("ScreenFade.Out");
        // The fade in starts from the fade out's callback, so the two 0.6 s fades follow each
        // other instead of overlapping.
        ScreenFade.Out(() =>
        {
            Status("ScreenFade.In");
            ScreenFade.In(() => Status("ScreenFade done"), 0.6f, false, false);
        }, 0.6f, false, false);
    }

    public void PushPage()
    {
        // The page is inactive after BuildPage, and neither this method nor GalleryPage.ShowUI
        // switches it on; that is left to the page stack.
        if (page == null || GuiManager.Instance is not { } gui) return;
        gui.Push(page);
    }

    public void Flip(SpriteToggle toggle, string name)
    {
        toggle.isOn = !toggle.isOn;
        Status($"{name} isOn {toggle.isOn}");
    }

    // ---- status line ----------------------------------------------------------------------------

    public void Status(string callback)
    {
        // Kept in a field so that a language change can lay the line out again through ShowStatus
        // without logging the callback a second time.
        lastCallback = callback;
        Log.Info(AppUiScene.LogPrefix + callback);
        ShowStatus();
    }

    private void ShowStatus()
    {
        if (status == null) return;
        status.Value = lastCallback;
        bool rtl = LanguageCodeUtil.GetLangDir(Localization.CurrentLanguage) == LanguageDir.RightToLeft;
        if (statusRow != null && statusKey != null)
        {
            statusRow.ChildAlignment = rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
            // Right to left, the words come first from the right.
            statusKey.Transform.SetSiblingIndex(rtl ? 1 : 0);
        }
        // The language keys' hint keeps to the other end of the line.
        if (languages != null) languages.Alignment = rtl ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
    }

    // ---- the pushed page ------------------------------------------------------------------------

    /// <summary>A page of its own canvas over the gallery, switched off until it is pushed.</summary>
    public void BuildPage(Canvas galleryCanvas)
    {
        var canvas = UIFactory.Canvas("Page");
        // Ten above the gallery's own order, so the page is drawn over it wherever the gallery
        // sits.
        canvas.SortingOrder = galleryCanvas.SortingOrder + 10;
        var root = canvas.RectTransform;
        // The backdrop fills the canvas and takes the pointer, which keeps clicks beside the card
        // from reaching the gallery's buttons.
        AppUiScene.Themed(UIFactory.Stretch("Backdrop", root), "backdrop", ImageType.Simple).RaycastTarget = true;
        var card = UIFactory.Rect("Card", root, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(620, 320));
        AppUiScene.Themed(card, "dialog").RaycastTarget = true;
        AppUiScene.Label(UIFactory.Rect("Heading", card, new(0, 1), new(1, 1), new(0, -40), new(-80, 50), new(0.5f, 1)), "A new page",
            32, true, AppUiScene.Ink, TextAnchor.MiddleCenter);
        AppUiScene.Label(UIFactory.Rect("Hint", card, new(0, 1), new(1, 1), new(0, -110), new(-80, 70), new(0.5f, 1)), "Press Escape to go back",
            24, false, AppUiScene.SoftInk, TextAnchor.MiddleCenter);
        var back = AppUiScene.Button(card, 620, "Back", "Back", "button_accept", 210, -220, 200, 64);
        // Goes through the page stack rather than hiding the page directly, so that the stack's
        // own record stays in step and HideUI does the hiding.
        back.OnClick.AddListener(() => GuiManager.Instance?.Pop());
        var p = canvas.GameObject.AddComponent<GalleryPage>();
        p.driver = this;
        page = canvas.GameObject;
        page.SetActive(false);
    }
}

/// <summary>The gallery's page: says what the page stack tells it and hides when popped.</summary>
internal sealed class GalleryPage : GameBehaviour
{
    public AppUiDriver? driver;

    public void ShowUI() => driver?.Status("ShowUI");

    public void HideUI()
    {
        // The driver lives outside this page's object, so it can still report after the page is
        // switched off.
        GameObject.SetActive(false);
        driver?.Status("HideUI");
    }

    public void AnotherUIPushed() => driver?.Status("AnotherUIPushed");
    public void AnotherUIPoped() => driver?.Status("AnotherUIPoped");
}

/// <summary>The gallery's chat: players' messages of the last two weeks, their times as the social lists show them.</summary>
internal sealed class ChatGalleryList : UIInfiniteScroller<ChatGalleryList.Line>
{
    public const int RowHeight = 92;

    public sealed record Line(string Sender, string Avatar, string Text, DateTime Time);

    /// <summary>
    /// Handed to the scroller in OnEnable, so a list assigned while the component is enabled is not
    /// taken up until it is enabled again.
    /// </summary>
    public List<Line> lines = new();

    /// <summary>The players who write, with their avatars.</summary>
    public static readonly (string name, string avatar)[] Players =
    {
        ("Grandma Rosa", "Alpaca_01"), ("Sami", "Fox_01"), ("ليلى", "Owl_01"), ("Aarav", "Panda_01"),
        ("عائشہ", "Rabbit_01"), ("Lola Nena", "Penguin_01"), ("Grandpa Joe", "Lion_01"), ("Mia", "Elephant_01"),
    };

    private static readonly string[] Texts =
    {
        "Good luck at the finish!",
        "أحسنت يا بطل! دورك الآن",
        "کل شام پھر کھیلیں گے؟",
        "बहुत बढ़िया खेल, शाबाश!",
        "Ang galing mo, apo!",
        "I sent you three gems for the castle.",
        "Who is ready for another round after dinner? Bring questions!",
        "شكراً على الهدية",
    };

    protected override void OnEnable()
    {
        base.OnEnable();
        // The row height is in place before Initialize takes the lines.
        itemHeight = RowHeight;
        Initialize(lines);
        Localization.Instance?.OnLanguageChanged.AddListener(Refill);
    }

    protected override void OnDisable()
    {
        Localization.Instance?.OnLanguageChanged.RemoveListener(Refill);
        base.OnDisable();
    }

    // How long ago the newest messages were written; older ones follow a day apart.
    private static readonly TimeSpan[] RecentAges =
    {
        TimeSpan.FromMinutes(3), TimeSpan.FromHours(2), TimeSpan.FromHours(26), TimeSpan.FromDays(4.2), TimeSpan.FromDays(8.3),
    };

    /// <summary><paramref name="count"/> messages, the newest last: a few from this week, the rest older, a day apart (local times).</summary>
    public static List<Line> SampleLines(int count, DateTime now)
    {
        var list = new List<Line>(count);
        for (int i = 0; i < count; i++)
        {
            // Distance from the newest message: the last index gives 0 and so the first of
            // RecentAges, 3 minutes.
            int back = count - 1 - i;
            // Past the table, each step adds 22.5 hours to the last age: back 5 is 8.3 days plus
            // 22.5 hours, back 6 is 8.3 days plus 45 hours. The clock times therefore differ from
            // one message to the next.
            var age = back < RecentAges.Length ? RecentAges[back] : RecentAges[^1] + TimeSpan.FromHours(22.5 * (back - RecentAges.Length + 1));
            // Plain arithmetic mixes players and texts, so the same count always gives the same
            // conversation. For i = 4, 20 + 1 = 21 picks player 5, and 12 + 5 = 17 picks text 1.
            int player = (i * 5 + i / 3) % Players.Length;
            var (name, avatar) = Players[player];
            list.Add(new Line(name, avatar, Texts[(i * 3 + player) % Texts.Length], now - age));
        }
        return list;
    }

    protected override void OnFillItem(int index, GameObject row)
    {
        // An index outside the list leaves the row as it was.
        if (index < 0 || index >= localList.Count) return;
        var line = localList[index];
        var t = row.Transform;
        bool rtl = LanguageCodeUtil.GetLangDir(Localization.CurrentLanguage) == LanguageDir.RightToLeft;
        if (Place(t, "Avatar", new(0.02f, 0.2f), new(0.17f, 0.8f), rtl)?.GetComponent<Image>() is { } img)
            img.Sprite = Resources.Load<Sprite>("images/" + line.Avatar);
        SetText(Place(t, "Name", new(0.2f, 0.66f), new(0.58f, 0.94f), rtl), line.Sender, rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
        // This box starts at 0.52 while the name's ends at 0.58; the two are aligned to opposite
        // ends, which keeps short texts apart.
        SetText(Place(t, "Time", new(0.52f, 0.66f), new(0.96f, 0.94f), rtl), CultureUtil.FormatDateTime(line.Time),
            rtl ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight);
        SetText(Place(t, "Text", new(0.2f, 0.06f), new(0.96f, 0.66f), rtl), line.Text, rtl ? TextAnchor.UpperRight : TextAnchor.UpperLeft);
    }

    /// <summary>Gives a child of the row its anchors, mirrored across the row for right-to-left languages.</summary>
    private static GameObject? Place(Transform row, string child, Vector2 min, Vector2 max, bool rtl)
    {
        if (row.Find(child) is not RectTransform rt) return null;
        // Mirroring swaps the edges so that the minimum stays below the maximum: the avatar's 0.02
        // to 0.17 becomes 0.83 to 0.98. Heights are unchanged.
        rt.AnchorMin = rtl ? new Vector2(1 - max.X, min.Y) : min;
        rt.AnchorMax = rtl ? new Vector2(1 - min.X, max.Y) : max;
        return rt.GameObject;
    }

    private static void SetText(GameObject? go, string value, TextAnchor align)
    {
        if (go?.GetComponent<Text>() is not { } text) return;
        text.Value = value;
        text.Alignment = align;
    }

    private void Refill()
    {
        // Only rows now in view are rewritten; others get the new language's layout when
        // OnFillItem next fills them.
        if (Scroll == null) return;
        foreach (var (index, row) in Scroll.VisibleRows) OnFillItem(index, row);
    }
}
