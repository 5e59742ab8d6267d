using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// The first scene's gate: once per load it sends a player who confirmed a language for this
/// build on, and otherwise shows the language screen.
/// </summary>
public class CheckLanguage : GameBehaviour
{
    public const string SelectLanguageTemplate = "SelectLanguage";

    public string NextScene = "LoginScene";

    /// <summary>The preference that records a language confirmed for this build.</summary>
    public static string SelectedKey => "LanguageSelected" + Profile.BundleVersion;

    protected override void Start()
    {
        if (ConfigFile.OFFLINE)
        {
            SceneManager.LoadScene("MainMenu");
            return;
        }
        if (Preferences.GetInt(SelectedKey, 0) == 1)
        {
            SceneManager.LoadScene(NextScene);
            return;
        }
        if (Resources.LoadTemplate(SelectLanguageTemplate) is { } template) Instantiate(template);
        else Log.Error("CheckLanguage: template " + SelectLanguageTemplate + " is missing");
    }
}

/// <summary>One language of the list, or a group of languages (<see cref="language"/> N).</summary>
public class LanguageButton : GameBehaviour
{
    public LanguageCode language;
    public List<LanguageCode> languages = new();
    public GameObject? selected;

    protected override void Awake() => selected?.SetActive(false);

    public void OnClick()
    {
        if (language == LanguageCode.N)
        {
            Log.Info("button language is none");
            return;
        }
        if (SelectLanguageGui.Instance is { } gui) gui.SetLanguage(language);
        else Log.Error("No language screen for " + language);
    }

    public void OnSelectItem() => Profile.CurrentLanguageCode = language;

    public void OnUnSelectItem() { }
}

/// <summary>
/// The language list, on the first-run screen (with its continue button) and on the page the
/// flag button opens (where a press changes the language and the page stays).
/// </summary>
public class SelectLanguageGui : GameBehaviour
{
    public const string FirstRunScene = "SelectLanguage";

    public static SelectLanguageGui? Instance { get; private set; }

    public List<LanguageButton> buttons = new();
    public GameObject? continueButton;
    public string nextScene = "LoginScene";

    private static LanguageButton? selectedLanguage;

