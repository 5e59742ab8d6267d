using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;
using OrvaStandardExt.Theme;

namespace Kinfold.Desktop;

/// <summary>
/// The road's first scenes: the language gate "SelectLanguage" and the loader's "EmptyScene";
/// and "road-loader" (with "-en", "-ar", "-ur", "-hi" or "-fil"), the full-screen loader as it
/// stands over a load, its emblem revealed and a tip shown; "road-language-page" (same endings,
/// and "-fancy" after them for the other theme), the language page over a themed backdrop, as the
/// flag button opens it.
/// </summary>
[SceneRegistrar]
public static class RoadScenes
{
    public const string LoaderScene = "road-loader";
    public const string PageScene = "road-language-page";

    private static readonly (string suffix, LanguageCode? language)[] languages =
    {
        ("", null), ("-en", LanguageCode.EN), ("-ar", LanguageCode.AR), ("-ur", LanguageCode.UR), ("-hi", LanguageCode.HI), ("-fil", LanguageCode.FIL),
    };

    public static void Register()
    {
        RoadScreens.Register();
        foreach (var (suffix, language) in languages)
        {
            GameStartup.RegisterScene(LoaderScene + suffix, _ => new GameObject("Loader").AddComponent<LoaderStill>().language = language);
            foreach (var theme in new[] { "", "-fancy" })
                GameStartup.RegisterScene(PageScene + suffix + theme, _ =>
                {
                    var page = new GameObject("Page").AddComponent<PageStill>();
                    page.language = language;
                    page.theme = theme == "" ? null : "Fancy";
                });
        }
    }

    // Stands the loader's template up without starting its sequence, which would leave the scene.
    private sealed class LoaderStill : GameBehaviour
    {
        public LanguageCode? language;

        protected override void Start()
        {
            if (language is { } l) Localization.CurrentLanguage = l;
            var loader = Instantiate(Resources.LoadTemplate(ProgressLoading.TemplateName)!).GetComponent<ProgressLoading>()!;
            loader.GetComponent<Animation>()!.Play("Show");
            if (loader.tips?.GetRandomKey() is { } key) loader.tipsTxt!.Value = Localization.GetString(key, "Tips");
        }
    }

    private sealed class PageStill : GameBehaviour
    {
        public LanguageCode? language;
        public string? theme;

        protected override void Start()
        {
            if (theme != null) GraphicTheme.Current = theme;
            // The game's language too, which the page marks, as a player who chose it has it.
            if (language is { } l) (Profile.CurrentLanguageCode, Localization.CurrentLanguage) = (l, l);
            var loader = Instantiate(Resources.LoadTemplate(ProgressLoading.TemplateName)!);
            // The loader's backdrop stands in for the menu; its own sequence never starts.
            loader.GetComponent<Canvas>()!.SortingOrder = 0;
            loader.GetComponent<ProgressLoading>()!.tipsTxt!.Value = "";
            loader.GetComponent<Animation>()!.Play("Show");
            GuiManager.Show(ChangeLanguageButton.PageName);
        }
    }
}
