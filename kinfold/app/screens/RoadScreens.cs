using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Arabize;
using OrvaStandardExt.HUD;
using OrvaStandardExt.Localize;
using OrvaStandardExt.Theme;
using OrvaStandardExt.Theme.Links;

namespace Kinfold;

/// <summary>
/// The first scenes of the road and their templates: the language gate "SelectLanguage" with
/// the language screen, the language page "Messages/select_language_gui", the loader
/// "ProgressLoading" and the loader's pass-through "EmptyScene". Laid out for 1280 x 720.
/// </summary>
public static class RoadScreens
{
    public const string SelectLanguageScene = "SelectLanguage";
    public const string EmptyScene = ProgressLoading.EmptySceneName;
    public const string LanguagePageTemplate = "Messages/" + ChangeLanguageButton.PageName;

    /// <summary>The scene the language gate and screen go on to in this build.</summary>
    public const string AfterLanguage = "MainMenu";

    /// <summary>The list's languages: code, own name in its own script, font, flag.</summary>
    public static readonly (LanguageCode code, string name, string font, string flag)[] Languages =
    {
        (LanguageCode.EN, "English", "fonts/NotoSans-Bold", "flags/flag_US"),
        (LanguageCode.AR, "العربية", "fonts/NotoSansArabic-Bold", "flags/flag_AE"),
        (LanguageCode.UR, "اردو", "fonts/NotoSansArabic-Bold", "flags/flag_PK"),
        // In logical order: the text renderer shapes Devanagari itself, so a pre-reordered vowel
        // sign would come out as a lone mark on a dotted circle.
        (LanguageCode.HI, "हिंदी", "fonts/NotoSansDevanagari-Bold", "flags/flag_IN"),
        (LanguageCode.FIL, "Filipino", "fonts/NotoSans-Bold", "flags/flag_PH"),
    };

    private static readonly Color Ink = GuiTemplates.Ink;

    public static void Register()
    {
        GameStartup.RegisterScene(SelectLanguageScene, BuildGateScene);
        GameStartup.RegisterScene(EmptyScene, _ => { });
        Resources.RegisterTemplate(CheckLanguage.SelectLanguageTemplate, () => BuildLanguageScreen(true));
        Resources.RegisterTemplate(LanguagePageTemplate, () => BuildLanguageScreen(false));
        Resources.RegisterTemplate(ProgressLoading.TemplateName, BuildLoader);
    }

    private static void BuildGateScene(Scene scene)
    {
        var go = new GameObject("SelectLanguage");
        // The run's app holder and the start-up upload start here, though the gate leaves at once.
        go.AddComponent<ApplicationStart>();
        new GameObject(nameof(AppManager)).AddComponent<AppManager>();
        go.AddComponent<CheckLanguage>().NextScene = AfterLanguage;
    }

    // ---- pieces --------------------------------------------------------------------------------

