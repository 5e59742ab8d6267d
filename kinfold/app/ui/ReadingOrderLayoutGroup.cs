using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// A row in reading order: its first child at the left, or at the right while the UI language reads
/// right to left. A screen's flip cannot turn such a row, because the group places its children again
/// after it, so the group follows the language itself and lays the row out anew on every change.
/// </summary>
public class ReadingOrderLayoutGroup : RightHorizontalLayoutGroup
{
    private Localization? subscribedTable;

    public static bool RightToLeft => LanguageCodeUtil.GetLangDir(Localization.CurrentLanguage) == LanguageDir.RightToLeft;

    protected override void OnEnable()
    {
        base.OnEnable();
        subscribedTable = Localization.Instance;
        subscribedTable?.OnLanguageChanged.AddListener(OnLanguageChanged);
    }

    protected override void OnDisable()
    {
        subscribedTable?.OnLanguageChanged.RemoveListener(OnLanguageChanged);
        subscribedTable = null;
        base.OnDisable();
    }

    // A component of a world that is gone keeps its subscription; it must not touch anything.
    private void OnLanguageChanged()
    {
        if (IsAlive) SetDirty();
    }

    public override void SetLayoutHorizontal()
    {
        if (RightToLeft) base.SetLayoutHorizontal();
        else SetChildrenAlongAxis(0, false);
    }
}
