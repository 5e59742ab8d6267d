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
                Seed();
                GameScene.Build();
                new GameObject("CityOpener").AddComponent<CityOpener>();
            });
    }

    /// <summary>Adds the three buildings to the profile's products; true when one was missing.</summary>
    public static bool Seed()
    {
        var owned = Profile.OwnedProducts;
        if (SeededBuildings.All(owned.Contains)) return false;
        Profile.OwnedProducts = owned.Union(SeededBuildings).ToList();
        return true;
    }
}

/// <summary>
/// Hides the start panel and presses the build button: the shop opens over the city's navigation
/// view. The server knows nothing of the seeded buildings and its first reply's snapshot replaces
/// the profile's products, so the opener waits for that reply (a few seconds at most), seeds them
/// again and lets the city stand them up before the shop is filled.
/// </summary>
public class CityOpener : GameBehaviour
{
    private const float MostWait = 5;
    private bool replied;

    protected override void Start()
    {
        GenericCallBack.OnServerReply += OnReply;
        StartTask(Open());
    }

    protected override void OnDestroy() => GenericCallBack.OnServerReply -= OnReply;

    private void OnReply(Profile.UploadActionsReply _) => replied = true;

    private IEnumerator Open()
    {
        yield return null;
        for (float waited = 0; !replied && waited < MostWait; waited += Time.UnscaledDeltaTime) yield return null;
        if (CityScenes.Seed() && FindObjectOfType<CityLoader>() is { } city)
        {
            // The loader stands up on each enable what the profile owns and is not there yet.
            city.GameObject.SetActive(false);
            city.GameObject.SetActive(true);
        }
        var hud = UIController.Instance!;
        UTILES.findChildByName(hud.GameObject, HudBuilder.StartPanelName)?.SetActive(false);
        UTILES.findChildByName<Button>(hud.GameObject, HudBuilder.BuildButtonName)?.OnClick.Invoke();
    }
}