    private static RectTransform Screen(string name, int order)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(CanvasGroup));
        go.GetComponent<Canvas>()!.SortingOrder = order;
        var scaler = go.GetComponent<CanvasScaler>()!;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        return go.GetComponent<RectTransform>()!;
    }

    private static Image Skin(RectTransform rt, string sprite, ImageType type = ImageType.Sliced)
    {
        var img = GuiTemplates.Themed(rt, sprite, type);
        img.RaycastTarget = false;
        return img;
    }

    // The road's sliced pictures, per theme, so their corners keep their shape when stretched.
    private static void RegisterSliced() => GuiTemplates.RegisterSlicedSprites();

    // ---- the language screen and page ------------------------------------------------------------

    private const float ButtonWidth = 200, ButtonHeight = 176, ButtonGap = 22;

    private static GameObject BuildLanguageScreen(bool firstRun)
    {
        RegisterSliced();
        var root = Screen(firstRun ? "SelectLanguage" : ChangeLanguageButton.PageName, GuiManager.OverlaySortingOrder - 100);
        var gui = root.GameObject.AddComponent<SelectLanguageGui>();
        gui.nextScene = AfterLanguage;
        root.GameObject.AddComponent<UILocalizeByFlip>();

        RectTransform area = root;
        float top = 0;
        if (firstRun) Skin(UIFactory.Stretch("Backdrop", root), "screen_backdrop", ImageType.Simple).RaycastTarget = true;
        else
        {
            // The page stands as a panel over the menu it was opened from, which it dims; it covers the
            // menu's top row whole rather than leaving a strip of it above its edge.
            UIFactory.Image(UIFactory.Stretch("Dim", root), new Color(0, 0, 0, 0.55f)).RaycastTarget = true;
            area = UIFactory.Rect("Panel", root, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1220, 688));
            Skin(area, "card").RaycastTarget = true;
            top = 10;
        }

        Skin(UIFactory.Rect("Emblem", area, new(0.5f, 1), new(0.5f, 1), new(0, -28 - top), new(132, 132), new(0.5f, 1)), "emblem", ImageType.Simple).PreserveAspect = true;
        // The heading stands on a plate of its own, readable over either theme's backdrop.
        var plate = UIFactory.Rect("HeadingPlate", area, new(0.5f, 1), new(0.5f, 1), new(0, -172 - top), new(640, 80), new(0.5f, 1));
        if (firstRun) Skin(plate, "card");
        var heading = GuiTemplates.Label(UIFactory.Rect("Heading", plate, Vector2.Zero, Vector2.One, new(0, 2), new(-40, 0)), 40, true, Ink, TextAnchor.MiddleCenter);
        heading.Value = "Select your language";

        // The choice becomes the UI language too: the screen turns into it at once.
        var selectorGo = UIFactory.Rect("LanguageTabs", area, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero).GameObject;
        var tabs = selectorGo.AddComponent<TabButtonsGroup>();
        tabs.StartIndex = -1;
        root.GameObject.AddComponent<LanguageSelector>().languageSelector = tabs;

        float rowWidth = Languages.Length * ButtonWidth + (Languages.Length - 1) * ButtonGap;
        for (int i = 0; i < Languages.Length; i++)
        {
            var (code, name, font, flag) = Languages[i];
            float x = -rowWidth / 2 + i * (ButtonWidth + ButtonGap) + ButtonWidth / 2;
            var rt = UIFactory.Rect("Language_" + code, area, new(0.5f, 0.5f), new(0.5f, 0.5f), new(x, firstRun ? -30 : -60), new(ButtonWidth, ButtonHeight));
            var lb = rt.GameObject.AddComponent<LanguageButton>();
            lb.language = code;
            // The current language's tile is marked, on the first-run screen and on the page alike.
            var glow = UIFactory.Stretch("Selected", rt, -10);
            Skin(glow, "selected");
            glow.GameObject.SetActive(false);
            lb.selected = glow.GameObject;
            var face = Skin(UIFactory.Stretch("Face", rt), "card");
            ScreenTemplates.Pressable(rt, face).OnClick.AddListener(lb.OnClick);
            var flagRt = UIFactory.Rect("Flag", rt, new(0.5f, 1), new(0.5f, 1), new(0, -20), new(132, 88), new(0.5f, 1));
            var flagImage = flagRt.GameObject.AddComponent<RawImage>();
            flagImage.RaycastTarget = false;
            flagImage.Texture = Resources.Exists(flag) ? Resources.Load<Texture2D>(flag) : null;
            var label = UIFactory.Rect("Name", rt, new(0, 0), new(1, 0), new(0, 18), new(-16, 52), new(0.5f, 0));
            var text = label.GameObject.AddComponent<UniversalText>();
            text.Font = Font.Load(font);
            text.FontSize = 30;
            text.Color = Ink;
            text.Alignment = TextAnchor.MiddleCenter;
            text.RaycastTarget = false;
            text.Value = name;
            gui.buttons.Add(lb);
        }

        if (firstRun)
        {
            var rt = UIFactory.Rect("Continue", area, new(0.5f, 0), new(0.5f, 0), new(0, 64), new(320, 84), new(0.5f, 0));
            var button = ScreenTemplates.Pressable(rt, Skin(rt, "button_continue"));
            button.OnClick.AddListener(gui.OnContinueClicked);
            GuiTemplates.Label(UIFactory.Rect("Text", rt, Vector2.Zero, Vector2.One, new(0, 3), new(-28, -8)), 34, true, Color.White, TextAnchor.MiddleCenter).Value = "Continue";
            gui.continueButton = rt.GameObject;
        }
        else
        {
            var rt = UIFactory.Rect("Close", area, new(0.5f, 0), new(0.5f, 0), new(0, 40), new(260, 76), new(0.5f, 0));
            var button = ScreenTemplates.Pressable(rt, Skin(rt, "button"));
            // A method of the page, not a closure: a copy of the template rebinds it to the copy itself.
            button.OnClick.AddListener(root.GameObject.AddComponent<PageCloser>().Close);
            GuiTemplates.Label(UIFactory.Rect("Text", rt, Vector2.Zero, Vector2.One, new(0, 3), new(-28, -8)), 32, true, Color.White, TextAnchor.MiddleCenter).Value = "Close";
        }
        return root.GameObject;
    }

    // ---- the loader ------------------------------------------------------------------------------

    private static GameObject BuildLoader()
    {
        var root = Screen(ProgressLoading.TemplateName, GuiManager.OverlaySortingOrder + 50);
        var loader = root.GameObject.AddComponent<ProgressLoading>();
        root.GameObject.AddComponent<UILocalizeByFlip>();
        Skin(UIFactory.Stretch("Backdrop", root), "screen_backdrop", ImageType.Simple).RaycastTarget = true;

        var spinnerRt = UIFactory.Rect("spinner", root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 40), new(220, 220));
        var emblem = Skin(UIFactory.Stretch("Emblem", spinnerRt), "emblem", ImageType.Simple);
        emblem.PreserveAspect = true;
        if (Resources.Exists("shaders/pixel_reveal") && Shader.Find("shaders/pixel_reveal") is { } reveal)
            emblem.Material = new Material(reveal) { Name = "pixel_reveal" };
        // Revealed by the "Show" clip, from coarse blocks to the whole picture.
        emblem.GameObject.AddComponent<ProgressiveImage>().PixelIndex = 0;
        var spin = spinnerRt.GameObject.AddComponent<Animation>();
        spin.PlayAutomatically = false;
        spin.AddClip(new AnimationClip("ExpoLogo-HideDown")
            .SetCurve("", ClipProperty.PositionY, AnimationCurve.Linear(0, 40, 0.5f, -460)), "ExpoLogo-HideDown");
        loader.spinner = spin;

        var tip = GuiTemplates.Label(UIFactory.Rect("Tip", root, new(0.5f, 0), new(0.5f, 0), new(0, 90), new(1000, 90), new(0.5f, 0)), 30, false, Ink, TextAnchor.MiddleCenter, localised: false);
        loader.tipsTxt = tip;
        loader.tips = Tips.Load();

        var anim = root.GameObject.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        anim.AddClip(new AnimationClip("Show").SetCurve("", ClipProperty.ScaleX, AnimationCurve.Linear(0, 1.08f, 0.4f, 1))
            .SetCurve("spinner/Emblem", ClipProperty.ColorA, AnimationCurve.Linear(0, 0, 0.9f, 1))
            .SetCurve("", ClipProperty.ScaleY, AnimationCurve.Linear(0, 1.08f, 0.4f, 1)), "Show");
        anim.AddClip(new AnimationClip("Hide").SetCurve("", ClipProperty.ScaleX, AnimationCurve.Linear(0, 1, 0.4f, 0))
            .SetCurve("", ClipProperty.ScaleY, AnimationCurve.Linear(0, 1, 0.4f, 0)), "Hide");
        return root.GameObject;
    }
}

/// <summary>Closes the page it stands on.</summary>
public class PageCloser : GameBehaviour
{
    public void Close() => Destroy(GameObject);
}
