using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Arabize;
using OrvaStandardExt.Localize;
using OrvaStandardExt.Theme;
using OrvaStandardExt.Theme.Links;

namespace Kinfold;

/// <summary>
/// Builds the economy's screens as stored templates and registers them by name: the daily-reward
/// page "DailyRewards", the forced-update box "Messages/UpdateGame" and the picture panel
/// "ImageList". Each is its own canvas over a dimmed backdrop, laid out for the 1280 x 720
/// reference screen, with the themes' sliced sprites and the texts through the text localiser.
/// </summary>
public static class ScreenTemplates
{
    public const string DailyRewardsTemplate = "DailyRewards";
    public const string UpdateGameTemplate = "Messages/" + UpdateGame.BoxName;
    public const string ImageListTemplate = "ImageList";

    /// <summary>The gems of each day slot, as the server credits them; the slot texts say the same.</summary>
    public static readonly int[] DailyRewardGems = { 5, 10, 15, 20, 25, 30, 40, 50 };

    // Pages sit under the message boxes, so a box raised from a page still covers it.
    internal const int PageSortingOrder = GuiManager.OverlaySortingOrder - 100;
    // Nothing may cover the forced update: it is the last thing the player can do.
    private const int UpdateSortingOrder = GuiManager.OverlaySortingOrder + 100;

    private static readonly Color Ink = GuiTemplates.Ink;
    private static readonly Color Soft = new(0.46f, 0.38f, 0.31f);

    // The reward cards' nine-slice border, in sprite pixels.
    private static readonly Vector4 CardBorder = new(36, 36, 36, 36);
    private static readonly string[] cardSprites = { "ui/reward_slot", "ui/reward_slot_highlight", "ui/reward_slot_dark" };

    private static GameObject? marker;

    /// <summary>Registers the templates once per world (a new world forgets every template).</summary>
    public static void EnsureRegistered()
    {
        if (marker != null) return;
        marker = GameObject.CreateHidden("ScreenTemplates");
        GuiTemplates.EnsureRegistered();
        RegisterCards();
        Resources.RegisterTemplate(DailyRewardsTemplate, BuildDailyRewards);
        Resources.RegisterTemplate(UpdateGameTemplate, BuildUpdateGame);
        Resources.RegisterTemplate(ImageListTemplate, BuildImageList);
        // The account screens too, so the code box is there whenever a sign-in screen is.
        AccountTemplates.EnsureRegistered();
    }

