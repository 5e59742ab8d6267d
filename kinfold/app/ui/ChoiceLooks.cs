using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;
using OrvaStandardExt.Theme;
using OrvaStandardExt.Theme.Links;

namespace Kinfold;

/// <summary>The theme's picture of an image, changed after the image was made.</summary>
public static class ThemeLook
{
    /// <summary>Shows the theme's "ui/<paramref name="sprite"/>" in the themed image of <paramref name="go"/>, in whichever theme is on.</summary>
    public static void Set(GameObject? go, string sprite)
    {
        var theme = go?.GetComponent<ImageTheme>();
        if (theme == null) return;
        if (string.Equals(theme.sprite?.name, sprite, StringComparison.Ordinal)) return;
        theme.sprite = new SpriteLink(sprite, "ui/" + sprite);
        theme.doLoad();
        // A label's ink was chosen for the old plate.
        ThemeInk.Reload(go!);
    }
}

/// <summary>
/// Makes the chosen one of a row of buttons look chosen, not dimmed: its plate takes the main
/// colour and its mark shows. The choice is the current UI language for a button of
/// <see cref="language"/>, else the button a tab group has made not pressable.
/// </summary>
public class ChosenLook : GameBehaviour
{
    public const string ChosenPlate = "button_accept";

    public Button? button;
    public GameObject? mark;
    public string plate = "button";
    /// <summary>The language code ("EN") the button chooses; empty for a tab.</summary>
    public string language = "";

    public bool IsChosen => language.Length > 0
        ? UISettings.TryParseLanguage(language, out var code) && code == Localization.CurrentLanguage
        : button != null && !button.Interactable;

    /// <summary>Puts the look on <paramref name="target"/>: a chosen tab is not pressable, but it must not look disabled.</summary>
    public static ChosenLook On(Button target, GameObject? mark, string language)
    {
        var colors = target.Colors;
        colors.DisabledColor = colors.NormalColor;
        target.Colors = colors;
        var look = target.GameObject.AddComponent<ChosenLook>();
        look.button = target;
        look.mark = mark;
        look.language = language;
        return look;
    }

    protected override void LateUpdate()
    {
        bool chosen = IsChosen;
        ThemeLook.Set(button?.TargetGraphic?.GameObject, chosen ? ChosenPlate : plate);
        if (mark != null && mark.ActiveSelf != chosen) mark.SetActive(chosen);
    }
}

/// <summary>
/// An arrow button's picture pointing the way it moves in the reading direction: in right-to-left
/// languages the back button stands on the right and points right.
/// </summary>
public class ReadingArrow : PreLanguageListener
{
    public const string Left = "icon_arrow_left", Right = "icon_arrow_right";

    public bool back;

    public static string PictureFor(bool back, LanguageCode language)
        => back != LanguageCodeUtil.IsRightToLeft(language) ? Left : Right;

    public override void ApplyLanguage(LanguageCode language) => ThemeLook.Set(GameObject, PictureFor(back, language));
}

/// <summary>
/// A caption that leans on what follows it in reading order (a timer after "Code expires in"): its
/// text keeps to the reading end of its rectangle, the right in left-to-right languages and the
/// left in right-to-left ones, after any localiser has aligned it.
/// </summary>
public class LeanToReadingEnd : GameBehaviour
{
    public static TextAnchor For(LanguageCode language)
        => LanguageCodeUtil.IsRightToLeft(language) ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;

    protected override void LateUpdate()
    {
        if (GetComponent<Text>() is { } text && Localization.Instance != null)
        {
            var wanted = For(Localization.CurrentLanguage);
            if (text.Alignment != wanted) text.Alignment = wanted;
        }
    }
}
