using Kinfold.Engine;
using OrvaStandardExt.HUD;

namespace OrvaStandardExt.Localize;

/// <summary>
/// A row of tabs, one per language of the table in order, that chooses the UI language. It also
/// follows every pre-change event, the game language's included, and then asks for that
/// language as the UI language, so the UI language follows the game language too.
/// </summary>
public class LanguageSelector : GameBehaviour
{
    public TabButtonsGroup? languageSelector;

    private Localization? subscribedTable;
    private TabButtonsGroup? subscribedGroup;

    protected override void OnEnable()
    {
        subscribedTable = Localization.Instance;
        subscribedTable?.OnPreLanguageChanged.AddListener(OnPreLanguageChanged);
        var group = languageSelector;
        if (group == null) return;
        int index = Localization.CurrentLanguageIndex;
        group.StartIndex = index;
        group.Index = index;
        subscribedGroup = group;
        group.onIndexChanged.AddListener(OnIndexChanged);
    }

    protected override void OnDisable()
    {
        subscribedTable?.OnPreLanguageChanged.RemoveListener(OnPreLanguageChanged);
        subscribedTable = null;
        subscribedGroup?.onIndexChanged.RemoveListener(OnIndexChanged);
        subscribedGroup = null;
    }

    private void OnIndexChanged(int index) => Localization.CurrentLanguageIndex = index;

    private void OnPreLanguageChanged(LanguageCode language)
    {
        if (!IsAlive || languageSelector is not { } group) return;
        int index = Array.IndexOf(Localization.Languages, language);
        group.StartIndex = index;
        group.Index = index;
    }
}
