using Kinfold.Engine;
using OrvaStandardExt.Localize;

namespace Kinfold.Desktop;

/// <summary>
/// The road's first scenes: the language gate "SelectLanguage" and the loader's "EmptyScene";
/// and "road-loader" (with "-en", "-ar", "-ur", "-hi" or "-fil"), the full-screen loader as it
/// stands over a load, its emblem revealed and a tip shown.
/// </summary>
[SceneRegistrar]
public static class RoadScenes
{
    public const string LoaderScene = "road-loader";

    private static readonly (string suffix, LanguageCode? language)[] languages =
    {
        ("", null), ("-en", LanguageCode.EN), ("-ar", LanguageCode.AR), ("-ur", LanguageCode.UR), ("-hi", LanguageCode.HI), ("-fil", LanguageCode.FIL),
    };

    public static void Register()
    {
        RoadScreens.Register();
        foreach (var (suffix, language) in languages)
            GameStartup.RegisterScene(LoaderScene + suffix, _ => new GameObject("Loader").AddComponent<LoaderStill>().language = language);
    }

    // Stands the loader's template up without starting its sequence, which would leave the scene.
    private sealed class LoaderStill : GameBehaviour
    {
        public LanguageCode? language;

        protected override void Start()
        {
            if (language is { } l) Localization.CurrentLanguage = l;
            var loader = Instantiate(Resources.LoadTemplate(ProgressLoading.TemplateName)!).GetComponent<ProgressLoading>()!;
            if (loader.tips?.GetRandomKey() is { } key) loader.tipsTxt!.Value = Localization.GetString(key, "Tips");
        }
    }
}
