using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Localize;
using OrvaStandardExt.Theme;
using OrvaStandardExt.Theme.Links;
using static Kinfold.ScreenTemplates;

namespace Kinfold;

/// <summary>
/// Builds the main menu "MainMenu" and the avatar panel it opens, "PlayerInfo"; registers the game
/// scene "GameScene", whose start panel holds the second player's panel "P2Info".
/// </summary>
public static class MenuScenes
{
    public const string OwnPanelTemplate = "PlayerInfo";
    public const string SecondPanelName = "P2Info";
    public const string SecondPlayerKey = "Player 2";
    public const string LanguagePageTemplate = "Messages/select_language_gui";

    private static readonly Color Soft = new(0.46f, 0.38f, 0.31f);
    private static readonly Color SoftOnDark = new(0.86f, 0.82f, 0.96f);
    private static GameObject? marker;

    /// <summary>Registers the scenes with the game's start-up.</summary>
    public static void Register()
    {
        GameStartup.RegisterScene(MenuController.SceneName, _ => BuildMainMenu());
        GameStartup.RegisterScene(MenuController.GameSceneName, _ => GameScene.Build());
    }

    /// <summary>The avatar panel's template, once per world.</summary>
    public static void EnsureRegistered()
    {
        if (marker != null) return;
        marker = GameObject.CreateHidden("MenuTemplates");
        ScreenTemplates.EnsureRegistered();
        AccountTemplates.EnsureRegistered();
        Resources.RegisterTemplate(OwnPanelTemplate, () => BuildAvatarPanel(OwnPanelTemplate, own: true));
    }

    // ---- stage ---------------------------------------------------------------------------------

