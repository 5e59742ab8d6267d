using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Arabize;
using OrvaStandardExt.HUD;
using OrvaStandardExt.Localize;
using static Kinfold.ScreenTemplates;

namespace Kinfold;

/// <summary>
/// Builds the game scene's HUD in code: the player cards, speech bubbles and the die's badge, the
/// three layout pages with their roll panels, the start panel, the question panels and popups,
/// the gift panels and the game-over popups. Everything is placed by anchors on a 1280 × 720
/// canvas, so the root's flip mirrors it for right-to-left languages.
/// </summary>
public static class HudBuilder
{
    public const string RootName = "Hud";
    public const string StartPanelName = "StartPanel";
    public const string StartButtonName = "StartButton";
    public const string RelationButtonName = "RelationToggle";
    public const string RollButtonName = "RollButton";
    public const string ClaimButtonName = "ClaimButton";
    public const string OpenButtonName = "OpenGiftButton";
    public const string PlayAgainButtonName = "PlayAgainButton";
    public const string MainMenuButtonName = "MainMenuButton";
    public const string BuildButtonName = "BuildButton";
    public static readonly string[] LayoutPageNames = { "Side by side", "Face to face", "Online" };

    internal static readonly Vector2 Size = new(1280, 720);
    private static readonly Vector2 CardSize = new(340, 104);
    private static readonly Vector2 RollPanelSize = new(300, 176);
    private static readonly Color Soft = new(0.46f, 0.38f, 0.31f);
    private static readonly Color Dim = new(0.1f, 0.08f, 0.14f, 0.55f);

    /// <summary>What the scene wires to the controller besides the HUD itself.</summary>
    public sealed class Parts
    {
        public UIController hud = null!;
        public GiftHandler gifts = null!;
        public UIIngameMenu menu = null!;
        public Text diceText = null!, messageText = null!, otherMessageText = null!;
        public GameObject startPanel = null!, character2Selector = null!, buildBtn = null!, diceEffectTemplate = null!;
        public Button startButton = null!;
        public TabPagesGroup initialRollGroup = null!;
    }

    // The HUD's frames and buttons stretch by nine slices, so their rounded corners and edges keep
    // their drawn size on any panel (left, bottom, right, top, in sprite pixels). The bubble's left
    // and bottom slices hold its tail whole.
    private static readonly (string path, Vector4 border)[] slicedSprites =
    {
        ("ui/game_panel", new Vector4(40, 40, 40, 40)),
        ("ui/speech_bubble", new Vector4(62, 56, 36, 36)),
        ("ui/button_roll", new Vector4(36, 36, 36, 36)),
        ("ui/button_gift", new Vector4(36, 36, 36, 36)),
        ("ui/card", new Vector4(34, 34, 34, 34)),
    };

    /// <summary>Registers the HUD's sliced pictures for every theme; safe to call more than once.</summary>
    public static void RegisterSlicedSprites() => GuiTemplates.RegisterSlicedSprites(slicedSprites);

    public static Parts Build()
    {
        RegisterSlicedSprites();
        var canvas = UIFactory.Canvas(RootName);
        var root = canvas.RectTransform;
        var parts = new Parts();
        var hud = parts.hud = root.GameObject.AddComponent<UIController>();
        parts.menu = root.GameObject.AddComponent<UIIngameMenu>();
        parts.gifts = root.GameObject.AddComponent<GiftHandler>();
        bool solo = !AppManager.IsMultiplayer;

        Cards(root, hud);
        (parts.messageText, parts.otherMessageText) = Bubbles(root);
        parts.diceText = DiceBadge(root);
        Layouts(root, hud, parts);
        parts.buildBtn = BuildButton(root);
        Questions(root, hud);
        Popups(root, hud);
        GiftPanels(root, parts.gifts);
        GameOver(root, hud, parts.menu);
        StartPanel(root, hud, parts);
        // Over the start panel too: a player may leave before the game starts.
        TopBar(root, parts);
        // Drawn after every panel: while it says the partner is gone, nothing may cover it.
        ThrowingLine(root, hud);
        KeepPawnsInView(root, parts);
        parts.diceEffectTemplate = SparkleBurst.BuildTemplate();
        parts.startPanel.SetActive(solo);

        // A long word of one language ("Pangunahing menu") takes a smaller size, never loses a line.
        foreach (var button in root.GameObject.GetComponentsInChildren<Button>(true))
            if (button.GetComponentInChildren<Text>(true) is { } label) Fitted(label);
        foreach (var label in new Text[] { parts.messageText, parts.otherMessageText, parts.gifts.claimGiftText!, hud.text!, hud.msgAcceptText! })
            Fitted(label);

        root.GameObject.AddComponent<UILocalizeByFlip>();
        return parts;
    }

