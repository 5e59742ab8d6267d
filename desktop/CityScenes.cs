using System.Collections;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold.Desktop;

/// <summary>
/// "city" (and "city-LANG", LANG one of en, ar, ur, hi, fil): the game scene on the city's
/// navigation view with the buildings shop open, for a player who owns the house, the garden and
/// the fountain. It writes those three into the profile of the data folder it runs on.
/// </summary>
[SceneRegistrar]
public static class CityScenes
{
    public const string Name = "city";
    public static readonly string[] SeededBuildings = { "House_01", "Garden_01", "Fountain_01" };

    private static readonly (string suffix, LanguageCode? language)[] languages =
    {
        ("", null), ("-en", LanguageCode.EN), ("-ar", LanguageCode.AR), ("-ur", LanguageCode.UR), ("-hi", LanguageCode.HI), ("-fil", LanguageCode.FIL),
    };

    public static void Register()
    {
        foreach (var (suffix, language) in languages)
            GameStartup.RegisterScene(Name + suffix, _ =>
            {
                if (language is { } l) Localization.CurrentLanguage = l;
                var owned = Profile.OwnedProducts.ToList();
                foreach (var id in SeededBuildings)
                    if (!owned.Contains(id)) owned.Add(id);
                Profile.OwnedProducts = owned;
                GameScene.Build();
                new GameObject("CityOpener").AddComponent<CityOpener>();
            });
    }
}

/// <summary>Hides the start panel and presses the build button: the shop opens over the city's navigation view.</summary>
public class CityOpener : GameBehaviour
{
    protected override void Start() => StartTask(Open());

    private IEnumerator Open()
    {
        yield return null;
        var hud = UIController.Instance!;
        UTILES.findChildByName(hud.GameObject, HudBuilder.StartPanelName)?.SetActive(false);
        UTILES.findChildByName<Button>(hud.GameObject, HudBuilder.BuildButtonName)?.OnClick.Invoke();
    }
}