    // A screen camera that never draws the avatars' layer, "PlayerCameras" for the avatar rigs and
    // a directional light from behind the rigs, a little above and to the side.
    public static void AvatarStage()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.98f, 0.9f, 0.8f);
        cam.CullingMask = ~CameraAvatarRendererBase.AvatarLayerMask;
        new GameObject("PlayerCameras");
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = MathEx.Euler(35, 160, 0);
        sun.Color = new Color(1f, 0.97f, 0.9f);
        sun.Intensity = 1.05f;
        RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.56f);
    }

    private static RectTransform Backdrop(string name)
    {
        var canvas = UIFactory.Canvas(name);
        canvas.SortingOrder = -10;
        var root = canvas.RectTransform;
        Skin(UIFactory.Stretch("Picture", root), "screen_backdrop", ImageType.Simple);
        return root;
    }

    // A picture of one language's folder, whatever the UI language is when the menu is built.
    private static Sprite? LanguagePicture(string language, string name)
    {
        var key = GraphicTheme.ThemeDefaultValue + "/" + language + "/ui/" + name;
        return Resources.Exists(key) ? Resources.Load<Sprite>(key) : null;
    }

    /// <summary>The avatar panel's scene of its own: the stage and the themed backdrop; the panel is pushed once the boxes exist.</summary>
    public static void BuildAvatarPanelStage()
    {
        EnsureRegistered();
        AvatarStage();
        Backdrop("Backdrop");
    }

    // ---- main menu -----------------------------------------------------------------------------

    public static MenuController BuildMainMenu()
    {
        EnsureRegistered();
        AvatarStage();
        new GameObject("Quality").AddComponent<DeviceQualityApply>();
        Backdrop("Backdrop");

        var canvas = UIFactory.Canvas("Menu");
        var root = canvas.RectTransform;
        var menu = root.GameObject.AddComponent<MenuController>();

        // The title: a picture per language that has one, over the emblem and the welcome line,
        // which keep the menu whole in every language.
        // The title and the buttons stand together in the middle: a taller window splits what is
        // left over above and below them instead of opening a gap between them.
        var middle = UIFactory.Rect("Middle", root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 8), new(620, 676));
        var head = UIFactory.Rect("Head", middle, new(0.5f, 1), new(0.5f, 1), Vector2.Zero, new(620, 262), new(0.5f, 1));
        Skin(UIFactory.Rect("Emblem", head, new(0.5f, 1), new(0.5f, 1), Vector2.Zero, new(112, 112), new(0.5f, 1)), "emblem", ImageType.Simple).PreserveAspect = true;
        var titles = UIFactory.Rect("Titles", head, new(0, 1), new(1, 1), new(0, -108), new(0, 96), new(0.5f, 1));
        menu.Title_En = TitlePicture(titles, "Title_En", LanguagePicture("EN", "Title_En"));
        menu.Title_Ar = TitlePicture(titles, "Title_Ar", LanguagePicture("AR", "Title_Ar"));
        menu.head = head;
        menu.group = middle;
        menu.titleBand = 96;
        menu.UpdateTitle();
        Inked(Words(UIFactory.Rect("Welcome", head, new(0, 0), new(1, 0), Vector2.Zero, new(0, 48), new(0.5f, 0)), "Welcome to Kinfold!", 34, true, GuiTemplates.Ink));

        PlayerButton(root);
        FlagButton(root);
        WaitingScreen(menu.GameObject);

        var column = UIFactory.Rect("Buttons", middle, new(0.5f, 0), new(0.5f, 0), Vector2.Zero, new(480, 400), new(0.5f, 0));
        var play = PressButton("PlayButton", column, new(0.5f, 1), Vector2.Zero, new(480, 92), "button_accept", "Play on this device", 32);
        play.OnClick.AddListener(menu.OnSplitScreen);
        var daily = PressButton("DailyRewardButton", column, new(0.5f, 1), new(0, -104), new(480, 72), "button", "Daily reward", 28);
        daily.OnClick.AddListener(() => GuiManager.Instance?.Push(DailyRewardsTemplate));
        var settings = PressButton("SettingsButton", column, new(0.5f, 1), new(0, -186), new(480, 72), "button", "Settings", 28);
        settings.OnClick.AddListener(() => GuiManager.Instance?.Push(AccountTemplates.SettingsTemplate));
        // Help and Contact us share a row, centred, Help first in reading order. Both always show: a
        // server that could not be reached (its help address among what it did not send) takes no button away.
        var row = UIFactory.Rect("HelpRow", column, new(0, 1), new(1, 1), new(0, -268), new(0, 80), new(0.5f, 1));
        var layout = row.GameObject.AddComponent<ReadingOrderLayoutGroup>();
        layout.Spacing = 12;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        // One button alone takes the row's width, so a long translation of "Contact us" keeps one line.
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildControlHeight = layout.ChildForceExpandHeight = false;
        var help = PressButton("HelpButton", row, new(0.5f, 0.5f), Vector2.Zero, new(234, 80), "button", "Help", 24);
        help.OnClick.AddListener(menu.OnHelp);
        var contact = PressButton("ContactButton", row, new(0.5f, 0.5f), Vector2.Zero, new(234, 80), "button", "Contact us", 24);
        contact.OnClick.AddListener(menu.OnContactUs);
        SocialMenu.Build(root);
        // The whole menu turns for right-to-left languages at its root, once all of it exists.
        root.GameObject.AddComponent<UILocalizeByFlip>();
        OnlineGamesTemplates.PlaceInvitePopup();
        return menu;
    }

    // The overlay every game start passes through: it covers the menu and takes the pointer, so
    // a second press cannot start a second game.
    private static void WaitingScreen(GameObject menu)
    {
        var canvas = UIFactory.Canvas("WaitUI");
        canvas.SortingOrder = GuiManager.OverlaySortingOrder - 50;
        var root = canvas.RectTransform;
        UIFactory.Image(UIFactory.Stretch("Dim", root), new Color(0.1f, 0.08f, 0.14f, 0.6f)).RaycastTarget = true;
        var plate = UIFactory.Rect("Plate", root, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(420, 220));
        Skin(plate, "dialog");
        // The loading die drops in and turns while the game loads.
        var die = UIFactory.Rect("LoadingDie", plate, new(0.5f, 1), new(0.5f, 1), new(0, -8), new(136, 136), new(0.5f, 1));
        die.GameObject.AddComponent<RawImage>().RaycastTarget = false;
        die.GameObject.AddComponent<LoadingDiceImage>();
        Inked(Words(UIFactory.Rect("Text", plate, new(0, 0), new(1, 0), new(0, 34), new(-40, 56), new(0.5f, 0)), "Loading...", 32, true, GuiTemplates.Ink));
        canvas.GameObject.SetActive(false);
        var waiting = menu.AddComponent<UILoadingScreen>();
        waiting.waitUI = canvas.GameObject;
    }

    // A text on a plate or the backdrop, which the other theme draws dark.
    private static T Inked<T>(T text, Color? onDark = null) where T : Text
    {
        var ink = text.GameObject.GetOrAddComponent<ThemeInk>();
        if (onDark is { } c)
        {
            ink.onDark = c;
            ink.doLoad();
        }
        return text;
    }

    private static GameObject TitlePicture(RectTransform parent, string name, Sprite? picture)
    {
        var img = UIFactory.Stretch(name, parent).GameObject.AddComponent<Image>();
        img.Type = ImageType.Simple;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        img.Sprite = picture;
        return img.GameObject;
    }

    private static readonly Vector2 ScreenSize = new(1280, 720);
    private static readonly Vector2 CardSize = new(340, 104);

    // A card of a player: avatar in a ring at the reading start, the name, and an optional second
    // line. Placed by anchors alone, so the screen's flip mirrors the whole card in right-to-left languages.
    private static (RectTransform card, Image avatar, Text name, RectTransform line) Card(RectTransform root, string name, float x)
    {
        var rt = AccountTemplates.Spot(name, root, ScreenSize, x, 20, CardSize.X, CardSize.Y);
        Skin(rt, "panel");
        var ring = AccountTemplates.Spot("AvatarRing", rt, CardSize, 12, 10, 84, 84);
        UIFactory.Image(ring, new Color(1f, 0.86f, 0.62f), UIFactory.CircleSprite, ImageType.Simple).RaycastTarget = false;
        var avatar = UIFactory.Stretch("Avatar", ring, 4).GameObject.AddComponent<Image>();
        avatar.PreserveAspect = true;
        avatar.RaycastTarget = false;
        // Names are plain text; the localiser only turns their alignment for the reading direction.
        var label = Inked(GuiTemplates.Label(AccountTemplates.Spot("Name", rt, CardSize, 110, 10, 214, 44), 28, true, GuiTemplates.Ink, TextAnchor.MiddleLeft));
        var line = AccountTemplates.Spot("Line", rt, CardSize, 110, 54, 214, 40);
        return (rt, avatar, label, line);
    }

    private static Button Pressable(RectTransform rt) => ScreenTemplates.Pressable(rt, rt.GameObject.GetComponent<Image>()!);

    // The player's button at the reading start of the top: avatar, name and gems; opens the avatar panel.
    private static void PlayerButton(RectTransform root)
    {
        var (rt, avatar, name, line) = Card(root, "PlayerButton", 24);
        var button = Pressable(rt);
        var info = rt.GameObject.AddComponent<MenuPlayerButton>();
        info.avatar = avatar;
        info.playerName = name;
        var lineSize = new Vector2(214, 40);
        Picture(AccountTemplates.Spot("Gem", line, lineSize, 0, 2, 36, 36), "images/gem");
        var gems = Inked(GuiTemplates.Label(AccountTemplates.Spot("Amount", line, lineSize, 44, 0, 170, 40), 26, true, Soft, TextAnchor.MiddleLeft), SoftOnDark);
        info.gems = gems;
        button.OnClick.AddListener(() => GuiManager.Instance?.Push(OwnPanelTemplate));
    }

    // The flag of the game language at the reading end of the top; opens the language page.
    private static void FlagButton(RectTransform root)
    {
        var rt = AccountTemplates.Spot("ChangeLanguageButton", root, ScreenSize, ScreenSize.X - 24 - 128, 26, 128, 92);
        var flag = rt.GameObject.AddComponent<RawImage>();
        var path = ChangeLanguageButton.FlagOf(Localization.CurrentLanguage);
        flag.Texture = Resources.Exists(path) ? Resources.Load<Texture2D>(path) : null;
        var change = rt.GameObject.AddComponent<ChangeLanguageButton>();
        var button = ScreenTemplates.Pressable(rt, flag);
        button.OnClick.AddListener(change.OnClick);
    }

    // ---- avatar panel --------------------------------------------------------------------------

    private static readonly Vector2 PanelSize = new(760, 640);

    /// <summary>
    /// The avatar panel as a page: the name field, the carousel row (back, picture, next) and its
    /// position bar, the price, Buy or Select, and Done. The carousel row is built left to right and
    /// kept in place by the flip: the panel turns it round itself in right-to-left languages.
    /// </summary>
    private static GameObject BuildAvatarPanel(string name, bool own)
    {
        var root = Screen(own ? "AvatarPage" : "P2Page", PageSortingOrder - 20, true, typeof(PlayerInfoPage));
        var page = root.GameObject.GetComponent<PlayerInfoPage>()!;
        var panel = Dialog(root, PanelSize);
        panel.GameObject.Name = name;
        var info = panel.GameObject.AddComponent<PlayerInfo>();
        info.profileAvatar = own;
        info.me = own;
        info.rootGo = root.GameObject;
        info.textureSize = (512, 512);
        var slide = panel.GameObject.AddComponent<AnimateGUIPosition>();
        slide.runOnEnable = false;
        slide.duration = 0.45f;
        slide.method = EasingMethod.EaseOut;
        info.animateGUIPosition = slide;

        info.nameField = NameField(panel, own ? "" : SecondPlayerKey);

        var stage = UIFactory.Rect("Stage", panel, new(0.5f, 1), new(0.5f, 1), new(0, -112), new(320, 320), new(0.5f, 1));
        UIFactory.Image(stage, new Color(0.99f, 0.86f, 0.78f), UIFactory.CircleSprite, ImageType.Simple).RaycastTarget = false;
        var picture = UIFactory.Stretch("characterImage", stage).GameObject.AddComponent<RawImage>();
        picture.RaycastTarget = false;
        picture.GameObject.AddComponent<RawImageAspectRatio>();
        info.characterImage = picture;

        info.backBtn = RoundButton(panel, "BackButton", "\u2039", PanelSize.X / 2 - 250 - 42);
        info.nextBtn = RoundButton(panel, "NextButton", "\u203A", PanelSize.X / 2 + 250 - 42);

        info.tickProgressBar = PositionBar(panel);

        // The bottom row reads price, purchase, Done: the page's flip mirrors it as a whole in right-to-left languages.
        var price = AccountTemplates.Spot("Price", panel, PanelSize, 60, PanelSize.Y - 102, 180, 64);
        var priceSize = new Vector2(180, 64);
        Picture(AccountTemplates.Spot("Gem", price, priceSize, 0, 8, 48, 48), "images/gem");
        var amount = Inked(GuiTemplates.Label(AccountTemplates.Spot("GemsAmount", price, priceSize, 56, 0, 124, 64), 34, true, GuiTemplates.Ink, TextAnchor.MiddleLeft));
        info.GemsAmount = amount;
        info.priceRow = price.GameObject;

        var action = new Rect(270, PanelSize.Y - 108, 210, 76);
        info.buyBtn = PressButton("BuyButton", panel, PanelSize, action, "button_accept", "Buy", 30);
        info.buyBtn.OnClick.AddListener(info.Buy);
        info.selectBtn = PressButton("SelectButton", panel, PanelSize, action, "button", "Select", 30);
        info.selectBtn.OnClick.AddListener(info.SetAvatar);
        var done = PressButton("DoneButton", panel, PanelSize, new Rect(PanelSize.X - 60 - 200, PanelSize.Y - 108, 200, 76), "button_accept", "Done", 30);
        // A method of the page, not a closure: a copy of the template rebinds it to the copy's own panel.
        page.info = info;
        done.OnClick.AddListener(page.Done);
        root.GameObject.AddComponent<UILocalizeByFlip>();
        return root.GameObject;
    }

    private static InputField NameField(RectTransform panel, string placeholderKey)
        => NameField(UIFactory.Rect("nameField", panel, new(0.5f, 1), new(0.5f, 1), new(0, -34), new(460, 64), new(0.5f, 1)), placeholderKey, 28);

    /// <summary>A name field over <paramref name="rt"/> with the hint <paramref name="placeholderKey"/> (none when empty).</summary>
    internal static InputField NameField(RectTransform rt, string placeholderKey, float fontSize = 28)
    {
        var plate = Skin(rt, "panel");
        plate.RaycastTarget = true;
        var field = rt.GameObject.AddComponent<InputField>();
        field.TargetGraphic = plate;
        field.CharacterLimit = 24;
        var area = UIFactory.Rect("Text Area", rt, Vector2.Zero, Vector2.One, Vector2.Zero, new(-40, -12));
        area.GameObject.AddComponent<RectMask2D>();
        var hint = Inked(GuiTemplates.Label(UIFactory.Stretch("Placeholder", area), fontSize, false, Soft.WithAlpha(0.7f), TextAnchor.MiddleCenter, placeholderKey.Length > 0 ? placeholderKey : null), SoftOnDark.WithAlpha(0.7f));
        var typed = Inked(GuiTemplates.Label(UIFactory.Stretch("Text", area), fontSize + 2, true, GuiTemplates.Ink, TextAnchor.MiddleCenter, localised: false));
        typed.HorizontalOverflow = HorizontalWrapMode.Overflow;
        field.TextComponent = typed;
        field.Placeholder = hint;
        field.CaretColor = GuiTemplates.Ink;
        return field;
    }

    // A carousel button at x from the panel's left. The carousel does not mirror, so its row keeps
    // one direction: the button's anchors are turned back after the page's flip has turned them.
    private static Button RoundButton(RectTransform panel, string name, string glyph, float x)
    {
        var rt = AccountTemplates.Place(name, panel, PanelSize, x, 236 - 42, 84, 84);
        var b = ScreenTemplates.Pressable(rt, UIFactory.Image(rt, new Color(1f, 0.66f, 0.33f), UIFactory.CircleSprite, ImageType.Simple));
        UIFactory.Text(UIFactory.Rect("Glyph", rt, Vector2.Zero, Vector2.One, new(0, 4), Vector2.Zero), glyph, 64, Color.White, TextAnchor.MiddleCenter, Font.Load("fonts/NotoSans-Bold")).RaycastTarget = false;
        return b;
    }

    private static TickProgressBar PositionBar(RectTransform panel)
    {
        var bar = TickBar(UIFactory.Rect("PositionBar", panel, new(0.5f, 1), new(0.5f, 1), new(0, -452), new(400, 30), new(0.5f, 1)));
        bar.GameObject.AddComponent<PositionBarFit>().maxWidth = PanelSize.X - 80;
        return bar;
    }

    /// <summary>A position bar over <paramref name="barRt"/>: the themes' tile repeated, and the marker.</summary>
    public static TickProgressBar TickBar(RectTransform barRt)
    {
        var tiles = UIFactory.Stretch("Tiles", barRt).GameObject.AddComponent<RawImage>();
        var tileTex = new TextureLink("tick_tile", "ui/tick_tile").Load();
        if (tileTex != null) tileTex.WrapMode = TextureWrapMode.Repeat;
        tiles.Texture = tileTex;
        var marker = UIFactory.Stretch("Marker", tiles.RectTransform).GameObject.AddComponent<RawImage>();
        marker.Texture = new TextureLink("tick_marker", "ui/tick_marker").Load();
        var bar = barRt.GameObject.AddComponent<TickProgressBar>();
        // Built for a carousel whose next button moves right; the panel turns it for right-to-left.
        bar.rightToLeft = false;
        bar.BarImage = tiles;
        bar.TickImage = marker;
        return bar;
    }
}

