using OrvaStandardExt.HUD;

namespace OrvaStandardExt.Localize;

/// <summary>
/// A row of tabs, one per language of the table in order, that chooses the UI language. It also
/// follows every pre-change event, the game language's included, and then asks for that
/// language as the UI language, so the UI language follows the game language too.
/// </summary>
public class LanguageSelector : PreLanguageListener
{
    public TabButtonsGroup? languageSelector;

    private TabButtonsGroup? subscribedGroup;

    protected override void OnEnable()
    {
        base.OnEnable();
        subscribedGroup = languageSelector;
        subscribedGroup?.onIndexChanged.AddListener(OnIndexChanged);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        subscribedGroup?.onIndexChanged.RemoveListener(OnIndexChanged);
        subscribedGroup = null;
    }

    private void OnIndexChanged(int index) => Localization.CurrentLanguageIndex = index;

    /// <summary>Moves the tabs to <paramref name="language"/>; the group reports a change, which requests that language.</summary>
    public override void ApplyLanguage(LanguageCode language)
    {
        if (languageSelector is not { } group) return;
        int index = Array.IndexOf(Localization.Languages, language);
        group.StartIndex = index;
        group.Index = index;
    }
}