    /// <summary>Forgets the last choice, as a new process would.</summary>
    internal static void ResetProcessState() => selectedLanguage = null;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        HighlightSelectedLanguage();
        continueButton?.SetActive(SceneManager.GetActiveScene().Name == FirstRunScene);
    }

    private void HighlightSelectedLanguage()
    {
        var current = LanguageCodeUtil.ToLanguageCode(Profile.CurrentLanguage);
        if (current == LanguageCode.N) current = LanguageCode.EN;
        foreach (var b in buttons)
        {
            if (b == null || (b.language != current && !b.languages.Contains(current)) || b.selected == null) continue;
            b.selected.SetActive(true);
            break;
        }
    }

    public void SetLanguage(LanguageCode code)
    {
        if (SceneManager.GetActiveScene().Name == FirstRunScene) SelectLanguage(code);
        else SelectLanguageFromProfile(code);
    }

    private void SelectLanguage(LanguageCode code)
    {
        var button = buttons.FirstOrDefault(b => b != null && b.language == code);
        if (button != null)
        {
            SelectLanguage(button);
            return;
        }
        button = buttons.FirstOrDefault(b => b != null && b.languages.Contains(code));
        if (button != null)
        {
            Log.Info("Group language found");
            SelectLanguageSubLanguage(button, button.languages.IndexOf(code));
            return;
        }
        Log.Error("Can not find language gui for " + code);
    }

    public void SelectLanguage(LanguageButton button) => Choose(button, button.language);

    public void SelectLanguageSubLanguage(LanguageButton button, int index) => Choose(button, button.languages[index]);

    private void Choose(LanguageButton button, LanguageCode code)
    {
        Log.Info("language " + code + " selected ");
        if (code != LanguageCode.N) Profile.CurrentLanguageCode = code;
        selectedLanguage = button;
        Mark(button);
    }

    // The chosen tile alone is marked, and the menu's flag button takes its flag.
    private void Mark(LanguageButton button)
    {
        foreach (var b in buttons)
        {
            if (b == null) continue;
            b.selected?.SetActive(ReferenceEquals(b, button));
        }
        PassFlag(button);
    }

    private static void PassFlag(LanguageButton button)
    {
        var flag = button.GetComponentInChildren<RawImage>(true);
        if (flag != null && FindObjectOfType<ChangeLanguageButton>() is { } change) change.ChangeTexture(flag);
    }

    private void SelectLanguageFromProfile(LanguageCode code)
    {
        if (code != LanguageCode.N)
        {
            Profile.CurrentLanguageCode = code;
            // The page's choice holds at once: the server hands its own language back with every
            // upload, so it must hear this one (the first-run screen tells it on "Continue").
            Profile.SaveSettings();
        }
        var button = buttons.FirstOrDefault(b => b != null && b.language == code)
            ?? buttons.FirstOrDefault(b => b != null && b.languages.Contains(code));
        if (button == null)
        {
            Log.Error("not able to find button of code " + code);
            return;
        }
        selectedLanguage = button;
        Mark(button);
    }

    public void OnContinueClicked()
    {
        if (selectedLanguage == null)
        {
            // Continue without a press is an ordinary first run: the default language is taken.
            Log.Info("No Language selected");
            SelectLanguage(LanguageCode.EN);
        }
        Preferences.SetInt(CheckLanguage.SelectedKey, 1);
        // The server hands its own language back with every upload: it must hear the choice first.
        Profile.SaveSettings();
        SceneManager.LoadScene(nextScene);
    }

    private void OnContinueClickedFromProfile() { }

    private static readonly Dictionary<string, LanguageCode> systemLanguages = new(StringComparer.Ordinal)
    {
        ["Arabic"] = LanguageCode.AR, ["Chinese"] = LanguageCode.ZH, ["Danish"] = LanguageCode.DA, ["English"] = LanguageCode.EN,
        ["French"] = LanguageCode.FR, ["German"] = LanguageCode.DE, ["Indonesian"] = LanguageCode.ID, ["Italian"] = LanguageCode.IT,
        ["Japanese"] = LanguageCode.JA, ["Korean"] = LanguageCode.KO, ["Polish"] = LanguageCode.PL, ["Russian"] = LanguageCode.RU,
        ["Spanish"] = LanguageCode.ES, ["Turkish"] = LanguageCode.TR, ["Vietnamese"] = LanguageCode.VI,
    };

    private void selectSystemLanguage()
    {
        var name = System.Globalization.CultureInfo.CurrentUICulture.Parent.EnglishName;
        if (systemLanguages.TryGetValue(name, out var code)) SelectLanguage(code);
    }
}

/// <summary>The flag of the game language, which opens the language page when pressed.</summary>
public class ChangeLanguageButton : GameBehaviour
{
    public const string PageName = "select_language_gui";

    // The flag of the language the screen is shown in, whatever the template was made with.
    protected override void Start() => ChangeTexture(FlagOf(Localization.CurrentLanguage));

    /// <summary>The flag picture of a language of the list; English's for any other.</summary>
    public static string FlagOf(LanguageCode code)
    {
        foreach (var language in RoadScreens.Languages)
            if (language.code == code) return language.flag;
        return RoadScreens.Languages[0].flag;
    }

    public void OnClick() => GuiManager.Show(PageName);

    /// <summary>Takes over the picture of <paramref name="image"/>.</summary>
    public void ChangeTexture(RawImage image)
    {
        if (GetComponent<RawImage>() is { } own) own.Texture = image.Texture;
    }

    /// <summary>Shows the stored picture <paramref name="fileName"/>; a missing one leaves the picture as it is.</summary>
    public void ChangeTexture(string fileName)
    {
        if (GetComponent<RawImage>() is not { } own) return;
        if (!Resources.Exists(fileName))
        {
            Log.Warning("ChangeLanguageButton: no flag picture " + fileName);
            return;
        }
        own.Texture = Resources.Load<Texture2D>(fileName);
    }
}