/// <summary>The menu's player button: the profile's avatar, name and gems, refreshed when they change.</summary>
public class MenuPlayerButton : GameBehaviour
{
    public Image? avatar;
    public Text? playerName;
    public Text? gems;

    protected override void OnEnable()
    {
        GenericCallBack.OnPlayerNameChanged += Refresh;
        GenericCallBack.OnPlayerAvatarChanged += Refresh;
        GenericCallBack.OnGemsChanged += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        GenericCallBack.OnPlayerNameChanged -= Refresh;
        GenericCallBack.OnPlayerAvatarChanged -= Refresh;
        GenericCallBack.OnGemsChanged -= Refresh;
    }

    public void Refresh()
    {
        if (avatar != null) avatar.Sprite = Profile.PlayerAvatarSprite;
        if (playerName != null) PlayerInfo.ShowPlain(playerName, Profile.ShownPlayerName);
        if (gems != null) PlayerInfo.ShowPlain(gems, Profile.Gems.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}


/// <summary>
/// Sizes a position bar's box to its tiles. The bar keeps the position shown at its middle and slides
/// its tiles under it, as the carousel slides its avatars under its camera, so the box must be twice as
/// wide as the tiles for every position to stay in view; more positions than fit make the tiles smaller.
/// The marker stands half a tile off the box's middle, towards the start of the positions, so the box
/// stands half a tile the other way and the marker sits under the middle of the picture in every
/// language (a screen's flip moves it back, so it is set again each frame).
/// </summary>
public class PositionBarFit : GameBehaviour
{
    /// <summary>The widest the box may grow, in canvas units.</summary>
    public float maxWidth = 640;
    /// <summary>The tiles' height while they fit.</summary>
    public float tileHeight = 30;

    private TickProgressBar? bar;

    protected override void Awake() => bar = GetComponent<TickProgressBar>();

    protected override void LateUpdate()
    {
        if (bar == null || Transform is not RectTransform rt) return;
        int count = Math.Max(1, bar.count);
        float aspect = TileAspect(bar.TickImage);
        float height = MathF.Min(tileHeight, maxWidth / (2 * count * aspect));
        float tile = height * aspect;
        var size = new Vector2(2 * count * tile, height);
        var at = new Vector2(bar.rightToLeft ? tile / 2 : -tile / 2, rt.AnchoredPosition.Y);
        if (rt.SizeDelta == size && rt.AnchoredPosition == at) return;
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        bar.dirtyVisual = true;
    }

    // The bar draws each tile with the marker picture's shape at the box's height.
    private static float TileAspect(RawImage? tick)
    {
        var tex = tick?.MainTexture;
        if (tex == null) return 1f;
        float w = tick!.UVRect.Width * tex.Width, h = tick.UVRect.Height * tex.Height;
        return w > 0 && h > 0 ? w / h : 1f;
    }
}

