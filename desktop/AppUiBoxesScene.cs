using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Arabize;
using OrvaStandardExt.Localize;
using OrvaStandardExt.Theme;
using OrvaStandardExt.Theme.Links;

namespace Kinfold.Desktop;

/// <summary>
/// The game's message boxes over a small themed screen, one state per scene, for screenshots:
/// "app-ui-boxes-LANG" the two-button box with a long message, "app-ui-menu-LANG" the option
/// dialog with a title and a red, a yellow and a green row, "app-ui-wait-LANG" the waiting
/// overlay, "app-ui-indicator-LANG" the platform's activity indicator, "app-ui-data-LANG" the box of a
/// game database that cannot be read, "app-ui-key-LANG" the box of a refused device key, "app-ui-signin-LANG" the
/// box of online play asked for while signed out, "app-ui-guest-LANG" the box of a guest started afresh. LANG is en, ar, ur, hi or fil.
/// </summary>
[SceneRegistrar]
public static class AppUiBoxesScene
{
    public const string LongMessage = "Leave the game? Your progress on this board will be lost and your child will have to start the race again.";

    private static readonly LanguageCode[] languages = { LanguageCode.EN, LanguageCode.AR, LanguageCode.UR, LanguageCode.HI, LanguageCode.FIL };

    public static void Register()
    {
        foreach (var lang in languages)
        {
            var suffix = "-" + lang.ToString().ToLowerInvariant();
            GameStartup.RegisterScene("app-ui-boxes" + suffix, _ => Build(lang, () =>
                GuiManager.ShowAlert(LongMessage, "Leave", null, "Stay", null, BoxChoice.Accept)));
            GameStartup.RegisterScene("app-ui-menu" + suffix, _ => Build(lang, () =>
                GuiManager.ShowOptionsMenu("What would you like to do?", null, null, new[] { "r#Block", "Y#Mute", "Report", "Cancel" })));
            GameStartup.RegisterScene("app-ui-wait" + suffix, _ => Build(lang, () => GuiManager.ShowProgress("Please wait")));
            GameStartup.RegisterScene("app-ui-indicator" + suffix, _ => Build(lang, GuiManager.ShowNativeProgress));
            // The desktop's own server over a database it cannot read, and a device whose key the server refused.
            GameStartup.RegisterScene("app-ui-data" + suffix, _ => Build(lang, () => LocalServerBoxes.DataUnreadable("/home/ann/.local/share/Kinfold/server/kinfold.db")));
            GameStartup.RegisterScene("app-ui-key" + suffix, _ => Build(lang, () => GuiManager.ShowAlert("Not signed in on this device", "Sign in", null, "Cancel", null)));
            // A signed-out device where the player asked for online play, and a guest whose key the server refused.
            GameStartup.RegisterScene("app-ui-signin" + suffix, _ => Build(lang, () => GuiManager.ShowAlert(Profile.OnlinePlayNeedsSignIn, "Sign in", null, "Cancel", null)));
            GameStartup.RegisterScene("app-ui-guest" + suffix, _ => Build(lang, () => GuiManager.ShowAlert(Profile.ProgressNotProved, "OK")));
        }
    }

    private static void Build(LanguageCode language, Action open)
    {
        Localization.CurrentLanguage = language;
        var canvas = UIFactory.Canvas("Screen");
        var root = canvas.RectTransform;
        UIFactory.Image(UIFactory.Stretch("Ground", root), new Color(0.98f, 0.93f, 0.84f), null, ImageType.Simple).Sprite = null;

        // A screen behind the box: a themed panel with a few buttons.
        var panel = UIFactory.Rect("Panel", root, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(900, 560));
        Themed(panel, "panel");
        foreach (var (key, y) in new[] { ("Play", 120f), ("Friends", 0f), ("Settings", -120f) })
        {
            var button = UIFactory.Rect(key, panel, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, y), new(420, 84));
            Themed(button, "button");
            button.GameObject.AddComponent<Button>();
            var label = UIFactory.Stretch("Text", button, 8).GameObject.AddComponent<UniversalText>();
            label.Font = Font.Load("fonts/NotoSans-Bold");
            label.FontSize = 32;
            label.Color = Color.White;
            label.Alignment = TextAnchor.MiddleCenter;
            label.RaycastTarget = false;
            label.Value = key;
            label.GameObject.AddComponent<UITextLocalizer>();
        }
        new GameObject("Opener").AddComponent<BoxOpener>().open = open;
    }

    private static void Themed(RectTransform rt, string sprite) => GuiTemplates.Themed(rt, sprite);
}

/// <summary>Opens the scene's box once the game's start-up has made the manager.</summary>
internal sealed class BoxOpener : GameBehaviour
{
    public Action? open;

    protected override void Start() => open?.Invoke();
}
