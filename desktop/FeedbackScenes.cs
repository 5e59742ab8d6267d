using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold.Desktop;

/// <summary>
/// "feedback": the feedback form over a picture of the town, in the UI language, or in a given
/// one with "-en", "-ar", "-ur", "-hi" or "-fil"; "feedback-chosen" (same endings) with faces
/// chosen and a comment typed; "feedback-sent" (same endings) the same, sent at once, so with no
/// server at hand it shows the line for a form that could not be sent. It sends to the game
/// server as the game does.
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
            GameStartup.RegisterScene(Name + "-sent" + suffix, _ => Build(language, true).GameObject.AddComponent<SendOnStart>());
        }
    }

    private static FeedbackFormView Build(LanguageCode? language, bool chosen)
    {
        if (language is { } l) Localization.CurrentLanguage = l;
        var canvas = UIFactory.Canvas("Town");
        var town = UIFactory.Stretch("Picture", canvas.RectTransform).GameObject.AddComponent<Image>();
        town.Type = ImageType.Simple;
        town.Sprite = Resources.Exists("images/demo_street") ? Resources.Load<Sprite>("images/demo_street") : null;
        var view = FeedbackForm.Create().GetComponent<FeedbackFormView>()!;
        if (!chosen) return view;
        int[] faces = { 2, 2, 1, 0 };
        for (int row = 0; row < faces.Length; row++) view.rows[row].Toggles[faces[row]].IsOn = true;
        view.comment!.Value = "We play it every evening after dinner, my daughter always picks the fox. More buildings please, and a bigger city!";
        return view;
    }

    // Sends once the scene is up, as a press of Submit would.
    private sealed class SendOnStart : GameBehaviour
    {
        protected override void Start() => GetComponent<FeedbackFormView>()!.Submit();
    }
}
