using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// A row in reading order: its first child at the left, or at the right for a right-to-left
/// language. A screen's flip cannot turn such a row, because the group places its children again
/// after it, so the group hears the same language changes as the flip and lays the row out anew.
/// </summary>
public class ReadingOrderLayoutGroup : RightHorizontalLayoutGroup
{
    private Localization? subscribedTable;

    /// <summary>The language the row is laid out for: the UI language at enable, then each change announced.</summary>
    public LanguageCode language = LanguageCode.EN;

    protected override void OnEnable()
    {
        language = Localization.CurrentLanguage;
        base.OnEnable();
        subscribedTable = Localization.Instance;
        subscribedTable?.OnPreLanguageChanged.AddListener(OnPreLanguageChanged);
    }

    protected override void OnDisable()
    {
        subscribedTable?.OnPreLanguageChanged.RemoveListener(OnPreLanguageChanged);
        subscribedTable = null;
        base.OnDisable();
    }

    // A component of a world that is gone keeps its subscription; it must not touch anything.
    private void OnPreLanguageChanged(LanguageCode code)
    {
        if (!IsAlive) return;
        language = code;
        SetDirty();
    }

    public override void SetLayoutHorizontal()
    {
        if (LanguageCodeUtil.GetLangDir(language) == LanguageDir.RightToLeft) base.SetLayoutHorizontal();
        else SetChildrenAlongAxis(0, false);
    }
}
