using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold.Desktop;

/// <summary>
/// "feedback": the feedback form over a picture of the town, in the UI language, or in a given
/// one with "-en", "-ar", "-ur", "-hi" or "-fil"; "feedback-chosen" (same endings) with faces
/// chosen and a comment typed. It sends to the game server as the game does.
/// </summary>
[SceneRegistrar]
public static class FeedbackScenes
{
    public const string Name = "feedback";

    private static readonly (string suffix, LanguageCode? language)[] languages =
    {
        ("", null), ("-en", LanguageCode.EN), ("-ar", LanguageCode.AR), ("-ur", LanguageCode.UR), ("-hi", LanguageCode.HI), ("-fil", LanguageCode.FIL),
    };

    public static void Register()
    {
        foreach (var (suffix, language) in languages)
        {
            GameStartup.RegisterScene(Name + suffix, _ => Build(language, false));
            GameStartup.RegisterScene(Name + "-chosen" + suffix, _ => Build(language, true));
        }
    }

    private static void Build(LanguageCode? language, bool chosen)
    {
        if (language is { } l) Localization.CurrentLanguage = l;
        var canvas = UIFactory.Canvas("Town");
        var town = UIFactory.Stretch("Picture", canvas.RectTransform).GameObject.AddComponent<Image>();
        town.Type = ImageType.Simple;
        town.Sprite = Resources.Exists("images/demo_street") ? Resources.Load<Sprite>("images/demo_street") : null;
        var form = FeedbackForm.Create();
        if (!chosen) return;
        var view = form.GetComponent<FeedbackFormView>()!;
        int[] faces = { 2, 2, 1, 0 };
        for (int row = 0; row < faces.Length; row++) view.rows[row].Toggles[faces[row]].IsOn = true;
        view.comment!.Value = "We play it every evening after dinner. More buildings please!";
    }
}