    // Every theme's reward cards, sliced, so the themed links find them ready to stretch.
    private static void RegisterCards()
    {
        foreach (var theme in GraphicThemeSet.Instance?.AvailableThemes ?? new[] { GraphicTheme.ThemeDefaultValue })
            foreach (var path in cardSprites)
            {
                var key = theme + "/" + path;
                if (!Resources.Exists(key) || Resources.Load<Texture2D>(key) is not { } tex) continue;
                var sprite = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100, CardBorder);
                sprite.Name = path[(path.LastIndexOf('/') + 1)..];
                Resources.Register(key, sprite);
            }
    }

    // ---- pieces --------------------------------------------------------------------------------

    internal static RectTransform Screen(string name, int sortingOrder, bool modal, params Type[] components)
    {
        var go = new GameObject(name, new[] { typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(CanvasGroup), typeof(FadeInCanvas) }.Concat(components).ToArray());
        go.GetComponent<Canvas>()!.SortingOrder = sortingOrder;
        var scaler = go.GetComponent<CanvasScaler>()!;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        var root = go.GetComponent<RectTransform>()!;
        // The dimmed backdrop of a modal screen takes every press, so nothing behind it reacts.
        if (modal) Skin(UIFactory.Stretch("Backdrop", root), "backdrop", ImageType.Simple).RaycastTarget = true;
        return root;
    }

    internal static Image Skin(RectTransform rt, string sprite, ImageType type = ImageType.Sliced)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Type = type;
        img.RaycastTarget = false;
        rt.GameObject.AddComponent<ImageTheme>().sprite = new SpriteLink(sprite, "ui/" + sprite);
        return img;
    }

    internal static Image Picture(RectTransform rt, string resource)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Type = ImageType.Simple;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        img.Sprite = Resources.Exists(resource) ? Resources.Load<Sprite>(resource) : null;
        return img;
    }

    /// <summary>A localised text in the boxes' type: <paramref name="key"/> is its English sentence.</summary>
    internal static UniversalText Words(RectTransform rt, string key, float size, bool bold, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var text = GuiTemplates.Label(rt, size, bold, color, align);
        text.Value = key;
        return text;
    }

    internal static RectTransform Dialog(RectTransform root, Vector2 size)
    {
        var panel = UIFactory.Rect("Panel", root, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, size);
        Skin(panel, "dialog").RaycastTarget = true;
        return panel;
    }

    internal static Button PressButton(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size, string sprite, string label, float fontSize)
        => PressButton(UIFactory.Rect(name, parent, anchor, anchor, position, size, anchor), sprite, label, fontSize);

    /// <summary>
    /// A button at (x, y) from the top left of a parent of <paramref name="parentSize"/>, placed by its
    /// anchors alone, so mirroring the anchors for right-to-left languages mirrors the button.
    /// </summary>
    internal static Button PressButton(string name, RectTransform parent, Vector2 parentSize, Rect at, string sprite, string label, float fontSize)
    {
        var min = new Vector2(at.X / parentSize.X, 1 - (at.Y + at.Height) / parentSize.Y);
        var max = new Vector2((at.X + at.Width) / parentSize.X, 1 - at.Y / parentSize.Y);
        return PressButton(UIFactory.Rect(name, parent, min, max, Vector2.Zero, Vector2.Zero), sprite, label, fontSize);
    }

    internal static Button PressButton(RectTransform rt, string sprite, string label, float fontSize)
    {
        var button = Pressable(rt, Skin(rt, sprite));
        Words(UIFactory.Rect("Text", rt, Vector2.Zero, Vector2.One, new(0, 3), new(-28, -8)), label, fontSize, true, Color.White);
        return button;
    }

    /// <summary>The tint of a plate that cannot be pressed now.</summary>
    public static readonly Color DimmedPlate = new(0.74f, 0.74f, 0.74f, 1f);

    /// <summary>Makes <paramref name="rt"/> a button drawn by <paramref name="target"/>, with the click sound.</summary>
    internal static Button Pressable(RectTransform rt, Graphic target)
    {
        target.RaycastTarget = true;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = target;
        // A button that cannot be pressed now greys its plate but keeps it solid: see-through, its words would smear into what is behind.
        var colors = button.Colors;
        colors.DisabledColor = DimmedPlate;
        button.Colors = colors;
        var click = rt.GameObject.AddComponent<PlaySound>();
        click.Clip = Resources.Exists("sounds/button_click") ? Resources.Load<AudioClip>("sounds/button_click") : null;
        button.OnClick.AddListener(click.PlayTheSound);
        return button;
    }

    // Right-to-left languages put the element on the other side (its anchors mirrored).
    internal static void Mirrored(RectTransform rt) => rt.GameObject.AddComponent<UIAlignLocalizer>().alignment = UIAlignLocalizer.Alignment.LeftToRight;

    // ---- daily rewards -------------------------------------------------------------------------

    private const float SlotWidth = 192, SlotHeight = 196, SlotGap = 20;
    private const int SlotColumns = 4;

    private static GameObject BuildDailyRewards()
    {
        var root = Screen(DailyRewardsTemplate, PageSortingOrder, true, typeof(DailyRewards));
        var screen = root.GameObject.GetComponent<DailyRewards>()!;

        var panelSize = new Vector2(980, 664);
        var panel = Dialog(root, panelSize);

        Words(UIFactory.Rect("Title", panel, new(0, 1), new(1, 1), new(0, -30), new(-240, 64), new(0.5f, 1)), "Daily Rewards", 42, true, Ink);

        var close = PressButton("Close", panel, panelSize, new Rect(panelSize.X - 98, 22, 76, 76), "button_reject", "", 44);
        // A cross is the same in every language: written as plain text, not a key.
        var cross = close.GetComponentInChildren<UITextLocalizer>(true)!;
        cross.SetPlainText("\u00D7");
        ((RectTransform)cross.Transform).AnchoredPosition = new Vector2(0, 4);
        Mirrored((RectTransform)close.Transform);
        close.OnClick.AddListener(screen.OnCloseClicked);

        int rows = (Profile.DailyRewardDays + SlotColumns - 1) / SlotColumns;
        float gridW = SlotColumns * SlotWidth + (SlotColumns - 1) * SlotGap;
        float gridH = rows * SlotHeight + (rows - 1) * SlotGap;
        var grid = UIFactory.Rect("Days", panel, new(0.5f, 1), new(0.5f, 1), new(0, -118), new(gridW, gridH), new(0.5f, 1));
        for (int i = 0; i < Profile.DailyRewardDays; i++)
            screen.Dayes.Add(Slot(grid, i, gridW, gridH));

        var claim = PressButton("ClaimButton", panel, new(0.5f, 0), new(0, 32), new(320, 80), "button_accept", "Claim", 34);
        claim.OnClick.AddListener(screen.OnClaimClicked);
        screen.ClaimButton = claim.GameObject;

        var later = UIFactory.Rect("ComeBack", panel, new(0, 0), new(1, 0), new(0, 40), new(-120, 76), new(0.5f, 0));
        Words(later, DailyRewards.ComeBackKey, 28, false, Soft);
        later.GameObject.SetActive(false);
        screen.ComeBack = later.GameObject;
        return root.GameObject;
    }

    /// <summary>The tint of a claimed day's wash: green over the dimmed card.</summary>
    public static readonly Color ClaimedWash = new(0.55f, 1f, 0.6f, 0.6f);

    private static DailyRewards.DayGui Slot(RectTransform grid, int i, float gridW, float gridH)
    {
        int col = i % SlotColumns, row = i / SlotColumns;
        float x0 = col * (SlotWidth + SlotGap), y0 = row * (SlotHeight + SlotGap);
        var slot = UIFactory.Rect("Day" + (i + 1), grid,
            new(x0 / gridW, 1 - (y0 + SlotHeight) / gridH), new((x0 + SlotWidth) / gridW, 1 - y0 / gridH), Vector2.Zero, Vector2.Zero);
        // Day 1 starts on the reading side: the right in right-to-left languages.
        Mirrored(slot);

        Skin(UIFactory.Stretch("Card", slot), "reward_slot");
        var glow = UIFactory.Stretch("Glow", slot);
        Skin(glow, "reward_slot_highlight");
        glow.GameObject.SetActive(false);

        Picture(UIFactory.Rect("Gem", slot, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 2), new(80, 80)), "images/gem");
        // A claimed day dims its card and gem; its words stand over the veil in the full ink, readable.
        var dark = UIFactory.Stretch("Dark", slot);
        Skin(dark, "reward_slot_dark");
        Words(UIFactory.Rect("Label", slot, new(0, 1), new(1, 1), new(0, -24), new(-36, 40), new(0.5f, 1)), "Day " + (i + 1), 26, true, Ink);
        var price = Words(UIFactory.Rect("Price", slot, new(0, 0), new(1, 0), new(0, 24), new(-36, 40), new(0.5f, 0)),
            DailyRewardGems[i] + " gems", 26, true, Ink);
        // A claimed day reads apart from one still to come, both dimmed: a green wash over its card
        // and a badge at the gem's trailing corner (placed by anchors, so it changes corner in
        // right-to-left languages).
        var tick = UIFactory.Stretch("Claimed", slot);
        Skin(tick, "reward_slot").Color = ClaimedWash;
        tick.SetSiblingIndex(dark.GetSiblingIndex() + 1);
        var badge = UIFactory.Rect("Tick", tick, new(0.5f + 4 / SlotWidth, 0.5f - 48 / SlotHeight), new(0.5f + 72 / SlotWidth, 0.5f + 20 / SlotHeight), Vector2.Zero, Vector2.Zero);
        Mirrored(badge);
        Picture(badge, "images/tick");
        tick.GameObject.SetActive(false);
        return new DailyRewards.DayGui { dark = dark.GameObject, tick = tick.GameObject, price = price, glow = glow.GameObject };
    }

    // ---- forced update -------------------------------------------------------------------------

    private static GameObject BuildUpdateGame()
    {
        var root = Screen(UpdateGame.BoxName, UpdateSortingOrder, true, typeof(UpdateGame));
        var box = root.GameObject.GetComponent<UpdateGame>()!;

        var panel = Dialog(root, new(700, 420));
        // The panel grows with its message: the icon, the text and the button, top down.
        GuiTemplates.GrowingColumn(panel, new RectOffset(56, 56, 44, 44), 26);

        var icon = UIFactory.Rect("Icon", panel, new(0.5f, 1), new(0.5f, 1), Vector2.Zero, new(0, 112));
        Picture(icon, "images/update");
        Fixed(icon, 112);

        var msg = UIFactory.Rect("msg", panel, new(0, 1), new(1, 1), Vector2.Zero, new(0, 90));
        Words(msg, UpdateGame.MessageKey, 30, false, Ink);
        msg.GameObject.AddComponent<LayoutElement>().MinHeight = 80;

        var row = UIFactory.Rect("Buttons", panel, new(0, 1), new(1, 1), Vector2.Zero, new(0, 84));
        Fixed(row, 84);
        var update = PressButton("Update", row, new(0.5f, 0.5f), Vector2.Zero, new(340, 84), "button_accept", "Update", 32);
        update.OnClick.AddListener(box.OnUpdateClicked);
        return root.GameObject;
    }

    private static void Fixed(RectTransform rt, float height)
    {
        var size = rt.GameObject.AddComponent<LayoutElement>();
        size.MinHeight = height;
        size.PreferredHeight = height;
    }

    // ---- image list ----------------------------------------------------------------------------

    private static GameObject BuildImageList()
    {
        // A panel of the scene it is put in, not a modal page: the screen around it stays usable.
        var root = Screen(ImageListTemplate, PageSortingOrder, false, typeof(ImageListLoader));
        var loader = root.GameObject.GetComponent<ImageListLoader>()!;

        var panelSize = new Vector2(1000, 660);
        var panel = Dialog(root, panelSize);
        AccountTemplates.CloseCross(panel, panelSize).OnClick.AddListener(loader.Close);
        var frame = UIFactory.Rect("Frame", panel, new(0.5f, 1), new(0.5f, 1), new(0, -36), new(780, 500), new(0.5f, 1));
        Skin(frame, "panel");
        var image = UIFactory.Rect("Image", frame, Vector2.Zero, Vector2.One, Vector2.Zero, new(-24, -24));
        loader.image = Picture(image, "");

        // "Previous", as the pair to Next: "Back" read as leaving the list.
        var back = PressButton("back", panel, panelSize, new Rect(65, panelSize.Y - 106, 220, 76), "button", "Previous", 30);
        Mirrored((RectTransform)back.Transform);
        back.OnClick.AddListener(loader.OnBack);
        var next = PressButton("next", panel, panelSize, new Rect(panelSize.X - 285, panelSize.Y - 106, 220, 76), "button", "Next", 30);
        Mirrored((RectTransform)next.Transform);
        next.OnClick.AddListener(loader.OnNext);

        var page = UIFactory.Rect("Page", panel, new(0.5f, 0), new(0.5f, 0), new(0, 30), new(300, 76), new(0.5f, 0));
        // Numbers only: written as plain text, never looked up as a key.
        var count = GuiTemplates.Label(page, 28, true, Soft, TextAnchor.MiddleCenter);

        loader.panel = panel.GameObject;
        loader.next = next.GameObject;
        loader.back = back.GameObject;
        loader.pageText = count;
        panel.GameObject.SetActive(false);
        return root.GameObject;
    }
}
