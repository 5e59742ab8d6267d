using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Arabize;
using OrvaStandardExt;
using OrvaStandardExt.Localize;
using OrvaStandardExt.Theme;
using OrvaStandardExt.Theme.Links;

namespace Kinfold;

/// <summary>
/// Builds the stored templates of the message boxes, the option-list dialog, the waiting overlay
/// and the manager, and registers them by name. Each box is its own canvas, sorted above every
/// scene canvas, over a dimmed backdrop that takes the pointer; its graphics come through the
/// theme links, its texts through the text localiser on shaped text.
/// </summary>
public static class GuiTemplates
{
    // Laid out for the 1280 x 720 reference screen.
    private const float DialogWidth = 680;
    private const float OptionsWidth = 640;
    private const float OptionsPadding = 28;
    private const float TitleHeight = 92;
    private const float RowHeight = 76;

    public static readonly Color Ink = new(0.21f, 0.18f, 0.28f);
    public static readonly Color ButtonInk = Color.White;
    public static readonly Color YellowInk = new(0.36f, 0.24f, 0.04f);

    private const string RegularFont = "fonts/NotoSans-Regular";
    private const string BoldFont = "fonts/NotoSans-Bold";

    private static GameObject? marker;

    // The nine-slice borders of the themed UI sprites, in sprite pixels (left, bottom, right, top),
    // by path below the theme folder; every theme's copy of a sprite has the same border.
    private static readonly (string path, Vector4 border)[] slicedSprites =
    {
        ("ui/dialog", new Vector4(40, 40, 40, 40)),
        ("ui/option_red", new Vector4(32, 32, 32, 32)),
        ("ui/option_yellow", new Vector4(32, 32, 32, 32)),
        ("ui/option_green", new Vector4(32, 32, 32, 32)),
        ("ui/button_accept", new Vector4(36, 36, 36, 36)),
        ("ui/button_reject", new Vector4(36, 36, 36, 36)),
        ("ui/panel", new Vector4(28, 28, 28, 28)),
        ("ui/button", new Vector4(24, 24, 24, 24)),
        // Shared by the road, the settings and the social pages' title bars: registered with the
        // rest, not by the first screen that happens to use them (a start past the language screen
        // would find them unsliced).
        ("ui/card", new Vector4(34, 34, 34, 34)),
        ("ui/selected", new Vector4(38, 38, 38, 38)),
        ("ui/button_continue", new Vector4(30, 30, 30, 30)),
    };

    /// <summary>Registers the templates once per world (a new world forgets every template).</summary>
    public static void EnsureRegistered()
    {
        if (marker != null) return;
        marker = GameObject.CreateHidden("GuiTemplates");
        RegisterSlicedSprites();
        Resources.RegisterTemplate(GuiManager.TemplateName, () => new GameObject(GuiManager.TemplateName, typeof(GuiManager)));
        Resources.RegisterTemplate(GuiManager.OneButtonTemplate, () => Alert("AlertWithOneButton", false));
        Resources.RegisterTemplate(GuiManager.TwoButtonTemplate, () => Alert("AlertWithTwoButton", true));
        Resources.RegisterTemplate(GuiManager.OptionsMenuTemplate, OptionsMenu);
        Resources.RegisterTemplate(GuiManager.ProgressTemplate, Progress);
    }

    /// <summary>Registers each theme's UI sprites with their nine-slice borders, so the themed links find them sliced.</summary>
    public static void RegisterSlicedSprites() => RegisterSlicedSprites(slicedSprites);

