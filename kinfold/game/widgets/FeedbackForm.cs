using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>Builds the feedback form as a screen of its own: four face rows, a comment, Submit and "Rate us".</summary>
public static class FeedbackForm
{
    public const string TemplateName = "HappinessMeter";

    /// <summary>A new form on its own canvas, wired to its <see cref="UIHappinessMeter"/>.</summary>
    public static UIHappinessMeter Create()
    {
        var root = ScreenTemplates.Screen(TemplateName, 0, false, typeof(UIHappinessMeter));
        return root.GameObject.GetComponent<UIHappinessMeter>()!;
    }
}
