/*
 * Shows labels whose text and side depend on the current language, and lets keys change it while
 * the scene runs. Register adds one scene that keeps the current language and one per listed
 * language; both kinds go through Build, which creates the card, its labels and the footer. Label
 * attaches a localiser unless told otherwise. LanguageKeys then polls the keyboard, writes the
 * choice to the static Localization state and rewrites the footer itself.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Arabize;
using OrvaStandardExt.Localize;

namespace Kinfold.Desktop;

/// <summary>
/// Localised, shaped text: a title and a paragraph in the UI language through the text
/// localiser and the shaped text element, a language tag that moves to the other side for
/// right-to-left languages, and a footer. L (or 1 to 5) switches the language.
/// "foundation-text-ar" and the like open it in that language.
/// </summary>
[SceneRegistrar]
public static class FoundationTextScene
{
    public const string Name = "foundation-text";

    public static void Register()
    {
        SceneManager.Register(Name, _ => Build(null));
        // Each pass has its own lang, so each lambda keeps its own language. The invariant lower
        // case matters for names with an I: under Turkish rules FIL would not become "fil".
        foreach (var lang in new[] { LanguageCode.EN, LanguageCode.AR, LanguageCode.UR, LanguageCode.HI, LanguageCode.FIL })
            SceneManager.Register(Name + "-" + lang.ToString().ToLowerInvariant(), _ => Build(lang));
    }

    private static void Build(LanguageCode? language)
    {
        // Set before anything is built, so the localisers are created with the language already
        // chosen; null leaves the current one in place.
        if (language is { } l) Localization.CurrentLanguage = l;

        var canvasGo = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        canvasGo.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(1280, 720);
        var root = canvasGo.GetComponent<RectTransform>()!;

        var back = Rect("Backdrop", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        back.GameObject.AddComponent<Image>().Color = new Color(0.98f, 0.93f, 0.84f);

        var card = Rect("Card", root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 10), new(1000, 470));
        card.GameObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.9f);

        // The tag sits at the card's left for left-to-right languages and at its right for the others.
        var tag = Rect("LanguageTag", card, new(0, 1), new(0.32f, 1), new(0, -16), new(0, 54), new(0.5f, 1));
        tag.GameObject.AddComponent<Image>().Color = new Color(0.22f, 0.45f, 0.62f);
        tag.GameObject.AddComponent<UIAlignLocalizer>().alignment = UIAlignLocalizer.Alignment.LeftToRight;
        var tagText = Label(Rect("Text", tag, Vector2.Zero, Vector2.One, Vector2.Zero, new(-20, 0)), "Language", 28, "fonts/NotoSans-Bold", TextAnchor.MiddleCenter);
        tagText.Color = Color.White;

        Label(Rect("Title", card, new(0, 1), new(1, 1), new(0, -90), new(-60, 70), new(0.5f, 1)),
            "Welcome to Kinfold!", 46, "fonts/NotoSans-Bold", TextAnchor.MiddleLeft).Color = new Color(0.55f, 0.2f, 0.15f);
        // The height is the card's 470 less 220, and the centre lies 40 lower, so the box starts
        // 150 below the card's top and ends 70 above its bottom.
        Label(Rect("Paragraph", card, new(0, 0), new(1, 1), new(0, -40), new(-60, -220)),
            "Roll the die, answer the question on your tile and be the first to reach the finish!", 34, "fonts/NotoSans-Regular",
            TextAnchor.UpperLeft).Color = new Color(0.15f, 0.15f, 0.2f);
        Label(Rect("Play", card, new(0, 0), new(1, 0), new(0, 30), new(-60, 60), new(0.5f, 0)),
            "Play with a friend", 34, "fonts/NotoSans-Bold", TextAnchor.MiddleLeft).Color = new Color(0.2f, 0.5f, 0.3f);

        // Not localised, because LanguageKeys composes this text at run time and it is no lookup
        // key.
        var footer = Label(Rect("Footer", root, new(0, 0), new(1, 0), new(0, 24), new(-80, 40), new(0.5f, 0)), "", 22,
            "fonts/NotoSans-Regular", TextAnchor.MiddleCenter, localised: false);
        footer.Color = new Color(0.35f, 0.35f, 0.4f);

        new GameObject("LanguageKeys").AddComponent<LanguageKeys>().footer = footer;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var rt = new GameObject(name, typeof(RectTransform)).GetComponent<RectTransform>()!;
        rt.SetParent(parent, false);
        rt.Set(anchorMin, anchorMax, pivot ?? new Vector2(0.5f, 0.5f), pos, size);
        return rt;
    }

    private static UniversalText Label(RectTransform rt, string key, float size, string font, TextAnchor alignment, bool localised = true)
    {
        var text = rt.GameObject.AddComponent<UniversalText>();
        text.Font = Font.Load(font);
        text.FontSize = size;
        text.Alignment = alignment;
        // The key goes in before the localiser is added, so the localiser finds it on the element.
        text.Value = key;
        if (localised) rt.GameObject.AddComponent<UITextLocalizer>();
        return text;
    }
}

/// <summary>
/// Treats the language as an index into Localization.Languages, which ties the digit keys to the
/// numbers shown in the footer.
/// </summary>
internal sealed class LanguageKeys : GameBehaviour
{
    public UniversalText? footer;

    private static readonly Key[] Digits = { Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5 };

    protected override void Start() => ShowFooter();

    protected override void Update()
    {
        var langs = Localization.Languages;
        // An empty list would make the remainder below divide by zero.
        if (langs.Length == 0) return;
        int next = -1;
        if (Input.GetKeyDown(Key.L)) next = (Localization.CurrentLanguageIndex + 1) % langs.Length;
        // Bounded by both lengths, so a digit without a language does nothing. A digit pressed in
        // the same frame as L wins, since it overwrites next.
        for (int i = 0; i < Digits.Length && i < langs.Length; i++)
            if (Input.GetKeyDown(Digits[i])) next = i;
        // Still -1 when no key was pressed; choosing the current language again is also ignored,
        // as happens with L when there is only one.
        if (next < 0 || next == Localization.CurrentLanguageIndex) return;
        // Must come before ShowFooter, which reads this index to decide which entry is bold.
        Localization.CurrentLanguageIndex = next;
        ShowFooter();
    }

    private void ShowFooter()
    {
        if (footer == null) return;
        var langs = Localization.Languages;
        // Numbers start at 1 to match the keys: index 1 is shown as 2, in bold tags while it is
        // current.
        var parts = langs.Select((l, i) => (i == Localization.CurrentLanguageIndex ? "<b>" : "") + $"{i + 1} {LanguageCodeUtil.ToLanguageString(l)}"
            + (i == Localization.CurrentLanguageIndex ? "</b>" : ""));
        footer.Value = "L: next language    " + string.Join("    ", parts);
    }
}