    /// <summary>Registers each theme's copy of <paramref name="sprites"/> with its nine-slice border.</summary>
    public static void RegisterSlicedSprites(IEnumerable<(string path, Vector4 border)> sprites)
    {
        foreach (var theme in GraphicThemeSet.Instance?.AvailableThemes ?? new[] { GraphicTheme.ThemeDefaultValue })
            foreach (var (path, border) in sprites)
            {
                var key = theme + "/" + path;
                if (!Resources.Exists(key) || Resources.Load<Texture2D>(key) is not { } tex) continue;
                var sprite = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100, border);
                sprite.Name = path[(path.LastIndexOf('/') + 1)..];
                Resources.Register(key, sprite);
            }
    }

    // ---- the pieces -------------------------------------------------------------------------

    /// <summary>A box's root: its own canvas above the scene's, faded in when it appears, over a dimmed backdrop.</summary>
    private static RectTransform Overlay(string name)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(CanvasGroup), typeof(FadeInCanvas));
        go.GetComponent<Canvas>()!.SortingOrder = GuiManager.OverlaySortingOrder;
        var scaler = go.GetComponent<CanvasScaler>()!;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        var root = go.GetComponent<RectTransform>()!;
        var backdrop = UIFactory.Stretch("Backdrop", root);
        Themed(backdrop, "backdrop", ImageType.Simple).RaycastTarget = true;
        return root;
    }

    /// <summary>An image showing the theme's "ui/" + <paramref name="sprite"/>.</summary>
    public static Image Themed(RectTransform rt, string sprite, ImageType type = ImageType.Sliced)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Type = type;
        var theme = rt.GameObject.AddComponent<ImageTheme>();
        theme.sprite = new SpriteLink(sprite, "ui/" + sprite);
        // Made on a live screen, the theme woke before it had its link.
        if (theme.IsActiveAndEnabled) theme.doLoad();
        return img;
    }

    /// <summary>Shaped text in the boxes' fonts; with <paramref name="key"/>, that text, translated unless <paramref name="localised"/> is false.</summary>
    public static UniversalText Label(RectTransform rt, float size, bool bold, Color color, TextAnchor align, string? key = null, bool localised = true)
    {
        var text = rt.GameObject.AddComponent<UniversalText>();
        text.Font = Font.Load(bold ? BoldFont : RegularFont);
        text.FontSize = size;
        text.Color = color;
        text.Alignment = align;
        text.RaycastTarget = false;
        if (key != null) text.Value = key;
        if (localised) rt.GameObject.AddComponent<UITextLocalizer>();
        // A dark ink turns light where the other theme draws its plate dark.
        if (ThemeInk.IsDark(color)) rt.GameObject.AddComponent<ThemeInk>();
        // A light ink (a button's label) turns dark where its plate is too light for it.
        else if (ThemeInk.Luminance(color) > 0.7f) ThemeInk.AddLightLabel(rt.GameObject);
        return text;
    }

    // Children stacked top down at the full width, the rectangle as tall as they need.
    internal static void GrowingColumn(RectTransform rt, RectOffset padding, float spacing)
    {
        var column = rt.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = padding;
        column.Spacing = spacing;
        column.ChildAlignment = TextAnchor.UpperCenter;
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        rt.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
    }

    private static Button BoxButton(string name, RectTransform row, Vector2 anchorMin, Vector2 anchorMax, string sprite, bool swapsSides)
    {
        var rt = UIFactory.Rect(name, row, anchorMin, anchorMax, Vector2.Zero, Vector2.Zero);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = Themed(rt, sprite);
        // Right-to-left languages put the two buttons the other way round.
        if (swapsSides) rt.GameObject.AddComponent<UIAlignLocalizer>().alignment = UIAlignLocalizer.Alignment.LeftToRight;
        var label = UIFactory.Rect("Text", rt, Vector2.Zero, Vector2.One, new Vector2(0, 2), new Vector2(-24, -8));
        Label(label, 28, true, ButtonInk, TextAnchor.MiddleCenter);
        return button;
    }

    // ---- the templates -------------------------------------------------------------------------

    private static GameObject Alert(string name, bool twoButtons)
    {
        var root = Overlay(name);
        var panel = UIFactory.Rect("Panel", root, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(DialogWidth, 300));
        Themed(panel, "dialog").RaycastTarget = true;
        // The panel grows with its message: a column of the text and the button row.
        GrowingColumn(panel, new RectOffset(48, 48, 44, 40), 32);

        var msg = UIFactory.Rect("msg", panel, new(0, 1), new(1, 1), Vector2.Zero, new(0, 90));
        Label(msg, 30, false, Ink, TextAnchor.MiddleCenter);
        msg.GameObject.AddComponent<LayoutElement>().MinHeight = 90;

        var row = UIFactory.Rect("Buttons", panel, new(0, 1), new(1, 1), Vector2.Zero, new(0, 76));
        var rowSize = row.GameObject.AddComponent<LayoutElement>();
        rowSize.MinHeight = 76;
        rowSize.PreferredHeight = 76;
        if (twoButtons)
        {
            BoxButton("Reject", row, new(0, 0), new(0.48f, 1), GuiManager.PlainLook, true);
            BoxButton("Accept", row, new(0.52f, 0), new(1, 1), GuiManager.MainLook, true);
        }
        else BoxButton("Accept", row, new(0.2f, 0), new(0.8f, 1), "button_accept", false);
        return root.GameObject;
    }

    private static GameObject OptionsMenu()
    {
        var root = Overlay("OptionsMenuDlg");
        var dlg = root.GameObject.AddComponent<OptionsMenuDlg>();

        var panel = UIFactory.Rect("Panel", root, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(OptionsWidth, TitleHeight + OptionsPadding));
        Themed(panel, "dialog").RaycastTarget = true;

        var titlePanel = UIFactory.Rect("TitlePanel", panel, new(0, 1), new(1, 1), Vector2.Zero, new(0, TitleHeight), new(0.5f, 1));
        var title = Label(UIFactory.Rect("Title", titlePanel, Vector2.Zero, Vector2.One, new(0, 2), new(-2 * OptionsPadding - 8, -16)),
            30, true, Ink, TextAnchor.MiddleCenter);
        var rule = UIFactory.Rect("Rule", titlePanel, new(0, 0), new(1, 0), new(0, 8), new(-2 * OptionsPadding, 2), new(0.5f, 0));
        rule.GameObject.AddComponent<Image>().Color = Ink.WithAlpha(0.12f);

        var viewport = UIFactory.Rect("Viewport", panel, new(0, 1), new(1, 1), new(0, -TitleHeight), new(-2 * OptionsPadding, 0), new(0.5f, 1));
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = UIFactory.Rect("Content", viewport, new(0, 1), new(1, 1), Vector2.Zero, Vector2.Zero, new(0.5f, 1));
        var rows = content.GameObject.AddComponent<VerticalLayoutGroup>();
        rows.ChildControlWidth = true;
        rows.ChildControlHeight = false;
        rows.ChildForceExpandWidth = true;
        rows.ChildForceExpandHeight = false;
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.Content = content;
        scroll.Viewport = viewport;

        // The row templates wait, switched off, beside the panel.
        var templates = UIFactory.Rect("RowTemplates", root, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(OptionsWidth - 2 * OptionsPadding, RowHeight));
        templates.GameObject.SetActive(false);

        dlg.content = content;
        dlg.TitlePanel = titlePanel.GameObject;
        dlg.Title = title;
        dlg.itemPrefabYellow = Row(templates, "OptionYellow", "option_yellow", YellowInk);
        dlg.itemPrefabRed = Row(templates, "OptionRed", "option_red", Color.White);
        dlg.itemPrefabGreen = Row(templates, "OptionGreen", "option_green", Color.White);
        dlg.contentRect = content;
        dlg.viewportRect = viewport;
        dlg.msgAnchorRect = panel;
        dlg.titleSpace = TitleHeight - OptionsPadding;
        return root.GameObject;
    }

    private static OptionsMenuItem Row(RectTransform parent, string name, string sprite, Color ink)
    {
        var rt = UIFactory.Rect(name, parent, new(0, 1), new(0, 1), Vector2.Zero, new(OptionsWidth - 2 * OptionsPadding, RowHeight), new(0, 1));
        // An invisible hit area over the whole row, gaps included, so a press between rows is still a row's.
        rt.GameObject.AddComponent<Image>().Color = Color.Clear;
        var item = rt.GameObject.AddComponent<OptionsMenuItem>();
        var back = UIFactory.Rect("Background", rt, Vector2.Zero, Vector2.One, Vector2.Zero, new(0, -12));
        Themed(back, sprite).RaycastTarget = false;
        var text = UIFactory.Rect("Text", back, Vector2.Zero, Vector2.One, new(0, 1), new(-56, 0));
        item.text = Label(text, 28, true, ink, TextAnchor.MiddleLeft);
        return item;
    }

    private static GameObject Progress()
    {
        var root = Overlay("ProgressGUI");
        var gui = root.GameObject.AddComponent<ProgressGUI>();
        var card = UIFactory.Rect("Card", root, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(340, 160));
        Themed(card, "dialog");
        GrowingColumn(card, new RectOffset(32, 32, 36, 36), 20);

        var spinner = UIFactory.Rect("Spinner", card, new(0.5f, 1), new(0.5f, 1), Vector2.Zero, new(88, 88));
        var spin = spinner.GameObject.AddComponent<LayoutElement>();
        spin.MinHeight = spin.PreferredHeight = 88;
        Themed(spinner, "spinner", ImageType.Simple).PreserveAspect = true;
        // Clockwise, a little under a turn a second.
        spinner.GameObject.AddComponent<Spinner>().stepSize = -300;

        var caption = UIFactory.Rect("Caption", card, new(0, 1), new(1, 1), Vector2.Zero, new(0, 40));
        gui.Caption = Label(caption, 26, true, Ink, TextAnchor.MiddleCenter);
        caption.GameObject.AddComponent<LayoutElement>().MinHeight = 40;
        return root.GameObject;
    }
}
