using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;
using OrvaStandardExt.Theme;
using OrvaStandardExt.Theme.Links;

namespace Kinfold.Desktop;

/// <summary>
/// The economy's screens, one state per scene, over a picture of the town:
/// "economy-daily-rewards" the reward page with three days claimed and the fourth to claim,
/// "economy-update-game" the forced-update box, "economy-image-list" the picture panel on its
/// first picture. Each opens in the UI language, or in a given one with "-en", "-ar", "-ur",
/// "-hi" or "-fil". They talk to the game server as the game does, so run them with the game
/// pointed at a server (KINFOLD_SERVER): it serves the catalogue and the picture list "demo".
/// </summary>
[SceneRegistrar]
public static class EconomyScenes
{
    public const string DailyRewardsScene = "economy-daily-rewards";
    public const string UpdateGameScene = "economy-update-game";
    public const string ImageListScene = "economy-image-list";

    /// <summary>The days claimed before today in the reward scene.</summary>
    public const int DaysInARow = 3;

    public const string DemoImageList = "demo";

    private static readonly (string suffix, LanguageCode? language)[] languages =
    {
        ("", null), ("-en", LanguageCode.EN), ("-ar", LanguageCode.AR), ("-ur", LanguageCode.UR), ("-hi", LanguageCode.HI), ("-fil", LanguageCode.FIL),
    };

    public static void Register()
    {
        foreach (var (suffix, language) in languages)
        {
            GameStartup.RegisterScene(DailyRewardsScene + suffix, _ => Build(language, false, OpenDailyRewards));
            GameStartup.RegisterScene(UpdateGameScene + suffix, _ => Build(language, false, () => GuiManager.Show(UpdateGame.BoxName)));
            GameStartup.RegisterScene(ImageListScene + suffix, _ => Build(language, true, OpenImageList));
        }
    }

    private static void Build(LanguageCode? language, bool dimmed, Action open)
    {
        if (language is { } l) Localization.CurrentLanguage = l;
        var canvas = UIFactory.Canvas("Town");
        var root = canvas.RectTransform;
        var town = UIFactory.Stretch("Picture", root).GameObject.AddComponent<Image>();
        town.Type = ImageType.Simple;
        town.Sprite = Resources.Exists("images/demo_street") ? Resources.Load<Sprite>("images/demo_street") : null;
        if (dimmed)
        {
            var dim = UIFactory.Stretch("Dim", root).GameObject.AddComponent<Image>();
            dim.Type = ImageType.Simple;
            dim.GameObject.AddComponent<ImageTheme>().sprite = new SpriteLink("backdrop", "ui/backdrop");
        }
        new GameObject("Opener").AddComponent<BoxOpener>().open = open;
    }

    // A player on a streak: the days before today claimed, today's reward waiting.
    private static void OpenDailyRewards()
    {
        Profile.ConsecutiveDayes = DaysInARow;
        Profile.LastClaimedDay = Profile.Today - 1;
        GuiManager.Instance?.Push(ScreenTemplates.DailyRewardsTemplate);
    }

    private static void OpenImageList()
    {
        var panel = OrvaStandardExt.UTILES.Create(ScreenTemplates.ImageListTemplate);
        var loader = panel?.GetComponent<ImageListLoader>();
        if (loader == null) return;
        loader.key = DemoImageList;
    }
}
