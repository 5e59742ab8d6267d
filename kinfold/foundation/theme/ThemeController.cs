using Kinfold.Engine;
using OrvaStandardExt.HUD;
using OrvaStandardExt.Localize;

namespace OrvaStandardExt.Theme;

/// <summary>
/// Switches the theme, at most once a second after the first second of running, and relays
/// the UI language's pre-change event to its own listeners.
/// </summary>
public sealed class ThemeController : GameBehaviour
{
    private const float MinSecondsBetweenSwitches = 1f;

    private static ThemeController? instance;

    /// <summary>A row of language tabs kept on the UI language; optional.</summary>
    public TabButtonsGroup? languageSelector;
    public CallbackEvent onPreThemeChanged = new();
    public CallbackEvent onPreLanguageChanged = new();
    /// <summary>Real seconds since start-up of the last switch.</summary>
    public float lastChangeTime;
    /// <summary>The theme being switched to.</summary>
    public string nextThemeValue = "";

    private Localization? subscribedTable;

    public ThemeController() => instance = this;

    /// <summary>The registered controller, or a new object "ThemeController" with one.</summary>
    public static ThemeController Instance
    {
        get
        {
            if (!Alive(instance)) new GameObject("ThemeController").AddComponent<ThemeController>();
            return instance!;
        }
    }

    protected override void Awake() => instance = this;

    public void changeTheme(string next)
    {
        if (next == GraphicTheme.Current) return;
        float now = Time.RealtimeSinceStartup;
        if (now < MinSecondsBetweenSwitches)
        {
            GraphicTheme.Current = next;
            return;
        }
        if (now - lastChangeTime <= MinSecondsBetweenSwitches) return;
        nextThemeValue = next;
        onPreThemeChanged.Invoke();
        GraphicTheme.Current = nextThemeValue;
        lastChangeTime = now;
    }

    protected override void OnEnable()
    {
        if (languageSelector != null)
        {
            int index = Localization.CurrentLanguageIndex;
            languageSelector.StartIndex = index;
            languageSelector.Index = index;
        }
        subscribedTable = Localization.Instance;
        subscribedTable?.OnPreLanguageChanged.AddListener(RelayPreLanguageChanged);
    }

    protected override void OnDisable()
    {
        subscribedTable?.OnPreLanguageChanged.RemoveListener(RelayPreLanguageChanged);
        subscribedTable = null;
    }

    private void RelayPreLanguageChanged(LanguageCode _) => onPreLanguageChanged.Invoke();
}
