using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// Mirrors a screen horizontally when the text direction changes. Put one at a screen's root
/// only: a flip inside a flipped subtree is mirrored twice, so not at all.
/// </summary>
public class UILocalizeByFlip : PreLanguageListener
{
    /// <summary>The direction the element stands in now; templates are laid out left to right.</summary>
    public LanguageDir currentDir = LanguageDir.LeftToRight;

    public bool flipChildren = true;

    public override void ApplyLanguage(LanguageCode language) => OnLanguageChanged(language);

    private void OnLanguageChanged(LanguageCode lang)
    {
        var dir = LanguageCodeUtil.GetLangDir(lang);
        if (dir == currentDir) return;
        Flip();
        currentDir = dir;
    }

    private void Flip()
    {
        if (Transform is not RectTransform root) return;
        // The root turns around its own pivot and keeps its place.
        root.Pivot = new Vector2(1 - root.Pivot.X, root.Pivot.Y);
        if (flipChildren) FlipChildren(root);
    }

    private static void FlipChildren(Transform parent)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child is RectTransform rt) Mirror(rt);
            FlipChildren(child);
        }
    }

    /// <summary>Mirrors one element within its parent rectangle; twice restores it.</summary>
    public static void Mirror(RectTransform rt)
    {
        var min = rt.AnchorMin;
        var max = rt.AnchorMax;
        rt.Pivot = new Vector2(1 - rt.Pivot.X, rt.Pivot.Y);
        rt.AnchoredPosition = new Vector2(-rt.AnchoredPosition.X, rt.AnchoredPosition.Y);
        rt.AnchorMin = new Vector2(1 - max.X, min.Y);
        rt.AnchorMax = new Vector2(1 - min.X, max.Y);
    }
}
