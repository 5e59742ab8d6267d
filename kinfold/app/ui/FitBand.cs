using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// Keeps a panel laid out at one size whole in its parent's band between <see cref="top"/> and
/// <see cref="bottom"/> and clear of <see cref="side"/> at each side (shares of the parent's height
/// and width, as the screen's own elements are placed), in a window of any shape: the
/// panel (anchored and pivoted at its parent's centre) shrinks to fit, never grows, and stands in
/// the middle of the band, so what the screen shows above it stays in view.
/// </summary>
public class FitBand : GameBehaviour
{
    public Vector2 size = new(1040, 600);
    public float top, bottom, side;

    protected override void LateUpdate()
    {
        if (Transform is not RectTransform rt || rt.Parent is not RectTransform parent) return;
        var area = parent.Rect;
        float s = Scale(area.Width, area.Height);
        if (s <= 0) return;
        var scale = new Vector3(s, s, 1);
        var at = new Vector2(0, (bottom - top) * area.Height / 2);
        if (rt.LocalScale == scale && rt.AnchoredPosition == at && rt.SizeDelta == size) return;
        rt.LocalScale = scale;
        rt.AnchoredPosition = at;
        rt.SizeDelta = size;
    }

    /// <summary>The panel's scale in a parent of that size.</summary>
    public float Scale(float width, float height)
        => MathF.Min(1f, MathF.Min(width * (1 - 2 * side) / size.X, height * (1 - top - bottom) / size.Y));
}