    private static void Fitted(Text label)
    {
        if (label.GetComponent<FitTextToBox>() == null) label.GameObject.AddComponent<FitTextToBox>();
    }

    // ---- pieces --------------------------------------------------------------------------------

    private static RectTransform At(string name, RectTransform parent, Vector2 size, float x, float y, float w, float h)
        => AccountTemplates.Spot(name, parent, size, x, y, w, h);

    private static UniversalText Plain(RectTransform rt, float size, bool bold, Color color, TextAnchor align)
    {
        // Names and numbers: the localiser only turns the alignment, never looks them up.
        var label = GuiTemplates.Label(rt, size, bold, color, align);
        label.GetComponent<UITextLocalizer>()?.SetPlainText("");
        return label;
    }

    private static Image Icon(RectTransform rt, string sprite)
    {
        var img = Skin(rt, sprite, ImageType.Simple);
        img.PreserveAspect = true;
        return img;
    }

    // An icon the panels set themselves: no theme may put its own picture back.
    private static Image SetIcon(RectTransform rt, Sprite? sprite)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Type = ImageType.Simple;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        img.Sprite = sprite;
        return img;
    }

    private static GameObject Panel(RectTransform root, string name, float w, float h, bool dim, float y = 0)
    {
        RectTransform holder = root;
        if (dim)
        {
            holder = UIFactory.Stretch(name, root);
            UIFactory.Image(holder, Dim).RaycastTarget = true;
        }
        var panel = UIFactory.Rect(dim ? "Panel" : name, holder, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, y), new(w, h));
        Skin(panel, "game_panel").RaycastTarget = true;
        var top = dim ? holder.GameObject : panel.GameObject;
        top.SetActive(false);
        return top;
    }

    private static RectTransform Inner(GameObject popup) => (RectTransform)(popup.Transform.Find("Panel") ?? popup.Transform);

    // ---- cards, bubbles, badge -----------------------------------------------------------------

    private static void Cards(RectTransform root, UIController hud)
    {
        // The cheat-code panel stands hidden in the scene: nothing in the game opens it.
        var cheats = UIFactory.Stretch("CheatCodePanel", root);
        cheats.GameObject.SetActive(false);
        hud.cheatCodePanel = cheats.GameObject;
        (hud.myImage, hud.myName, hud.meOwner) = Card(root, "MyCard", 24);
        (hud.otherImage, hud.otherName, hud.OtherPlayerOwner) = Card(root, "OtherCard", Size.X - 24 - CardSize.X);
        // Offline and online, as a dot on the rim of the other player's avatar, clear of a long name.
        var card = (RectTransform)UTILES.findChildByName(root.GameObject, "OtherCard")!.Transform;
        var status = At("OnlineStatus", card, CardSize, 76, 70, 22, 22);
        var offline = UIFactory.Stretch("Offline", status);
        UIFactory.Image(offline, new Color(0.72f, 0.7f, 0.7f), UIFactory.CircleSprite, ImageType.Simple).RaycastTarget = false;
        var online = UIFactory.Stretch("Online", status);
        UIFactory.Image(online, new Color(0.36f, 0.78f, 0.4f), UIFactory.CircleSprite, ImageType.Simple).RaycastTarget = false;
        hud.otherPlayerStatus = status.GameObject.AddComponent<TabPagesGroup>();
        hud.otherPlayerStatus.index = 0;
        status.GameObject.SetActive(AppManager.IsMultiplayer);
    }

    private static (Image, Text, GameObject) Card(RectTransform root, string name, float x)
    {
        var rt = At(name, root, Size, x, 16, CardSize.X, CardSize.Y);
        Skin(rt, "game_panel");
        var ring = At("AvatarRing", rt, CardSize, 12, 10, 84, 84);
        UIFactory.Image(ring, new Color(1f, 0.86f, 0.62f), UIFactory.CircleSprite, ImageType.Simple).RaycastTarget = false;
        var avatar = UIFactory.Stretch("Avatar", ring, 4).GameObject.AddComponent<Image>();
        avatar.PreserveAspect = true;
        avatar.RaycastTarget = false;
        var label = Plain(At("Name", rt, CardSize, 110, 12, 200, 80), 28, true, GuiTemplates.Ink, TextAnchor.MiddleLeft);
        label.GameObject.AddComponent<FitTextToBox>();
        // The owner's crown: a star on the avatar's ring.
        var owner = At("Owner", rt, CardSize, 70, 4, 34, 34);
        Icon(owner, "icon_star");
        owner.GameObject.SetActive(false);
        return (avatar, label, owner.GameObject);
    }

    private static (Text mine, Text other) Bubbles(RectTransform root)
    {
        return (Bubble(root, "MyBubble", 24), Bubble(root, "OtherBubble", Size.X - 24 - 420));
    }

    private static Text Bubble(RectTransform root, string name, float x)
    {
        var rt = At(name, root, Size, x, 132, 420, 150);
        Skin(rt, "speech_bubble");
        // It speaks for a pawn on the board, which is the same in every language: it keeps its side.
        Mirrored(rt);
        var label = Plain(UIFactory.Rect("Text", rt, Vector2.Zero, Vector2.One, new(0, 8), new(-56, -52)), 24, true, GuiTemplates.Ink, TextAnchor.MiddleCenter);
        label.VerticalOverflow = VerticalWrapMode.Truncate;
        rt.GameObject.SetActive(false);
        return label;
    }

    // The bubbles move off both pawns, and off the cards, the top bar, the city button, the die's
    // badge, the roll panels, the status line, the answer panels and the popups while those are shown;
    // the pieces that keep their places (the cards, the top bar, the city button, the roll panels)
    // turn see-through over a pawn.
    private static void KeepPawnsInView(RectTransform root, Parts parts)
    {
        var keeper = root.GameObject.AddComponent<HudClearOfPawns>();
        keeper.bubbles = new[] { (RectTransform)parts.messageText.Transform.Parent!, (RectTransform)parts.otherMessageText.Transform.Parent! };
        var names = new HashSet<string>
        {
            "MyCard", "OtherCard", "MenuButton", BuildButtonName, "DiceBadge", UIController.ThrowingLineName,
            UIController.Player1Name, UIController.Player2Name, "OptionsLayout", "FreeTextLayout",
        };
        var all = root.GameObject.GetComponentsInChildren<RectTransform>(true);
        // A popup's own panel too, but not the veil around it.
        keeper.pieces = all.Where(rt => names.Contains(rt.GameObject.Name) || (rt.GameObject.Name == "Panel" && rt.Parent?.Parent == root)).ToArray();
        keeper.seeThrough = all.Where(rt => rt.GameObject.Name is "MyCard" or "OtherCard" or BuildButtonName or "MenuButton"
                or UIController.Player1Name or UIController.Player2Name)
            .Select(rt => rt.GetComponent<CanvasGroup>() ?? rt.GameObject.AddComponent<CanvasGroup>()).ToArray();
    }

    private static Text DiceBadge(RectTransform root)
    {
        var rt = At("DiceBadge", root, Size, Size.X / 2 - 48, 92, 96, 96);
        Icon(rt, "dice_badge");
        var label = Plain(UIFactory.Stretch("Value", rt, 8), 48, true, GuiTemplates.Ink, TextAnchor.MiddleCenter);
        rt.GameObject.SetActive(false);
        return label;
    }

    private static void TopBar(RectTransform root, Parts parts)
    {
        // A fixed size at the top's middle, wide enough for the longest language's words
        // ("Pangunahing menu") at full size: a narrower window must not squeeze them.
        var rt = UIFactory.Rect("IngameMenu", root, new(0.5f, 1), new(0.5f, 1), new(0, -20), new(270, 60), new(0.5f, 1));
        PressButton(rt, "button", "Main menu", 24).OnClick.AddListener(parts.menu.GoToMainMenu);
        rt.GameObject.Name = "MenuButton";
    }

    private static GameObject BuildButton(RectTransform root)
    {
        // The city's shop hangs on this button; the badge counts the buildings the player could buy.
        var rt = At(BuildButtonName, root, Size, 24, Size.Y / 2 - 50, 100, 100);
        // Beside the board's start in every language: mirrored it would stand on the board's tiles.
        Mirrored(rt);
        var button = Pressable(rt, Icon(rt, "button_round"));
        Icon(UIFactory.Stretch("City", rt, 14), "icon_city");
        var badge = At("Counter", rt, new(100, 100), 66, -6, 40, 40);
        UIFactory.Image(badge, new Color(0.92f, 0.3f, 0.32f), UIFactory.CircleSprite, ImageType.Simple).RaycastTarget = false;
        var count = Plain(UIFactory.Stretch("Count", badge), 22, true, Color.White, TextAnchor.MiddleCenter);
        var counter = rt.GameObject.AddComponent<UIAvailableProductsCounter>();
        counter.productType = ProductType.building;
        counter.counterUI = badge.GameObject;
        counter.counterText = count;
        badge.GameObject.SetActive(false);
        button.Interactable = true;
        return rt.GameObject;
    }

    // ---- layouts -------------------------------------------------------------------------------

    private static void Layouts(RectTransform root, UIController hud, Parts parts)
    {
        var layouts = UIFactory.Stretch("Layouts", root);
        hud.inGameLayouts = layouts.GameObject.AddComponent<TabPagesGroup>();
        var bottom = Size.Y - 20 - RollPanelSize.Y;
        // Side by side: each player at a bottom corner.
        Page(layouts, LayoutPageNames[0], RollPanelSize, (24, bottom), (Size.X - 24 - RollPanelSize.X, bottom));
        // Face to face: one player at each side edge, in a panel narrow enough to leave the board's
        // start square and its pawns in view, below the city button.
        var s = FacingPanelSize;
        Page(layouts, LayoutPageNames[1], s, (16, FacingPanelTop), (Size.X - 16 - s.X, FacingPanelTop));
        // Online: only this device's own panel ever shows, in the middle.
        var middle = Size.X / 2 - RollPanelSize.X / 2;
        var online = Page(layouts, LayoutPageNames[2], RollPanelSize, (middle, bottom), (middle, bottom));
        parts.initialRollGroup = online;
        hud.inGameLayouts.index = -1;
    }

    /// <summary>The line's box: two lines of its words at their own size.</summary>
    internal static readonly Vector2 LineSize = new(540, 120);
    /// <summary>Where the line stands while the partner is gone or this device reconnects: under the top bar, between the cards, clear of every answer panel.</summary>
    internal const float AlertLineTop = 84;

    // Online, where this device's roll panel stands on its own turn: who throws on the other turn.
    // The partner-left and reconnecting lines stand at the top instead, where no answer panel opens.
    private static void ThrowingLine(RectTransform root, UIController hud)
    {
        var size = LineSize;
        var x = Size.X / 2 - size.X / 2;
        var rt = At(UIController.ThrowingLineName, root, Size, x, Size.Y - 20 - RollPanelSize.Y / 2 - size.Y / 2, size.X, size.Y);
        Skin(rt, "game_panel");
        var label = Plain(UIFactory.Stretch("Text", rt, 8), 24, true, GuiTemplates.Ink, TextAnchor.MiddleCenter);
        // A long name is cut to two lines rather than shrinking the words.
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        hud.throwingLine = rt.GameObject;
        hud.throwingText = label;
        // The same box by its anchors, as the layout places every piece.
        hud.alertAnchors = (new(x / Size.X, 1 - (AlertLineTop + size.Y) / Size.Y), new((x + size.X) / Size.X, 1 - AlertLineTop / Size.Y));
        rt.GameObject.SetActive(false);
    }

    internal static readonly Vector2 FacingPanelSize = new(220, 236);
    internal const float FacingPanelTop = 424;

    private static TabPagesGroup Page(RectTransform layouts, string name, Vector2 size, (float x, float y) one, (float x, float y) two)
    {
        var page = UIFactory.Stretch(name, layouts);
        var group = page.GameObject.AddComponent<TabPagesGroup>();
        RollPanel(page, UIController.Player1Name, size, one);
        RollPanel(page, UIController.Player2Name, size, two);
        group.index = -1;
        return group;
    }

    // A wide panel has the die beside the word, a tall one the die above it.
    private static void RollPanel(RectTransform page, string name, Vector2 size, (float x, float y) at)
    {
        var rt = At(name, page, Size, at.x, at.y, size.X, size.Y);
        Skin(rt, "game_panel");
        // The name comes first in the panel: the layout writes the player's name into the first label.
        Plain(At("Name", rt, size, 20, 10, size.X - 40, 44), 26, true, GuiTemplates.Ink, TextAnchor.MiddleCenter);
        bool tall = size.Y > size.X;
        var bs = new Vector2(size.X - (tall ? 40 : 60), size.Y - 76);
        var b = At(RollButtonName, rt, size, (size.X - bs.X) / 2, 60, bs.X, bs.Y);
        var button = Pressable(b, Skin(b, "button_roll"));
        var holder = tall ? At("Die", b, bs, bs.X / 2 - 40, 10, 80, 80) : At("Die", b, bs, 10, 6, 88, 88);
        Icon(holder, "button_round");
        var picture = UIFactory.Stretch("DiePicture", holder, 6).GameObject.AddComponent<RawImage>();
        picture.RaycastTarget = false;
        picture.GameObject.AddComponent<DiceButtonImage>();
        var label = tall ? At("Label", b, bs, 12, 92, bs.X - 24, bs.Y - 100) : At("Label", b, bs, 104, 8, bs.X - 116, 84);
        Words(label, "Roll", tall ? 30 : 34, true, Color.White);
        button.Interactable = false;
    }

    // ---- questions and popups ------------------------------------------------------------------

    private static void Questions(RectTransform root, UIController hud)
    {
        var options = Panel(root, "OptionsLayout", 760, 230, dim: false, y: -210);
        hud.OptionsLayout = options;
        var panel = Inner(options);
        var ps = new Vector2(760, 230);
        Words(At("Title", panel, ps, 30, 14, 700, 40), "Choose your answer", 26, true, GuiTemplates.Ink);
        hud.optionButtons = new Button[4];
        for (int i = 0; i < 4; i++)
        {
            float x = 30 + (i % 2) * 360, y = 62 + (i / 2) * 80;
            var b = PressButton("Option" + (i + 1), panel, ps, new Rect(x, y, 340, 70), i % 2 == 0 ? "button" : "button_accept", "", 24);
            b.GetComponentInChildren<Text>(true)?.GetComponent<UITextLocalizer>()?.SetPlainText("");
            hud.optionButtons[i] = b;
        }

        var free = Panel(root, "FreeTextLayout", 760, 190, dim: false, y: -220);
        hud.FreeTextLayout = free;
        var fp = Inner(free);
        var fs = new Vector2(760, 190);
        Words(At("Title", fp, fs, 30, 14, 700, 40), "Type your answer", 26, true, GuiTemplates.Ink);
        hud.freeText = Field(At("Answer", fp, fs, 30, 70, 480, 80));
        hud.freeText.OnValueChanged.AddListener(hud.OnFreeTextValueChanged);
        hud.submitFreeText = PressButton("SendButton", fp, fs, new Rect(530, 70, 200, 80), "button_accept", "Send", 28);
        hud.submitFreeText.Interactable = false;
    }

    private static InputField Field(RectTransform rt)
    {
        var plate = Skin(rt, "panel");
        plate.RaycastTarget = true;
        var field = rt.GameObject.AddComponent<InputField>();
        field.TargetGraphic = plate;
        field.CharacterLimit = 80;
        var area = UIFactory.Rect("Text Area", rt, Vector2.Zero, Vector2.One, Vector2.Zero, new(-36, -12));
        area.GameObject.AddComponent<RectMask2D>();
        var hint = GuiTemplates.Label(UIFactory.Stretch("Placeholder", area), 24, false, Soft.WithAlpha(0.7f), TextAnchor.MiddleCenter, "Your answer");
        var typed = GuiTemplates.Label(UIFactory.Stretch("Text", area), 26, true, GuiTemplates.Ink, TextAnchor.MiddleCenter, localised: false);
        field.TextComponent = typed;
        field.Placeholder = hint;
        field.CaretColor = GuiTemplates.Ink;
        return field;
    }

    private static void Popups(RectTransform root, UIController hud)
    {
        var message = Panel(root, "MessagePopup", 560, 150, dim: false, y: 40);
        hud.MessagePopup = message;
        hud.text = Plain(UIFactory.Stretch("Text", Inner(message), 24), 28, true, GuiTemplates.Ink, TextAnchor.MiddleCenter);

        var accept = Panel(root, "MessageAcceptPopup", 620, 300, dim: true);
        hud.MessageAcceptPopup = accept;
        var ap = Inner(accept);
        var s = new Vector2(620, 300);
        Words(At("Title", ap, s, 30, 20, 560, 44), "Their answer", 30, true, GuiTemplates.Ink);
        hud.msgAcceptText = Plain(At("Answer", ap, s, 40, 72, 540, 110), 28, false, GuiTemplates.Ink, TextAnchor.MiddleCenter);
        hud.msgReject = PressButton("RejectButton", ap, s, new Rect(50, 200, 240, 76), "button", "Reject", 28);
        hud.msgAccept = PressButton("AcceptButton", ap, s, new Rect(330, 200, 240, 76), "button_accept", "Accept", 28);
    }

    private static void GameOver(RectTransform root, UIController hud, UIIngameMenu menu)
    {
        var ws = new Vector2(580, 460);
        var win = Panel(root, "WinnerPopupMP", ws.X, ws.Y, dim: true);
        hud.WinnerPopupMP = win;
        var wp = Inner(win);
        Words(At("Title", wp, ws, 40, 44, 500, 60), "You won!", 44, true, GuiTemplates.Ink);
        (hud.winStarLabel, hud.winGemsLabel) = Prizes(wp, ws, 116);
        PressButton("Win" + MainMenuButtonName, wp, ws, new Rect(165, 340, 250, 76), "button_accept", "Main menu", 28).OnClick.AddListener(menu.GoToMainMenu);
        win.AddComponent<Confetti>().behind = Inner(win);

        var lose = Panel(root, "LoserPopupMP", ws.X, ws.Y, dim: true);
        hud.LoserPopupMP = lose;
        var lp = Inner(lose);
        hud.loseTextLabel = Plain(At("Winner", lp, ws, 40, 40, 500, 50), 36, true, GuiTemplates.Ink, TextAnchor.MiddleCenter);
        Words(At("Title", lp, ws, 40, 90, 500, 40), "won this game. Well played!", 26, false, Soft);
        (hud.loseStarLabel, hud.loseGemsLabel) = Prizes(lp, ws, 136);
        PressButton("Lose" + MainMenuButtonName, lp, ws, new Rect(165, 340, 250, 76), "button_accept", "Main menu", 28).OnClick.AddListener(menu.GoToMainMenu);

        var ss = new Vector2(640, 510);
        var solo = Panel(root, "SplitModeGameOverPopup", ss.X, ss.Y, dim: true);
        hud.SplitModeGameOverPopup = solo;
        var sp = Inner(solo);
        Icon(At("Trophy", sp, ss, ss.X / 2 - 55, 52, 110, 110), "icon_star");
        Words(At("Title", sp, ss, 50, 170, 540, 44), "The winner is", 30, false, Soft);
        hud.winLabel = Plain(At("Winner", sp, ss, 50, 214, 540, 100), 52, true, GuiTemplates.Ink, TextAnchor.MiddleCenter);
        // Placed by position: the root's flip swaps the two in right-to-left languages.
        PressButton(MainMenuButtonName, sp, ss, new Rect(60, 362, 250, 80), "button", "Main menu", 28).OnClick.AddListener(menu.GoToMainMenu);
        PressButton(PlayAgainButtonName, sp, ss, new Rect(330, 362, 250, 80), "button_accept", "Play again", 28).OnClick.AddListener(menu.PlayAgain);
        solo.AddComponent<Confetti>().behind = Inner(solo);
    }

    private static (Text stars, Text gems) Prizes(RectTransform panel, Vector2 size, float y)
    {
        Icon(At("Star", panel, size, 130, y, 100, 100), "icon_star");
        var stars = Plain(At("Stars", panel, size, 130, y + 102, 100, 50), 36, true, GuiTemplates.Ink, TextAnchor.MiddleCenter);
        Icon(At("Gem", panel, size, 350, y, 100, 100), "icon_gem");
        var gems = Plain(At("Gems", panel, size, 350, y + 102, 100, 50), 36, true, GuiTemplates.Ink, TextAnchor.MiddleCenter);
        return (stars, gems);
    }

    // ---- gifts ---------------------------------------------------------------------------------

    private static void GiftPanels(RectTransform root, GiftHandler gifts)
    {
        gifts.giftSprite = Sprite("gift_closed");
        gifts.giftOpenSprite = Sprite("gift_open");
        gifts.rewardSprite = Sprite("reward");

        var os = new Vector2(460, 440);
        var open = Panel(root, "GiftOpen", os.X, os.Y, dim: true);
        gifts.Open = open;
        var op = Inner(open);
        Words(At("Title", op, os, 44, 46, 372, 44), "Something for you!", 30, true, GuiTemplates.Ink);
        gifts.iconOpen = SetIcon(At("Icon", op, os, os.X / 2 - 80, 100, 160, 160), gifts.giftSprite);
        gifts.openGiftButton = PressButton(OpenButtonName, op, os, new Rect(100, 290, 260, 80), "button_gift", "Open it!", 30);
        Sound(gifts.openGiftButton.GameObject, "sounds/gift_open");

        var ss = new Vector2(720, 500);
        var selectorGo = Panel(root, "GiftSelector", ss.X, ss.Y, dim: true);
        var selector = selectorGo.AddComponent<GiftSelector>();
        gifts.Selector = selector;
        var sp = Inner(selectorGo);
        gifts.iconSelector = SetIcon(At("Icon", sp, ss, 50, 40, 90, 90), gifts.giftOpenSprite);
        Words(At("Title", sp, ss, 150, 48, 520, 72), "What would you like to give?", 30, true, GuiTemplates.Ink, TextAnchor.MiddleLeft);
        selector.giftItem1 = PressButton("GiftItem1", sp, ss, new Rect(60, 144, 600, 80), "button", "", 24);
        selector.giftItem1Label = selector.giftItem1.GetComponentInChildren<Text>(true);
        selector.giftItem2 = PressButton("GiftItem2", sp, ss, new Rect(60, 234, 600, 80), "button", "", 24);
        selector.giftItem2Label = selector.giftItem2.GetComponentInChildren<Text>(true);
        var gem = At("GemsButton", sp, ss, 210, 336, 300, 84);
        var gemButton = Pressable(gem, Skin(gem, "button_accept"));
        Icon(At("Gem", gem, new(300, 84), 40, 12, 60, 60), "icon_gem");
        selector.giftGemLabel = Plain(At("Amount", gem, new(300, 84), 110, 8, 150, 68), 36, true, Color.White, TextAnchor.MiddleCenter);
        gemButton.OnClick.AddListener(selector.OnSelectGem);

        var cs = new Vector2(580, 520);
        var claim = Panel(root, "GiftClaim", cs.X, cs.Y, dim: true);
        gifts.Claim = claim;
        var cp = Inner(claim);
        gifts.claimTitleText = GuiTemplates.Label(At("Title", cp, cs, 60, 58, 460, 50), 36, true, GuiTemplates.Ink, TextAnchor.MiddleCenter, "Gift");
        var iconRt = At("Icon", cp, cs, cs.X / 2 - 70, 114, 140, 140);
        gifts.iconClaim = SetIcon(iconRt, gifts.giftOpenSprite);
        var loading = At("Loading", cp, cs, cs.X / 2 - 36, 284, 72, 72);
        Icon(loading, "spinner");
        loading.GameObject.AddComponent<Spinner>().stepSize = -240;
        gifts.claimLoading = loading.GameObject;
        var holder = At("TextHolder", cp, cs, 60, 266, 460, 110);
        gifts.claimGiftText = Plain(UIFactory.Stretch("Text", holder), 28, true, GuiTemplates.Ink, TextAnchor.MiddleCenter);
        holder.GameObject.SetActive(false);
        gifts.claimGiftButton = PressButton(ClaimButtonName, cp, cs, new Rect(165, 392, 250, 74), "button_gift", "Claim", 30);
        gifts.claimGiftButton.OnClick.AddListener(gifts.HideClaimGift);
        Sound(claim, "sounds/claim_chime", onEnable: true);
        ClaimClip(claim, iconRt);
    }

    // The claim: the icon hops and the panel brightens in.
    private static void ClaimClip(GameObject claim, RectTransform icon)
    {
        var anim = claim.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        var path = "Panel/" + icon.GameObject.Name;
        float y = icon.LocalPosition.Y;
        var clip = new AnimationClip(GiftHandler.ClaimTrigger)
            .SetCurve(path, ClipProperty.PositionY, ClipCurves.Smooth((0, y), (0.15f, y + 26), (0.32f, y), (0.44f, y + 10), (0.56f, y)));
        anim.AddClip(clip, GiftHandler.ClaimTrigger);
        claim.AddComponent<UITriggerAnimator>().animation = anim;
    }

    private static void Sound(GameObject go, string clip, bool onEnable = false)
    {
        if (!Resources.Exists(clip)) return;
        var sound = Resources.Load<AudioClip>(clip);
        if (onEnable)
        {
            go.AddComponent<PlaySoundOnEnable>().clip = sound;
            return;
        }
        var play = go.AddComponent<PlaySound>();
        play.Clip = sound;
        go.GetComponent<Button>()?.OnClick.AddListener(play.PlayTheSound);
    }

    private static Sprite? Sprite(string name)
    {
        var link = new OrvaStandardExt.Theme.Links.SpriteLink(name, "ui/" + name);
        return link.Load();
    }

    // ---- start panel ---------------------------------------------------------------------------

    private static readonly Vector2 StartSize = new(1040, 600);

    private static void StartPanel(RectTransform root, UIController hud, Parts parts)
    {
        var veil = UIFactory.Stretch(StartPanelName, root);
        UIFactory.Image(veil, Dim).RaycastTarget = true;
        var panel = UIFactory.Rect("Panel", veil, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -10), StartSize);
        Skin(panel, "dialog").RaycastTarget = true;
        // Below the players' cards and clear of the city button, in a window of any shape.
        var fit = panel.GameObject.AddComponent<FitBand>();
        fit.size = StartSize;
        fit.top = (16 + CardSize.Y + 10) / Size.Y;
        fit.bottom = 16 / Size.Y;
        fit.side = (24 + 100 + 12) / Size.X;
        parts.startPanel = veil.GameObject;
        Words(At("Title", panel, StartSize, 40, 22, StartSize.X - 80, 56), "Who is playing?", 40, true, GuiTemplates.Ink);

        // The local player: the turning character and the profile's name, gems and stars.
        var me = At("Me", panel, StartSize, 40, 90, 300, 480);
        var ms = new Vector2(300, 480);
        Words(At("Caption", me, ms, 0, 0, 300, 40), "You", 28, true, Soft);
        var stage = At("Stage", me, ms, 30, 44, 240, 240);
        UIFactory.Image(stage, new Color(0.99f, 0.86f, 0.78f), UIFactory.CircleSprite, ImageType.Simple).RaycastTarget = false;
        var picture = UIFactory.Stretch("Avatar", stage).GameObject.AddComponent<RawImage>();
        picture.RaycastTarget = false;
        picture.GameObject.AddComponent<RawImageAspectRatio>();
        me.GameObject.AddComponent<ShowPlayerAvatar>().playerImage = picture;
        var info = me.GameObject.AddComponent<ShowPlayerInfo>();
        info.playerName = Plain(At("Name", me, ms, 0, 296, 300, 48), 32, true, GuiTemplates.Ink, TextAnchor.MiddleCenter);
        Icon(At("Gem", me, ms, 30, 360, 48, 48), "icon_gem");
        info.playerGems = Plain(At("Gems", me, ms, 84, 360, 70, 48), 30, true, GuiTemplates.Ink, TextAnchor.MiddleLeft);
        Icon(At("Star", me, ms, 160, 360, 48, 48), "icon_star");
        info.playerStars = Plain(At("Stars", me, ms, 214, 360, 70, 48), 30, true, GuiTemplates.Ink, TextAnchor.MiddleLeft);

        // Between the two: who is the parent, and Start.
        var middle = At("Middle", panel, StartSize, 370, 110, 300, 460);
        var mid = new Vector2(300, 460);
        var toggleRt = At(RelationButtonName, middle, mid, 20, 0, 260, 250);
        var toggleButton = Pressable(toggleRt, Skin(toggleRt, "panel"));
        var pages = UIFactory.Stretch("Pages", toggleRt);
        RelationPage(pages, "I am the parent", "icon_parent");
        RelationPage(pages, "I am the child", "icon_child");
        hud.relationToggle = pages.GameObject.AddComponent<TabPagesGroup>();
        toggleButton.OnClick.AddListener(hud.OnRelationToggleClicked);
        // The Urdu script draws small for its size: 24 keeps every language readable.
        Words(At("Hint", middle, mid, 0, 254, 300, 40), "Tap to change", 24, false, Soft);
        parts.startButton = PressButton(StartButtonName, middle, mid, new Rect(20, 330, 260, 96), "button_accept", "Start", 38);

        // The second player: name and character, kept under the panel's own name between games.
        var slot = At("P2Slot", panel, StartSize, StartSize.X - 40 - 320, 90, 320, 480);
        var p2 = UIFactory.Stretch(MenuScenes.SecondPanelName, slot);
        parts.character2Selector = p2.GameObject;
        var second = SecondPlayer(p2);
        // The controller shows it as it starts (solo only): its carousel and waiting overlay open in a standing scene.
        p2.GameObject.SetActive(false);
        hud.P2Info = second;
        // Start takes the typed name and the character in front as the second player's.
        parts.startButton.OnClick.AddListener(() => second.OnDone(true));
    }

    // A carousel button. The carousel does not mirror, so its row keeps one direction in every
    // language; its arrow is a picture, so no right-to-left text handling can turn it round.
    private static Button RoundButton(RectTransform rt, bool next)
    {
        var b = Pressable(rt, Icon(rt, next ? "icon_arrow_right" : "icon_arrow_left"));
        Mirrored(rt);
        return b;
    }

    private static void RelationPage(RectTransform pages, string key, string icon)
    {
        var page = UIFactory.Stretch(key, pages);
        Icon(At("Icon", page, new(260, 250), 50, 16, 160, 160), icon);
        Words(At("Text", page, new(260, 250), 10, 184, 240, 52), key, 26, true, GuiTemplates.Ink);
    }

    private static PlayerInfo SecondPlayer(RectTransform p2)
    {
        var s = new Vector2(320, 480);
        var info = p2.GameObject.AddComponent<PlayerInfo>();
        info.rootGo = p2.GameObject;
        info.profileAvatar = false;
        info.me = false;
        info.textureSize = (384, 384);
        var slide = p2.GameObject.AddComponent<AnimateGUIPosition>();
        slide.runOnEnable = false;
        slide.duration = 0.45f;
        slide.method = EasingMethod.EaseOut;
        info.animateGUIPosition = slide;
        info.nameField = MenuScenes.NameField(At("nameField", p2, s, 10, 0, 300, 56), MenuScenes.SecondPlayerKey);
        var stage = At("Stage", p2, s, 50, 66, 220, 220);
        UIFactory.Image(stage, new Color(0.86f, 0.92f, 0.99f), UIFactory.CircleSprite, ImageType.Simple).RaycastTarget = false;
        var picture = UIFactory.Stretch("characterImage", stage).GameObject.AddComponent<RawImage>();
        picture.RaycastTarget = false;
        picture.GameObject.AddComponent<RawImageAspectRatio>();
        info.characterImage = picture;
        info.backBtn = RoundButton(At("BackButton", p2, s, 0, 146, 60, 60), false);
        info.nextBtn = RoundButton(At("NextButton", p2, s, 260, 146, 60, 60), true);
        info.tickProgressBar = MenuScenes.TickBar(At("PositionBar", p2, s, 40, 300, 240, 22));
        var price = At("Price", p2, s, 10, 344, 120, 56);
        Icon(At("Gem", price, new(120, 56), 0, 8, 40, 40), "icon_gem");
        info.GemsAmount = Plain(At("GemsAmount", price, new(120, 56), 46, 0, 74, 56), 28, true, GuiTemplates.Ink, TextAnchor.MiddleLeft);
        info.priceRow = price.GameObject;
        var action = new Rect(140, 340, 170, 64);
        info.buyBtn = PressButton("BuyButton", p2, s, action, "button_accept", "Buy", 26);
        info.buyBtn.OnClick.AddListener(info.Buy);
        info.selectBtn = PressButton("SelectButton", p2, s, action, "button", "Select", 26);
        info.selectBtn.OnClick.AddListener(info.SetAvatar);
        return info;
    }
}
